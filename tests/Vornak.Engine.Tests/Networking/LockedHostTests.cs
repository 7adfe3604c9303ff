/*
 * Runs real master servers, game peers and a metrics endpoint in one process over loopback. The
 * first class follows a host's join password into the master server's list and the local network
 * search, then scrapes the metrics page for the host and request counts. The second starts a host
 * whose first master server port has no listener and expects it to move on to an alternate.
 * Registrations reach a master server only while the test calls its Poll, so the waits poll it
 * inside their conditions while the rig steps the peers.
 */
using System.Net;
using System.Net.Sockets;
using Vornak.Engine.Networking;
using Vornak.MasterServer;

namespace Vornak.Engine.Tests.Networking;

/// <summary>A host with a join password is marked in both lists; the master server's metrics count what it lists.</summary>
public class LockedHostTests
{
    private const string GameType = "VK_coop";

    [Fact]
    public void Both_lists_mark_a_host_that_asks_for_a_password_and_the_master_metrics_count_the_hosts_and_requests()
    {
        using var master = new MasterServer.MasterServer(new MasterServerOptions { Port = 0 });
        Assert.True(master.Start(IPAddress.Loopback));
        // Port 0 lets the system pick a free port. It is read before Stop and then released, so
        // that the metrics endpoint can bind the same number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int metricsPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var metrics = new MasterMetrics("127.0.0.1", metricsPort, usesRedis: false);
        using var rig = new NetRig();
        var locked = rig.Peer("locked");
        locked.Levels.LoadNow(NetRig.Level);
        locked.Network.JoinPassword = "sesame";
        locked.Network.MasterServer.Port = master.Port;
        Assert.Equal(NetworkError.NoError, locked.Network.StartServer(8, 0));
        locked.Network.MasterServer.RegisterHost(GameType, "Locked room");
        var open = MasterServerTests.Host(rig, master, "open");
        rig.Until(() => { master.Poll(); return master.Hosts(GameType).Count == 2; }, "both hosts are registered");

        var client = rig.Peer("client");
        client.Network.MasterServer.Port = master.Port;
        client.Network.MasterServer.RequestHostList(GameType);
        rig.Until(() => { master.Poll(); return client.Network.MasterServer.PollHostList().Length == 2; }, "the client gets the list");
        var listed = client.Network.MasterServer.PollHostList();
        Assert.True(listed.Single(h => h.GameName == "Locked room").NeedsPassword);
        Assert.False(listed.Single(h => h.GameName == "Room open").NeedsPassword);

        client.Network.Lan.BroadcastAddress = "127.255.255.255";
        // The search goes to the locked host's port only, so the open host, on another port, does
        // not raise the count above one.
        Assert.True(client.Network.Lan.Search(locked.Network.ListenPort));
        rig.Until(() => client.Network.Lan.Hosts.Count == 1, "the locked host answers on the local network");
        Assert.True(client.Network.Lan.Hosts[0].NeedsPassword);

        using var http = new HttpClient();
        string scrape = "";
        // Reading Result blocks this thread, so both polls come first and the scrape sees the
        // counts they leave.
        rig.Until(() =>
        {
            master.Poll();
            metrics.Poll(master);
            scrape = http.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics").Result;
            return scrape.Contains("vornak_master_hosts{game_type=\"VK_coop\"} 2", StringComparison.Ordinal);
        }, "the metrics show both hosts", seconds: 15);
        // The digit class rejects a count of 0: the client's list request must have been counted.
        Assert.Matches(@"vornak_master_list_requests_total [1-9]", scrape);
        // Without Redis there is no Redis state to show.
        Assert.DoesNotContain("vornak_master_redis_up", scrape);
        GC.KeepAlive(open);
    }
}

public class MasterFailoverTests
{
    [Fact]
    public void A_host_whose_master_server_cannot_be_reached_registers_with_the_next_one()
    {
        using var master = new MasterServer.MasterServer(new MasterServerOptions { Port = 0 });
        Assert.True(master.Start(IPAddress.Loopback));
        int nobody;
        // The probe is closed at once, which leaves a port number with no listener behind it.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) nobody = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        using var rig = new NetRig();
        var host = rig.Peer("host");
        host.Levels.LoadNow(NetRig.Level);
        host.Network.DisconnectTimeoutMs = 500;
        host.Network.MasterServer.Port = nobody;
        host.Network.MasterServer.ReregisterDelay = 0.1f;
        host.Network.MasterServer.Alternates = new[] { ("127.0.0.1", master.Port) };
        Assert.Equal(NetworkError.NoError, host.Network.StartServer(8, 0));
        host.Network.MasterServer.RegisterHost("VK_coop", "Room");
        rig.Until(() => { master.Poll(); return host.Network.MasterServer.IsRegistered; }, "the host registers with the second master server", seconds: 20);
        // The port numbers in both log lines prove the order: the dead port first, then the
        // alternate.
        Assert.Contains(host.Log.Lines, l => l.StartsWith($"Master server 127.0.0.1:{nobody} unreachable", StringComparison.Ordinal));
        Assert.Contains($"Trying the master server 127.0.0.1:{master.Port} next.", host.Log.Lines);
        Assert.Single(master.Hosts("VK_coop"));
    }
}
