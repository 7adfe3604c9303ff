using System.Diagnostics;
using Prometheus;

namespace Vornak.MasterServer;

/// <summary>
/// The master server's figures for Prometheus at http://ADDRESS:PORT/metrics (--metrics-port): hosts per game
/// type, list requests a second, and whether Redis can be reached. The poll loop copies them once a second;
/// the HTTP thread only reads.
/// </summary>
public sealed class MasterMetrics : IDisposable
{
    private readonly CollectorRegistry registry = Metrics.NewCustomRegistry();
    private readonly MetricServer server;
    private readonly Gauge hosts, listRequestsPerSecond, uptime;
    private readonly Gauge? redisUp;
    private readonly Counter listRequests;
    private readonly HashSet<string> typesShown = new(StringComparer.Ordinal);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double publishedAt;
    private long lastRequests;

    public MasterMetrics(string address, int port, bool usesRedis)
    {
        var factory = Metrics.WithCustomRegistry(registry);
        hosts = factory.CreateGauge("vornak_master_hosts", "Listed hosts by game type.", new[] { "game_type" });
        listRequests = factory.CreateCounter("vornak_master_list_requests_total", "List pages asked of this process.");
        listRequestsPerSecond = factory.CreateGauge("vornak_master_list_requests_per_second", "List pages asked in the last second.");
        if (usesRedis) redisUp = factory.CreateGauge("vornak_master_redis_up", "1 while Redis can be written, 0 while not.");
        uptime = factory.CreateGauge("vornak_master_uptime_seconds", "Seconds since this process started.");
        server = new MetricServer(address is "0.0.0.0" or "*" ? "+" : address, port, "metrics/", registry);
        server.Start();
    }

    public void Poll(MasterServer master)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (now < publishedAt + 1) return;
        double span = now - publishedAt;
        publishedAt = now;
        var byType = master.HostsByGameType();
        // A game type whose last host went shows 0 rather than its old count.
        foreach (var type in typesShown) if (!byType.ContainsKey(type)) hosts.WithLabels(type).Set(0);
        foreach (var (type, count) in byType)
        {
            if (typesShown.Count < 256) typesShown.Add(type);
            if (typesShown.Contains(type)) hosts.WithLabels(type).Set(count);
        }
        long requests = master.ListRequests;
        listRequests.Inc(requests - lastRequests);
        listRequestsPerSecond.Set((requests - lastRequests) / span);
        lastRequests = requests;
        redisUp?.Set(master.RegistryReachable ? 1 : 0);
        uptime.Set(now);
    }

    public void Dispose()
    {
        server.Stop();
        server.Dispose();
    }
}
