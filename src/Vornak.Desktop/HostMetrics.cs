using System.Diagnostics;
using Prometheus;
using Vornak.Game.Character;
using Vornak.Game.Persistence;

namespace Vornak.Desktop;

/// <summary>
/// A host's figures for Prometheus at http://ADDRESS:PORT/metrics (--metrics-port; loopback unless another
/// address is given): players, frame time quantiles, network bytes a second, AIs alive, network objects,
/// saves written, refusals by kind and uptime. The frame loop observes each frame and, once a second,
/// copies what it reads from the engine into the metrics, which the HTTP thread only reads.
/// </summary>
public sealed class HostMetrics : IDisposable
{
    private const double PublishInterval = 1.0;

    private readonly CollectorRegistry registry = Metrics.NewCustomRegistry();
    private readonly MetricServer server;
    private readonly Gauge players, aisAlive, networkObjects, bytesInPerSecond, bytesOutPerSecond, uptime;
    private readonly Summary frameSeconds;
    private readonly Counter savesWritten;
    private readonly Counter refused;
    private readonly Dictionary<string, long> refusedSeen = new(StringComparer.Ordinal);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double publishedAt = double.NegativeInfinity;
    private long lastIn, lastOut, lastSaves;

    public HostMetrics(string address, int port)
    {
        var factory = Metrics.WithCustomRegistry(registry);
        players = factory.CreateGauge("vornak_players", "Players in the game, the host's own included when it plays.");
        frameSeconds = factory.CreateSummary("vornak_frame_seconds", "Time one frame of the host takes.", new SummaryConfiguration
        {
            Objectives = new[] { new QuantileEpsilonPair(0.5, 0.05), new QuantileEpsilonPair(0.9, 0.01), new QuantileEpsilonPair(0.99, 0.001) },
            MaxAge = TimeSpan.FromMinutes(1),
        });
        bytesInPerSecond = factory.CreateGauge("vornak_network_received_bytes_per_second", "UDP payload bytes received in the last second.");
        bytesOutPerSecond = factory.CreateGauge("vornak_network_sent_bytes_per_second", "UDP payload bytes sent in the last second.");
        aisAlive = factory.CreateGauge("vornak_ais_alive", "Creatures the game moves (zombies, animals) that are alive.");
        networkObjects = factory.CreateGauge("vornak_network_objects", "Network views the host knows.");
        savesWritten = factory.CreateCounter("vornak_saves_written_total", "Player records and placed-object saves written.");
        refused = factory.CreateCounter("vornak_refused_total", "What peers sent that the host refused, by kind.", new[] { "kind" });
        uptime = factory.CreateGauge("vornak_uptime_seconds", "Seconds since the host started.");
        // HttpListener's "every address" is "+".
        server = new MetricServer(address is "0.0.0.0" or "*" ? "+" : address, port, "metrics/", registry);
        server.Start();
    }

    /// <summary>After each frame: its length, and once a second everything else.</summary>
    public void FrameStepped(Engine.Engine engine, double seconds)
    {
        frameSeconds.Observe(seconds);
        double now = clock.Elapsed.TotalSeconds;
        if (now < publishedAt + PublishInterval) return;
        double span = now - publishedAt;
        publishedAt = now;
        Publish(engine, double.IsFinite(span) ? span : PublishInterval);
    }

    private void Publish(Engine.Engine engine, double span)
    {
        var network = engine.Network;
        var characters = engine.Scene.FindObjectsOfType<CharacterSystem>();
        int playing = characters.Count(c => c.CompareTag("Player") && c.GameObject.ActiveInHierarchy);
        players.Set(network.IsServer ? Math.Max(network.Connections.Count, playing) : playing);
        aisAlive.Set(characters.Count(c => !c.CompareTag("Player") && c.HP > 0));
        networkObjects.Set(network.ViewCount);

        long received = network.BytesReceived, sent = network.BytesSent;
        // A new session starts its counts again from zero.
        bytesInPerSecond.Set(Math.Max(0, received - lastIn) / span);
        bytesOutPerSecond.Set(Math.Max(0, sent - lastOut) / span);
        (lastIn, lastOut) = (received, sent);

        long saves = engine.Scene.FindObjectsOfType<PlayerSave>().Sum(s => (long)s.RecordsWritten)
                     + engine.Scene.FindObjectsOfType<SceneSave>().Sum(s => (long)s.SavesWritten);
        // A level change brings fresh save objects, counting from zero.
        savesWritten.Inc(saves >= lastSaves ? saves - lastSaves : saves);
        lastSaves = saves;

        foreach (var (kind, count) in network.Refusals.All)
        {
            long before = refusedSeen.GetValueOrDefault(kind);
            if (count > before) refused.WithLabels(kind).Inc(count - before);
            refusedSeen[kind] = count;
        }
        uptime.Set(clock.Elapsed.TotalSeconds);
    }

    public void Dispose()
    {
        server.Stop();
        server.Dispose();
    }
}
