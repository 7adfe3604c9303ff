/*
 * Tests the master server and the engine's client side of it over real loopback sockets:
 * registration, expiry, paging, NAT introductions, limits and recovery. Engine peers come from a
 * NetRig and are driven by its Until, with master.Poll called inside the condition. Tests that
 * need exact control of messages use RawMasterClient connections and the private Until, which
 * polls the master server and the clients it is given. Nothing advances unless its side is polled
 * or stepped, apart from list answers, which one test shows arriving without a poll. The last two
 * classes cover finding hosts by broadcast and telling public addresses from private ones.
 */
using Vornak.Engine.Networking;
using Vornak.MasterServer;
using Vornak.Testing;

namespace Vornak.Engine.Tests.Networking;

public class MasterServerTests
{
    private const string GameType = "VK_coop";

    /// <summary>
    /// Starts a listening peer and sends its registration to the given master server, under the
    /// name "Room " plus the peer's name. It returns before the answer is in, so the caller must go
    /// on polling the master server and stepping the rig until the entry shows. The master server's
    /// port has to be set before RegisterHost.
    /// </summary>
    internal static Engine Host(NetRig rig, MasterServer.MasterServer master, string name, bool nat = false)
    {
        var host = rig.Peer(name);
        host.Levels.LoadNow(NetRig.Level);
        host.Network.MasterServer.Port = master.Port;
        // Well below the 0.5 and 0.6 second expiries some tests set, so a host that is being
        // stepped renews its entry several times before it could lapse.
        host.Network.MasterServer.HeartbeatInterval = 0.1f;
        Assert.Equal(NetworkError.NoError, host.Network.StartServer(32, 0, useNat: nat));
        host.Network.MasterServer.RegisterHost(GameType, "Room " + name);
        return host;
    }

    [Fact]
    public void Hosts_register_are_listed_expire_when_silent_and_a_client_joins_through_an_entry()
    {
        // The short expiry lets beta lapse quickly once it falls silent, while alpha's heartbeats
        // keep its entry alive.
        using var master = new MasterServer.MasterServer(new MasterServerOptions { Port = 0, ExpirySeconds = 0.6 });
        Assert.True(master.Start(System.Net.IPAddress.Loopback));
        using var rig = new NetRig();
        var alpha = Host(rig, master, "alpha");
        var beta = Host(rig, master, "beta");
        rig.Until(() => { master.Poll(); return master.Hosts(GameType).Count == 2; }, "both hosts are registered");
        // Each host hears back on its own link, in no fixed order.
        rig.Until(() =>
        {
            // The two sides of the condition check different signals: alpha's IsRegistered flag
            // and the event beta's log received.
            master.Poll();
            return alpha.Network.MasterServer.IsRegistered && NetRig.Events(beta).Events.Contains("Master RegistrationSucceeded");
        }, "both hosts hear it");

        var client = rig.Peer("client");
        client.Network.MasterServer.Port = master.Port;
        client.Network.MasterServer.RequestHostList(GameType);
        rig.Until(() => { master.Poll(); return client.Network.MasterServer.PollHostList().Length == 2; }, "the client gets the list");
        var list = client.Network.MasterServer.PollHostList();
        // The names are sorted before the comparison because either host may have registered
        // first.
        Assert.Equal(new[] { "Room alpha", "Room beta" }, list.Select(h => h.GameName).Order());
        Assert.All(list, h => Assert.Equal("127.0.0.1", h.Addresses[0]));
        var alphaEntry = list.Single(h => h.GameName == "Room alpha");
        Assert.Equal(alpha.Network.ListenPort, alphaEntry.Port);
        // The limit of 32 is the one Host passes to StartServer, and the level is the one it
        // loaded, so these values have travelled from host to master server to client.
        Assert.Equal((NetRig.Level, 0, 32, false), (alphaEntry.Level, alphaEntry.ConnectedPlayers, alphaEntry.PlayerLimit, alphaEntry.UseNat));
        // The wait relies on a ping that has not been measured yet being below zero.
        rig.Until(() => { master.Poll(); return client.Network.MasterServer.PollHostList().All(h => h.Ping >= 0); }, "the client measures each host's ping");

        // Beta stops stepping, so its heartbeats stop; its connection to the master stays up.
        rig.RemoveFromStepping(beta);
        rig.Until(() => { master.Poll(); return master.Hosts(GameType).Count == 1; }, "beta expires");
        // The client's list is a snapshot from its last request, so it has to ask again to see
        // that beta is gone.
        client.Network.MasterServer.RequestHostList(GameType);
        rig.Until(() => { master.Poll(); return client.Network.MasterServer.PollHostList().Length == 1; }, "the new list has one host");
        var entry = client.Network.MasterServer.PollHostList().Single();
        Assert.Equal("Room alpha", entry.GameName);

        client.Levels.LoadNow(NetRig.Level);
        Assert.Equal(NetworkError.NoError, client.Network.Connect(entry));
        rig.Until(() => { master.Poll(); return client.Network.IsClient; }, "the client joins alpha");
        // The first client to join gets peer number 1.
        Assert.Equal(new NetworkPeer(1), client.Network.LocalPeer);
        Assert.Single(alpha.Network.Connections);
    }

    [Fact]
    public void A_client_reaches_a_nat_host_through_the_master_servers_introduction()
    {
        // Local addresses are kept out of the introduction, so the join cannot succeed by way of
        // them.
        using var master = new MasterServer.MasterServer(new MasterServerOptions { Port = 0, IntroduceLocalAddresses = false });
        Assert.True(master.Start(System.Net.IPAddress.Loopback));
        using var rig = new NetRig();
        var host = Host(rig, master, "natted", nat: true);
        rig.Until(() => { master.Poll(); return host.Network.MasterServer.IsRegistered; }, "registered");

        var client = rig.Peer("client");
        client.Network.MasterServer.Port = master.Port;
        client.Network.MasterServer.RequestHostList(GameType);
        rig.Until(() => { master.Poll(); return client.Network.MasterServer.PollHostList().Length == 1; }, "listed");
        var entry = client.Network.MasterServer.PollHostList()[0];
        Assert.True(entry.UseNat);
        Assert.Equal(NetworkError.NoError, client.Network.Connect(entry));
        // The master server must still be polled after Connect, because it takes part in the join
        // by introducing the two sides.
        rig.Until(() => { master.Poll(); return client.Network.IsClient; }, "joined through the introduction");
        Assert.Single(host.Network.Connections);
    }

    [Fact]
    public void Unregistering_removes_the_entry_and_an_unreachable_master_is_reported()
    {
        using var master = new MasterServer.MasterServer(new MasterServerOptions { Port = 0 });
        Assert.True(master.Start(System.Net.IPAddress.Loopback));
        using var rig = new NetRig();
        var host = Host(rig, master, "leaving");
        rig.Until(() => { master.Poll(); return master.Hosts(GameType).Count == 1; }, "registered");
        // No unregister call is made here: Disconnect alone has to take the entry off the list.
        host.Network.Disconnect();
        rig.Until(() => { master.Poll(); return master.Hosts(GameType).Count == 0; }, "shutting the server down unregisters it");

        var orphan = rig.Peer("orphan");
        // Nothing listens on this port, so the registration can only end in a failure. The port is
        // set before RegisterHost, which uses it.
        orphan.Network.MasterServer.Port = FreePort();
        orphan.Network.DisconnectTimeoutMs = 500;
        orphan.Network.StartServer(4, 0);
        orphan.Network.MasterServer.RegisterHost(GameType, "nobody hears");
        // The failure must show up twice, as an event that game code can handle and as a log line.
        rig.Until(() => NetRig.Events(orphan).Events.Any(e => e.StartsWith("MasterFailed", StringComparison.Ordinal)), "the failure is reported", seconds: 15);
        Assert.Contains(orphan.Log.Lines, l => l.Contains("unreachable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_registered_host_registers_again_when_its_master_server_comes_back()
    {
        // There is no using here because the test disposes this server halfway through, to play a
        // master server process that goes away.
        var first = new MasterServer.MasterServer(new MasterServerOptions { Port = 0 });
        Assert.True(first.Start(System.Net.IPAddress.Loopback));
        // Read while the server is up: the second server must take the same port, since the host's
        // own setting does not change.
        int port = first.Port;
        using var rig = new NetRig();
        var host = Host(rig, first, "steady");
        host.Network.MasterServer.ReregisterDelay = 0.2f;
        rig.Until(() => { first.Poll(); return host.Network.MasterServer.IsRegistered; }, "registered");

        first.Dispose();
        // Only the rig is stepped in this wait. The first server is disposed and must not be
        // polled any more.
        rig.Until(() => !host.Network.MasterServer.IsRegistered, "the host notices its master server is gone");
        using var second = new MasterServer.MasterServer(new MasterServerOptions { Port = port });
        Assert.True(second.Start(System.Net.IPAddress.Loopback));
        // The test makes no second RegisterHost call, so the new entry can only come from the
        // host's own retry after ReregisterDelay.
        rig.Until(() => { second.Poll(); return host.Network.MasterServer.IsRegistered; }, "the host registers with the new process by itself", seconds: 20);
        Assert.Equal("Room steady", second.Hosts(GameType).Single().GameName);
    }

    [Fact]
    public void A_host_whose_entry_lapsed_while_it_stalled_registers_again()
    {
        using var master = new MasterServer.MasterServer(new MasterServerOptions { Port = 0, ExpirySeconds = 0.5 });
        Assert.True(master.Start(System.Net.IPAddress.Loopback));
        using var rig = new NetRig();
        var host = Host(rig, master, "stalled");
        rig.Until(() => { master.Poll(); return host.Network.MasterServer.IsRegistered; }, "registered");
        // The rig stops stepping this host, so it sends no heartbeats and cannot learn that its
        // entry has gone. Its IsRegistered flag still holds the old answer.
        rig.RemoveFromStepping(host);
        rig.Until(() => { master.Poll(); return master.Hosts(GameType).Count == 0; }, "its entry lapses while it stalls");

        // The stall ends: its next heartbeat is refused, and it registers afresh.
        rig.Until(() =>
        {
            // The host is out of the rig's stepping, so each round of the wait gives it one frame
            // by hand.
            host.Step(PeerGroup.Frame);
            master.Poll();
            // Both halves are needed: the flag alone may be left from before the stall, and the
            // count alone may rise before the host has its answer.
            return master.Hosts(GameType).Count == 1 && host.Network.MasterServer.IsRegistered;
        }, "listed again");
        // This line proves that the host was told of the lapse, and did not merely stay listed
        // through a late heartbeat.
        Assert.Contains(host.Log.Lines, l => l == "Master server dropped our registration: the registration lapsed");
    }

    [Fact]
    public void One_address_holds_a_bounded_number_of_hosts_and_others_still_register()
    {
        var log = new List<string>();
        using var master = new MasterServer.MasterServer(new MasterServerOptions { Port = 0, MaxHostsPerAddress = 3, Log = log.Add });
        Assert.True(master.Start(System.Net.IPAddress.Loopback));
        var flood = Enumerable.Range(0, 6).Select(_ => new RawMasterClient(master.Port, "127.0.0.7")).ToList();
        using var honest = new RawMasterClient(master.Port, "127.0.0.8");
        try
        {
            Until(master, flood.Append(honest), () => flood.All(c => c.Connected) && honest.Connected, "connected");
            for (int i = 0; i < flood.Count; i++) flood[i].Register("flood " + i);
            // A refused client gets a message too, so waiting for one message each covers both
            // outcomes.
            Until(master, flood, () => flood.All(c => c.Received.Count > 0), "every flood registration is answered");
            // With six registrations and a limit of three, three succeed and three fail. Which
            // ones is left open, since separate connections have no fixed order.
            Assert.Equal(3, flood.Count(c => c.Last(MasterMessageKind.Registered) != null));
            Assert.All(flood.Where(c => c.Last(MasterMessageKind.Registered) == null),
                c => Assert.Equal("too many hosts from this address", c.Last(MasterMessageKind.RegisterFailed)!.Reason));
            // Three registrations were refused, but the log holds a single line for the address,
            // so repeated refusals do not fill it.
            Assert.Single(log, l => l.StartsWith("Refused a registration from 127.0.0.7", StringComparison.Ordinal));

            honest.Register("honest");
            Until(master, new[] { honest }, () => honest.Received.Count > 0, "the honest host is answered");
            Assert.NotNull(honest.Last(MasterMessageKind.Registered));
            // Three from the first address and one from the second: the limit counts per address,
            // not over the whole server.
            Assert.Equal(4, master.Hosts(GameType).Count);
        }
        finally
        {
            // The clients in a list are not covered by a using, so they are disposed here even
            // when an assertion fails.
            flood.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// Checks that a host's NAT introductions stay bound to the host itself. The public host ID,
    /// which any list reader can see, must not be enough to receive them, even for a connection
    /// from the same address.
    /// </summary>
    [Fact]
    public void Another_connection_from_the_hosts_address_cannot_take_over_its_nat_introductions()
    {
        using var master = new MasterServer.MasterServer(new MasterServerOptions { Port = 0, IntroduceLocalAddresses = false });
        Assert.True(master.Start(System.Net.IPAddress.Loopback));
        using var rig = new NetRig();
        var host = Host(rig, master, "natted", nat: true);
        rig.Until(() => { master.Poll(); return host.Network.MasterServer.IsRegistered; }, "registered");

        // The attacker reads the public host ID from a list and announces its own socket under it, over and over.
        using var attacker = new RawMasterClient(master.Port);
        Until(master, new[] { attacker }, () => attacker.Connected, "the attacker connects");
        attacker.Send(MasterProtocol.ListRequest(GameType));
        Until(master, new[] { attacker }, () => attacker.Last(MasterMessageKind.HostList) != null, "the attacker gets the list");
        // The entry holds only one host, so Single also confirms that the natted host is the one
        // being announced.
        var hostId = attacker.Last(MasterMessageKind.HostList)!.Hosts.Single().HostId;

        var client = rig.Peer("client");
        client.Network.MasterServer.Port = master.Port;
        client.Network.MasterServer.RequestHostList(GameType);
        rig.Until(() =>
        {
            master.Poll();
            // Sent again in every round, here and during the join below, so that a competing
            // announcement is fresh at whatever moment the master server makes its introduction.
            attacker.SendNatRequest(MasterProtocol.HostToken + hostId);
            attacker.Poll();
            return client.Network.MasterServer.PollHostList().Length == 1;
        }, "listed");
        Assert.Equal(NetworkError.NoError, client.Network.Connect(client.Network.MasterServer.PollHostList()[0]));
        rig.Until(() =>
        {
            master.Poll();
            attacker.SendNatRequest(MasterProtocol.HostToken + hostId);
            attacker.Poll();
            return client.Network.IsClient;
        }, "the client still joins the real host");
        // The two checks belong together: the client did reach the real host, and the other
        // connection was sent no introduction at all.
        Assert.Single(host.Network.Connections);
        Assert.Empty(attacker.Introductions);
    }

    [Fact]
    public void A_long_list_arrives_page_by_page_up_to_the_clients_limit()
    {
        // With pages of two, five hosts arrive as pages of 2, 2 and 1, starting at entries 0, 2
        // and 4.
        using var master = new MasterServer.MasterServer(new MasterServerOptions { Port = 0, ListPageSize = 2 });
        Assert.True(master.Start(System.Net.IPAddress.Loopback));
        var hosts = Enumerable.Range(0, 5).Select(_ => new RawMasterClient(master.Port)).ToList();
        using var rig = new NetRig();
        try
        {
            Until(master, hosts, () => hosts.All(h => h.Connected), "hosts connect");
            for (int i = 0; i < hosts.Count; i++) hosts[i].Register("Room " + i);
            Until(master, hosts, () => master.Hosts(GameType).Count == 5, "all registered");

            var client = rig.Peer("client");
            client.Network.MasterServer.Port = master.Port;
            client.Network.MasterServer.RequestHostList(GameType);
            // Waits for the event and not for a length, because the event marks the whole list.
            // The check below that it occurs once shows that single pages do not raise it.
            rig.Until(() => { master.Poll(); return NetRig.Events(client).Events.Contains("Master HostListReceived"); }, "the whole list", Patience);
            // Registration order, whole and without repeats across the page boundaries.
            var registered = master.Hosts(GameType).Select(h => h.GameName).ToArray();
            Assert.Equal(5, registered.Distinct().Count());
            Assert.Equal(registered, client.Network.MasterServer.PollHostList().Select(h => h.GameName));
            Assert.Single(NetRig.Events(client).Events, e => e == "Master HostListReceived");

            // A limit of 3 falls inside the second page: two pages bring four entries, of which
            // the client keeps three. The last one kept must therefore be registered[2].
            client.Network.MasterServer.HostListLimit = 3;
            client.Network.MasterServer.RequestHostList(GameType);
            rig.Until(() => { master.Poll(); return client.Network.MasterServer.PollHostList().Length == 3; }, "the first three", Patience);
            Assert.Equal(registered[2], client.Network.MasterServer.PollHostList()[^1].GameName);
        }
        finally
        {
            hosts.ForEach(h => h.Dispose());
        }
    }

    /// <summary>
    /// Checks that pages already sent once do not go stale: a heartbeat must show on the page that
    /// holds its host, and a new registration must change the total on every page.
    /// </summary>
    [Fact]
    public void A_page_shows_a_heartbeats_change_and_every_page_the_new_count_after_a_registration()
    {
        using var master = new MasterServer.MasterServer(new MasterServerOptions { Port = 0, ListPageSize = 2 });
        Assert.True(master.Start(System.Net.IPAddress.Loopback));
        var hosts = Enumerable.Range(0, 4).Select(_ => new RawMasterClient(master.Port)).ToList();
        using var lister = new RawMasterClient(master.Port);
        var everyone = hosts.Append(lister).ToList();
        try
        {
            Until(master, everyone, () => everyone.All(c => c.Connected), "connected");
            // Only three of the four connections register now, which gives pages of 2 and 1. The
            // fourth is held back for the last step.
            for (int i = 0; i < 3; i++) hosts[i].Register("Room " + i);
            Until(master, hosts, () => master.Hosts(GameType).Count == 3, "three registered");
            // The order is read from the master server, because the three connections may be
            // handled in any order.
            var order = master.Hosts(GameType).Select(h => h.GameName).ToList();
            // Fetches the page that begins at the given entry. Received is cleared first, so that
            // Last cannot return the answer to an earlier request.
            MasterMessage Page(int start)
            {
                lister.Received.Clear();
                lister.Send(MasterProtocol.ListRequest(GameType, start));
                Until(master, everyone, () => lister.Last(MasterMessageKind.HostList) != null, "page " + start);
                return lister.Last(MasterMessageKind.HostList)!;
            }
            // Both pages are encoded and kept.
            Assert.Equal(3, Page(0).Total);
            Assert.Equal(3, Page(2).Total);

            // The host on the second page reports a player and another level; the first page is as it was.
            var second = hosts[int.Parse(order[2]["Room ".Length..], System.Globalization.CultureInfo.InvariantCulture)];
            second.Send(MasterProtocol.Heartbeat(5, "training"));
            // The heartbeat and the page request travel on different connections, which have no
            // order between them, so the test waits until the change is in the master server's own
            // list.
            Until(master, everyone, () => master.Hosts(GameType)[2].ConnectedPlayers == 5, "the heartbeat is applied");
            var changed = Page(2).Hosts.Single();
            Assert.Equal((order[2], 5, "training"), (changed.GameName, changed.ConnectedPlayers, changed.Level));
            Assert.Equal(order.Take(2), Page(0).Hosts.Select(h => h.GameName));
            // The first page must not pick up the 5 players reported by the host on the second.
            Assert.All(Page(0).Hosts, h => Assert.Equal(0, h.ConnectedPlayers));

            // A fourth host: every page carries the new count.
            hosts[3].Register("Room 3");
            Until(master, hosts, () => master.Hosts(GameType).Count == 4, "four registered");
            // Total counts all hosts, while Hosts holds just one page. The page from entry 2 grows
            // from one host to two, and the first page changes only in its total.
            Assert.Equal((4, 2), (Page(0).Total, Page(0).Hosts.Count));
            Assert.Equal((4, 2), (Page(2).Total, Page(2).Hosts.Count));
        }
        finally
        {
            everyone.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void A_list_request_is_answered_while_the_servers_thread_is_busy_and_a_host_sees_its_own_registration()
    {
        using var master = new MasterServer.MasterServer(new MasterServerOptions { Port = 0 });
        Assert.True(master.Start(System.Net.IPAddress.Loopback));
        using var host = new RawMasterClient(master.Port);
        using var lister = new RawMasterClient(master.Port);
        Until(master, new[] { host, lister }, () => host.Connected && lister.Connected, "connected");

        // Registration and a list request back to back: the request waits for the registration, so the host is in it.
        host.Register("Room");
        host.Send(MasterProtocol.ListRequest(GameType));
        // Only the host is polled here. The lister has sent nothing yet, so it expects no answer.
        Until(master, new[] { host }, () => host.Last(MasterMessageKind.HostList) != null, "the host's list");
        Assert.Equal("Room", host.Last(MasterMessageKind.HostList)!.Hosts.Single().GameName);
        Assert.NotNull(host.Last(MasterMessageKind.Registered));

        // The server's thread polls no more (as if busy with a long pass): lists are still answered.
        lister.Send(MasterProtocol.ListRequest(GameType));
        // The wait is written out because Until would call master.Poll, and this answer has to
        // come without it.
        var deadline = DateTime.UtcNow.AddSeconds(Patience);
        while (lister.Last(MasterMessageKind.HostList) == null)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for the answer");
            lister.Poll();
            Thread.Sleep(2);
        }
        Assert.Equal("Room", lister.Last(MasterMessageKind.HostList)!.Hosts.Single().GameName);
        // One request from the host and one from the lister: the one answered without a poll is
        // counted as well.
        Assert.Equal(2, master.ListRequests);
    }

    /// <summary>
    /// How long a wait on a master server may take before the test gives up: generous, as a loaded machine
    /// can take many seconds over what is a few frames of traffic.
    /// </summary>
    internal const double Patience = 60;

    /// <summary>
    /// Polls the master server and the given clients in turn until the condition holds, and throws
    /// a TimeoutException naming the awaited state after Patience seconds. The condition is checked
    /// first, so a state already reached costs no poll. A client left out of the list is not polled
    /// and so takes in nothing during the wait.
    /// </summary>
    private static void Until(MasterServer.MasterServer master, IEnumerable<RawMasterClient> clients, Func<bool> done, string what)
    {
        // Copied once, as callers pass lazy sequences such as flood.Append(honest) that would
        // otherwise be enumerated again in each round.
        var list = clients.ToList();
        var deadline = DateTime.UtcNow.AddSeconds(Patience);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting until " + what);
            master.Poll();
            foreach (var c in list) c.Poll();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Master_messages_that_do_not_decode_are_rejected()
    {
        // Bytes that do not form a message, an empty array included, give null and not an
        // exception.
        Assert.Null(MasterProtocol.Decode(new byte[] { 99 }));
        Assert.Null(MasterProtocol.Decode(new byte[] { 1, 5, (byte)'a' }));
        Assert.Null(MasterProtocol.Decode(Array.Empty<byte>()));
        // Encodes and decodes a valid registration, so that the null results above cannot come
        // from a decoder that rejects everything.
        var round = MasterProtocol.Decode(MasterProtocol.Register(new MasterRegistration("VK_coop", "Room", "", 25000, false, 32, 1, new[] { "10.0.0.2" })));
        Assert.Equal(25000, round!.Registration!.Port);
        Assert.Equal("10.0.0.2", round.Registration.Addresses.Single());
        // A name longer than the server accepts is cut, not turned into a message the server drops.
        var longName = new string('n', MasterProtocol.MaxTextLength + 40);
        // The long text goes in twice, as game name and as level, because each field has to be cut
        // by itself. Both must come back at exactly MaxTextLength.
        var cut = MasterProtocol.Decode(MasterProtocol.Register(new MasterRegistration("VK_coop", longName, "", 25000, false, 32, 1, Array.Empty<string>(), longName)));
        Assert.Equal((MasterProtocol.MaxTextLength, MasterProtocol.MaxTextLength), (cut!.Registration!.GameName.Length, cut.Registration.Level.Length));
        // A heartbeat carries a level too, and the same limit applies to it.
        Assert.Equal(MasterProtocol.MaxTextLength, MasterProtocol.Decode(MasterProtocol.Heartbeat(3, longName))!.Level.Length);
    }

    /// <summary>
    /// Binds a UDP socket to port 0, reads the number the system chose and closes the socket on
    /// return. The port is not reserved afterwards, so use it straight away.
    /// </summary>
    internal static int FreePort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}

/// <summary>
/// Finds a server by broadcast with no master server involved, and joins it straight from the entry
/// found.
/// </summary>
public class LanDiscoveryTests
{
    [Fact]
    public void A_client_finds_servers_by_loopback_broadcast()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        // The name and level in the answer come from these Lan properties, so they are set before
        // the search starts.
        server.Network.Lan.GameName = "Room on the LAN";
        server.Network.Lan.Level = "harbour";
        var client = rig.Peer("client");
        // The broadcast address of the loopback network keeps the search on this machine.
        client.Network.Lan.BroadcastAddress = "127.255.255.255";
        Assert.True(client.Network.Lan.Search(server.Network.ListenPort));
        rig.Until(() => client.Network.Lan.Hosts.Count == 1, "the server answers");
        var host = client.Network.Lan.Hosts[0];
        Assert.Equal("Room on the LAN", host.GameName);
        Assert.True(host.FoundOnLan);
        Assert.Equal(server.Network.ListenPort, host.Port);
        // The level is the text set on Lan, and the player limit is the server's own
        // MaxConnections.
        Assert.Equal(("harbour", 0, server.Network.MaxConnections), (host.Level, host.ConnectedPlayers, host.PlayerLimit));
        // Zero is allowed, since loopback can answer within a millisecond; a negative, unmeasured
        // ping is not.
        Assert.InRange(host.Ping, 0, 10_000);
        Assert.Equal(NetworkError.NoError, client.Network.Connect(host));
        rig.Until(() => client.Network.IsClient, "the client joins the found host");
    }
}

/// <summary>
/// Pins down which addresses count as public, with cases on both sides of the range borders.
/// </summary>
public class PublicAddressTests
{
    [Theory]
    [InlineData("8.8.8.8", true)]
    [InlineData("81.2.69.160", true)]
    [InlineData("172.32.0.1", true)]
    [InlineData("10.1.2.3", false)]
    [InlineData("172.16.0.1", false)]
    [InlineData("172.31.255.255", false)]
    [InlineData("192.168.1.10", false)]
    [InlineData("127.0.0.1", false)]
    [InlineData("169.254.3.4", false)]
    [InlineData("100.64.0.1", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("255.255.255.255", false)]
    [InlineData("::1", false)]
    public void Only_routable_ipv4_addresses_count_as_public(string address, bool expected)
        => Assert.Equal(expected, PublicAddress.IsPublic(System.Net.IPAddress.Parse(address)));
}
