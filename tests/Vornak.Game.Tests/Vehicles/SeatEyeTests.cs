using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Session;
using Vornak.Game.Vehicles;

namespace Vornak.Game.Tests.Vehicles;

/// <summary>Where a seated player's view is: at its own seat's eye point, never in another rider's head.</summary>
public sealed class SeatEyeTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static Car CarOf(Engine.Engine engine) => engine.Scene.FindObjectOfType<Car>()!;

    private static Transform Eyes(CharacterSystem character) => character.Transform.Find(PlayerView.CameraName)!;

    private static Vector3 HeadOf(CharacterSystem character) => Bones.Find(character.Transform, HumanoidBones.Head)!.Position;

    [Fact]
    public void Every_rider_sees_from_its_own_seats_eye_point_and_stands_up_with_its_eyes_back_at_standing_height()
    {
        var host = peers.Host();
        var ann = peers.Join(host, "Ann");
        var bob = peers.Join(host, "Bob");
        var riders = new[] { host, ann, bob };
        peers.StepUntil(() => riders.All(p => GamePeers.Characters(p).Length == 3 && CarOf(p).VehicleID == CarOf(host).VehicleID), "every peer sees three players and knows the car");

        // One after the other, each once the others see who already sits where.
        int seated = 0;
        foreach (var rider in riders)
        {
            // The host grants seats only to players beside the car.
            SeatGrantTests.StandBeside(peers, CarOf(rider), GamePeers.LocalCharacter(rider)!);
            CarOf(rider).Pickup(GamePeers.LocalCharacter(rider));
            seated++;
            peers.StepUntil(() => riders.All(p => CarOf(p).Seats.Count(s => s.passenger != null) == seated), "every peer sees " + seated + " seated");
        }
        peers.Step(10);

        var seats = riders.Select(p => (Seat)GamePeers.LocalCharacter(p)!.DrivingSeat!).ToArray();
        Assert.Equal(new[] { "S1", "S2", "S3" }, seats.Select(s => s.SeatID));
        for (int i = 0; i < riders.Length; i++)
        {
            var me = GamePeers.LocalCharacter(riders[i])!;
            var eyes = Eyes(me).Position;
            Assert.True(Vector3.Distance(eyes, seats[i].EyePoint) < 0.01f, $"{seats[i].SeatID}: the view is at {eyes}, its eye point at {seats[i].EyePoint}");
            // Nobody else's head, as this rider's own peer draws it, is where this rider looks from.
            foreach (var other in GamePeers.Characters(riders[i]).Where(c => c != me))
                Assert.True(Vector3.Distance(eyes, HeadOf(other)) > 0.5f, $"{seats[i].SeatID}'s view is in another rider's head");
        }
        Assert.All(CarOf(host).Seats, s => Assert.Equal(CarTemplates.SeatedEye, s.EyeOffset));

        var annPlayer = GamePeers.LocalCharacter(ann)!;
        annPlayer.OutVehicle();
        peers.Step(3);
        Assert.Null(annPlayer.DrivingSeat);
        Assert.Equal(new Vector3(0, CharacterTemplates.EyeHeight, 0), Eyes(annPlayer).LocalPosition);
    }
}
