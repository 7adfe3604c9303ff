/*
 * Checks the life of a session and the routing of remote calls: numbering, connecting, refusal and
 * leaving first, then view ids, targets, argument types, receivers, sender rules and groups. Each
 * test builds a NetRig, adds peers and pumps them before comparing three records: the Events list
 * for connection news, the Calls list for remote calls that ran, and the log for refusals. A Ping
 * or Seq entry reads name, argument and, for Ping, sender, so "Ping:5@1" is Ping with 5 from peer
 * 1. Several tests compare whole lists, so an extra entry fails them just as a missing one does.
 */
using System.Numerics;
using Vornak.Engine.Networking;

namespace Vornak.Engine.Tests.Networking;

public class SessionTests
{
    [Fact]
    public void Clients_are_numbered_in_connection_order_and_every_side_hears_of_it()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var first = rig.Client(server, "first");
        var second = rig.Client(server, "second");
        // A client may know it is connected before the server is seen to list it, so the test
        // waits for the server's side as well.
        rig.Until(() => server.Network.Connections.Count == 2, "the server lists both");

        Assert.Equal(NetworkRole.Server, server.Network.Role);
        Assert.Equal("0", server.Network.LocalPeer.ToString());
        Assert.Equal("1", first.Network.LocalPeer.ToString());
        Assert.Equal("2", second.Network.LocalPeer.ToString());
        Assert.Equal(new[] { "1", "2" }, server.Network.Connections.Select(c => c.Peer.ToString()));
        Assert.All(server.Network.Connections, c => Assert.Equal("127.0.0.1", c.Address));
        Assert.Equal("127.0.0.1", server.Network.GetAddress(new NetworkPeer(2)));
        // Both ends are on loopback with no address translation between them, so the port the
        // server sees is the one the client itself uses.
        Assert.Equal(second.Network.GameManagerPortForTest(), server.Network.GetPort(new NetworkPeer(2)));

        rig.Step();
        // The server hears of both clients, while the first client's whole list is its own
        // "Connected": it gets no event when the second one joins.
        Assert.Equal(new[] { "ServerInitialized", "PeerConnected 1", "PeerConnected 2" }, NetRig.Events(server).Events);
        Assert.Equal(new[] { "Connected" }, NetRig.Events(first).Events);
        Assert.True(first.Network.IsActive);
        Assert.False(first.Network.IsConnecting);
    }

    [Fact]
    public void Numbers_are_not_reused_after_a_client_leaves()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var first = rig.Client(server, "first");
        first.Network.Disconnect();
        // The first client must be gone from the server's list before the next one connects.
        // Otherwise number 1 would still be taken and getting 2 would prove nothing.
        rig.Until(() => server.Network.Connections.Count == 0, "the server sees the client go");
        var again = rig.Client(server, "again");
        Assert.Equal(new NetworkPeer(2), again.Network.LocalPeer);
        rig.Step();
        Assert.Contains("Disconnected Disconnected", NetRig.Events(first).Events);
        Assert.Contains("PeerDisconnected 1", NetRig.Events(server).Events);
        Assert.Equal(NetworkRole.None, first.Network.Role);
        // After leaving, the local peer is the server's number again, the same 0 that a peer which
        // never connected uses as sender.
        Assert.Equal(NetworkPeer.Server, first.Network.LocalPeer);
    }

    [Fact]
    public void Server_shutting_down_disconnects_its_clients_and_itself()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client");
        server.Network.Disconnect();
        // Only the server disconnects. The client has to find out through the network, so this
        // needs a wait.
        rig.Until(() => !client.Network.IsActive, "the client notices");
        rig.Step();
        Assert.Contains("Disconnected Disconnected", NetRig.Events(server).Events);
        // Just the first word is compared, which leaves open the reason the client records.
        Assert.Contains(NetRig.Events(client).Events, e => e.StartsWith("Disconnected", StringComparison.Ordinal));
        Assert.Equal(NetworkRole.None, server.Network.Role);
    }

    [Fact]
    public void A_full_server_refuses_with_a_named_error()
    {
        using var rig = new NetRig();
        var server = rig.Server(connections: 1);
        rig.Client(server, "first");
        var late = rig.Peer("late");
        late.Network.Connect("127.0.0.1", server.Network.ListenPort);
        // Connect returns while the attempt is still open. The refusal comes later, as an event.
        Assert.True(late.Network.IsConnecting);
        rig.Until(() => NetRig.Events(late).Events.Count > 0, "the late client hears back");
        // The list holds the failure and nothing else, so the late client was never told it had
        // connected.
        Assert.Equal(new[] { "Failed TooManyConnections" }, NetRig.Events(late).Events);
        Assert.False(late.Network.IsConnecting);
        Assert.Equal(NetworkRole.None, late.Network.Role);
    }

    [Fact]
    public void The_connection_limit_is_a_setting_of_32_that_a_host_may_raise_while_serving()
    {
        using var rig = new NetRig();
        var server = rig.Peer("server");
        Assert.Equal(NetworkSession.DefaultMaxConnections, server.Network.MaxConnections);
        Assert.Equal(32, NetworkSession.DefaultMaxConnections);
        server.Levels.LoadNow(NetRig.Level);
        server.Network.MaxConnections = 1;
        // No connection count is passed here, so the limit of 1 set on the property is what turns
        // the late client away.
        Assert.Equal(NetworkError.NoError, server.Network.StartServer(0));
        rig.Step();
        rig.Client(server, "first");
        var late = rig.Peer("late");
        late.Network.Connect("127.0.0.1", server.Network.ListenPort);
        rig.Until(() => NetRig.Events(late).Events.Count > 0, "the late client hears back");
        Assert.Equal(new[] { "Failed TooManyConnections" }, NetRig.Events(late).Events);

        // Raised while the server runs with one client connected. The next client gets in without
        // a restart, and the first keeps its place.
        server.Network.MaxConnections = 2;
        rig.Client(server, "second");
        Assert.Equal(2, server.Network.Connections.Count);
    }

    [Fact]
    public void Connecting_where_nobody_listens_fails_with_a_named_error()
    {
        using var rig = new NetRig();
        var lonely = rig.Peer("lonely");
        int port;
        // Binding to port 0 makes the system pick a free UDP port, and leaving the using closes it
        // again. That gives a port number on which nothing listens.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        // NoError says only that the attempt has begun. Its failure is reported by the event
        // awaited below.
        Assert.Equal(NetworkError.NoError, lonely.Network.Connect("127.0.0.1", port));
        rig.Until(() => NetRig.Events(lonely).Events.Count > 0, "the attempt fails", seconds: 15);
        // How a dead port shows itself depends on the system and on timing, so three errors are
        // accepted. Single also fails if more than one event was raised.
        Assert.Matches("^Failed (ConnectionFailed|Timeout|HostUnreachable)$", NetRig.Events(lonely).Events.Single());
        Assert.Contains(lonely.Log.Lines, l => l.StartsWith("Connection failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Views_placed_in_a_level_get_equal_ids_on_every_peer_and_only_there()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client");
        string[] names = { "Hub", "Hidden", "Dual" };
        foreach (var name in names)
        {
            var onServer = server.Scene.Objects.First(o => o.Name == name).GetComponent<NetworkView>()!;
            var onClient = client.Scene.Objects.First(o => o.Name == name).GetComponent<NetworkView>()!;
            Assert.True(onServer.ViewId.IsSceneView);
            Assert.Equal(onServer.ViewId, onClient.ViewId);
            // Views placed in the level belong to the server on both peers, which is why IsMine is
            // true there and false on the client.
            Assert.Equal(NetworkPeer.Server, onClient.Owner);
            Assert.True(onServer.IsMine);
            Assert.False(onClient.IsMine);
        }
        // Equal ids across peers would also hold if all three views shared one id, so the three
        // must differ from each other too.
        Assert.Equal(3, names.Select(n => server.Scene.Objects.First(o => o.Name == n).GetComponent<NetworkView>()!.ViewId).Distinct().Count());

        // Another level, or the same one under another prefix, numbers differently.
        var other = rig.Peer("other");
        // The prefix is set before the level loads, so it is in place when the level's views get
        // their ids. This peer loads the same level as the server and never connects.
        other.Network.LevelPrefix = 7;
        other.Levels.LoadNow(NetRig.Level);
        Assert.NotEqual(NetRig.HubView(server).ViewId, NetRig.HubView(other).ViewId);

        // A view made at run time outside any level stays local.
        var loose = server.Scene.CreateObject("loose").AddComponent<NetworkView>();
        Assert.False(loose.ViewId.IsAssigned);
        // A view with no id has no owner elsewhere, and it counts as belonging to the peer that
        // made it.
        Assert.True(loose.IsMine);
    }

    /// <summary>
    /// Each row sets either a target or a single peer number and leaves the other null. An empty
    /// string means nothing may run on that peer. For example, "first" with Others expects
    /// "Ping:5@1" on the server and the second client and nothing on the first, while peer number 1
    /// sends the call back to the first client itself.
    /// </summary>
    public static TheoryData<string, RemoteTarget?, int?, string, string, string> Targets => new()
    {
        // sender, target, one peer, expected on server, on first client, on second client
        { "first", RemoteTarget.Server, null, "Ping:5@1", "", "" },
        { "first", RemoteTarget.Others, null, "Ping:5@1", "", "Ping:5@1" },
        { "first", RemoteTarget.All, null, "Ping:5@1", "Ping:5@1", "Ping:5@1" },
        { "first", null, 2, "", "", "Ping:5@1" },
        { "first", null, 0, "Ping:5@1", "", "" },
        { "first", null, 1, "", "Ping:5@1", "" },
        { "server", RemoteTarget.Server, null, "Ping:5@0", "", "" },
        { "server", RemoteTarget.Others, null, "", "Ping:5@0", "Ping:5@0" },
        { "server", RemoteTarget.All, null, "Ping:5@0", "Ping:5@0", "Ping:5@0" },
        { "server", null, 1, "", "Ping:5@0", "" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_target_mode_reaches_exactly_its_peers_with_the_sender_known(
        string sender, RemoteTarget? target, int? onePeer, string onServer, string onFirst, string onSecond)
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var first = rig.Client(server, "first");
        var second = rig.Client(server, "second");
        var from = sender == "server" ? server : first;
        var view = NetRig.HubView(from);
        // The peer number is looked at first. The other branch relies on the row having a target,
        // and a row with neither would throw there.
        if (onePeer.HasValue) view.Call("Ping", new NetworkPeer(onePeer.Value), 5);
        else view.Call("Ping", target!.Value, 5);
        // A fixed settling time is used instead of waiting for a call, because a call that reaches
        // the wrong peer must have time to show up.
        rig.Settle();

        // Joining the calls turns an empty list into "" and a call that ran twice into two
        // entries, so both compare correctly with the row's text.
        Assert.Equal(onServer, string.Join(" ", NetRig.Hub(server).Calls));
        Assert.Equal(onFirst, string.Join(" ", NetRig.Hub(first).Calls));
        Assert.Equal(onSecond, string.Join(" ", NetRig.Hub(second).Calls));
    }

    [Fact]
    public void A_call_to_all_runs_on_the_sender_at_once()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client");
        NetRig.HubView(client).Call("Ping", RemoteTarget.All, 9);
        // The rig is not stepped after the call, so this entry can only come from the call running
        // inside Call itself.
        Assert.Equal(new[] { "Ping:9@1" }, NetRig.Hub(client).Calls);
    }

    [Fact]
    public void Every_argument_type_arrives_intact()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client");
        var list = new[] { new Vector3(1, 2, 3), new Vector3(-4, 5.5f, 6) };
        // The values are picked to expose encoding slips: a negative int, fractions, and an "é"
        // that takes two bytes in UTF-8, so its byte length differs from its character count.
        NetRig.HubView(client).Call("Everything", RemoteTarget.Server,
            -123456, 0.25f, true, "héllo", new Vector3(1, -2, 3), new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), list, new NetworkPeer(1));
        rig.Until(() => NetRig.Hub(server).Calls.Count == 1, "the call arrives");
        var local = NetRig.Hub(client);
        // The array appears as its length, a colon and its elements, here "2:" and two vectors.
        // The last 1 is the peer argument, not the sender.
        Assert.Equal($"Everything:-123456,0.25,True,héllo,{new Vector3(1, -2, 3)},{new Quaternion(0.5f, 0.5f, 0.5f, 0.5f)},2:{list[0]};{list[1]},1",
            NetRig.Hub(server).Calls[0]);
        // A call aimed at the server does not also run on the client that makes it.
        Assert.Empty(local.Calls);
    }

    [Fact]
    public void Receivers_are_chosen_by_class_and_signature()
    {
        using var rig = new NetRig();
        rig.Expect("\"UpdateTransform\"(Int) on Dual has no receiver");
        var server = rig.Server();
        var client = rig.Client(server, "client");
        var view = client.Scene.Find("Dual")!.GetComponent<NetworkView>()!;
        // Dual carries two components that receive this name. Three arguments fit CharacterLike,
        // the two of the next call fit VehicleLike, and the lone int after that fits neither and
        // is only logged.
        view.Call("UpdateTransform", RemoteTarget.Server, new Vector3(1, 0, 0), Quaternion.Identity, new Vector3(0, 2, 0));
        view.Call("UpdateTransform", RemoteTarget.Server, new Vector3(3, 0, 0), Quaternion.Identity);
        view.Call("UpdateTransform", RemoteTarget.Server, 5);
        rig.Settle();
        var dual = server.Scene.Find("Dual")!;
        // One entry in each list shows that a call goes to the component whose signature fits and
        // not to both.
        Assert.Equal(new[] { $"character {new Vector3(1, 0, 0)} {new Vector3(0, 2, 0)}" }, dual.GetComponent<CharacterLike>()!.Calls);
        Assert.Equal(new[] { $"vehicle {new Vector3(3, 0, 0)}" }, dual.GetComponent<VehicleLike>()!.Calls);
        Assert.Contains(server.Log.Lines, l => l.Contains("\"UpdateTransform\"(Int) on Dual has no receiver", StringComparison.Ordinal));
    }

    [Fact]
    public void Unmarked_methods_cannot_be_called_and_a_throwing_receiver_is_contained()
    {
        using var rig = new NetRig();
        rig.Expect("\"Unmarked\"(Int) on Hub has no receiver");
        rig.Expect("receiver failed");
        var server = rig.Server();
        var client = rig.Client(server, "client");
        NetRig.HubView(client).Call("Unmarked", RemoteTarget.Server, 1);
        NetRig.HubView(client).Call("Boom", RemoteTarget.Server);
        NetRig.HubView(client).Call("Ping", RemoteTarget.Server, 2);
        // The ping is sent last and calls arrive in order, so once it has run the two before it
        // have been dealt with.
        rig.Until(() => NetRig.Hub(server).Calls.Count == 1, "the ping after them arrives");
        Assert.Equal(new[] { "Ping:2@1" }, NetRig.Hub(server).Calls);
        // The one exception is from Boom. The unmarked method is turned away with a log line
        // before anything runs.
        Assert.Equal(1, server.Log.ExceptionCount);
        Assert.Contains(server.Log.Lines, l => l.Contains("\"Unmarked\"(Int) on Hub has no receiver", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first client creates the ball and so owns it. OwnerOnly therefore accepts "first" alone
    /// and refuses even the server, while ServerOnly accepts the server and refuses the owner.
    /// </summary>
    [Theory]
    [InlineData("OwnerOnly", "second", false)]
    [InlineData("OwnerOnly", "server", false)]
    [InlineData("OwnerOnly", "first", true)]
    [InlineData("ServerOnly", "first", false)]
    [InlineData("ServerOnly", "server", true)]
    public void Sender_rules_are_enforced_before_a_call_is_run_or_relayed(string receiver, string sender, bool accepted)
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var first = rig.Client(server, "first");
        var second = rig.Client(server, "second");
        var ball = first.Network.Instantiate(NetRig.Ball, Vector3.Zero, Quaternion.Identity, 0)!;
        var id = ball.GetComponent<NetworkView>()!.ViewId;
        // All three must have the ball before the call is made. A peer without it could not run
        // the call, and an empty list there would say nothing about the sender rule.
        rig.Until(() => second.Network.FindView(id) != null && server.Network.FindView(id) != null, "the ball exists everywhere");
        var from = sender switch { "server" => server, "first" => first, _ => second };

        // Sending to All puts the rule to the test on the sender too: an accepted call must run on
        // all three peers, and a refused one on none, not even locally.
        from.Network.FindView(id)!.Call(receiver, RemoteTarget.All, 3);
        rig.Settle();

        foreach (var peer in new[] { server, first, second })
        {
            var calls = peer.Network.FindView(id)!.GetComponent<CallLog>()!.Calls;
            if (accepted) Assert.Equal(new[] { $"{receiver}:3@{from.Network.LocalPeer}" }, calls);
            else Assert.Empty(calls);
        }
        // This line is expected just for calls that a client sent to the server. The refused call
        // made by the server itself is judged by the empty lists alone.
        if (!accepted && from != server)
            Assert.Contains(server.Log.Lines, l => l.StartsWith($"Dropped remote call \"{receiver}\" from peer {from.Network.LocalPeer}", StringComparison.Ordinal));
    }

    [Fact]
    public void Calls_in_a_group_whose_sending_is_off_stay_local()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client");
        var view = NetRig.HubView(client);
        // The view's group must be the one switched off below, since sending is turned off by
        // group and not by view.
        view.Group = 5;
        client.Network.SetSendingEnabled(5, false);
        view.Call("Ping", RemoteTarget.All, 1);
        // Turning sending back on does not send what was called meanwhile: the server gets Ping 2
        // only, while the client ran both.
        client.Network.SetSendingEnabled(5, true);
        view.Call("Ping", RemoteTarget.All, 2);
        rig.Settle();
        Assert.Equal(new[] { "Ping:2@1" }, NetRig.Hub(server).Calls);
        Assert.Equal(new[] { "Ping:1@1", "Ping:2@1" }, NetRig.Hub(client).Calls);
    }

    [Fact]
    public void Offline_a_call_to_all_or_the_server_just_runs_here()
    {
        using var rig = new NetRig();
        var alone = rig.Peer("alone");
        // The peer loads the level but neither starts a server nor connects, so it has a Hub to
        // call but nobody to send to.
        alone.Levels.LoadNow(NetRig.Level);
        NetRig.HubView(alone).Call("Ping", RemoteTarget.All, 1);
        NetRig.HubView(alone).Call("Ping", RemoteTarget.Others, 2);
        NetRig.HubView(alone).Call("Ping", RemoteTarget.Server, 3);
        // Ping 2 is missing because offline there are no others. The sender is 0, so a lone peer
        // acts under the server's number, and the calls run without any step.
        Assert.Equal(new[] { "Ping:1@0", "Ping:3@0" }, NetRig.Hub(alone).Calls);
        Assert.False(alone.Network.IsActive);
    }
}
