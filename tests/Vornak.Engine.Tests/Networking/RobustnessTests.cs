/*
 * Runs real server and client sessions through awkward conditions: a paused queue, calls whose
 * view is not there, malformed packets, oversized calls and a lossy network. Each test builds its
 * own NetRig, adds peers to it and pumps them with Step, Settle or Until before reading results.
 * Results come from the Calls list of a peer's Hub and from its Log.Lines. Log checks match
 * literal text, so rewording an engine message breaks them. Peer numbers in that text follow
 * connection order: the server is 0, the first client 1, the next 2.
 */
using System.Net;
using LiteNetLib;
using Vornak.Engine.Networking;

namespace Vornak.Engine.Tests.Networking;

public class RobustnessTests
{
    [Fact]
    public void Messages_wait_while_the_queue_is_paused_and_then_run_in_order()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client");
        // The pause comes before anything is sent, so both the five calls and the creation of the
        // ball meet a stopped queue.
        client.Network.IsMessageQueueRunning = false;
        for (int i = 0; i < 5; i++) NetRig.HubView(server).Call("Seq", RemoteTarget.Others, i);
        var ball = server.Network.Instantiate(NetRig.Ball, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0)!;
        // Gives the traffic time to reach the client. Without it the two checks below would pass
        // simply because nothing had been delivered yet.
        rig.Settle();
        Assert.Empty(NetRig.Hub(client).Calls);
        Assert.Null(client.Network.FindView(ball.GetComponent<NetworkView>()!.ViewId));

        client.Network.IsMessageQueueRunning = true;
        // A single step has to work off the whole backlog, the creation of the ball as well as the
        // five calls.
        rig.Step();
        Assert.Equal(new[] { "Seq:0", "Seq:1", "Seq:2", "Seq:3", "Seq:4" }, NetRig.Hub(client).Calls);
        Assert.NotNull(client.Network.FindView(ball.GetComponent<NetworkView>()!.ViewId));
    }

    [Fact]
    public void Calls_for_a_level_not_yet_loaded_are_held_until_it_is()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        // Without the level the client has no Hub view, so the calls the server makes on its own
        // Hub have nothing to run on when they arrive.
        var client = rig.Client(server, "client", loadLevel: false);
        NetRig.HubView(server).Call("Seq", RemoteTarget.Others, 1);
        NetRig.HubView(server).Call("Seq", RemoteTarget.Others, 2);
        // Both calls must be seen waiting before the level loads. Loading earlier would let them
        // find their view on arrival, and the holding would go untested.
        rig.Until(() => client.Network.HeldCallCount == 2, "the calls are held");
        client.Levels.LoadNow(NetRig.Level);
        rig.Step();
        Assert.Equal(new[] { "Seq:1", "Seq:2" }, NetRig.Hub(client).Calls);
        Assert.Equal(0, client.Network.HeldCallCount);
    }

    [Fact]
    public void Calls_for_a_view_that_never_comes_are_dropped_with_a_log_line()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client", loadLevel: false);
        // Shortens the wait so that the drop happens within the test. The level is never loaded
        // here, so the timeout is the only way out for the held call.
        client.Network.HeldCallTimeout = 0.2f;
        NetRig.HubView(server).Call("Seq", RemoteTarget.Others, 1);
        // Peer 0 is the server, the sender. The text compared stops at "view", which leaves the id
        // that follows it open.
        rig.Until(() => client.Log.Lines.Any(l => l.StartsWith("Dropped remote call \"Seq\" from peer 0: view", StringComparison.Ordinal)), "the call is dropped");
        Assert.Equal(0, client.Network.HeldCallCount);
    }

    [Fact]
    public void Only_a_bounded_number_of_calls_wait_for_views()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client", loadLevel: false);
        // With room for 3 and six calls sent, Seq 0, 1 and 2 fill the store and 3, 4 and 5 find it
        // full.
        client.Network.MaxHeldCalls = 3;
        for (int i = 0; i < 6; i++) NetRig.HubView(server).Call("Seq", RemoteTarget.Others, i);
        rig.Until(() => client.Log.Lines.Any(l => l.Contains("messages already wait for their views", StringComparison.Ordinal)), "the overflow is reported");
        Assert.Equal(3, client.Network.HeldCallCount);
        client.Levels.LoadNow(NetRig.Level);
        rig.Step();
        // The calls that came first are the ones kept. A store that pushed out its oldest entries
        // would give Seq:3 to Seq:5 here.
        Assert.Equal(new[] { "Seq:0", "Seq:1", "Seq:2" }, NetRig.Hub(client).Calls);
    }

    [Fact]
    public void A_client_naming_views_that_never_come_fills_only_its_own_share_of_the_waiting_room()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        server.Network.MaxHeldCallsPerClient = 5;
        var rogue = rig.Client(server, "rogue");
        var honest = rig.Client(server, "honest");
        var nowhere = rogue.Scene.CreateObject("nowhere").AddComponent<NetworkView>();
        // The view exists only in the rogue's scene, under the rogue's own number and index 900,
        // so the server finds no view to match the calls and has to hold them.
        nowhere.Assign(new NetworkViewId(rogue.Network.LocalPeer.Number, 900), rogue.Network.LocalPeer);
        for (int i = 0; i < 50; i++) rogue.Network.SendRawCallForTest(nowhere, "Seq", i);
        rig.Until(() => server.Log.Lines.Any(l => l.Contains("of its messages already wait for their views", StringComparison.Ordinal)), "the rogue's overflow is reported");
        Assert.Equal(5, server.Network.HeldCallCount);
        // Of the 50 calls 45 are over the share of 5, yet one line is logged: the overflow is
        // reported once and not for each refused message.
        Assert.Single(server.Log.Lines, l => l.Contains("of its messages already wait for their views", StringComparison.Ordinal));

        // The honest client's call for an object of its own that the host has not made yet still waits its turn.
        var late = honest.Scene.CreateObject("late").AddComponent<NetworkView>();
        late.Assign(new NetworkViewId(honest.Network.LocalPeer.Number, 901), honest.Network.LocalPeer);
        honest.Network.SendRawCallForTest(late, "Seq", 1);
        // Six is the rogue's five plus this one. The share is counted for each sending client, so
        // a full one leaves room for the others.
        rig.Until(() => server.Network.HeldCallCount == 6, "the honest call waits too");
    }

    [Fact]
    public void A_buffered_vector_array_is_kept_as_it_was_sent()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        // The array is kept in a variable so that the test can change it after the call has been
        // buffered.
        var directions = new[] { System.Numerics.Vector3.UnitX };
        NetRig.HubView(server).Call("Everything", RemoteTarget.AllBuffered, 1, 1f, true, "a", System.Numerics.Vector3.Zero,
            System.Numerics.Quaternion.Identity, directions, NetworkPeer.Server);
        // If the buffer held a reference to this array instead of its contents at the time of the
        // call, the late joiner would receive UnitZ.
        directions[0] = System.Numerics.Vector3.UnitZ;
        // The client joins after the change and after the call, so what it receives can only come
        // from the buffer.
        var late = rig.Client(server, "late");
        rig.Until(() => NetRig.Hub(late).Calls.Count == 1, "the late joiner gets the call");
        Assert.Contains($"1:{System.Numerics.Vector3.UnitX}", NetRig.Hub(late).Calls[0]);
    }

    /// <summary>
    /// Each row is one raw packet and one run of the test below. That test feeds it to a server and
    /// to a client, so a new row must be malformed for both.
    /// </summary>
    public static TheoryData<byte[]> Garbage => new()
    {
        new byte[] { 0x2A },                                    // unknown kind
        new byte[] { 2 },                                       // call cut short
        new byte[] { 2, 0, 1, 2, 0, 5, (byte)'h' },                // name longer than the packet
        new byte[] { 0xFA, 0, 1, 2, 0, 3, (byte)'P', (byte)'i', 0 }, // bad target
        new byte[] { 0x1C, 1, 2 },                              // flags a destroy does not know
        new byte[] { 0x14, 1, 2 },                              // back in interest without a pose
        new byte[] { 2, 0, 1, 2, 0, 3, (byte)'P', (byte)'i', 1, 9, 1 }, // unknown argument type
        new byte[] { 2, 0, 1, 2, 0, 3, (byte)'P', (byte)'i', 1, 7, 0xFF, 0xFF, 0xFF, 0x0F }, // vector array far too long
        new byte[] { 2, 0, 1, 2, 0, 3, (byte)'P', (byte)'i', 1, 3, 7 }, // a bool that is neither
        new byte[] { 2, 0, 1, 2, 0, 3, 0xC3, 0x28, 0 },           // name that is not UTF-8
        new byte[] { 2, 0, 1, 2, 5 },                           // unknown name reference
        new byte[] { 2, 7 },                                    // unknown view reference
        new byte[] { 3, 2, 2, 0, 2, (byte)'B', (byte)'a' },     // creation cut short
        new byte[] { 4, 0, 0 },                                 // destroy without a view
        new byte[] { 1, 4 },                                    // a second welcome
        new byte[] { 5, 9 },                                    // unknown removal
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void A_malformed_packet_is_dropped_with_a_log_line_and_nothing_else_happens(byte[] packet)
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client");
        // The packet is handed straight to the session under a claimed sender: the server is told
        // it came from peer 1, the client that it came from peer 0. The log lines are checked with
        // no step in between, so the packet must be judged during this call.
        server.Network.InjectPacketForTest(client.Network.LocalPeer, packet);
        client.Network.InjectPacketForTest(NetworkPeer.Server, packet);
        Assert.Contains(server.Log.Lines, l => l.StartsWith("Dropped malformed packet from peer 1 (", StringComparison.Ordinal));
        Assert.Contains(client.Log.Lines, l => l.StartsWith("Dropped malformed packet from peer 0 (", StringComparison.Ordinal));
        // Bad input has to end as a log line, not as a logged exception.
        Assert.Equal(0, server.Log.ExceptionCount);

        // The connection still works.
        NetRig.HubView(client).Call("Ping", RemoteTarget.Server, 1);
        // The ping also shows that one bad packet is not enough to get the client disconnected.
        rig.Until(() => NetRig.Hub(server).Calls.Count == 1, "a good call gets through afterwards");
        Assert.True(client.Network.IsClient);
    }

    [Fact]
    public void A_peer_that_keeps_sending_garbage_is_disconnected_and_the_log_is_rate_limited()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var good = rig.Client(server, "good");

        // A raw LiteNetLib client that knows the connection key but not the protocol.
        var listener = new EventBasedNetListener();
        bool dropped = false;
        // LiteNetLib raises this event from PollEvents, which is why the waits below poll the raw
        // client themselves. The rig knows nothing of it.
        listener.PeerDisconnectedEvent += (_, _) => dropped = true;
        var raw = new NetManager(listener) { IPv6Enabled = false };
        raw.Start();
        try
        {
            var peer = raw.Connect(new IPEndPoint(IPAddress.Loopback, server.Network.ListenPort), "Vornak/1")!;
            rig.Until(() => { raw.PollEvents(); return peer.ConnectionState == ConnectionState.Connected; }, "the raw client connects");
            for (int i = 0; i < 50; i++) peer.Send(new byte[] { 0x77, (byte)i }, DeliveryMethod.ReliableOrdered);
            // At 70,000 bytes this is over the 65,536-byte message limit, so the server meets an
            // oversized message as well as the 50 small unreadable ones.
            peer.Send(new byte[70_000], DeliveryMethod.ReliableOrdered);
            rig.Until(() => { raw.PollEvents(); return dropped; }, "the server disconnects it");
        }
        finally
        {
            // Closes the socket and ends the library's thread even when a wait above fails.
            raw.Stop();
        }
        var lines = server.Log.Lines.Where(l => l.StartsWith("Dropped malformed packet from peer 2", StringComparison.Ordinal)).ToArray();
        // Up to 51 bad packets may leave between one and three lines, which is the rate limit at
        // work. The raw client is peer 2 because the good one connected first.
        Assert.InRange(lines.Length, 1, 3);
        // The ban is on the address, and the good client shares 127.0.0.1. It stays connected
        // because only new connections are refused, as the ping below shows.
        Assert.Contains(server.Log.Lines, l => l.StartsWith("Disconnecting peer 2: too many malformed packets; 127.0.0.1 may not connect again for 2 s.", StringComparison.Ordinal));
        Assert.Equal(0, server.Log.ExceptionCount);

        NetRig.HubView(good).Call("Ping", RemoteTarget.Server, 1);
        rig.Until(() => NetRig.Hub(server).Calls.Count == 1, "the good client is unaffected");
    }

    [Fact]
    public void Calls_larger_than_the_message_limit_are_refused_at_the_sender()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var client = rig.Client(server, "client");
        NetRig.HubView(client).Call("Ping", RemoteTarget.Server, 1);
        // The string alone is as long as the whole limit, so the call is over it as soon as
        // anything else is added. It sits between two pings to show that refusing it disturbs
        // neither the connection nor the order.
        client.Network.SendRawCallForTest(NetRig.HubView(client), "Everything", new string('x', NetworkSession.MaxMessageBytes));
        NetRig.HubView(client).Call("Ping", RemoteTarget.Server, 2);
        rig.Until(() => NetRig.Hub(server).Calls.Count == 2, "the small calls arrive");
        Assert.Contains(client.Log.Lines, l => l.Contains("over the 65536-byte limit", StringComparison.Ordinal));
        Assert.Equal(new[] { "Ping:1@1", "Ping:2@1" }, NetRig.Hub(server).Calls);
    }

    [Fact]
    public void With_loss_and_delay_reliable_calls_all_arrive_in_order()
    {
        using var rig = new NetRig();
        // The seeds are fixed, and the three peers get different ones: 7, 8 and 9.
        var faults = new NetworkFaults(LossFraction: 0.1, LatencyMs: 100, JitterMs: 30, Seed: 7);
        // The peers are built step by step here so that the faults are in place before the server
        // starts and before either client connects.
        var server = rig.Peer("server");
        server.Network.Faults = faults;
        server.Levels.LoadNow(NetRig.Level);
        server.Network.StartServer(4, 0);
        var first = rig.Peer("first");
        first.Network.Faults = faults with { Seed = 8 };
        first.Levels.LoadNow(NetRig.Level);
        var second = rig.Peer("second");
        second.Network.Faults = faults with { Seed = 9 };
        second.Levels.LoadNow(NetRig.Level);
        first.Network.Connect("127.0.0.1", server.Network.ListenPort);
        second.Network.Connect("127.0.0.1", server.Network.ListenPort);
        rig.Until(() => first.Network.IsClient && second.Network.IsClient, "both connect through the bad network", seconds: 20);

        const int count = 200;
        // Started before the first send, so the time checked at the end covers both hops: first
        // client to server, then server to second client.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            NetRig.HubView(first).Call("Seq", RemoteTarget.Others, i);
            // Steps after calls 0, 10, 20 and so on, 20 times in all, so that sending and delivery
            // overlap instead of the calls leaving in one burst.
            if (i % 10 == 0) rig.Step();
        }
        rig.Until(() => NetRig.Hub(second).Calls.Count == count, "all calls reach the second client via the server", seconds: 30);
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"Seq:{i}"), NetRig.Hub(server).Calls);
        // Comparing the whole sequence catches a lost, repeated or swapped call, which the count
        // alone would not.
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"Seq:{i}"), NetRig.Hub(second).Calls);
        // The delay is real: two faulty hops cannot deliver in less than two base latencies.
        Assert.True(clock.Elapsed.TotalMilliseconds > 140, $"took only {clock.Elapsed.TotalMilliseconds} ms");
        // Makes sure packets really were lost. Without this the test could pass on a network that
        // dropped nothing.
        Assert.True(server.Network.DroppedByFaultsForTest() + second.Network.DroppedByFaultsForTest() > 0);
    }
}
