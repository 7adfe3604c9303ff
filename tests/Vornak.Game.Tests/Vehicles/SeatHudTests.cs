/*
 * Checks what a player is shown around the car on a single engine: the prompt on foot, then the
 * hands, seat name and speed while riding. FlatTrack supplies the ground, car, players and
 * scripted keys, and its Run and Hold step the frames after which the texts are read.
 */
using System.Numerics;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Input;
using Vornak.Game.UI;
using Vornak.Game.Vehicles;

namespace Vornak.Game.Tests.Vehicles;

/// <summary>The car as its riders see it: the prompt to get in, empty hands, the seat and the speed.</summary>
public sealed class SeatHudTests : IDisposable
{
    private readonly FlatTrack track = new();

    public void Dispose() => track.Dispose();

    /// <summary>
    /// Dividing by the sensitivity makes the view turn by the given degrees whatever the setting.
    /// The aim is zeroed after one frame, or the view would go on turning.
    /// </summary>
    private static void LookDown(CharacterSystem player, float degrees)
    {
        var controller = player.GetComponent<FPSController>()!;
        controller.Aim(new Vector2(0, -degrees / controller.sensitivityY));
        player.Engine.Step(FlatTrack.Frame);
        controller.Aim(Vector2.Zero);
    }

    /// <summary>
    /// The car's origin is 1.95 m beyond its rear end: a gap of 2.5 puts it at z = 4.45 with the
    /// rear within reach, and a gap of 4.5 leaves the rear out of reach.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "[F] Get in Jeep")]
    [InlineData(4.5f, InteractionPrompt.TooFar)]
    public void Looking_at_the_car_the_prompt_offers_to_get_in_within_three_metres(float gap, string prompt)
    {
        MouseLock.Set(track.Engine, true);
        // The car's rear end faces the player, who looks slightly down at it.
        var car = track.Car(new Vector3(0, 0.05f, gap + 1.95f));
        var player = track.Player(new Vector3(0, 0.05f, 0));
        track.Run(1f);
        LookDown(player, 15f);
        track.Run(0.5f);
        Assert.Equal(prompt, player.GetComponent<InteractionPrompt>()!.Text);
        track.Keys.Tap(KeyCode.F);
        track.Run(0.1f);
        // Text and key must agree: F seats the player at 2.5 m and does nothing at 4.5 m.
        Assert.Equal(gap < 3f, player.DrivingSeat != null);
        Assert.True(car != null);
    }

    [Fact]
    public void Seated_the_hands_are_empty_and_the_seat_and_speed_are_shown_until_the_rider_gets_out()
    {
        MouseLock.Set(track.Engine, true);
        var car = track.Car();
        var driver = track.Player(new Vector3(-3, 0.05f, 0));
        var passenger = track.Player(new Vector3(-4, 0.05f, 0));
        track.Run(1f);
        var hands = driver.inventory!.FPSItemView!.GameObject;
        Assert.True(hands.ActiveSelf);
        car.Pickup(driver);
        // The order of the two calls decides the seats: the driver is first and the passenger gets
        // the second.
        car.Pickup(passenger);
        track.Run(0.1f);

        var hud = driver.GetComponent<SeatHud>()!;
        Assert.Equal(SeatHud.DriverSeat, hud.SeatText);
        Assert.Equal("Passenger 2", passenger.GetComponent<SeatHud>()!.SeatText);
        Assert.False(hands.ActiveSelf);
        Assert.Equal(0, hud.SpeedKmh);

        track.Hold(3f, KeyCode.W);
        float measured = FlatTrack.SpeedKmh(car);
        // The band allows for a speed that changes between readings: at a measured 50 km/h, 40 to
        // 62 pass. The extra 2 keeps it usable near standstill.
        Assert.InRange(hud.SpeedKmh, measured * 0.8f, measured * 1.2f + 2f);
        Assert.Equal($"{hud.SpeedKmh} km/h", hud.SpeedText);
        track.Run(0.05f);
        Assert.Contains(track.Engine.Gui.Calls, c => c.Text == SeatHud.DriverSeat);

        // Space brakes the car, so the driver gets out of one that has slowed down and not at full
        // speed.
        track.Hold(3f, KeyCode.Space);
        track.Keys.Tap(KeyCode.F);
        track.Run(0.2f);
        Assert.Null(driver.DrivingSeat);
        Assert.True(hands.ActiveSelf);
        Assert.Equal("", hud.SeatText);
    }
}
