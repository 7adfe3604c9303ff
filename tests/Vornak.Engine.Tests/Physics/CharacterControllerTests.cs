/*
 * Walks a capsule character through small physics scenes and checks where it ends up and what it
 * reports. Tests with a motor build floor and obstacles through PhysicsScene, set the motor's
 * input, run a span of simulated time and then read its position, Grounded and counters such as
 * Falls and Lands. Others drive a CharacterController directly, with HitRecorder collecting
 * contacts or MoveEachStep moving it once per physics step. Positions are at the feet, so Y is 0
 * on the floor, and obstacles ahead lie towards +Z.
 */
using System.Numerics;

namespace Vornak.Engine.Tests.Physics;

public sealed class CharacterControllerTests
{
    private static readonly Vector3 Forward = Vector3.UnitZ;

    [Theory]
    [InlineData(15f, false)]
    [InlineData(30f, false)]
    [InlineData(40f, false)]
    [InlineData(30f, true)]
    public void Standing_still_on_a_walkable_slope_it_does_not_creep_downhill(float degrees, bool tiltedBox)
    {
        using var engine = TestEngine.Create();
        // A negative turn about X lifts the +Z side, so the tilted box rises the same way as the
        // ramp.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);
        // The ramp begins 20 m behind the character, and its start is lowered by 20 m times the
        // slope so that its surface passes through Y 0 at Z 0. At 30 degrees that is -11.55.
        if (tiltedBox) PhysicsScene.Box(engine, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "slope", tilt);
        else PhysicsScene.Ramp(engine, -20f, degrees, 40f, y0: -20f * MathF.Tan(degrees * MathF.PI / 180f));
        var motor = PhysicsScene.Character(engine, new Vector3(0, 0.3f, 0));
        PhysicsScene.Run(engine, 1f);
        Assert.True(motor.Grounded);
        // Taken after the drop of 0.3 m and a second of rest, so that landing does not count as
        // creeping.
        var settled = motor.Transform.Position;

        PhysicsScene.Run(engine, 10f);
        var drift = motor.Transform.Position - settled;
        Assert.True(drift.Length() < 0.02f, $"crept {drift} in 10 s on {degrees} degrees");
    }

    [Fact]
    public void Walks_on_flat_ground_at_full_speed_and_stays_grounded()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var motor = PhysicsScene.Character(engine, Vector3.Zero);
        motor.InputMoveDirection = Forward;

        PhysicsScene.Run(engine, 1f);

        Assert.Equal(5f, motor.Velocity.Z, 2);
        Assert.Equal(5f, motor.ObjectVelocity.Z, 1);
        Assert.Equal(0f, motor.Transform.Position.Y, 1);
        Assert.True(motor.Grounded);
        Assert.Equal(0, motor.Falls);
        // A second at 5 m/s would make 5 m; the lower bound leaves 0.7 m for getting up to speed.
        Assert.InRange(motor.Transform.Position.Z, 4.3f, 5f);
    }

    /// <summary>
    /// The second case walks at 13.7 m/s, about 0.27 m per physics step, where a character could
    /// easily be thrown off the top of the ramp.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2.744f)]
    public void Walks_up_a_30_degree_ramp_onto_its_top(float speedScale)
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        PhysicsScene.Ramp(engine, 2f, 30f, 8f);
        // 8 m at 30 degrees rise to 4.62 m. The plateau is 2 m thick and centred 1 m lower, so its
        // surface meets the end of the ramp.
        float top = 8f * MathF.Tan(MathF.PI / 6f);
        // Reaches from Z 10 to 110, because the faster case can cover up to 68 m in 5 s and must
        // not run off the far end.
        PhysicsScene.Box(engine, new Vector3(0, top - 1f, 60f), new Vector3(20, 2, 100), "plateau");
        var motor = PhysicsScene.Character(engine, Vector3.Zero);
        motor.MaxSpeed *= speedScale;
        motor.InputMoveDirection = Forward;

        PhysicsScene.Run(engine, 5f);

        Assert.Equal(top, motor.Transform.Position.Y, 1);
        // The ramp ends at Z 10, so this is past its edge and on the plateau.
        Assert.True(motor.Transform.Position.Z > 10.5f, $"z = {motor.Transform.Position.Z}");
        Assert.Equal(0, motor.Falls);
        Assert.True(motor.Grounded);
    }

    [Fact]
    public void Walks_down_a_30_degree_ramp_without_leaving_the_ground()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        PhysicsScene.Ramp(engine, 2f, 30f, 8f);
        float top = 8f * MathF.Tan(MathF.PI / 6f);
        PhysicsScene.Box(engine, new Vector3(0, top - 1f, 20f), new Vector3(20, 2, 20), "plateau");
        var motor = PhysicsScene.Character(engine, new Vector3(0, top, 14f));
        // Lets the character settle on the plateau first, so that the walk starts from the ground.
        PhysicsScene.Run(engine, 0.2f);
        motor.InputMoveDirection = -Forward;

        PhysicsScene.Run(engine, 4f);

        Assert.Equal(0f, motor.Transform.Position.Y, 1);
        Assert.True(motor.Transform.Position.Z < 1f, $"z = {motor.Transform.Position.Z}");
        // At the top edge the ground drops away under a level move; a count of zero shows that the
        // character was held to the slope there and all the way down.
        Assert.Equal(0, motor.Falls);
    }

    [Fact]
    public void Is_stopped_by_a_60_degree_ramp()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        PhysicsScene.Ramp(engine, 2f, 60f, 6f);
        var motor = PhysicsScene.Character(engine, Vector3.Zero);
        motor.InputMoveDirection = Forward;

        PhysicsScene.Run(engine, 3f);

        // The ramp's foot is at Z 2, so these limits let the capsule touch it and ride up a
        // little, but not climb.
        Assert.True(motor.Transform.Position.Y < 0.5f, $"y = {motor.Transform.Position.Y}");
        Assert.True(motor.Transform.Position.Z < 2.6f, $"z = {motor.Transform.Position.Z}");
    }

    /// <summary>
    /// The cases place the limit between 0.38, climbed, and 0.45, refused. The last two repeat the
    /// test at 12.5 m/s, 0.25 m per physics step, since speed must not change which steps are
    /// climbed.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true, 1f)]
    [InlineData(0.6f, false, 1f)]
    [InlineData(0.15f, true, 1f)]
    [InlineData(0.38f, true, 1f)]
    [InlineData(0.45f, false, 1f)]
    [InlineData(0.3f, true, 2.5f)]
    [InlineData(0.6f, false, 2.5f)]
    public void Climbs_steps_up_to_the_step_offset(float stepHeight, bool climbs, float speedScale)
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        // The front face stands at Z 2 and the top at the step's height.
        PhysicsScene.Box(engine, new Vector3(0, stepHeight / 2f, 22f), new Vector3(20, stepHeight, 40), "step");
        var motor = PhysicsScene.Character(engine, Vector3.Zero);
        motor.MaxSpeed *= speedScale;
        motor.InputMoveDirection = Forward;

        PhysicsScene.Run(engine, 2f);

        var p = motor.Transform.Position;
        if (climbs)
        {
            Assert.Equal(stepHeight, p.Y, 1);
            Assert.True(p.Z > 4f, $"z = {p.Z}");
            Assert.True(motor.Grounded);
        }
        else
        {
            Assert.Equal(0f, p.Y, 1);
            // The capsule's radius is 0.5, so its centre stops at about 1.5 in front of the face
            // at Z 2.
            Assert.InRange(p.Z, 1.3f, 1.51f);
        }
    }

    [Theory]
    [InlineData(0.3f, 0)]
    [InlineData(0.8f, 1)]
    public void Stepping_down_stays_on_the_ground_within_the_push_down(float drop, int falls)
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        // The upper floor ends at Z 2, so the edge is crossed early in the run and time is left to
        // land.
        PhysicsScene.Box(engine, new Vector3(0, drop / 2f, -8f), new Vector3(20, drop, 20), "upper floor");
        var motor = PhysicsScene.Character(engine, new Vector3(0, drop, 0));
        PhysicsScene.Run(engine, 0.2f);
        motor.InputMoveDirection = Forward;

        PhysicsScene.Run(engine, 1.5f);

        Assert.Equal(falls, motor.Falls);
        // Each fall has to end in one landing, and a drop bridged by the push down counts as
        // neither.
        Assert.Equal(falls, motor.Lands);
        Assert.Equal(0f, motor.Transform.Position.Y, 1);
        Assert.True(motor.Grounded);
    }

    [Fact]
    public void A_jump_under_a_low_ceiling_hits_it_and_comes_back_down()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        // The underside is at 3.1 - 0.5 = 2.6, the height the top of the capsule may not pass
        // below.
        PhysicsScene.Box(engine, new Vector3(0, 3.1f, 0), new Vector3(20, 1, 20), "ceiling");
        var motor = PhysicsScene.Character(engine, Vector3.Zero);
        // The character has to be standing before the jump is asked for.
        PhysicsScene.Run(engine, 0.1f);
        motor.InputJump = true;

        PhysicsScene.Run(engine, 1.5f);

        // The test does not clear InputJump, so a count of one also shows that landing starts no
        // second jump.
        Assert.Equal(1, motor.Jumps);
        // Contact may last for more than one step, so the exact number is left open.
        Assert.True(motor.CeilingHits >= 1);
        Assert.True(motor.MaxTopY <= 2.6f + 1e-3f, $"top reached {motor.MaxTopY}");
        Assert.False(motor.HoldingJumpButton);
        Assert.Equal(0f, motor.Transform.Position.Y, 1);
    }

    [Fact]
    public void Slides_along_a_wall_when_walking_into_it_at_an_angle()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        // The near face is at Z 2.5, which stops the centre of a capsule of radius 0.5 at Z 2.
        PhysicsScene.Box(engine, new Vector3(0, 1.5f, 3f), new Vector3(40, 3, 1), "wall");
        var motor = PhysicsScene.Character(engine, Vector3.Zero);
        motor.InputMoveDirection = Vector3.Normalize(new Vector3(1, 0, 1));
        var controller = motor.GetComponent<CharacterController>()!;
        bool sides = false;

        // The flags describe a single move, so they are gathered step by step; reading them once
        // at the end could miss the contact.
        for (int i = 0; i < 100; i++)
        {
            PhysicsScene.Run(engine, PhysicsScene.Step);
            sides |= (controller.CollisionFlags & CollisionFlags.Sides) != 0;
        }

        var p = motor.Transform.Position;
        Assert.True(sides);
        Assert.InRange(p.Z, 1.95f, 2.0f);
        // The share of 5 m/s along X is 3.5 m/s, about 7 m in these 2 s. Passing 3 m shows that
        // the wall takes only the part of the motion directed into it.
        Assert.True(p.X > 3f, $"x = {p.X}");
        Assert.Equal(0f, p.Y, 1);
    }

    [Theory]
    [InlineData(2f, 0f, 0f)]
    [InlineData(0f, 0f, -1.5f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    public void Rides_a_moving_platform(float vx, float vy, float vz)
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        // The top is at 3.75 + 0.25 = 4, where the character is set down.
        var platform = PhysicsScene.Box(engine, new Vector3(0, 3.75f, 0), new Vector3(4, 0.5f, 4), "platform");
        var mover = platform.GameObject.AddComponent<Mover>();
        var motor = PhysicsScene.Character(engine, new Vector3(0, 4f, 0));
        PhysicsScene.Run(engine, 0.2f);
        // The platform starts only once the character stands on it. Sinking at 1 m/s for 2 s
        // brings the top from 4 to 2, still clear of the floor.
        mover.Velocity = new Vector3(vx, vy, vz);

        PhysicsScene.Run(engine, 2f);

        var p = motor.Transform.Position;
        var top = platform.Transform.Position + new Vector3(0, 0.25f, 0);
        Assert.InRange(p.X - top.X, -0.3f, 0.3f);
        Assert.InRange(p.Z - top.Z, -0.3f, 0.3f);
        // Narrower below than above: the feet may hover slightly but hardly sink into the
        // platform.
        Assert.InRange(p.Y - top.Y, -0.02f, 0.1f);
        Assert.Same(platform.Transform, motor.ActivePlatform);
        Assert.Equal(0, motor.Falls);
    }

    [Fact]
    public void Walking_into_a_corner_stops_there_without_passing_either_wall()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        PhysicsScene.Box(engine, new Vector3(0, 1.5f, 3f), new Vector3(40, 3, 1), "north wall");
        PhysicsScene.Box(engine, new Vector3(3f, 1.5f, 0), new Vector3(1, 3, 40), "east wall");
        var motor = PhysicsScene.Character(engine, Vector3.Zero);
        // The larger share along Z brings the north wall first, and the slide along it then leads
        // into the east one.
        motor.InputMoveDirection = Vector3.Normalize(new Vector3(1, 0, 1.3f));

        for (int i = 0; i < 100; i++)
        {
            PhysicsScene.Run(engine, PhysicsScene.Step);
            var p = motor.Transform.Position;
            // Both inner faces are at 2.5, which leaves 2.0 for the centre. It is checked after
            // each step, so a passage that was corrected later would still be caught.
            Assert.True(p.X <= 2.0f && p.Z <= 2.0f, $"inside a wall at {p}");
        }

        var end = motor.Transform.Position;
        Assert.InRange(end.X, 1.9f, 2.0f);
        Assert.InRange(end.Z, 1.9f, 2.0f);
        Assert.Equal(0f, end.Y, 1);
    }

    [Fact]
    public void Walking_off_a_ledge_falls_once_and_lands_once()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        // Spans Z -17 to 3 with its top at Y 2, so the edge is 3 m ahead.
        PhysicsScene.Box(engine, new Vector3(0, 1f, -7f), new Vector3(20, 2, 20), "ledge");
        var motor = PhysicsScene.Character(engine, new Vector3(0, 2f, 0));
        PhysicsScene.Run(engine, 0.2f);
        motor.InputMoveDirection = Forward;
        float lowest = float.PositiveInfinity;

        for (int i = 0; i < 100; i++)
        {
            PhysicsScene.Run(engine, PhysicsScene.Step);
            // Keeps the deepest point of the whole run, so a dip through the floor on landing
            // shows even if the next step lifts the character out again.
            lowest = Math.Min(lowest, motor.Transform.Position.Y);
        }

        Assert.Equal(1, motor.Falls);
        Assert.Equal(1, motor.Lands);
        Assert.Equal(0f, motor.Transform.Position.Y, 1);
        Assert.True(lowest > -0.05f);
        Assert.True(motor.Grounded);
    }

    [Fact]
    public void Reports_contacts_synchronously_with_point_normal_direction_and_object()
    {
        using var engine = TestEngine.Create();
        var floor = PhysicsScene.Floor(engine);
        var go = engine.Scene.CreateObject("capsule");
        go.Transform.Position = new Vector3(0, 0.5f, 0);
        var controller = go.AddComponent<CharacterController>();
        // The capsule is 2 m tall, so a centre 1 m up puts its feet at the object's position.
        controller.Center = new Vector3(0, 1, 0);
        var recorder = go.AddComponent<HitRecorder>();

        // The floor is met halfway through this 1 m move. No physics step runs in this test, so
        // the contact has to be reported before Move returns.
        var flags = controller.Move(new Vector3(0, -1f, 0));

        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(controller.IsGrounded);
        var hit = Assert.Single(recorder.Hits);
        Assert.Same(floor, hit.Collider);
        Assert.Same(floor.GameObject, hit.GameObject);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.Equal(-1f, hit.MoveDirection.Y, 3);
        Assert.Equal(0f, go.Transform.Position.Y, 1);
    }

    [Fact]
    public void Setting_the_position_teleports_and_a_disabled_capsule_neither_moves_nor_blocks()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var go = engine.Scene.CreateObject("capsule");
        var controller = go.AddComponent<CharacterController>();
        controller.Center = new Vector3(0, 1, 0);

        go.Transform.Position = new Vector3(10, 0, 10);
        // No step runs after the position is set, so the query itself has to find the capsule at
        // its new place.
        Assert.True(engine.Physics.Raycast(new Vector3(10, 5, 10), -Vector3.UnitY, out var hit));
        Assert.Same(controller, hit.Collider);
        Assert.Equal(2f, hit.Point.Y, 2);

        controller.Enabled = false;
        Assert.Equal(CollisionFlags.None, controller.Move(new Vector3(1, 0, 0)));
        Assert.Equal(new Vector3(10, 0, 10), go.Transform.Position);
        // The same ray now passes through the disabled capsule and reaches the floor's box.
        Assert.True(engine.Physics.Raycast(new Vector3(10, 5, 10), -Vector3.UnitY, out hit));
        Assert.IsType<BoxCollider>(hit.Collider);
    }

    [Fact]
    public void Hit_boxes_inside_the_capsule_do_not_push_it_but_rays_still_hit_them()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var motor = PhysicsScene.Character(engine, Vector3.Zero);
        var torso = motor.GameObject.CreateChild("torso");
        torso.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var box = torso.AddComponent<BoxCollider>();
        // The corners lie 0.36 m from the axis, so the box stays inside the capsule's radius of
        // 0.5.
        box.Size = new Vector3(0.6f, 0.8f, 0.4f);
        motor.InputMoveDirection = Vector3.UnitZ;

        PhysicsScene.Run(engine, 1f);

        var p = motor.Transform.Position;
        Assert.Equal(0f, p.Y, 1);
        Assert.Equal(0f, p.X, 2);
        // These are the bounds of the plain walk on flat ground, so the box must not cost any
        // speed.
        Assert.InRange(p.Z, 4.3f, 5f);
        Assert.True(engine.Physics.Raycast(p + new Vector3(0, 1.2f, -5f), Vector3.UnitZ, out var hit, 10f));
        // The ray comes from behind and may meet the capsule or the box first; both belong to the
        // character.
        Assert.True(hit.Collider == box || hit.Collider is CharacterController);
    }

    /// <summary>One character walks into another standing still; where it stops, and against what.</summary>
    [Theory]
    [InlineData(0.3f, 0f, 3f)] // a hit box inside the other's capsule: the capsules meet, 1 m between centres
    [InlineData(1.6f, 0f, 2.7f)] // a long box standing out 0.3 m in front of the capsule stops it there
    [InlineData(0.3f, 0.45f, 2.9f)] // a box carried 0.45 m ahead sticks out of the capsule's front by 0.1 m
    public void Walking_into_another_character_stops_at_its_capsule_or_at_what_it_carries_outside_it(float boxDepth, float boxAhead, float stopZ)
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var standing = PhysicsScene.Character(engine, new Vector3(0, 0, 4), "standing");
        var torso = standing.GameObject.CreateChild("torso");
        // The walker comes from -Z, so a box carried ahead is shifted that way, towards it.
        torso.Transform.LocalPosition = new Vector3(0, 1.2f, -boxAhead);
        torso.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.8f, boxDepth);
        var walker = PhysicsScene.Character(engine, Vector3.Zero, "walker");
        walker.InputMoveDirection = Forward;

        PhysicsScene.Run(engine, 2f);

        Assert.Equal(0f, walker.Transform.Position.X, 2);
        // The stop is 4 less the reach of the standing one and less the walker's radius of 0.5. A
        // box 1.6 deep reaches 0.8 and gives 2.7; one 0.3 deep carried 0.45 ahead reaches 0.6 and
        // gives 2.9.
        Assert.InRange(walker.Transform.Position.Z, stopZ - 0.03f, stopZ);
        // The standing character must not be pushed away, or the walker's stopping place would
        // prove nothing.
        Assert.InRange(Vector3.Distance(new Vector3(0, 0, 4), standing.Transform.Position), 0f, 0.02f);
    }

    [Fact]
    public void A_collider_carried_along_in_small_steps_is_found_where_it_is_after_every_step()
    {
        using var engine = TestEngine.Create();
        var carrier = engine.Scene.CreateObject("carrier");
        var box = carrier.CreateChild("box").AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 0.2f, 0.2f);
        // Seen moving once by the physics step, it is followed by every query from then on.
        carrier.Transform.Position = new Vector3(0.03f, 0, 0);
        PhysicsScene.Run(engine, PhysicsScene.Step);
        // A few centimetres a step, as a walk does, past the slack the tree leaves around it, then back at once.
        for (int i = 2; i <= 40; i++)
        {
            carrier.Transform.Position = new Vector3(0.03f * i, 0, 0);
            float x = 0.03f * i;
            // The box is 0.1 m to each side, so this ray falls just inside its leading edge, and
            // the one at x - 0.11 just behind its trailing edge.
            Assert.True(engine.Physics.Raycast(new Vector3(x + 0.09f, 5, 0), -Vector3.UnitY, out var hit), $"step {i}");
            Assert.Same(box, hit.Collider);
            Assert.False(engine.Physics.Raycast(new Vector3(x - 0.11f, 5, 0), -Vector3.UnitY, out _), $"step {i}: still found behind");
            // Physics steps come only at every tenth move, so the queries in between have to pick
            // up the new position themselves.
            if (i % 10 == 0) PhysicsScene.Run(engine, PhysicsScene.Step);
        }
        carrier.Transform.Position = Vector3.Zero;
        Assert.True(engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var back));
        Assert.Same(box, back.Collider);
        // The box was last at 0.03 × 40 = 1.2, and nothing of it may be found there after the jump
        // back.
        Assert.False(engine.Physics.Raycast(new Vector3(1.2f, 5, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Velocity_is_the_last_displacement_over_the_step_length()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var go = engine.Scene.CreateObject("capsule");
        var controller = go.AddComponent<CharacterController>();
        // The extra centimetre lifts the capsule off the floor, so that the sideways move meets no
        // contact.
        controller.Center = new Vector3(0, 1.01f, 0);
        var mover = go.AddComponent<MoveEachStep>();
        mover.Offset = new Vector3(0.1f, 0, 0);

        PhysicsScene.Run(engine, 0.1f);

        // 0.1 m per step over a step of 0.02 s makes 5 m/s.
        Assert.Equal(5f, controller.Velocity.X, 2);
        Assert.Equal(0f, controller.Velocity.Y, 2);
    }

    /// <summary>
    /// Sits on the same object as the controller, whose moves call it back for the contacts they
    /// make.
    /// </summary>
    private sealed class HitRecorder : Component, IControllerColliderHitHandler
    {
        public readonly List<ControllerColliderHit> Hits = new();
        public void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);
    }

    /// <summary>
    /// Makes one move per physics step, so that the controller's last displacement belongs to
    /// exactly one step length.
    /// </summary>
    private sealed class MoveEachStep : Component
    {
        public Vector3 Offset;
        protected override void FixedUpdate() => GetComponent<CharacterController>()!.Move(Offset);
    }
}
