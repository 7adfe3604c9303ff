using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Vornak.Engine.Networking;

namespace Vornak.Engine.Tests.Networking;

/// <summary>Raw LiteNetLib connections and UDP sockets that do what no engine peer would.</summary>
public class FloodTests
{
    /// <summary>A connection that knows the key and then never says a word.</summary>
    private sealed class IdleConnection : IDisposable
    {
        private readonly NetManager manager;
        private readonly NetPeer? peer;
        /// <summary>
        /// Set for a refusal as well as for a later disconnect. LiteNetLib raises the event from
        /// PollEvents, so the field stays stale until one of the polling methods below runs.
        /// </summary>
        public bool Closed;

        public IdleConnection(int port, string from = "127.0.0.1")
        {
            var listener = new EventBasedNetListener();
            listener.PeerDisconnectedEvent += (_, _) => Closed = true;
            manager = new NetManager(listener) { IPv6Enabled = false };
            // Port 0 lets the system choose a free port, so many connections can share one
            // address.
            manager.Start(IPAddress.Parse(from), IPAddress.IPv6None, 0);
            peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), "Vornak/1");
        }

        public bool Open => !Closed && peer?.ConnectionState == ConnectionState.Connected;

        /// <summary>Accepted or refused by now (after taking in what arrived).</summary>
        public bool Settled()
        {
            manager.PollEvents();
            return Closed || Open;
        }

        public bool ClosedNow()
        {
            manager.PollEvents();
            return Closed;
        }

        public void Dispose() => manager.Stop();
    }

    [Fact]
    public void Exactly_the_configured_slots_are_taken_and_a_connection_that_never_finishes_joining_is_dropped()
    {
        using var rig = new NetRig();
        var server = rig.Server(connections: 2);
        // Short, so that the test soon sees the drop; the log line checked below quotes this value
        // as 1 s.
        server.Network.HandshakeTimeout = 1f;
        var idle = Enumerable.Range(0, 3).Select(_ => new IdleConnection(server.Network.ListenPort)).ToList();
        try
        {
            rig.Until(() => idle.All(c => c.Settled()), "every idle connection is accepted or refused");
            // Three connections compete for two slots, so one must have been refused.
            Assert.Equal(2, idle.Count(c => c.Open));

            var late = rig.Peer("late");
            late.Network.Connect("127.0.0.1", server.Network.ListenPort);
            rig.Until(() => NetRig.Events(late).Events.Contains("Failed TooManyConnections"), "a player finds the host full");

            rig.Until(() => idle.All(c => c.ClosedNow()), "the idle connections are dropped");
            Assert.Contains(server.Log.Lines, l => l.Contains("did not finish joining within 1 s", StringComparison.Ordinal));
            late.Network.Connect("127.0.0.1", server.Network.ListenPort);
            rig.Until(() => late.Network.IsClient, "the player joins once the slots are free");
            // Waits past the 1 s handshake timeout, to show that a player who finished joining is
            // not dropped by it.
            rig.Settle(1.5);
            Assert.True(late.Network.IsClient);
            Assert.Single(server.Network.Connections);
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void One_address_holds_only_a_few_unfinished_connections_and_others_still_join()
    {
        using var rig = new NetRig();
        var server = rig.Server(connections: 8);
        server.Network.MaxPendingPerAddress = 2;
        // Far longer than the test needs, so the idle connections hold their places throughout and
        // the player cannot get in merely because they timed out.
        server.Network.HandshakeTimeout = 30f;
        var idle = Enumerable.Range(0, 4).Select(_ => new IdleConnection(server.Network.ListenPort, from: "127.0.0.2")).ToList();
        try
        {
            rig.Until(() => idle.All(c => c.Settled()), "every idle connection is accepted or refused");
            // Eight slots are free, so it is the limit of two per address that refuses the other
            // two.
            Assert.Equal(2, idle.Count(c => c.Open));
            var player = rig.Client(server, "player");
            rig.Settle();
            Assert.Contains(server.Network.Connections, c => c.Peer == player.Network.LocalPeer);
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// Builds the seven-byte datagram the flood repeats. A bare socket adds no LiteNetLib framing,
    /// so the kind byte has to be written by hand.
    /// </summary>
    private static byte[] DiscoveryRequest()
    {
        // LiteNetLib's unconnected-message kind, then the engine's discovery request.
        var request = new List<byte> { 9 };
        request.AddRange("VKLAN"u8.ToArray());
        request.Add(1);
        return request.ToArray();
    }

    [Fact]
    public void A_discovery_flood_gets_a_few_answers_and_an_honest_search_still_finds_the_host()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        server.Network.Lan.GameName = "Flooded";
        using var rogue = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Bound to another address than the one the search is aimed at, so that its replies are
        // counted apart and can be read back from this socket.
        rogue.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        var target = new IPEndPoint(IPAddress.Loopback, server.Network.ListenPort);
        var request = DiscoveryRequest();
        for (int i = 0; i < 5000; i++) rogue.SendTo(request, target);

        var searcher = rig.Peer("searcher");
        // Aims the search straight at the loopback host, so the test needs no real broadcast.
        searcher.Network.Lan.BroadcastAddress = "127.0.0.1";
        Assert.True(searcher.Network.Lan.Search(server.Network.ListenPort));
        rig.Until(() => searcher.Network.Lan.Hosts.Any(h => h.GameName == "Flooded"), "the honest search finds the host");
        rig.Settle();

        int answers = 0;
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        // Reading while data is available drains the socket without blocking, since ReceiveFrom
        // would wait on an empty one. Each read takes one datagram, hence one answer.
        while (rogue.Available > 0)
        {
            rogue.ReceiveFrom(buffer, ref from);
            answers++;
        }
        // At least one answer shows the host did reply. The upper bound allows two seconds' worth
        // for one address, against 5000 requests.
        Assert.InRange(answers, 1, 2 * (int)DiscoveryLimiter.PerAddressPerSecond);
    }
}
