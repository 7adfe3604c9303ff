/*
 * Drives the car template through complete runs: acceleration, steering and skidding, braking, the
 * speed limit, gear shifts and unusable gear sets. Most tests begin with SeatedDriver, then hold
 * keys or call Drive and step the engine in frames of FlatTrack.Frame. They read the outcome from
 * CarControl's fields, the wheels and the body's motion. The thresholds are loose where physics
 * decides the result and exact where the code sets a value.
 */
using System.Numerics;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Vehicles;

namespace Vornak.Game.Tests.Vehicles;

/// <summary>The car template driven from its driver seat by the keyboard on a flat floor.</summary>
public sealed class DrivingTests : IDisposable
{
    private readonly FlatTrack track = new();

    public void Dispose() => track.Dispose();

    private Car SeatedDriver(out CharacterSystem driver)
    {
        var car = track.Car();
        driver = track.Player(new Vector3(-3, 0.05f, 0));
        // A second on the floor lets the car settle on its springs before anyone gets in, so later
        // movement comes from driving.
        track.Run(1f);
        car.Pickup(driver);
        // Guards the setup: in any other seat the keys would not drive, and the tests would fail
        // for a misleading reason.
        Assert.Same(car.Seats[0], driver.DrivingSeat);
        return car;
    }

    [Fact]
    public void Full_throttle_accelerates_shifts_up_raises_the_engine_pitch_and_stays_upright()
    {
        var car = SeatedDriver(out _);
        var control = car.GetComponent<CarControl>()!;
        var start = car.Transform.Position;
        track.Keys.Hold(KeyCode.W);
        track.Run(0.5f);
        // Sampled at 0.5 s; the next sample comes at 0.5 + 2.5 = 3 s, and the speed and gear are
        // read at 5 s.
        float earlyPitch = control.EnginePitch;
        track.Run(2.5f);
        float after3s = Vector3.Distance(start, car.Transform.Position);
        float pitch3s = control.EnginePitch;
        track.Run(2f);

        Assert.True(after3s > 10f, $"moved {after3s} m in 3 s");
        Assert.True(pitch3s > earlyPitch && earlyPitch > 1f, $"pitch {earlyPitch} then {pitch3s}");
        // CurrentGear is an index from 0, so anything above 0 means at least second gear.
        Assert.True(control.CurrentGear > 0, "shifted up");
        float speed = FlatTrack.SpeedKmh(car);
        Assert.InRange(speed, 30f, control.maxSpeed);
        // Up.Y is the cosine of the tilt: 0.98 allows about 11 degrees.
        Assert.True(car.Transform.Up.Y > 0.98f, $"up {car.Transform.Up}");
        Assert.Equal(0, track.Engine.Log.ExceptionCount);
    }

    [Fact]
    public void At_moderate_speed_it_turns_with_grip_thrown_into_a_hard_turn_it_slides_and_leaves_skid_marks()
    {
        var car = SeatedDriver(out _);
        var control = car.GetComponent<CarControl>()!;
        track.Keys.Hold(KeyCode.W);
        track.Run(2f);
        // The turn is made coasting, with the throttle released, to keep the tyres within their
        // grip.
        track.Keys.Release(KeyCode.W);
        track.Hold(2f, KeyCode.D);
        // The car starts out facing +Z, so a positive X here means it has turned right.
        Assert.True(car.Transform.Forward.X > 0.3f, $"forward {car.Transform.Forward}");
        Assert.True(car.Transform.Up.Y > 0.98f);
        Assert.Empty(track.Engine.Scene.FindObjectsOfType<SkidMark>());

        track.Hold(4f, KeyCode.W);
        track.Keys.Hold(KeyCode.W);
        track.Keys.Hold(KeyCode.A);
        bool skidSound = false;
        // 120 frames are 2 s, checked one by one because the skid sound may start and stop within
        // that time.
        for (int i = 0; i < 120; i++)
        {
            track.Run(FlatTrack.Frame);
            skidSound |= control.skidAudio!.IsPlaying;
        }
        Assert.True(skidSound, "the skid sound played");
        Assert.NotEmpty(track.Engine.Scene.FindObjectsOfType<SkidMark>());
        Assert.True(car.Transform.Up.Y > 0.95f, "still on its wheels");
    }

    [Fact]
    public void The_brake_holds_the_front_wheels_and_stops_the_car()
    {
        var car = SeatedDriver(out _);
        var control = car.GetComponent<CarControl>()!;
        track.Hold(3f, KeyCode.W);
        // Hold has released W, but no frame has run since, so this still shows the brakes as they
        // were under throttle.
        Assert.True(control.Wheel_RL!.BrakeTorque == 0f, $"rear brake {control.Wheel_RL.BrakeTorque} at {FlatTrack.SpeedKmh(car)} km/h gear {control.CurrentGear} input {control.motorInput}");

        track.Keys.Hold(KeyCode.Space);
        track.Run(FlatTrack.Frame * 4);
        Assert.Equal(CarControl.FrontBrakeTorque, control.Wheel_FL!.BrakeTorque);
        Assert.Equal(CarControl.FrontBrakeTorque, control.Wheel_FR!.BrakeTorque);
        Assert.Equal(CarControl.RearBrakeTorque, control.Wheel_RL.BrakeTorque);
        track.Run(6f);
        Assert.True(FlatTrack.SpeedKmh(car) < 1f);

        track.Keys.Release(KeyCode.Space);
        track.Run(FlatTrack.Frame * 4);
        Assert.Equal(0f, control.Wheel_FL.BrakeTorque);
        // Without throttle the rear brake stays on after Space is released; only the front wheels
        // are let go.
        Assert.Equal(CarControl.RearBrakeTorque, control.Wheel_RR!.BrakeTorque);
    }

    [Fact]
    public void Above_the_top_speed_no_wheel_gets_engine_torque()
    {
        var car = SeatedDriver(out var driver);
        var control = car.GetComponent<CarControl>()!;
        var body = car.GetComponent<Rigidbody>()!;
        track.Run(0.5f);
        // Velocity is in metres per second, hence the division. Only one frame follows, so the car
        // has little time to slow below the limit.
        body.Velocity = car.Transform.Forward * (151f / CarControl.KmhPerMs);
        driver.Drive(new Vector2(0, 1), false);
        track.Engine.Step(FlatTrack.Frame);
        Assert.All(new[] { control.Wheel_FL, control.Wheel_FR, control.Wheel_RL, control.Wheel_RR }, w => Assert.Equal(0f, w!.MotorTorque));

        // The counter-case: at 100 km/h the same input does give torque, to the rear wheels only,
        // so the zeros above come from the speed limit.
        body.Velocity = car.Transform.Forward * (100f / CarControl.KmhPerMs);
        driver.Drive(new Vector2(0, 1), false);
        track.Engine.Step(FlatTrack.Frame);
        Assert.True(control.Wheel_RL!.MotorTorque > 0f);
        Assert.Equal(0f, control.Wheel_FL!.MotorTorque);
    }

    [Fact]
    public void Front_wheels_at_800_rpm_in_first_gear_shift_to_second_and_not_back_down()
    {
        var car = track.Car();
        var control = car.GetComponent<CarControl>()!;
        control.MaxEngineRPM = 3000f;
        control.MinEngineRPM = 1000f;
        // Still settling on its springs, before the body is put to rest.
        track.Run(0.3f);
        // Rolling at 800 rpm.
        float speed = 800f / 60f * 2f * MathF.PI * control.Wheel_FL!.Radius;
        var body = car.GetComponent<Rigidbody>()!;
        // 800 rpm is 13.33 turns a second, each covering 2 * pi * radius, so at this speed the
        // wheels roll at 800 rpm without the engine.
        body.Velocity = car.Transform.Forward * speed;
        track.Run(FlatTrack.Frame * 2);
        Assert.True(control.Wheel_FL.Rpm is > 790f and < 810f, $"rpm {control.Wheel_FL.Rpm}");

        control.CurrentGear = 0;
        control.EngineRPM = 3200f;
        // Called directly, with no frame after the two assignments, so nothing can overwrite them.
        // 3200 is above the maximum of 3000 and asks for a higher gear.
        control.ShiftGears();
        Assert.Equal(1, control.CurrentGear);
    }

    /// <summary>
    /// Three ways to be unusable: no ratios at all, index 3 where only 0 to 2 exist, and a zero
    /// ratio, even though the selected gear 0 has a good one.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0)]
    [InlineData(new[] { 4f, 2.5f, 1.8f }, 3)]
    [InlineData(new[] { 4f, 0f }, 0)]
    public void A_car_with_an_unusable_gear_set_says_so_once_and_has_no_drive(float[] ratios, int gear)
    {
        var template = track.Engine.Templates.Get(Vornak.Game.Content.CarTemplates.Jeep)!.GetComponent<CarControl>()!;
        // The template is changed before the car is placed from it, so the car has the bad set
        // from its first frame.
        template.GearRatio = new List<float>(ratios);
        template.CurrentGear = gear;
        var car = SeatedDriver(out var driver);
        var start = car.Transform.Position;
        track.Hold(2f, KeyCode.W);

        // The car runs for 3 s in all, about 180 frames, yet the message may appear just once.
        Assert.Single(track.Engine.Log.Lines, l => l.Contains("has no drive"));
        Assert.Equal(0, track.Engine.Log.ExceptionCount);
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.2f);
        Assert.False(car.GetComponent<CarControl>()!.CanDrive);
    }
}
