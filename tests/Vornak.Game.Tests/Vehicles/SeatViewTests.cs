using System.Numerics;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Input;
using Vornak.Game.Session;
using Vornak.Game.UI;
using Vornak.Game.Vehicles;

namespace Vornak.Game.Tests.Vehicles;

/// <summary>The car from its rider's eyes: where the seated view faces, the crosshair, and the prompt from beside the car.</summary>
public sealed class SeatViewTests : IDisposable
{
    private readonly FlatTrack track = new();

    public void Dispose() => track.Dispose();

    private static Transform Eyes(CharacterSystem player) => player.Transform.Find(PlayerView.CameraName)!;

    /// <summary>A player standing level, 3 m to one side of the car's middle, turned to look straight at it.</summary>
    private CharacterSystem BesideLookingAt(Car car, float side)
    {
        var t = car.Transform;
        var spot = t.Position + t.Right * (3f * side);
        var player = track.Player(new Vector3(spot.X, 0.05f, spot.Z));
        track.Run(0.5f);
        var toCar = -t.Right * side;
        player.GetComponent<FPSController>()!.FaceHeading(MathF.Atan2(toCar.X, toCar.Z) * 180f / MathF.PI, level: true);
        track.Run(0.5f);
        return player;
    }

    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(0f, 1f)]
    [InlineData(90f, 1f)]
    [InlineData(90f, -1f)]
    [InlineData(200f, 1f)]
    public void A_rider_sits_facing_where_the_car_goes_and_gets_out_still_looking_where_it_looked(float carYaw, float side)
    {
        MouseLock.Set(track.Engine, true);
        var car = track.Car(yaw: carYaw);
        var player = BesideLookingAt(car, side);

        car.Pickup(player);
        track.Run(0.5f);
        Assert.NotNull(player.DrivingSeat);
        var seatedLook = Eyes(player).Forward;
        Assert.True(Vector3.Dot(seatedLook, car.Transform.Forward) > 0.98f, $"seated, the view faces {seatedLook}; the car faces {car.Transform.Forward}");

        player.OutVehicle();
        track.Run(0.2f);
        Assert.Null(player.DrivingSeat);
        Assert.True(Vector3.Dot(Eyes(player).Forward, seatedLook) > 0.98f, $"on foot again, the view faces {Eyes(player).Forward}; it faced {seatedLook}");
    }

    [Fact]
    public void The_crosshair_is_gone_while_seated_and_back_on_foot()
    {
        MouseLock.Set(track.Engine, true);
        var car = track.Car();
        var player = BesideLookingAt(car, -1f);
        var crosshair = player.GetComponentInChildren<Crosshair>()!;
        bool Drawn() => track.Engine.Gui.Calls.Any(c => c.Texture == crosshair.CrosshairImg);
        Assert.True(Drawn());

        car.Pickup(player);
        track.Run(0.2f);
        Assert.NotNull(player.DrivingSeat);
        Assert.False(Drawn());

        player.OutVehicle();
        track.Run(0.2f);
        Assert.True(Drawn());
    }

    [Theory]
    [InlineData(2.4f, "[F] Get in Jeep")]
    [InlineData(2.9f, "[F] Get in Jeep")]
    [InlineData(5f, InteractionPrompt.TooFar)]
    public void A_level_look_at_the_car_from_beside_it_offers_to_get_in_within_three_metres(float gap, string prompt)
    {
        MouseLock.Set(track.Engine, true);
        // The gap is from the player's eyes to the car's side; the look is level, over the top of the hull.
        var car = track.Car(new Vector3(gap + 0.85f, 0.05f, 0));
        var player = track.Player(new Vector3(0, 0.05f, 0));
        track.Run(0.5f);
        player.GetComponent<FPSController>()!.FaceHeading(90f, level: true);
        track.Run(0.5f);
        var eyes = Eyes(player);
        Assert.True(eyes.Position.Y > car.Transform.TransformPoint(new Vector3(0, 1.15f - CarTemplates.OriginHeight, 0)).Y + 0.4f, "the look passes over the hull");
        // A shot along the same line still passes over the car: only the use ray sees the volume.
        Assert.False(track.Engine.Physics.Raycast(eyes.Position, eyes.Forward, out _, 10f));

        Assert.Equal(prompt, player.GetComponent<InteractionPrompt>()!.Text);
        track.Keys.Tap(KeyCode.F);
        track.Run(0.1f);
        Assert.Equal(gap < 3f, player.DrivingSeat != null);
    }
}
