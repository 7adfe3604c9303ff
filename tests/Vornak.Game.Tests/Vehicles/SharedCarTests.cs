/*
 * Drives one car from several peers and checks who has the say over it: the host simulates it and
 * the clients show a copy that follows. HostAndClient prepares two peers with the client's player
 * already beside the car; Hold plays keys on one peer while all of them are stepped. A change made
 * on one peer shows on another only after some frames, so each handover of a seat is awaited
 * before the next action. The last tests send input and calls the host must limit or drop, and
 * read its log and the other copies for the result.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Input;
using Vornak.Game.Score;
using Vornak.Game.Vehicles;

namespace Vornak.Game.Tests.Vehicles;

/// <summary>The sandbox's car shared by a host and clients over 127.0.0.1.</summary>
public sealed class SharedCarTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static Car CarOf(Engine.Engine engine) => SeatGrantTests.CarOf(engine);

    private static CharacterSystem CopyOf(Engine.Engine engine, CharacterSystem character) => SeatGrantTests.CopyOf(engine, character);

    private static ScriptedInputBackend Keys(Engine.Engine engine) => SeatGrantTests.Keys(engine);

    /// <summary>
    /// Returns only when both characters and the car's ID are known on both sides and the client's
    /// player is within reach, so tests can call Pickup at once. The host's player is left where it
    /// started.
    /// </summary>
    private (Engine.Engine Host, Engine.Engine Client) HostAndClient()
    {
        var host = peers.Host();
        var client = peers.Join(host, "Ann");
        Keys(host);
        Keys(client);
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.Characters(client).Length == 2, "both peers see two characters");
        peers.StepUntil(() => CarOf(client).VehicleID == CarOf(host).VehicleID, "the client knows the car");
        SeatGrantTests.StandBeside(peers, CarOf(client), GamePeers.LocalCharacter(client)!);
        return (host, client);
    }

    /// <summary>A player holding keys on its own peer for a number of frames.</summary>
    private void Hold(Engine.Engine engine, int frames, params KeyCode[] keys)
    {
        // The keys go down together before the first frame and come up after the last, so with one
        // frame each is read as a single press. The other peers are stepped too, which carries the
        // effects across.
        foreach (var key in keys) Keys(engine).Hold(key);
        peers.Step(frames);
        foreach (var key in keys) Keys(engine).Release(key);
    }

    [Fact]
    public void A_client_joining_late_learns_the_cars_identity_within_a_frame_of_its_arrival()
    {
        var host = peers.Host();
        // The host runs 30 frames alone, so the car has its ID before any client exists. The
        // client cannot have seen it assigned and must be told on joining.
        peers.Step(30);
        var hostCar = CarOf(host);
        Assert.StartsWith(Vehicle.IdPrefix, hostCar.VehicleID);
        Assert.Equal(Vehicle.IdPrefix + hostCar.GameObject.InstanceId, hostCar.VehicleID);

        var client = peers.Join(host, "Ann");
        // The car is looked up only after the level is loaded; before that there may be none, and
        // reading its VehicleID would throw.
        peers.StepUntil(() => client.Levels.LoadedLevelName == Vornak.Game.Content.SandboxLevel.LevelName && CarOf(client) != null, "the client has loaded the level");
        peers.StepUntil(() => CarOf(client).VehicleID == hostCar.VehicleID, "the client learns the car's ID");
    }

    /// <summary>
    /// Goes through a whole ride with the host driving: seating on both peers, the copy following,
    /// a passenger's keys doing nothing, steering shown on the client, and getting out.
    /// </summary>
    [Fact]
    public void A_client_rides_along_while_the_host_drives_and_both_peers_see_who_sits_where()
    {
        var (host, client) = HostAndClient();
        var hostCar = CarOf(host);
        var clientCar = CarOf(client);
        var hostPlayer = GamePeers.LocalCharacter(host)!;
        var ann = GamePeers.LocalCharacter(client)!;

        hostCar.Pickup(hostPlayer);
        // Ann asks only once her peer shows the wheel taken, so she is bound for S2 and does not
        // compete for S1.
        peers.StepUntil(() => clientCar.Seats[0].passenger != null, "the client sees the host at the wheel");
        clientCar.Pickup(ann);
        peers.StepUntil(() => ann.DrivingSeat != null && CopyOf(client, hostPlayer).DrivingSeat != null && CopyOf(host, ann).DrivingSeat != null, "each peer sees both seated");
        Assert.Equal("S1", ((Seat)CopyOf(client, hostPlayer).DrivingSeat!).SeatID);
        Assert.Equal("S2", ((Seat)ann.DrivingSeat!).SeatID);
        Assert.Equal("S2", ((Seat)CopyOf(host, ann).DrivingSeat!).SeatID);
        // The host's copy of Ann must hang on the host's own seat object, as parents cannot be
        // shared between engines.
        Assert.Same(hostCar.Seats[1].Transform, CopyOf(host, ann).Transform.Parent);
        Assert.False(CopyOf(host, ann).controller!.Enabled);

        var start = hostCar.Transform.Position;
        Hold(host, 180, KeyCode.W);
        Assert.True(Vector3.Distance(start, hostCar.Transform.Position) > 10f, "the host drove the car");
        peers.StepUntil(() => Vector3.Distance(hostCar.Transform.Position, clientCar.Transform.Position) < 1f, "the client's copy follows");
        // A kinematic body is not moved by forces, so the client's physics does not work against
        // the positions that come from the host.
        Assert.True(clientCar.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(Vector3.Distance(clientCar.Seats[1].Transform.Position, ann.Transform.Position) < 0.01f, "Ann rides along");

        // Ann is only a passenger: her steering reaches no wheel.
        Keys(host).Hold(KeyCode.Space);
        // The car must be almost at rest first; otherwise its own rolling could be mistaken for an
        // effect of Ann's keys.
        peers.StepUntil(() => hostCar.GetComponent<Rigidbody>()!.Speed < 0.05f, "the host brakes to a stop");
        Keys(host).Release(KeyCode.Space);
        var parked = hostCar.Transform.Position;
        Hold(client, 30, KeyCode.W, KeyCode.D);
        Assert.True(Vector3.Distance(parked, hostCar.Transform.Position) < 0.5f);
        Keys(host).Hold(KeyCode.A);
        peers.Step(20);
        // The wheel's angle has the opposite sign of the car's: a SteerAngle of 10 goes with -10
        // on the front left wheel. Both are read on the client, so the comparison covers its own
        // copy of the steering.
        Assert.Equal(-clientCar.car!.SteerAngle, clientCar.car.Wheel_FL!.SteerAngle, 2);
        Keys(host).Release(KeyCode.A);

        // F: Ann steps out beside the car, on foot on both peers.
        Hold(client, 1, KeyCode.F);
        peers.StepUntil(() => CopyOf(host, ann).DrivingSeat == null, "the host sees Ann get out");
        // The seat and the copy of the character are separate records of the same fact; once the
        // character is out, the seat has to be empty as well.
        Assert.Null(hostCar.Seats[1].passenger);
        Assert.Null(CopyOf(host, ann).Transform.Parent);
        Assert.True(CopyOf(host, ann).controller!.Enabled);
        Assert.True(ann.controller!.Enabled);
        Assert.True(Vector3.Distance(ann.Transform.Position, clientCar.Transform.Position) > 1f);
    }

    /// <summary>
    /// Damage must land on the peer that owns the character, though the collision is seen on the
    /// host. The first half makes sure that merely standing by the car after getting out does not
    /// count as being hit.
    /// </summary>
    [Fact]
    public void Stepping_out_hurts_nobody_and_the_host_running_a_client_over_hurts_the_clients_own_character()
    {
        var (host, client) = HostAndClient();
        var hostCar = CarOf(host);
        var hostPlayer = GamePeers.LocalCharacter(host)!;
        var ann = GamePeers.LocalCharacter(client)!;
        // Stepping out of the parked car beside its still settling body hurts nobody.
        CarOf(client).Pickup(ann);
        peers.StepUntil(() => hostCar.Seats[0].passenger != null, "the host sees Ann at the wheel");
        // The host's grant reaches Ann's own peer a moment later; F before that would ask for the seat again.
        peers.StepUntil(() => ann.DrivingSeat != null, "Ann sits at the wheel on her own peer");
        Hold(client, 1, KeyCode.F);
        peers.StepUntil(() => hostCar.Seats[0].passenger == null, "the host sees Ann out");
        // Half a minute of play is not needed: 30 frames are enough for a false hit from the
        // settling car to reach Ann's peer and show in her HP.
        peers.Step(30);
        Assert.True(EngineObject.Alive(ann) && ann.HP == ann.HPmax, "Ann is unhurt after stepping out");

        hostCar.Pickup(hostPlayer);
        peers.Step(5);
        // Ann stands in the car's way; only the host's physics sees the car meet her.
        ann.Transform.Position = hostCar.Transform.Position + hostCar.Transform.Forward * 7f + new Vector3(0, 0.5f, 0);
        // The host's physics works with its copy of Ann, so the car may start only when that copy
        // stands in its way.
        peers.StepUntil(() => Vector3.Distance(CopyOf(host, ann).Transform.Position, ann.Transform.Position) < 0.2f, "the host sees Ann in the car's way");

        Keys(host).Hold(KeyCode.W);
        // A hard blow may destroy Ann outright, so her being gone counts as hurt just as lost HP
        // does.
        peers.StepUntil(() => !EngineObject.Alive(ann) || ann.HP < ann.HPmax, "the car hurts Ann on her own peer");
        Keys(host).Release(KeyCode.W);
        // The attacker can be read only if Ann survived. It must name the player at the wheel,
        // which shows that the driver's ID travels with the damage.
        if (EngineObject.Alive(ann)) Assert.Equal(hostPlayer.ID, ann.LastHitByID);
    }

    /// <summary>
    /// Hands the wheel from the host's player to a client. Ann has to get out of S2 and ask again,
    /// since a seated player keeps its seat; S1 is then the first one free.
    /// </summary>
    [Fact]
    public void When_the_host_leaves_the_wheel_the_passenger_moves_over_and_drives_while_the_host_watches()
    {
        var (host, client) = HostAndClient();
        var hostCar = CarOf(host);
        var clientCar = CarOf(client);
        var hostPlayer = GamePeers.LocalCharacter(host)!;
        var ann = GamePeers.LocalCharacter(client)!;
        hostCar.Pickup(hostPlayer);
        peers.StepUntil(() => clientCar.Seats[0].passenger != null, "the client sees the host at the wheel");
        clientCar.Pickup(ann);
        peers.StepUntil(() => hostCar.Seats[1].passenger != null, "the host sees Ann in S2");

        Hold(host, 1, KeyCode.F);
        peers.StepUntil(() => clientCar.Seats[0].passenger == null, "the client sees the wheel free");
        // The host watches from behind, out of the car's way: a car meeting a player on its way veers off.
        SeatGrantTests.StandBeside(peers, hostCar, hostPlayer, along: -6f);
        Hold(client, 1, KeyCode.F);
        peers.StepUntil(() => hostCar.Seats[1].passenger == null, "the host sees Ann out");
        // A little time passes after the exit before Ann asks again, because the press that got
        // her out must not seat her at once.
        peers.Step(2);
        clientCar.Pickup(ann);
        // Both sides are awaited: the host's Driver decides whose input is taken, and Ann's own
        // DrivingSeat decides whether her keys go to the car.
        peers.StepUntil(() => hostCar.Driver == CopyOf(host, ann) && ann.DrivingSeat != null, "the host and Ann see her at the wheel");
        Assert.Equal("S1", ((Seat)ann.DrivingSeat!).SeatID);

        // Ann's throttle reaches the host at the network tick; on a loaded machine some frames go without it.
        var start = hostCar.Transform.Position;
        Keys(client).Hold(KeyCode.W);
        // Simulated time runs only as fast as the machine steps the peers: a loaded one needs a longer wait.
        peers.StepUntil(() => Vector3.Distance(start, hostCar.Transform.Position) > 10f, "Ann drove off", seconds: 30);
        Keys(client).Release(KeyCode.W);
        Assert.Null(hostPlayer.DrivingSeat);
    }

    /// <summary>
    /// Covers the host's checks on driving input in turn: who sends it, how large its values are,
    /// and whether a seat may be taken on behalf of another peer's character.
    /// </summary>
    [Fact]
    public void A_clients_driving_is_taken_only_from_the_driver_seat_and_held_to_full_lock_and_throttle()
    {
        var (host, client) = HostAndClient();
        var hostCar = CarOf(host);
        var clientCar = CarOf(client);
        var ann = GamePeers.LocalCharacter(client)!;

        // Not seated: the host turns the input away.
        clientCar.Drive(new Vector2(0, 1), false);
        // Ann's client is peer 1 in the host's log. The refusal is awaited first, so the check
        // that follows runs after the input has been judged and not before it arrived.
        peers.StepUntil(() => host.Log.Lines.Any(l => l.StartsWith("Dropped \"driving\" from peer 1", StringComparison.Ordinal)), "the host refuses");
        Assert.False(hostCar.incontrol);

        clientCar.Pickup(ann);
        peers.StepUntil(() => hostCar.Driver == CopyOf(host, ann), "the host sees Ann at the wheel");
        // Her keyboard would say (0, 0) every frame; only this out-of-range input goes out.
        ann.GetComponent<FPSInputController>()!.Enabled = false;
        float largest = 0f;
        // The input is sent again in each round until the host shows it. It asks for (-7, 50),
        // which held to the range -1 to 1 becomes (-1, 1).
        peers.StepUntil(() =>
        {
            clientCar.Drive(new Vector2(-7, 50), false);
            // Records the greatest size seen on either axis along the way, so a single frame with
            // an unlimited value would be caught even if later ones were right.
            largest = MathF.Max(largest, MathF.Max(MathF.Abs(hostCar.inputTemp.X), MathF.Abs(hostCar.inputTemp.Y)));
            return hostCar.inputTemp == new Vector2(-1, 1);
        }, "the host takes Ann's input at full lock and throttle");
        Assert.Equal(1f, largest);
        // The keyboard has to be given back before Hold below, or W would not reach the car.
        ann.GetComponent<FPSInputController>()!.Enabled = true;

        var start = hostCar.Transform.Position;
        Hold(client, 180, KeyCode.W);
        Assert.True(Vector3.Distance(start, hostCar.Transform.Position) > 10f, "Ann drove the host's car");
        // The copy follows at the network tick, a few frames behind on a loaded machine.
        peers.StepUntil(() => Vector3.Distance(hostCar.Transform.Position, clientCar.Transform.Position) < 1f, "the client's copy follows");
        // The client does not simulate the engine, so a pitch above 1 on its copy must come from
        // the values the host sends.
        Assert.True(clientCar.car!.EnginePitch > 1f, "the engine sound follows the host's");

        // The host cannot seat another peer's character, nor can it drive for Ann.
        var hostPlayer = GamePeers.LocalCharacter(host)!;
        hostCar.Pickup(CopyOf(host, ann));
        // Ann already has S1, so a wrongly accepted call would have put her copy in S2, the next
        // free seat.
        Assert.Null(hostCar.Seats[1].passenger);
        Assert.Null(hostPlayer.DrivingSeat);
    }

    /// <summary>
    /// A client calls the car's own updates as if it were the host. Bob is there as a third peer,
    /// since calls to Others would go through the host and a check on the host alone would not show
    /// what was passed on.
    /// </summary>
    [Fact]
    public void Car_pose_identity_and_engine_updates_from_a_client_go_nowhere()
    {
        var host = peers.Host();
        var ann = peers.Join(host, "Ann");
        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => peers.Engines.All(e => GamePeers.Characters(e).Length == 3), "everyone sees three characters");
        peers.StepUntil(() => CarOf(bob).VehicleID == CarOf(host).VehicleID, "Bob knows the car");
        string id = CarOf(host).VehicleID!;
        var parked = CarOf(host).Transform.Position;

        // The calls go out through the car's view on Ann's peer, so they address the same shared
        // object as the host's real updates.
        var view = CarOf(ann).GetComponent<NetworkView>()!;
        // Ten rounds, so that one call lost among the host's regular updates cannot hide an
        // accepted one.
        for (int i = 0; i < 10; i++)
        {
            view.Call(nameof(Vehicle.UpdateVehicle), RemoteTarget.Others, "V_stolen");
            view.Call(nameof(Vehicle.UpdateTransform), RemoteTarget.Others, parked + new Vector3(0, 50, 0), Quaternion.Identity);
            view.Call(nameof(CarControl.engineUpdate), RemoteTarget.Others, 2f, 10f, 9999f, 9999f, 9999f, 9999f);
        }
        // Calls travel in order, so once Ann's chat line is back on every peer the host has judged the
        // calls before it, and anything it passed on has reached Bob.
        const string marker = "after the stolen calls";
        ann.Scene.FindObjectOfType<ChatLog>()!.Say(marker);
        peers.StepUntil(() => peers.Engines.All(p => p.Scene.FindObjectOfType<ChatLog>()!.Log.Contains(marker, StringComparison.Ordinal)), "Ann's line after the calls reaches everyone");

        // Ann joined first and is therefore peer 1 here. The log shows that the calls arrived and
        // were refused, and not that they were never sent.
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Dropped remote call \"UpdateVehicle\" from peer 1", StringComparison.Ordinal));
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Dropped remote call \"engineUpdate\" from peer 1", StringComparison.Ordinal));
        foreach (var peer in new[] { host, bob })
        {
            Assert.Equal(id, CarOf(peer).VehicleID);
            // The false pose lies 50 m above the parked car, so the half metre allowed for
            // settling cannot hide it.
            Assert.True(Vector3.Distance(parked, CarOf(peer).Transform.Position) < 0.5f);
            // 9999 is the torque sent in the false engine update; finding it on a wheel would mean
            // that the call was carried out.
            Assert.NotEqual(9999f, CarOf(peer).car!.Wheel_RL!.MotorTorque);
        }
    }
}
