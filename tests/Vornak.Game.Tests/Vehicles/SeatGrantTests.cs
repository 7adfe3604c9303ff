/*
 * Steps a host and up to three clients in one process and checks that they come to agree on who
 * sits in which seat of the car. HostAndClients builds the session, StandBeside moves a player
 * within reach, and Pickup, OutVehicle, OnVehicle or a held key starts an exchange. A client's
 * request gets its answer only while frames are stepped, so the tests wait with StepUntil before
 * they compare SeatedIn across peers, and use Settle where they must show that nothing changes.
 * The internal static helpers also serve other tests that share a car between peers.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Session;
using Vornak.Game.Vehicles;

namespace Vornak.Game.Tests.Vehicles;

/// <summary>The host's one record of who sits where, over 127.0.0.1: requests in the same frame, late words, deaths and leaving.</summary>
public sealed class SeatGrantTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test and disposes it afterwards, so no engine, car or
    /// seat record carries over from one test to the next.
    /// </summary>
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    internal static Car CarOf(Engine.Engine engine) => engine.Scene.FindObjectOfType<Car>()!;

    /// <summary>
    /// Each engine holds its own object for the same player, so the match goes by ViewId and not by
    /// reference. Single throws when the peer has no such character yet, so callers first wait
    /// until that peer sees everyone.
    /// </summary>
    internal static CharacterSystem CopyOf(Engine.Engine engine, CharacterSystem character)
    {
        var id = character.GetComponent<NetworkView>()!.ViewId;
        return GamePeers.Characters(engine).Single(c => c.GetComponent<NetworkView>()?.ViewId == id);
    }

    /// <summary>
    /// The scripted backend is put in on the first call and returned again by later ones, so a key
    /// held through one call can be released through another.
    /// </summary>
    internal static ScriptedInputBackend Keys(Engine.Engine engine)
    {
        if (engine.Input.Backend is not ScriptedInputBackend keys) engine.Input.Backend = keys = new ScriptedInputBackend();
        return keys;
    }

    /// <summary>
    /// Puts a player beside the car, clear of the hull, on the side it stands on (a copy following the jump
    /// must not pass through the hull and be run over), and waits until every peer sees it there.
    /// </summary>
    internal static void StandBeside(GamePeers peers, Car car, CharacterSystem player, float along = 0f)
    {
        var t = car.Transform;
        // The sign of the player's offset along the car's right axis picks the side. With an
        // offset of -4 along it, side is -1 and the spot lies 3 m to the left; an offset of
        // exactly 0 counts as the right side.
        float side = Vector3.Dot(player.Transform.Position - t.Position, t.Right) < 0f ? -1f : 1f;
        var spot = t.Position + t.Right * (3f * side) + t.Forward * along + new Vector3(0, 0.3f, 0);
        // Never downwards: the capsule takes a jump down as a fall at that speed.
        spot.Y = MathF.Max(spot.Y, player.Transform.Position.Y);
        player.Transform.Position = spot;
        // The move is made on the player's own peer and reaches the copies only as frames are
        // stepped. Peers without characters are skipped, because CopyOf would throw there.
        // Returning earlier would let a client ask for a seat while the host still has it standing
        // far away.
        peers.StepUntil(() => peers.Engines.Where(e => e != player.Engine && GamePeers.Characters(e).Length > 0)
            .All(e => Vector3.Distance(CopyOf(e, player).Transform.Position, player.Transform.Position) < 0.3f), "every peer sees the player beside the car");
    }

    /// <summary>Who sits in the seat on that peer, by the player's view, or none.</summary>
    private static NetworkViewId? SeatedIn(Engine.Engine engine, string seatID)
        => CarOf(engine).FindSeat(seatID)!.passenger is { } p && EngineObject.Alive(p) ? p.GetComponent<NetworkView>()!.ViewId : null;

    /// <summary>
    /// The host comes first in the result and the clients follow in the order of their names; the
    /// tests unpack the array by these positions.
    /// </summary>
    private Engine.Engine[] HostAndClients(bool dedicated, params string[] names)
    {
        var host = dedicated
            ? peers.Start("host", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, PlayerName = "Host", Dedicated = true })
            : peers.Host();
        // Port 0 lets the system choose a free port, so the real number exists only once the host
        // listens. Clients can join only after that.
        peers.StepUntil(() => host.Network.IsServer && host.Network.ListenPort != 0, "the host is listening");
        var all = new List<Engine.Engine> { host };
        foreach (var name in names) all.Add(peers.Join(host, name));
        // A dedicated host has no character of its own: two names make 2 characters with a
        // dedicated host and 3 with a playing one.
        int players = names.Length + (dedicated ? 0 : 1);
        foreach (var e in all) Keys(e);
        peers.StepUntil(() => all.All(e => GamePeers.Characters(e).Length == players), "every peer sees every player");
        // OnVehicle names the car by its VehicleID, so a request sent before the client holds the
        // host's ID could not name the right car.
        peers.StepUntil(() => all.All(e => CarOf(e).VehicleID == CarOf(host).VehicleID), "every peer knows the car");
        return all.ToArray();
    }

    /// <summary>
    /// Both requests leave before another frame is stepped, so neither client can have seen the
    /// other seated and the host has to choose. Either may win; the test finds out who did and
    /// holds both to the matching outcome.
    /// </summary>
    [Fact]
    public void Two_clients_taking_the_driver_seat_in_the_same_frame_leave_one_driver_on_every_peer_and_the_other_on_foot_unhurt()
    {
        var all = HostAndClients(dedicated: false, "Ann", "Bob");
        var (host, annPeer, bobPeer) = (all[0], all[1], all[2]);
        var ann = GamePeers.LocalCharacter(annPeer)!;
        var bob = GamePeers.LocalCharacter(bobPeer)!;
        // One stands a metre ahead of the car's middle and the other a metre behind it, so they do
        // not share a spot if both are on the same side.
        StandBeside(peers, CarOf(annPeer), ann, 1f);
        StandBeside(peers, CarOf(bobPeer), bob, -1f);

        CarOf(annPeer).Pickup(ann);
        CarOf(bobPeer).Pickup(bob);
        // The != between the two conditions is an exclusive or: it holds when one of the two has a
        // seat on its own peer, and fails when both or neither do.
        peers.StepUntil(() => all.All(e => SeatedIn(e, "S1") != null) && (ann.DrivingSeat != null) != (bob.DrivingSeat != null), "one of them is at the wheel on every peer");
        var winner = ann.DrivingSeat != null ? ann : bob;
        var loser = winner == ann ? bob : ann;
        peers.StepUntil(() => CarOf(loser.Engine).SeatTakenShown, "the loser is told the seat is taken");
        // The flag can be set before the note is drawn, so one more frame runs before the recorded
        // interface is searched for it.
        peers.Step();
        Assert.NotNull(((RecordingGuiBackend)loser.Engine.Gui.Backend).Find(Vehicle.SeatTakenNote));
        Assert.False(CarOf(winner.Engine).SeatTakenShown);
        // Nothing more is asked for, so there is no event to wait for. The half second gives a
        // late second grant time to show itself before the state is compared.
        peers.Settle(0.5);

        var winnerId = winner.GetComponent<NetworkView>()!.ViewId;
        foreach (var e in all)
        {
            Assert.Equal(winnerId, SeatedIn(e, "S1"));
            // The refused player must not be moved on to the next free seat either: it asked for
            // the wheel and gets nothing.
            Assert.Null(SeatedIn(e, "S2"));
            var loserCopy = e == loser.Engine ? loser : CopyOf(e, loser);
            Assert.Null(loserCopy.DrivingSeat);
            Assert.Null(loserCopy.Transform.Parent);
            Assert.True(loserCopy.controller!.Enabled, $"the loser stands on foot on peer {Array.IndexOf(all, e)}");
        }
        // The log line proves that the host turned the request down, and not merely that the
        // loser's own peer held it back.
        Assert.Contains(host.Log.Lines, l => l.Contains("Refused seat S1 of", StringComparison.Ordinal) && l.EndsWith("it is taken.", StringComparison.Ordinal));

        // The winner drives off; the loser, beside the car, is not run over.
        Keys(winner.Engine).Hold(KeyCode.W);
        peers.Step(120);
        Keys(winner.Engine).Release(KeyCode.W);
        peers.Step(30);
        Assert.True(EngineObject.Alive(loser) && loser.HP == loser.HPmax, $"the loser is unhurt ({(EngineObject.Alive(loser) ? loser.HP : 0)} HP by {loser.LastHitByID}/{loser.LastHitByTeam} at {loser.Transform.Position} car {CarOf(host).Transform.Position})");
        // Without this check a car that never moved would also leave the loser unhurt, and the
        // test would pass for the wrong reason.
        Assert.True(Vector3.Distance(CarOf(host).Transform.Position, loser.Transform.Position) > 3f, "the winner drove away");
    }

    /// <summary>
    /// Takes the seat through the interface that the use ray calls, with a host that has no player.
    /// The host must then both keep the seat record and simulate the driving for a client.
    /// </summary>
    [Fact]
    public void On_a_dedicated_host_a_client_seated_through_the_use_path_drives_and_leaving_with_the_throttle_held_stops_the_driving()
    {
        var all = HostAndClients(dedicated: true, "Ann", "Bob");
        var (host, annPeer, bobPeer) = (all[0], all[1], all[2]);
        var ann = GamePeers.LocalCharacter(annPeer)!;
        StandBeside(peers, CarOf(annPeer), ann);

        ((Game.Combat.IRayInteractable)CarOf(annPeer)).Pickup(ann.rayActive!);
        // The client does not seat itself: Pickup has only asked, and the seat stays null until
        // the host's grant comes back in later frames.
        Assert.Null(ann.DrivingSeat);
        peers.StepUntil(() => all.All(e => SeatedIn(e, "S1") == ann.GetComponent<NetworkView>()!.ViewId) && ann.DrivingSeat != null, "every peer, the host too, has Ann at the wheel");
        // The host's log names the player, not the character's object.
        Assert.Contains("Pick up Ann", host.Log.Lines);

        var start = CarOf(host).Transform.Position;
        Keys(annPeer).Hold(KeyCode.W);
        peers.Step(150);
        Assert.True(CarOf(host).incontrol);
        Assert.True(Vector3.Distance(start, CarOf(host).Transform.Position) > 5f, "Ann drove the dedicated host's car");
        // The host logs driving input it refuses with this prefix, so its absence shows that Ann's
        // input was accepted from the first message on.
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("Dropped \"driving\"", StringComparison.Ordinal));

        // F with W still held: out on foot, and the car is no longer driven anywhere.
        Keys(annPeer).Hold(KeyCode.F);
        // F is down for a single frame, so it is read as one press; the same key also gets a
        // player in.
        peers.Step(1);
        Keys(annPeer).Release(KeyCode.F);
        peers.StepUntil(() => all.All(e => SeatedIn(e, "S1") == null), "every peer has the wheel free");
        peers.Step(20);
        Assert.False(CarOf(host).incontrol);
        Assert.Null(ann.DrivingSeat);
        // Nobody brakes, so the car may coast for up to 20 seconds. It has to be nearly at rest
        // before the next check, or leftover rolling would look like driving.
        peers.StepUntil(() => CarOf(host).GetComponent<Rigidbody>()!.Speed < 0.5f, "the car rolls to a stop", 20);
        var stopped = CarOf(host).Transform.Position;
        peers.Step(60);
        // W is let go only after the 60 frames, so the throttle was held all the while the empty
        // car was expected to stand still.
        Keys(annPeer).Release(KeyCode.W);
        Assert.True(Vector3.Distance(stopped, CarOf(host).Transform.Position) < 0.5f, "nobody drives the empty car");
        Assert.True(EngineObject.Alive(ann) && ann.HP == ann.HPmax);
    }

    /// <summary>
    /// Calls OnVehicle directly to send the host messages that do not fit the sender's seat: first
    /// a request from someone already seated, then a second "got out" for a seat that has changed
    /// hands. The host must judge both by its own record.
    /// </summary>
    [Fact]
    public void A_seated_player_asking_for_another_seat_stays_where_it_sits_and_a_late_got_out_frees_no_seat_for_the_one_sitting_there()
    {
        var all = HostAndClients(dedicated: false, "Ann", "Bob");
        var (host, annPeer, bobPeer) = (all[0], all[1], all[2]);
        var ann = GamePeers.LocalCharacter(annPeer)!;
        var bob = GamePeers.LocalCharacter(bobPeer)!;
        var annId = ann.GetComponent<NetworkView>()!.ViewId;
        var bobId = bob.GetComponent<NetworkView>()!.ViewId;
        StandBeside(peers, CarOf(annPeer), ann, 1f);
        StandBeside(peers, CarOf(bobPeer), bob, -1f);
        string car = CarOf(host).VehicleID!;

        CarOf(annPeer).Pickup(ann);
        peers.StepUntil(() => all.All(e => SeatedIn(e, "S1") == annId), "Ann is at the wheel everywhere");
        // A modified peer asks for the back seat while it sits at the wheel.
        ann.OnVehicle(car, "S3", true);
        // The expected result is no change, so the test allows a fixed time for the request to
        // arrive and be refused instead of waiting on a condition.
        peers.Settle(0.3);
        Assert.Contains(host.Log.Lines, l => l.Contains("Refused seat S3", StringComparison.Ordinal) && l.EndsWith("sits in another seat.", StringComparison.Ordinal));
        foreach (var e in all)
        {
            Assert.Equal(annId, SeatedIn(e, "S1"));
            Assert.Null(SeatedIn(e, "S3"));
        }
        // Ann's own peer must hold to S1 as well: asking for S3 may not move her locally ahead of
        // the host's answer.
        Assert.Same(CarOf(annPeer).Seats[0], ann.DrivingSeat);

        // Ann gets out, Bob takes the wheel; then Ann's peer says once more that she got out of it.
        ann.OutVehicle();
        peers.StepUntil(() => all.All(e => SeatedIn(e, "S1") == null), "the wheel is free everywhere");
        CarOf(bobPeer).Pickup(bob);
        peers.StepUntil(() => all.All(e => SeatedIn(e, "S1") == bobId), "Bob is at the wheel everywhere");
        ann.OnVehicle(car, "S1", false);
        peers.Settle(0.3);
        // If the host freed the seat by its name alone, Bob would be thrown out here. The message
        // may count only when its sender is the one sitting there.
        foreach (var e in all) Assert.Equal(bobId, SeatedIn(e, "S1"));
        Assert.NotNull(bob.DrivingSeat);
        Assert.Null(ann.DrivingSeat);

        // Bob still drives.
        var start = CarOf(host).Transform.Position;
        Keys(bobPeer).Hold(KeyCode.W);
        peers.Step(120);
        Keys(bobPeer).Release(KeyCode.W);
        Assert.True(Vector3.Distance(start, CarOf(host).Transform.Position) > 3f, "Bob drives");
    }

    /// <summary>
    /// Follows one car through the ways a seat becomes free without its passenger stepping out, and
    /// checks each time that the host gives the freed seat to the next player who asks.
    /// </summary>
    [Fact]
    public void A_seat_is_freed_on_the_host_when_its_passenger_dies_or_leaves_and_a_late_joiner_sees_who_sits_where()
    {
        var all = HostAndClients(dedicated: false, "Ann", "Bob");
        var (host, annPeer, bobPeer) = (all[0], all[1], all[2]);
        var ann = GamePeers.LocalCharacter(annPeer)!;
        var bob = GamePeers.LocalCharacter(bobPeer)!;
        var hostPlayer = GamePeers.LocalCharacter(host)!;
        var bobId = bob.GetComponent<NetworkView>()!.ViewId;
        StandBeside(peers, CarOf(annPeer), ann, 1f);
        StandBeside(peers, CarOf(bobPeer), bob, -1f);

        CarOf(annPeer).Pickup(ann);
        peers.StepUntil(() => all.All(e => SeatedIn(e, "S1") != null), "Ann is at the wheel everywhere");
        // Bob asks only after Ann is seated on every peer, so S1 is taken and he gets S2, the next
        // seat in order.
        CarOf(bobPeer).Pickup(bob);
        peers.StepUntil(() => all.All(e => SeatedIn(e, "S2") == bobId), "Bob is beside her everywhere");

        // Ann dies at the wheel: the wheel is free on every peer, and the host's player takes it.
        ann.HP = 0;
        // SeatedIn counts a passenger that is no longer alive as none, so this holds whether the
        // seat was cleared or still refers to the destroyed character.
        peers.StepUntil(() => all.All(e => SeatedIn(e, "S1") == null), "the wheel is free everywhere after Ann's death");
        CarOf(host).Pickup(hostPlayer);
        // No frame runs between Pickup and this check: the host keeps the record, so its own
        // player is seated within the call, while a client has to wait for an answer.
        Assert.Same(CarOf(host).Seats[0], hostPlayer.DrivingSeat);

        var carl = peers.Join(host, "Carl");
        Keys(carl);
        // Carl joins after both seats were taken, so he must be told the present state. While his
        // level loads there may be no car; the ?. and the && then keep SeatedIn from being called
        // without one.
        peers.StepUntil(() => CarOf(carl)?.VehicleID == CarOf(host).VehicleID && SeatedIn(carl, "S2") == bobId
            && SeatedIn(carl, "S1") == hostPlayer.GetComponent<NetworkView>()!.ViewId, "the late joiner sees the host at the wheel and Bob beside it");
        Assert.Null(SeatedIn(carl, "S3"));

        // Bob's peer quits: his seat is free on the host and on Carl's peer.
        peers.Leave(bobPeer);
        peers.StepUntil(() => SeatedIn(host, "S2") == null && SeatedIn(carl, "S2") == null, "Bob's seat is free after he left", 20);
        var carlPlayer = GamePeers.LocalCharacter(carl)!;
        StandBeside(peers, CarOf(carl), carlPlayer);
        CarOf(carl).Pickup(carlPlayer);
        // The host's player still has the wheel, so the first free seat is the S2 that Bob left.
        peers.StepUntil(() => SeatedIn(host, "S2") == carlPlayer.GetComponent<NetworkView>()!.ViewId && carlPlayer.DrivingSeat != null, "Carl takes the freed seat");
    }

    /// <summary>
    /// A seated character is parented to its seat and would go down with the car's object. Every
    /// passenger must therefore be detached on its own peer before the wreck is removed.
    /// </summary>
    [Fact]
    public void A_wrecked_car_puts_its_passengers_on_foot_on_their_own_peers_first()
    {
        var all = HostAndClients(dedicated: false, "Ann");
        var (host, annPeer) = (all[0], all[1]);
        var ann = GamePeers.LocalCharacter(annPeer)!;
        StandBeside(peers, CarOf(annPeer), ann);
        CarOf(annPeer).Pickup(ann);
        peers.StepUntil(() => ann.DrivingSeat != null && SeatedIn(host, "S1") != null, "Ann is at the wheel");

        CarOf(host).HP = 0;
        // FindObjectOfType gives null once the car is gone, so this waits for the removal to reach
        // Ann's peer and not just for the host's HP change.
        peers.StepUntil(() => CarOf(annPeer) == null, "the wreck is gone on Ann's peer");
        peers.Step(10);
        Assert.True(EngineObject.Alive(ann), "Ann was not destroyed with the car");
        Assert.Null(ann.DrivingSeat);
        Assert.Null(ann.Transform.Parent);
        Assert.True(ann.controller!.Enabled);
        Assert.True(EngineObject.Alive(CopyOf(host, ann)));
    }

    /// <summary>
    /// A client's request has to travel while the host's player is seated at once, so either may be
    /// first in the host's record. The test accepts both orders and checks what follows from each.
    /// </summary>
    [Fact]
    public void The_hosts_player_and_a_client_taking_the_wheel_in_the_same_frame_leave_one_driver_on_every_peer_and_nobody_hurt()
    {
        var all = HostAndClients(dedicated: false, "Ann");
        var (host, annPeer) = (all[0], all[1]);
        var ann = GamePeers.LocalCharacter(annPeer)!;
        var hostPlayer = GamePeers.LocalCharacter(host)!;
        StandBeside(peers, CarOf(annPeer), ann, 1f);

        CarOf(annPeer).Pickup(ann);
        CarOf(host).Pickup(hostPlayer);
        peers.StepUntil(() => CarOf(annPeer).SeatTakenShown || ann.DrivingSeat != null, "Ann has the host's answer");
        // Read before the half second below, so the choice of branch rests on the host's answer
        // and not on how long the note stays up.
        bool refused = CarOf(annPeer).SeatTakenShown;
        peers.Settle(0.5);

        var driver = SeatedIn(host, "S1");
        Assert.NotNull(driver);
        // Whoever won, the peers must name the same driver; the host's record is the measure for
        // the others.
        foreach (var e in all) Assert.Equal(driver, SeatedIn(e, "S1"));
        // Whoever came second is on foot (Ann, told the seat is taken) or took the next seat (the host's player, whose own peer keeps the record).
        if (refused)
        {
            Assert.Null(ann.DrivingSeat);
            Assert.Null(CopyOf(host, ann).DrivingSeat);
            Assert.True(CopyOf(host, ann).controller!.Enabled);
        }
        else Assert.Equal("S2", ((Seat)hostPlayer.DrivingSeat!).SeatID);
        peers.Step(60);
        Assert.True(ann.HP == ann.HPmax && hostPlayer.HP == hostPlayer.HPmax, $"nobody is hurt ({ann.HP}, {hostPlayer.HP})");
    }
}
