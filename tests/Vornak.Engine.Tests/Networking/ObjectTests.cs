/*
 * Runs several engine peers against each other through a NetRig to check how network-created
 * objects, network destroys and buffered calls spread, and what a late joiner is given. A test
 * starts a server, joins clients, and acts through one peer's Network or a view's Call. Messages
 * move only while the rig steps, so Until waits for an expected effect, while Settle gives
 * unwanted effects time to show before an assertion that they did not happen. Peers are numbered
 * by joining: the server is 0 and the first client is 1, and expected owners and senders rely on
 * that order.
 */
using System.Numerics;
using Vornak.Engine.Networking;

namespace Vornak.Engine.Tests.Networking;

public class ObjectTests
{
    /// <summary>
    /// Looks the id up in the given peer's own view table, so the same id gives a different object
    /// on each peer. Null means that peer has no such view, which the tests read as not yet arrived
    /// or already gone.
    /// </summary>
    private static GameObject? Copy(Engine peer, NetworkViewId id) => peer.Network.FindView(id)?.GameObject;

    [Fact]
    public void A_network_created_object_exists_on_every_peer_owned_by_its_creator_and_reaches_late_joiners()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var first = rig.Client(server, "first");
        // Must join after first, because the assertions below expect the ball's creator to be peer
        // 1.
        var second = rig.Client(server, "second");
        var ball = first.Network.Instantiate(NetRig.Ball, new Vector3(1, 2, 3), Quaternion.Identity, 2)!;
        // The ball carries two views. Index 0 is the root's, used as the ball's id, and index 1 is
        // the one on the child "Part"; both ids must match on each peer.
        var views = ball.GetComponentsInChildren<NetworkView>(includeInactive: true);
        Assert.Equal(2, views.Length);
        var id = views[0].ViewId;
        Assert.Equal(new NetworkPeer(1), id.Creator);
        rig.Until(() => Copy(second, id) != null && Copy(server, id) != null, "copies exist");

        // Joins without loading the level, so the ball has to arrive before the level does. The
        // load further down then shows that it survives the change.
        var late = rig.Client(server, "late", loadLevel: false);
        rig.Until(() => Copy(late, id) != null, "the late joiner gets the ball");
        foreach (var peer in new[] { server, first, second, late })
        {
            var copy = Copy(peer, id)!;
            var view = copy.GetComponent<NetworkView>()!;
            Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
            Assert.Equal(2, view.Group);
            Assert.Equal(new NetworkPeer(1), view.Owner);
            // Owner is the same on the four peers, but IsMine is relative to the peer asked: true
            // on first, false on the others.
            Assert.Equal(peer == first, view.IsMine);
            Assert.Equal(views[1].ViewId, copy.Transform.Find("Part")!.GetComponent<NetworkView>()!.ViewId);
        }

        // Network-created objects survive a level load (a joining client loads after it got them).
        late.Levels.LoadNow(NetRig.Level);
        Assert.NotNull(Copy(late, id));
    }

    [Fact]
    public void Network_destroy_from_any_peer_removes_the_object_everywhere_and_repeats_are_harmless()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        // Lets second destroy a ball that first owns. It is set on the server's template, before
        // the ball is created.
        server.Templates.Get(NetRig.Ball)!.GetComponent<NetworkView>()!.DestroyableByAnyPeer = true;
        var first = rig.Client(server, "first");
        var second = rig.Client(server, "second");
        var id = first.Network.Instantiate(NetRig.Ball, Vector3.Zero, Quaternion.Identity, 2)!.GetComponent<NetworkView>()!.ViewId;
        rig.Until(() => Copy(second, id) != null && Copy(server, id) != null, "copies exist");

        second.Network.Destroy(id);
        // Repeats the request while the first may still be under way, and the creator then asks as
        // well. The three requests must end as one removal, with no "Dropped" line in any peer's
        // log.
        second.Network.Destroy(id);
        first.Network.Destroy(id);
        rig.Until(() => Copy(first, id) == null && Copy(server, id) == null && Copy(second, id) == null, "gone everywhere");
        rig.Settle();
        Assert.DoesNotContain(rig.Engines.SelectMany(e => e.Log.Lines), l => l.StartsWith("Dropped", StringComparison.Ordinal));
        // Searches the scene by name too, since a failed id lookup alone would also fit an object
        // that had merely lost its view registration.
        Assert.DoesNotContain(first.Scene.Objects, o => o.Name == NetRig.Ball);

        // Joins after the destroy, so this checks that the creation is no longer replayed to
        // newcomers.
        var late = rig.Client(server, "late", loadLevel: false);
        rig.Settle();
        Assert.Null(Copy(late, id));
        Assert.DoesNotContain(late.Scene.Objects, o => o.Name == NetRig.Ball);
    }

    [Fact]
    public void A_destroyed_level_object_stays_destroyed_for_a_late_joiner()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        // The id is read first, because the hub view cannot be looked up once the object is
        // destroyed.
        var hubId = NetRig.HubView(server).ViewId;
        server.Network.Destroy(hubId);
        rig.Step();
        // The hub is part of the level, so the late joiner makes its own when it loads. It can
        // only disappear there if the earlier destroy is passed on to the newcomer.
        var late = rig.Client(server, "late", loadLevel: false);
        late.Levels.LoadNow(NetRig.Level);
        rig.Until(() => late.Scene.Find("Hub") == null, "the placed hub goes on the late joiner too");
    }

    [Fact]
    public void A_leaving_peer_can_have_its_objects_and_buffered_calls_removed_everywhere()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        // The cleanup runs on the server when a peer leaves, so the handler has to be in place
        // before the disconnect below.
        NetRig.Events(server).OnLeave = peer =>
        {
            server.Network.RemoveBufferedCalls(peer);
            server.Network.DestroyPlayerObjects(peer);
        };
        var leaver = rig.Client(server, "leaver");
        var stayer = rig.Client(server, "stayer");
        var mine = leaver.Network.Instantiate(NetRig.Ball, Vector3.Zero, Quaternion.Identity, 0)!.GetComponent<NetworkView>()!.ViewId;
        var theirs = stayer.Network.Instantiate(NetRig.Ball, Vector3.One, Quaternion.Identity, 0)!.GetComponent<NetworkView>()!.ViewId;
        NetRig.HubView(leaver).Call("Ping", RemoteTarget.OthersBuffered, 1);
        // Waits until both balls and the call have arrived; otherwise the later checks for absence
        // could pass merely because nothing had been delivered.
        rig.Until(() => Copy(stayer, mine) != null && Copy(server, theirs) != null && NetRig.Hub(stayer).Calls.Count == 1, "all in place");

        leaver.Network.Disconnect();
        rig.Until(() => Copy(server, mine) == null && Copy(stayer, mine) == null, "the leaver's ball is gone");
        Assert.NotNull(Copy(server, theirs));
        // The leaver's Ping was the one buffered call. The stayer's ball still reaches the late
        // joiner with this count at 0, so creations are not counted here.
        Assert.Equal(0, server.Network.BufferedCallCount);
        var late = rig.Client(server, "late");
        rig.Settle();
        Assert.Null(Copy(late, mine));
        Assert.NotNull(Copy(late, theirs));
        Assert.Empty(NetRig.Hub(late).Calls);
    }

    [Fact]
    public void Buffered_calls_reach_a_late_joiner_in_order_with_their_senders()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var first = rig.Client(server, "first");
        NetRig.HubView(server).Call("Ping", RemoteTarget.AllBuffered, 1);
        NetRig.HubView(first).Call("Ping", RemoteTarget.OthersBuffered, 2);
        // Others does not buffer, so call 3 reaches the server but must be missing from the late
        // joiner's list.
        NetRig.HubView(first).Call("Ping", RemoteTarget.Others, 3);
        // Fixes the order on the server: 1, 2 and 3 have run there before 4 is sent, so the exact
        // sequences below do not depend on timing.
        rig.Until(() => NetRig.Hub(server).Calls.Count == 3, "the server has the client's calls");
        NetRig.HubView(server).Call("Ping", RemoteTarget.AllBuffered, 4);
        rig.Until(() => NetRig.Hub(server).Calls.Count == 4, "the server has them");

        var late = rig.Client(server, "late");
        rig.Until(() => NetRig.Hub(late).Calls.Count == 3, "the late joiner gets the buffered ones");
        // The wait above ends at three calls; settling gives a wrongly replayed fourth the chance
        // to appear.
        rig.Settle();
        // Entries read as name, argument and sending peer, so "Ping:2@1" is argument 2 from the
        // first client. Replay keeps the original sender, although the server is the one that was
        // there to hold the call.
        Assert.Equal(new[] { "Ping:1@0", "Ping:2@1", "Ping:4@0" }, NetRig.Hub(late).Calls);
        Assert.Equal(new[] { "Ping:1@0", "Ping:2@1", "Ping:3@1", "Ping:4@0" }, NetRig.Hub(server).Calls);
        // The client lacks 2 and 3 because Others and OthersBuffered leave out the caller.
        Assert.Equal(new[] { "Ping:1@0", "Ping:4@0" }, NetRig.Hub(first).Calls);
    }

    [Fact]
    public void Buffered_calls_of_a_created_object_replay_after_its_creation()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var first = rig.Client(server, "first");
        var view = first.Network.Instantiate(NetRig.Ball, Vector3.Zero, Quaternion.Identity, 2)!.GetComponent<NetworkView>()!;
        view.Call("Seq", RemoteTarget.AllBuffered, 7);
        // While the copy is missing the left side is null, and null == 1 is false, so the wait
        // simply goes on.
        rig.Until(() => Copy(server, view.ViewId)?.GetComponent<CallLog>()!.Calls.Count == 1, "the server has the call");
        var late = rig.Client(server, "late", loadLevel: false);
        rig.Until(() => Copy(late, view.ViewId)?.GetComponent<CallLog>()!.Calls.Count == 1, "the late joiner gets object and call");
        Assert.Equal(new[] { "Seq:7" }, Copy(late, view.ViewId)!.GetComponent<CallLog>()!.Calls);
    }

    /// <summary>
    /// Each string picks a branch of the switch in the test below. A value without a branch would
    /// remove nothing, and the wait for the count to drop would not be met.
    /// </summary>
    public static TheoryData<string> Removals => new() { "view", "peer", "group" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removed_buffered_calls_do_not_reach_late_joiners(string by)
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var first = rig.Client(server, "first");
        var hub = NetRig.HubView(first);
        hub.Group = 3;
        // Group is set on the server's hub as well as on the client's, so both ends agree on group
        // 3 before the call is made.
        NetRig.HubView(server).Group = 3;
        hub.Call("Ping", RemoteTarget.OthersBuffered, 1);
        server.Scene.Find("Dual")!.GetComponent<NetworkView>()!.Call("UpdateTransform", RemoteTarget.OthersBuffered, Vector3.One, Quaternion.Identity);
        // Both calls share a name and an object; the arguments decide the receiver. Two go to
        // VehicleLike and three to CharacterLike.
        first.Scene.Find("Dual")!.GetComponent<NetworkView>()!.Call("UpdateTransform", RemoteTarget.OthersBuffered, Vector3.One, Quaternion.Identity, Vector3.UnitY);
        // The removal must find the three calls already buffered, or a late arrival could escape
        // it and the drop below 3 would prove nothing.
        rig.Until(() => server.Network.BufferedCallCount == 3, "the server buffers three calls");

        switch (by)
        {
            case "view": server.Network.RemoveBufferedCalls(hub.ViewId); break;
            case "peer": first.Network.RemoveBufferedCalls(first.Network.LocalPeer); break;
            case "group":
                // The server's request takes out the hub call in group 3. The client's request for
                // group 0 is expected to change nothing: both Dual calls must still reach the late
                // joiner.
                server.Network.RemoveBufferedCallsInGroup(3);
                first.Network.RemoveBufferedCallsInGroup(0);
                break;
        }
        rig.Until(() => server.Network.BufferedCallCount < 3, "the removal takes effect");
        var late = rig.Client(server, "late");
        rig.Settle();
        var dual = late.Scene.Find("Dual")!;
        Assert.Empty(NetRig.Hub(late).Calls);
        Assert.Single(dual.GetComponent<VehicleLike>()!.Calls);
        // Removing by peer takes both of first's calls, the hub Ping and the three-argument one,
        // so 3 falls to 1 and CharacterLike gets none. By view or by group only the Ping goes,
        // leaving 1 here. The server's own call survives in each case.
        Assert.Equal(by == "peer" ? 0 : 1, dual.GetComponent<CharacterLike>()!.Calls.Count);
    }

    [Fact]
    public void A_client_cannot_remove_buffered_calls_that_are_not_its_own()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var first = rig.Client(server, "first");
        var other = rig.Client(server, "other");
        NetRig.HubView(first).Call("Ping", RemoteTarget.OthersBuffered, 1);
        rig.Until(() => server.Network.BufferedCallCount == 1, "buffered");
        // The hub has the same view id on both clients, so this names the view that holds first's
        // call, and the next line names first itself. Neither request may lower the server's
        // count.
        other.Network.RemoveBufferedCalls(NetRig.HubView(other).ViewId);
        other.Network.RemoveBufferedCalls(first.Network.LocalPeer);
        rig.Settle();
        Assert.Equal(1, server.Network.BufferedCallCount);
        Assert.Contains(server.Log.Lines, l => l.StartsWith("Dropped removal of buffered calls of view", StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_cannot_create_objects_under_another_peers_view_ids()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var first = rig.Client(server, "first");
        // Forge a creation that claims peer 5's numbering.
        var forged = new CreateMessage(new NetworkViewId(5, 1), NetRig.Ball, Vector3.Zero, Quaternion.Identity, 0);
        // Sends the message as built, without going through Instantiate, so the refusal has to
        // come from the server: the sender is peer 1 but the id names 5 as creator.
        first.Network.SendRawCreateForTest(forged);
        rig.Settle();
        Assert.Null(server.Network.FindView(new NetworkViewId(5, 1)));
        Assert.Contains(server.Log.Lines, l => l.Contains("belongs to another peer", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_server_creates_a_template_it_keeps_for_itself_and_a_clients_try_is_refused_with_one_line()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var first = rig.Client(server, "first");
        // The rule is set on each peer separately. The client's copy makes its own Instantiate
        // return null, and the server's copy refuses the raw messages that skip that check.
        foreach (var peer in new[] { server, first }) peer.Network.CreateRules.ServerOnly(NetRig.Ball);
        Assert.Null(first.Network.Instantiate(NetRig.Ball, Vector3.Zero, Quaternion.Identity, 0));
        // Uses the client's own number with 100 to 104, so the ids are rightly its own and only
        // the template rule can refuse them. Five refusals must leave a single log line.
        for (int i = 0; i < 5; i++)
            first.Network.SendRawCreateForTest(new CreateMessage(new NetworkViewId(first.Network.LocalPeer.Number, 100 + i), NetRig.Ball, Vector3.Zero, Quaternion.Identity, 0));
        rig.Settle();
        Assert.Null(server.Network.FindView(new NetworkViewId(first.Network.LocalPeer.Number, 100)));
        Assert.Single(server.Log.Lines, l => l.StartsWith("Refused network create of \"" + NetRig.Ball + "\" from peer 1: only the host creates it.", StringComparison.Ordinal));

        // The server's own creation reaches the client as ever.
        var ball = server.Network.Instantiate(NetRig.Ball, Vector3.Zero, Quaternion.Identity, 0)!;
        var id = ball.GetComponent<NetworkView>()!.ViewId;
        rig.Until(() => first.Network.FindView(id) != null, "the client sees the server's ball");
    }

    /// <summary>Notes what its view says during the creation step; its creation step copies a local template.</summary>
    public sealed class AwakeProbe : Component
    {
        /// <summary>
        /// Holds assigned, mine and group as read inside Awake, for example "True False 4" on the
        /// server's copy of a client's probe. Reading them after creation would not show whether
        /// they were set in time.
        /// </summary>
        public string Seen = "";

        protected override void Awake()
        {
            var view = GetComponent<NetworkView>()!;
            Seen = $"{view.ViewId.IsAssigned} {view.IsMine} {view.Group}";
            // Makes a plain local copy while the network creation is still in progress.
            // "LocalPart" must already be defined on this engine.
            Scene.Instantiate(Engine.Templates.Get("LocalPart")!);
        }
    }

    [Fact]
    public void Copies_know_their_view_during_their_creation_step_and_local_copies_made_there_stay_local()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client");
        // Creation names its template, so both peers need the same definitions before the probe is
        // made.
        foreach (var peer in new[] { server, client })
        {
            var probe = peer.Templates.Define("Probe");
            probe.AddComponent<NetworkView>();
            probe.AddComponent<AwakeProbe>();
            peer.Templates.Define("LocalPart").AddComponent<NetworkView>();
        }
        var made = client.Network.Instantiate("Probe", Vector3.Zero, Quaternion.Identity, 4)!;
        var id = made.GetComponent<NetworkView>()!.ViewId;
        rig.Until(() => Copy(server, id) != null, "the server gets its copy");
        Assert.Equal("True True 4", made.GetComponent<AwakeProbe>()!.Seen);
        Assert.Equal("True False 4", Copy(server, id)!.GetComponent<AwakeProbe>()!.Seen);
        // LocalPart has a view of its own, yet it must stay unassigned: a copy made within a
        // network creation may not pick up an id from it.
        foreach (var peer in new[] { server, client })
            Assert.All(peer.Scene.Objects.Where(o => o.Name == "LocalPart"), o => Assert.False(o.GetComponent<NetworkView>()!.ViewId.IsAssigned));
    }

    [Fact]
    public void Network_create_of_an_unknown_template_makes_nothing()
    {
        using var rig = new NetRig();
        // A peer that has joined nobody is enough here, as the unknown name is refused and logged
        // on the calling peer itself.
        var alone = rig.Peer("alone");
        Assert.Null(alone.Network.Instantiate("Nope", Vector3.Zero, Quaternion.Identity, 0));
        Assert.Contains("Network create: unknown template \"Nope\".", alone.Log.Lines);
    }
}
