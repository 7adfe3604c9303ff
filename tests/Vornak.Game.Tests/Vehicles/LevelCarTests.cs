/*
 * Loads each world level offline and checks that its single car is the jeep, with four seats in
 * order, standing still and upright on all wheels.
 */
using Vornak.Game.Content;
using Vornak.Game.Vehicles;

namespace Vornak.Game.Tests.Vehicles;

/// <summary>The world levels' cars, as the levels place them.</summary>
public sealed class LevelCarTests
{
    [Theory]
    [InlineData(SandboxLevel.LevelName)]
    [InlineData(ZombielandLevel.LevelName)]
    public void The_level_has_a_jeep_at_rest_on_its_four_wheels(string level)
    {
        using var engine = GameTestEngine.Create();
        GameContent.Register(engine);
        engine.Levels.LoadNow(level);
        // The car needs these frames to come to rest on its springs; checked earlier, the speed
        // and ground contact would still be changing.
        engine.StepFrames(120);

        var car = Assert.Single(engine.Scene.FindObjectsOfType<Car>());
        Assert.Equal(CarTemplates.Jeep, car.VehicleName);
        Assert.Equal(new[] { "S1", "S2", "S3", "S4" }, car.Seats.Select(s => s.SeatID));
        var control = car.GetComponent<CarControl>()!;
        // Each wheel is checked, since a car resting on three could still pass the tilt limit
        // below.
        Assert.All(new[] { control.Wheel_FL, control.Wheel_FR, control.Wheel_RL, control.Wheel_RR }, w => Assert.True(w!.IsGrounded));
        Assert.True(car.Transform.Up.Y > 0.99f);
        Assert.True(car.GetComponent<Rigidbody>()!.Speed < 0.1f);
        Assert.Equal(0, engine.Log.ExceptionCount);
    }
}
