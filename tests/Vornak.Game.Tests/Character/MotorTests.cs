/*
 * Drives the character motor through its input fields and checks speed, position and the events it
 * reports. Box and Character build the scene, Run steps it in physics-sized frames, and
 * FallCounter collects falls, landings and jumps. Most tests first run a short while without input
 * so that the character settles on its ground, and only then set an input and measure. Two tests
 * build further engines of their own, to find a landing step or to compare two jumps.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;

namespace Vornak.Game.Tests.Character;

/// <summary>The motor on a real capsule over real colliders, stepped at the physics rate.</summary>
public sealed class MotorTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly Engine.Engine engine = GameTestEngine.Create();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The position is the centre of the box, so a ground one unit high placed at y = -0.5 has its
    /// top at zero.
    /// </summary>
    private GameObject Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var box = engine.Scene.CreateObject(name);
        box.Transform.Position = position;
        box.Transform.Rotation = rotation ?? Quaternion.Identity;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    /// <summary>
    /// Sits on the same object as the motor. No test calls its methods, so the counts show only
    /// what was reported to it from outside.
    /// </summary>
    private sealed class FallCounter : Behaviour
    {
        public int Falls, Lands, Jumps;
        public void OnFall() => Falls++;
        public void OnLand() => Lands++;
        public void OnJump() => Jumps++;
    }

    /// <summary>
    /// With height 2 and centre 1 the capsule spans 0 to 2 above the object's position, so that
    /// position is at the feet and can be compared with ground heights directly. The capsule is
    /// fully set up before the motor is added.
    /// </summary>
    private CharacterMotor Character(Vector3 feet)
    {
        var go = engine.Scene.CreateObject("Player");
        go.Transform.Position = feet;
        var capsule = go.AddComponent<CharacterController>();
        capsule.Height = 2f;
        capsule.Radius = 0.4f;
        capsule.Center = new Vector3(0, 1, 0);
        go.AddComponent<FallCounter>();
        return go.AddComponent<CharacterMotor>();
    }

    /// <summary>
    /// Rounds because a quotient such as 0.3 / 0.02 can come out just under a whole number in
    /// floats, and a cast alone would then lose a step.
    /// </summary>
    private void Run(float seconds) => engine.StepFrames((int)MathF.Round(seconds / Step), Step);

    private static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void Full_forward_input_on_flat_ground_converges_to_five_units_per_second()
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var motor = Character(Vector3.Zero);
        Run(0.5f);
        Assert.True(motor.grounded);
        motor.inputMoveDirection = Vector3.UnitZ;
        // 0.1 s at 30 units/s² gives a speed of 3, the middle of the range below. Full speed takes
        // about 0.17 s, so this measures the ramp and the next run the plateau.
        Run(0.1f);
        Assert.InRange(Horizontal(motor.movement.velocity), 2.5f, 3.5f); // 30 units/s² of acceleration
        Run(1f);
        Assert.Equal(5f, Horizontal(motor.movement.velocity), 1);
        Assert.True(motor.Transform.Position.Z > 4f);
        Assert.InRange(motor.Transform.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void Standing_with_a_rounding_speed_upwards_still_starts_walking()
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var motor = Character(Vector3.Zero);
        Run(0.5f);
        // What the position's rounding leaves of the measured velocity while standing still.
        motor.movement.velocity = new Vector3(0, 3e-6f, 0);
        motor.inputMoveDirection = Vector3.UnitZ;
        Run(0.1f);
        // The same range as for a walk from a clean standstill, so the tiny upward speed must not
        // cost any acceleration.
        Assert.InRange(Horizontal(motor.movement.velocity), 2.5f, 3.5f);
    }

    [Fact]
    public void A_long_fall_never_exceeds_the_fall_cap()
    {
        var motor = Character(new Vector3(0, 500, 0));
        // Holds the most negative vertical speed seen. Equality with -20 shows both that the cap
        // is reached and that it is never passed.
        float slowest = 0f;
        // 200 steps are 4 seconds; even at the cap that is 80 units of the 500, and there is no
        // ground to end the fall.
        for (int i = 0; i < 200; i++)
        {
            engine.Step(Step);
            slowest = MathF.Min(slowest, motor.movement.velocity.Y);
        }
        Assert.Equal(-20f, slowest, 3);
    }

    [Theory]
    [InlineData(0.14f, true)]
    [InlineData(0.26f, false)]
    public void A_jump_pressed_shortly_before_landing_still_jumps(float earlySeconds, bool jumps)
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var motor = Character(new Vector3(0, 3, 0));
        motor.grounded = false;
        // Find the landing step of this drop once, then replay it with the press.
        int landingStep = 0;
        // The probe must repeat the main scene exactly, with the same ground, capsule, height and
        // step length, or its landing step would not fit the drop that is replayed. The limit of
        // 500 steps ends the search if it never lands.
        using (var probe = GameTestEngine.Create())
        {
            var ground = probe.Scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
            var p = probe.Scene.CreateObject("P");
            p.Transform.Position = new Vector3(0, 3, 0);
            var c = p.AddComponent<CharacterController>();
            c.Height = 2f; c.Radius = 0.4f; c.Center = new Vector3(0, 1, 0);
            var m = p.AddComponent<CharacterMotor>();
            m.grounded = false;
            while (!m.grounded && landingStep < 500) { probe.Step(Step); landingStep++; }
        }
        // 0.14 s is 7 steps before landing and 0.26 s is 13, so the time for which a press is
        // remembered must lie between the two.
        int pressStep = landingStep - (int)MathF.Round(earlySeconds / Step);
        for (int i = 0; i < pressStep; i++) engine.Step(Step);
        motor.inputJump = true;
        // Three steps beyond the landing give a remembered press time to turn into a jump before
        // the checks.
        for (int i = pressStep; i < landingStep + 3; i++) engine.Step(Step);
        Assert.Equal(jumps, motor.IsJumping());
        Assert.Equal(jumps ? 1 : 0, motor.GetComponent<FallCounter>()!.Jumps);
    }

    [Fact]
    public void Holding_jump_goes_higher_than_a_tap()
    {
        // Each call builds its own engine, so the two jumps start from the same state and differ
        // only in how long the button is held.
        float Apex(bool hold)
        {
            using var e = GameTestEngine.Create();
            var ground = e.Scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
            var p = e.Scene.CreateObject("P");
            var c = p.AddComponent<CharacterController>();
            c.Height = 2f; c.Radius = 0.4f; c.Center = new Vector3(0, 1, 0);
            var m = p.AddComponent<CharacterMotor>();
            e.StepFrames(40, Step);
            Assert.True(m.grounded);
            m.inputJump = true;
            float apex = 0f;
            for (int i = 0; i < 100; i++)
            {
                e.Step(Step);
                // Released only after a step has run, since the motor must see the press once;
                // letting go earlier would give no jump at all.
                if (!hold) m.inputJump = false;
                apex = MathF.Max(apex, p.Transform.Position.Y);
            }
            return apex;
        }
        float tap = Apex(false), held = Apex(true);
        Assert.InRange(tap, 0.6f, 1.1f);   // 1.6 units of base height under doubled airborne gravity
        Assert.True(held > tap + 0.2f, $"held {held} vs tap {tap}");
    }

    [Fact]
    public void Walking_off_a_ledge_reports_one_fall_and_one_landing()
    {
        // The ledge's top is at 5 and its edge 2 units from the start, so the walk leaves it
        // within half a second or so.
        Box("Ledge", new Vector3(0, 4.5f, 0), new Vector3(4, 1, 4));
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var motor = Character(new Vector3(0, 5, 0));
        Run(0.8f);
        var counter = motor.GetComponent<FallCounter>()!;
        // Settling on the ledge may itself have reported a fall or a landing, so the counts start
        // again from here.
        counter.Falls = counter.Lands = 0;
        motor.inputMoveDirection = Vector3.UnitZ;
        Run(3f);
        Assert.Equal(1, counter.Falls);
        Assert.Equal(1, counter.Lands);
        Assert.InRange(motor.Transform.Position.Y, -0.05f, 0.1f);
    }

    [Theory]
    [InlineData(0.45f, 0f, 6f)]     // a step down at a run: the push that keeps a walker on the ground is no fall
    [InlineData(30f, 20f, 31f)]     // a long drop reaches a lethal speed
    public void The_fall_speed_is_the_motors_own_fall_not_the_push_down_that_keeps_it_on_the_ground(float ledge, float least, float most)
    {
        Box("Ledge", new Vector3(0, ledge - 0.5f, 0), new Vector3(4, 1, 4));
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var motor = Character(new Vector3(0, ledge, 0));
        // Raised above the cap of 20 seen in the long fall, so that the drop of 30 can show a
        // speed past 20. The upper bound of 31 leaves one unit over this cap.
        motor.maxFallSpeed = 30f;
        var capsule = motor.GetComponent<CharacterController>()!;
        // Just under the lower ledge of 0.45, so that even the small drop is more than a step the
        // capsule may take.
        capsule.StepOffset = 0.4f;
        Run(0.5f);
        motor.inputMoveDirection = Vector3.UnitZ;
        float fastest = 0f;
        for (int i = 0; i < 200; i++)
        {
            engine.Step(Step);
            fastest = MathF.Max(fastest, motor.FallSpeed);
        }
        Assert.InRange(fastest, least, most);
    }

    [Fact]
    public void A_moving_platform_carries_the_character_standing_on_it()
    {
        var platform = Box("Platform", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6));
        var motor = Character(Vector3.Zero);
        Run(0.3f);
        var start = motor.Transform.Position;
        for (int i = 0; i < 50; i++)
        {
            // Moved before each step, 50 times 0.04, which is 2 units in all. The platform reaches
            // 3 units each way, so a character left behind would still be grounded; the distance
            // in x is what proves that it was carried.
            platform.Transform.Position += new Vector3(0.04f, 0, 0); // 2 units per second
            engine.Step(Step);
        }
        Assert.InRange(motor.Transform.Position.X - start.X, 1.6f, 2.2f);
        Assert.True(motor.grounded);
    }

    [Theory]
    [InlineData(1f, 0.85f)]   // uphill: the slope curve slows the walk (about 0.74 at 30 degrees, plus ramp-in)
    [InlineData(-1f, 1f)]     // downhill: full speed
    public void Walking_a_thirty_degree_ramp_is_slower_uphill_only(float direction, float maxFraction)
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var rotation = Rotations.Euler(-30, 0, 0);
        // Shifting the box by half its length along its own slope puts its lower end at the
        // origin, so the ramp climbs towards positive z.
        var ramp = Box("Ramp", Vector3.Transform(new Vector3(0, 0, 20), rotation) + new Vector3(0, -0.5f, 0), new Vector3(6, 1, 40), rotation);
        // Uphill starts 8 units from the lower end and downhill 8 from the upper one, so two
        // seconds at 5 units/s stay on the ramp.
        var start = ramp.Transform.TransformPoint(new Vector3(0, 0.5f, direction > 0 ? -12f : 12f));
        var motor = Character(start + new Vector3(0, 0.05f, 0));
        Run(0.6f);
        motor.inputMoveDirection = new Vector3(0, 0, direction);
        Run(1f);
        // The first second is left out, so the distance over the next one equals the speed. Uphill
        // it must lie between 3.05 and 4.55, which rules out the full 5; downhill between 3.8 and
        // 5.3.
        var from = motor.Transform.Position;
        Run(1f);
        float along = Vector3.Distance(from, motor.Transform.Position);
        Assert.InRange(along, 5f * maxFraction - 1.2f, 5f * maxFraction + 0.3f);
        Assert.Equal(direction > 0, motor.Transform.Position.Y > from.Y);
    }

    [Fact]
    public void Ground_steeper_than_the_slope_limit_slides_the_character_down()
    {
        Box("Ground", new Vector3(0, -20.5f, 0), new Vector3(200, 1, 200));
        var ramp = Box("Ramp", new Vector3(0, -5, 0), new Vector3(10, 1, 40), Rotations.Euler(-60, 0, 0));
        var top = ramp.Transform.TransformPoint(new Vector3(0, 0.5f, 5));
        var motor = Character(top + new Vector3(0, 0.2f, 0));
        Run(0.6f);
        var before = motor.Transform.Position;
        Run(0.5f);
        Assert.True(motor.Transform.Position.Y < before.Y - 1f, "slid down");
        // A plain drop would lower y as well; only the change in z shows that the character moved
        // along the slope.
        Assert.True(motor.Transform.Position.Z < before.Z, "slid away from the top");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1e-7f)]
    public void Frames_of_any_length_leave_the_character_where_it_can_be_found(float frame)
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var motor = Character(Vector3.Zero);
        Run(0.5f);
        motor.inputMoveDirection = Vector3.UnitZ;
        Run(0.3f);
        // A frame that runs no physics step, then the motor moved in that frame's update.
        engine.Step(frame);
        // Called by hand twice in the same frame, so the motor meets time spans of zero or nearly
        // zero, where a division by the time could give infinity or NaN.
        motor.UpdateFunction();
        motor.UpdateFunction();
        Run(0.3f);
        // A NaN carries on through later arithmetic, so the normal steps run before this check
        // would not wash it out.
        foreach (var value in new[] { motor.Transform.Position, motor.movement.velocity, motor.VelocityDirection })
            Assert.True(float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z), $"{value}");
        Assert.True(motor.Transform.Position.Z > 1f);
    }
}
