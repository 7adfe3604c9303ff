/*
 * Checks wheel colliders by simulating a small car and reading back what the wheels report and how
 * the body moves. Each test creates its own engine, most lay a floor or a slope, and MakeCar puts
 * the car above it. PhysicsScene.Run then advances the simulation by a number of seconds, often
 * once to let the car settle before the part under test. The car faces +Z with +X to its right.
 * Its radius of 0.35 and suspension travel of 0.3 reappear as plain numbers in the expectations,
 * so they have to change together.
 */
using System.Numerics;

namespace Vornak.Engine.Tests.Physics;

public sealed class WheelColliderTests
{
    private sealed class Car
    {
        public required Rigidbody Body;
        public required WheelCollider FrontLeft, FrontRight, RearLeft, RearRight;
        /// <summary>
        /// A new array on each read, but it holds the car's own wheels, so a torque set through it
        /// reaches them.
        /// </summary>
        public WheelCollider[] All => new[] { FrontLeft, FrontRight, RearLeft, RearRight };
        public WheelCollider[] Rear => new[] { RearLeft, RearRight };
        public WheelCollider[] Front => new[] { FrontLeft, FrontRight };
        public Vector3 Position => Body.Transform.Position;
    }

    /// <summary>
    /// Builds a 1000 kg box with four wheels on child objects, mounted level with the body's
    /// origin. Position therefore doubles as the mount height, which the height checks depend on.
    /// The centre of mass sits 0.2 below that origin, which helps the car stay upright in turns.
    /// </summary>
    private static Car MakeCar(Engine engine, Vector3 position)
    {
        var go = engine.Scene.CreateObject("car");
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        var shell = go.AddComponent<BoxCollider>();
        shell.Size = new Vector3(1.8f, 0.6f, 4f);
        body.CenterOfMass = new Vector3(0, -0.2f, 0);
        WheelCollider Wheel(string name, float x, float z)
        {
            var w = go.CreateChild(name);
            w.Transform.LocalPosition = new Vector3(x, 0, z);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Radius = 0.35f;
            wheel.SuspensionDistance = 0.3f;
            return wheel;
        }
        return new Car
        {
            Body = body,
            FrontLeft = Wheel("Wheel_FL", -0.9f, 1.4f),
            FrontRight = Wheel("Wheel_FR", 0.9f, 1.4f),
            RearLeft = Wheel("Wheel_RL", -0.9f, -1.4f),
            RearRight = Wheel("Wheel_RR", 0.9f, -1.4f),
        };
    }

    /// <summary>
    /// The height range runs from just above the radius, 0.35, where the suspension would be used
    /// up, to 0.35 + 0.3 = 0.65, where it would hang free. An even quarter of the weight is about
    /// 1000 * 9.81 / 4 = 2450 N under earth gravity, near the middle of the force range.
    /// </summary>
    [Fact]
    public void Four_wheels_hold_a_box_body_up_and_it_settles_on_its_suspension()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var car = MakeCar(engine, new Vector3(0, 1f, 0));

        PhysicsScene.Run(engine, 3f);

        Assert.All(car.All, w => Assert.True(w.IsGrounded));
        Assert.True(car.Body.Speed < 0.05f, $"speed {car.Body.Speed}");
        // Mount height = ground + radius + the part of the travel the load leaves.
        Assert.InRange(car.Position.Y, 0.36f, 0.65f);
        Assert.True(car.FrontLeft.GetGroundHit(out var hit));
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.InRange(hit.Force, 1500f, 3500f);
        Assert.Equal("floor", hit.Collider.GameObject.Name);
    }

    [Fact]
    public void Motor_torque_drives_forward_brakes_stop_it_and_rpm_follows_the_ground_speed()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var car = MakeCar(engine, new Vector3(0, 1f, 0));
        PhysicsScene.Run(engine, 1f);

        // Two wheels at 600 over a radius of 0.35 push with at most about 3400 N, or 3.4 m/s² for
        // this mass, so 3 m/s after three seconds leaves a wide margin.
        foreach (var w in car.Rear) w.MotorTorque = 600f;
        PhysicsScene.Run(engine, 3f);

        float speed = car.Body.Velocity.Z;
        Assert.True(speed > 3f, $"speed {speed}");
        Assert.True(car.Position.Z > 4f);
        // Rolling without slip, 3.5 m/s over 0.35 m is 10 rad/s, or about 95.5 rpm. The front
        // wheel has no motor, so the ground alone turns it, and 3% is left for slip.
        float rolling = speed / 0.35f * 60f / (2f * MathF.PI);
        Assert.InRange(car.FrontLeft.Rpm, rolling * 0.97f, rolling * 1.03f);

        foreach (var w in car.Rear) w.MotorTorque = 0f;
        foreach (var w in car.All) w.BrakeTorque = 1500f;
        PhysicsScene.Run(engine, 3f);

        Assert.True(car.Body.Speed < 0.05f, $"speed after braking {car.Body.Speed}");
        // Zero decimals: anything that rounds to 0 rpm passes.
        Assert.Equal(0f, car.FrontLeft.Rpm, 0);
    }

    [Fact]
    public void Steering_the_front_wheels_turns_the_car_toward_the_steered_side()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var car = MakeCar(engine, new Vector3(0, 1f, 0));
        PhysicsScene.Run(engine, 1f);

        foreach (var w in car.Rear) w.MotorTorque = 400f;
        foreach (var w in car.Front) w.SteerAngle = 20f;
        PhysicsScene.Run(engine, 3f);

        // A positive steer angle must turn the car toward +X. Forward.X above 0.3 means a heading
        // at least 17 degrees off the start, and Up.Y of 0.95 allows about 18 degrees of tilt.
        var forward = car.Body.Transform.Forward;
        Assert.True(forward.X > 0.3f, $"forward {forward}");
        Assert.True(car.Position.X > 0.5f, $"position {car.Position}");
        Assert.True(Math.Abs(car.Body.Transform.Up.Y) > 0.95f, "stays on its wheels");
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(2000f, false)]
    public void On_a_slope_it_rolls_down_unless_braked(float brake, bool rolls)
    {
        using var engine = TestEngine.Create();
        // Turning by -10 degrees about X raises the +Z end, so the car faces uphill and rolls
        // backwards. The box centre is turned with it, which keeps the top surface passing through
        // the origin.
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathF.PI / 180f);
        PhysicsScene.Box(engine, Vector3.Transform(new Vector3(0, -0.5f, 0), slope), new Vector3(100, 1, 100), "hill", slope);
        var car = MakeCar(engine, new Vector3(0, 1.2f, 0));
        car.Body.Transform.Rotation = slope;
        // Set before the first run, so a braked car lands with its wheels already held and has two
        // seconds to come to rest.
        foreach (var w in car.All) w.BrakeTorque = brake;
        PhysicsScene.Run(engine, 2f);
        var settled = car.Position;

        PhysicsScene.Run(engine, 2f);

        float moved = Vector3.Distance(settled, car.Position);
        if (rolls) Assert.True(moved > 1f, $"moved {moved}");
        else Assert.True(moved < 0.01f, $"moved {moved}");
        Assert.All(car.All, w => Assert.True(w.IsGrounded));

        // The braked car goes on: it must have fallen asleep first, so the last run shows that
        // releasing the brakes gets a sleeping body moving.
        if (rolls) return;
        // Parked on its brakes; letting them off sets it rolling again.
        Assert.True(car.Body.IsSleeping);
        foreach (var w in car.All) w.BrakeTorque = 0f;
        PhysicsScene.Run(engine, 2f);
        Assert.True(Vector3.Distance(settled, car.Position) > 1f);
    }

    [Fact]
    public void Sliding_sideways_shows_as_sideways_slip_and_is_resisted()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        var car = MakeCar(engine, new Vector3(0, 1f, 0));
        PhysicsScene.Run(engine, 1f);

        car.Body.Velocity = new Vector3(8f, 0, 0);
        // Slip is read after a single step, before the tyres have had time to slow the slide; two
        // seconds later it must be nearly gone.
        PhysicsScene.Run(engine, PhysicsScene.Step);
        Assert.True(car.RearRight.GetGroundHit(out var hit));
        Assert.True(hit.SidewaysSlip > 4f, $"slip {hit.SidewaysSlip}");

        PhysicsScene.Run(engine, 2f);
        Assert.True(Math.Abs(car.Body.Velocity.X) < 0.1f);
    }

    [Fact]
    public void A_lifted_wheel_reports_no_ground_and_spins_up_under_torque()
    {
        using var engine = TestEngine.Create();
        var car = MakeCar(engine, new Vector3(0, 50f, 0));
        // With no floor in this scene, a kinematic body keeps the car at 50 while the wheel turns
        // freely.
        car.Body.IsKinematic = true;
        car.RearLeft.MotorTorque = 100f;

        PhysicsScene.Run(engine, 0.5f);

        Assert.False(car.RearLeft.GetGroundHit(out _));
        Assert.True(car.RearLeft.Rpm > 100f);
        car.RearLeft.GetWorldPose(out var centre, out _);
        // With nothing below, the wheel hangs the full suspension travel under its mount at 50.
        Assert.Equal(50f - 0.3f, centre.Y, 3);
    }

    [Fact]
    public void On_a_kinematic_body_wheels_report_ground_but_push_nothing()
    {
        using var engine = TestEngine.Create();
        PhysicsScene.Floor(engine);
        // At 0.5 the mounts are within the 0.65 reach of the wheels, so they touch the floor, yet
        // neither suspension nor motor may move the body or report a force. The comparisons are
        // exact because nothing should change at all.
        var car = MakeCar(engine, new Vector3(0, 0.5f, 0));
        car.Body.IsKinematic = true;
        foreach (var w in car.Rear) w.MotorTorque = 600f;

        PhysicsScene.Run(engine, 1f);

        Assert.Equal(new Vector3(0, 0.5f, 0), car.Position);
        Assert.All(car.All, w => Assert.True(w.GetGroundHit(out var hit) && hit.Point.Y == 0f && hit.Force == 0f));
    }
}
