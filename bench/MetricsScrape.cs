using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vornak.Desktop;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Bench;

/// <summary>
/// A sandbox host with a connected player, its frame time without metrics and with the metrics endpoint on
/// and scraped once a second from another thread, as Prometheus would: the endpoint's cost to the host.
/// </summary>
public static class MetricsScrape
{
    /// <summary>Best of three rounds each, without and with in turn, so both see the same machine.</summary>
    public static (double WithoutMs, double WithMs, int Scrapes, double MetricsMsPerFrame) Measure()
    {
        using var host = HostUnderFlood.Peer("host", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, PlayerName = "Host" });
        HostUnderFlood.StepUntil(() => host.Network.IsServer && host.Network.ListenPort != 0, host);
        using var player = HostUnderFlood.Peer("player", new LaunchOptions { ConnectAddress = "127.0.0.1", Port = host.Network.ListenPort, PlayerName = "Ann" });
        HostUnderFlood.StepUntil(() => host.Scene.FindObjectsOfType<HumanCharacter>().Length == 2, host, player);
        int port = FreeTcpPort();
        using var metrics = new HostMetrics("127.0.0.1", port);
        HostUnderFlood.HostFrames(host, player, metrics);
        HostUnderFlood.MetricsTicks = 0;
        double without = double.MaxValue, with = double.MaxValue;
        int scrapes = 0;
        for (int round = 0; round < 3; round++)
        {
            without = Math.Min(without, HostUnderFlood.HostFrames(host, player));
            using var stop = new CancellationTokenSource();
            var scraper = new Thread(() => Interlocked.Add(ref scrapes, Scrape(port, stop.Token))) { IsBackground = true };
            scraper.Start();
            with = Math.Min(with, HostUnderFlood.HostFrames(host, player, metrics));
            stop.Cancel();
            scraper.Join();
        }
        return (without, with, scrapes, HostUnderFlood.MetricsTicks * 1000.0 / Stopwatch.Frequency / (3 * HostUnderFlood.MeasuredFrames));
    }

    private static int Scrape(int port, CancellationToken stop)
    {
        using var http = new HttpClient();
        int scrapes = 0;
        while (!stop.IsCancellationRequested)
        {
            if (http.GetStringAsync($"http://127.0.0.1:{port}/metrics").Result.Contains("vornak_players", StringComparison.Ordinal)) scrapes++;
            stop.WaitHandle.WaitOne(1000);
        }
        return scrapes;
    }

    private static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
