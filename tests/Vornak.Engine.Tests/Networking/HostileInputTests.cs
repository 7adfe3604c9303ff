/*
 * Sends a server, and in one case a client, messages that break the rules and checks that they are
 * dropped, logged briefly and do no harm to valid traffic. Most tests follow one pattern: send the
 * bad messages, then a valid one from the same sender, wait for the valid one, and only then
 * assert that the bad ones left no trace. The SendRaw methods put the bad messages on the wire,
 * and Copy shows whether an engine holds a given object. Peers are numbered in the order they
 * join, with the server as 0, and the expected log lines and call records rely on that.
 */
using System.Numerics;
using Vornak.Engine.Networking;

namespace Vornak.Engine.Tests.Networking;

/// <summary>What a peer that does not play by the rules sends, and what the others make of it.</summary>
public class HostileInputTests
{
    /// <summary>
    /// Looks the object up in one engine; null means that this engine has no copy of it.
    /// </summary>
    private static NetworkView? Copy(Engine engine, NetworkViewId id) => engine.Network.FindView(id);

    /// <summary>
    /// Each row spoils one argument and leaves the other two valid, so a check that skips one of
    /// the three positions shows up by name.
    /// </summary>
    public static TheoryData<string, object[]> NonFiniteCalls => new()
    {
        { "position", new object[] { new Vector3(float.NaN, 0, 0), Quaternion.Identity, Vector3.Zero } },
        { "rotation", new object[] { Vector3.Zero, new Quaternion(0, float.PositiveInfinity, 0, 1), Vector3.Zero } },
        { "velocity", new object[] { Vector3.Zero, Quaternion.Identity, new Vector3(0, float.NegativeInfinity, 0) } },
    };

    [Theory]
    [MemberData(nameof(NonFiniteCalls))]
    public void A_call_with_a_non_finite_argument_is_dropped_as_malformed_and_honest_calls_still_run(string what, object[] args)
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client");
        var dual = client.Scene.Find("Dual")!.GetComponent<NetworkView>()!;

        // The bad call goes first. If it ran, it would be the first entry in Calls, so comparing
        // calls[0] with the honest call's record settles it.
        client.Network.SendRawCallForTest(dual, "UpdateTransform", args);
        client.Network.SendRawCallForTest(dual, "UpdateTransform", Vector3.One, Quaternion.Identity, Vector3.Zero);
        var calls = server.Scene.Find("Dual")!.GetComponent<CharacterLike>()!.Calls;
        rig.Until(() => calls.Count == 1, "the honest call arrives");

        Assert.True(calls[0] == $"character {Vector3.One} {Vector3.Zero}", $"the call with a non-finite {what} ran");
        Assert.Contains(server.Log.Lines, l => l.StartsWith("Dropped malformed packet from peer 1 (non-finite number)", StringComparison.Ordinal));
        // The packet has to be turned away by a check, not by an exception that happened to be
        // caught.
        Assert.Equal(0, server.Log.ExceptionCount);
    }

    [Fact]
    public void A_one_off_call_sent_as_state_is_dropped_with_one_line_and_an_honest_state_call_of_it_goes_once()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client");
        var other = rig.Client(server, "other");
        var hub = NetRig.HubView(client);

        // As state it would run on every frame until it went stale: a shot or a request many times over.
        for (int frame = 0; frame < 30; frame++)
        {
            client.Network.SendRawStateForTest(hub, "Ping", RemoteTarget.Others, 1);
            rig.Step();
        }
        // The same call sent through the regular StateCall is accepted, but must run once and not
        // be repeated each frame as state is.
        hub.StateCall("Ping", RemoteTarget.Others, 2);
        rig.Until(() => NetRig.Hub(other).Calls.Count > 0, "the honest call arrives");
        // Leaves time for repeats to turn up, which the exact lists below would then show.
        rig.Settle(0.3);

        // The record reads as argument 2 from peer 1. The raw sends carried 1, so a "Ping:1@1"
        // here would be one of them getting through.
        Assert.Equal(new[] { "Ping:2@1" }, NetRig.Hub(server).Calls);
        Assert.Equal(new[] { "Ping:2@1" }, NetRig.Hub(other).Calls);
        // Thirty frames of sending leave a single line.
        Assert.Single(server.Log.Lines, l => l.StartsWith("Dropped state call \"Ping\" from peer 1 on Hub: its receiver takes only ordinary calls.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_drops_a_non_finite_call_from_the_server()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client");
        var hub = NetRig.HubView(server);
        // The same rule holds towards the client. The first call has NaN as a plain number, the
        // second hides it in an element of a vector array, so arrays have to be checked element by
        // element.
        hub.Call("Everything", RemoteTarget.Others, 1, float.NaN, true, "a", Vector3.Zero, Quaternion.Identity, Array.Empty<Vector3>(), NetworkPeer.Server);
        hub.Call("Everything", RemoteTarget.Others, 1, 2f, true, "a", Vector3.Zero, Quaternion.Identity, new[] { new Vector3(0, float.NaN, 0) }, NetworkPeer.Server);
        hub.Call("Seq", RemoteTarget.Others, 7);
        rig.Until(() => NetRig.Hub(client).Calls.Count > 0, "the honest call arrives");
        Assert.Equal(new[] { "Seq:7" }, NetRig.Hub(client).Calls);
        Assert.Contains(client.Log.Lines, l => l.StartsWith("Dropped malformed packet from peer 0 (non-finite number)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Not all of these are caught by a test for finite numbers: the default quaternion is all
    /// zeros and describes no rotation, and 3e38 is still a finite float, so length and range need
    /// checks of their own.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion> BadPoses => new()
    {
        { "NaN position", new Vector3(float.NaN, 1, 1), Quaternion.Identity },
        { "infinite rotation", Vector3.Zero, new Quaternion(float.PositiveInfinity, 0, 0, 1) },
        { "zero rotation", Vector3.Zero, default },
        { "far outside the world", new Vector3(0, 3e38f, 0), Quaternion.Identity },
    };

    [Theory]
    [MemberData(nameof(BadPoses))]
    public void A_network_create_with_a_bad_pose_makes_nothing_anywhere(string what, Vector3 position, Quaternion rotation)
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client");
        var other = rig.Client(server, "other");
        // The id carries the client's own number, so the pose is the only thing wrong with the
        // message.
        var bad = new NetworkViewId(client.Network.LocalPeer.Number, 500);
        client.Network.SendRawCreateForTest(new CreateMessage(bad, NetRig.Ball, position, rotation, 0));
        var good = client.Network.Instantiate(NetRig.Ball, Vector3.One, Quaternion.Identity, 0)!.GetComponent<NetworkView>()!.ViewId;
        rig.Until(() => Copy(other, good) != null, "the honest creation reaches the other client");

        Assert.True(Copy(server, bad) == null && Copy(other, bad) == null, $"a creation with a {what} was made");
        // The match stops at the bracket because the reason differs from row to row.
        Assert.Contains(server.Log.Lines, l => l.StartsWith("Dropped malformed packet from peer 1 (", StringComparison.Ordinal));
        Assert.Equal(0, server.Log.ExceptionCount);
    }
}

/// <summary>
/// Checks who may destroy a networked object: its owner may, other clients may not unless the
/// object is marked for it, and level objects stay even when marked. The server decides, and a
/// refused request must leave the copies of the others untouched.
/// </summary>
public class DestroyRuleTests
{
    private static NetworkView? Copy(Engine engine, NetworkViewId id) => engine.Network.FindView(id);

    [Fact]
    public void A_client_cannot_destroy_another_peers_object_but_its_owner_can()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var owner = rig.Client(server, "owner");
        var rogue = rig.Client(server, "rogue");
        var mine = owner.Network.Instantiate(NetRig.Ball, Vector3.Zero, Quaternion.Identity, 0)!.GetComponent<NetworkView>()!.ViewId;
        var hosts = server.Network.Instantiate(NetRig.Ball, Vector3.One, Quaternion.Identity, 0)!.GetComponent<NetworkView>()!.ViewId;
        // The rogue needs its own copies first, so that its requests name objects it knows.
        rig.Until(() => Copy(rogue, mine) != null && Copy(rogue, hosts) != null && Copy(owner, hosts) != null, "copies exist");

        rogue.Network.Destroy(mine);
        rogue.Network.Destroy(hosts);
        // A refused request gives nothing to wait for, so the rig runs on for a while before the
        // copies are checked.
        rig.Settle();
        Assert.NotNull(Copy(server, mine));
        Assert.NotNull(Copy(owner, mine));
        Assert.NotNull(Copy(owner, hosts));
        // The owner joined first and is peer 1, the rogue is peer 2; view 1/1 is the ball the
        // owner made.
        Assert.Contains(server.Log.Lines, l => l.StartsWith("Dropped network destroy of Ball (view 1/1) from peer 2: not its owner.", StringComparison.Ordinal));

        owner.Network.Destroy(mine);
        rig.Until(() => Copy(server, mine) == null, "the owner's destroy runs on the server");
        var late = rig.Client(server, "late");
        // The host's ball arriving shows that the late joiner has been sent the existing objects.
        // Only then does the missing ball mean that it was really removed.
        rig.Until(() => Copy(late, hosts) != null, "the host's ball still reaches a late joiner");
        Assert.Null(Copy(late, mine));
    }

    [Fact]
    public void Objects_marked_destroyable_by_any_peer_go_everywhere_but_level_objects_never_do()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        // Set on the template before the item is made from it, so that the item carries the mark
        // from the start.
        server.Templates.Get(NetRig.Ball)!.GetComponent<NetworkView>()!.DestroyableByAnyPeer = true;
        // The hub gets the same mark. That it survives below is therefore due to its being part of
        // the level, not to a missing mark.
        NetRig.HubView(server).DestroyableByAnyPeer = true;
        var picker = rig.Client(server, "picker");
        var other = rig.Client(server, "other");
        var item = server.Network.Instantiate(NetRig.Ball, Vector3.Zero, Quaternion.Identity, 0)!.GetComponent<NetworkView>()!.ViewId;
        rig.Until(() => Copy(picker, item) != null && Copy(other, item) != null, "the item is everywhere");

        picker.Network.Destroy(item);
        picker.Network.Destroy(NetRig.HubView(picker).ViewId);
        rig.Until(() => Copy(server, item) == null && Copy(other, item) == null, "the item is gone everywhere");
        rig.Settle();
        Assert.NotNull(server.Scene.Find("Hub"));
        Assert.NotNull(other.Scene.Find("Hub"));
        Assert.Contains(server.Log.Lines, l => l.StartsWith("Dropped network destroy of Hub", StringComparison.Ordinal));
    }
}

/// <summary>
/// Checks the server's limits on what one client may create or leave buffered, and that going over
/// them costs neither the other peers nor the log. The limits are set on the server, and valid
/// traffic has to keep flowing while the excess is refused.
/// </summary>
public class ClientLimitTests
{
    private static NetworkView? Copy(Engine engine, NetworkViewId id) => engine.Network.FindView(id);

    [Fact]
    public void Creations_beyond_a_clients_limit_are_refused_with_one_line_and_room_comes_back_when_one_goes()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        server.Network.Limits.MaxCreatedObjects = 3;
        var client = rig.Client(server, "client");
        var other = rig.Client(server, "other");
        // Instantiate returns an object for each of the six on the client itself. The limit acts
        // on the server, which passes on the first three and keeps the rest from the others.
        var ids = Enumerable.Range(0, 6)
            .Select(i => client.Network.Instantiate(NetRig.Ball, new Vector3(i, 0, 0), Quaternion.Identity, 0)!.GetComponent<NetworkView>()!.ViewId)
            .ToArray();
        rig.Until(() => ids.Take(3).All(id => Copy(other, id) != null), "the first three reach the other client");
        rig.Settle();

        Assert.All(ids.Skip(3), id => Assert.Null(Copy(server, id)));
        Assert.All(ids.Skip(3), id => Assert.Null(Copy(other, id)));
        Assert.Single(server.Log.Lines, l => l.StartsWith("Refused network create of \"Ball\" from peer 1: it already has 3 objects", StringComparison.Ordinal));

        // The destroy is sent before the new creation, so the server has a free place by the time
        // the creation arrives.
        client.Network.Destroy(ids[0]);
        var again = client.Network.Instantiate(NetRig.Ball, Vector3.Zero, Quaternion.Identity, 0)!.GetComponent<NetworkView>()!.ViewId;
        rig.Until(() => Copy(other, again) != null, "a new creation fits once one is gone");
        // The client is back at its limit of 3 here, so the host's ball would be refused if it
        // were charged to the client.
        var host = server.Network.Instantiate(NetRig.Ball, Vector3.One, Quaternion.Identity, 0)!.GetComponent<NetworkView>()!.ViewId;
        rig.Until(() => Copy(other, host) != null, "the host's own creations are not counted against the client");
    }

    [Fact]
    public void Buffered_calls_beyond_a_clients_count_or_bytes_are_refused_and_late_joiners_get_only_the_rest()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        server.Network.Limits.MaxBufferedCalls = 3;
        server.Network.Limits.MaxBufferedBytes = 1000;
        var client = rig.Client(server, "client");
        var hub = NetRig.HubView(client);
        // The 2000 characters are over the 1000 bytes allowed, so this call is refused while no
        // other is stored. It must not use up one of the three places, which the first three pings
        // then fill.
        hub.Call("Everything", RemoteTarget.OthersBuffered, 1, 1f, true, new string('x', 2000), Vector3.Zero, Quaternion.Identity, Array.Empty<Vector3>(), NetworkPeer.Server);
        for (int i = 0; i < 5; i++) hub.Call("Ping", RemoteTarget.OthersBuffered, i);
        // An unbuffered call sent last marks the end: once it has run, the server has dealt with
        // the calls before it.
        hub.Call("Ping", RemoteTarget.Server, 99);
        rig.Until(() => NetRig.Hub(server).Calls.Contains("Ping:99@1"), "the plain call arrives");

        Assert.Equal(3, server.Network.BufferedCallCount);
        // Pings 3 and 4 are missing altogether: a buffered call over the limit is not run on the
        // server either, rather than run and merely not stored.
        Assert.Equal(new[] { "Ping:0@1", "Ping:1@1", "Ping:2@1", "Ping:99@1" }, NetRig.Hub(server).Calls);
        // Three refusals, one for size and two for count, may leave one or two lines.
        Assert.InRange(server.Log.Lines.Count(l => l.StartsWith("Refused buffered call", StringComparison.Ordinal)), 1, 2);
        var late = rig.Client(server, "late");
        rig.Until(() => NetRig.Hub(late).Calls.Count == 3, "the late joiner gets the kept calls");
        rig.Settle();
        Assert.Equal(new[] { "Ping:0@1", "Ping:1@1", "Ping:2@1" }, NetRig.Hub(late).Calls);
    }

    [Fact]
    public void A_flood_of_refused_calls_and_creations_leaves_a_few_log_lines_with_counts()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client");
        rig.Expect("\"NoSuchCall\"(Int) on Hub has no receiver");
        var hub = NetRig.HubView(client);
        // Three kinds of refused message, 300 times each, make 900 in all. The view numbers from
        // 1000 upwards differ, so each creation is a new request and not a repeat of the last.
        for (int i = 0; i < 300; i++)
        {
            client.Network.SendRawCallForTest(hub, "NoSuchCall", i);
            client.Network.SendRawCallForTest(hub, "OwnerOnly", i);
            client.Network.SendRawCreateForTest(new CreateMessage(new NetworkViewId(client.Network.LocalPeer.Number, 1000 + i), "NoSuchTemplate", Vector3.Zero, Quaternion.Identity, 0));
        }
        hub.Call("Ping", RemoteTarget.Server, 1);
        rig.Until(() => NetRig.Hub(server).Calls.Count == 1, "the honest call still arrives");

        // Each kind must be logged at least once, so that the host can see it, but no more than
        // three times. The total below 30 also catches lines that these three filters would miss.
        Assert.InRange(server.Log.Lines.Count(l => l.Contains("\"NoSuchCall\"", StringComparison.Ordinal)), 1, 3);
        Assert.InRange(server.Log.Lines.Count(l => l.StartsWith("Dropped remote call \"OwnerOnly\"", StringComparison.Ordinal)), 1, 3);
        Assert.InRange(server.Log.Lines.Count(l => l.Contains("unknown template", StringComparison.Ordinal)), 1, 3);
        Assert.True(server.Log.Lines.Count < 30);
    }
}
