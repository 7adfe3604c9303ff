using System.Diagnostics;
using Prometheus;
using Vornak.Game.Character;
using Vornak.Game.Persistence;

namespace Vornak.Desktop;

/// <summary>
/// A host's figures for Prometheus at http://ADDRESS:PORT/metrics (--metrics-port; loopback unless another
/// address is given): players, frame time quantiles, network bytes a second, AIs alive, network objects,
/// saves written, refusals by kind and uptime. The frame loop observes each frame and, once a second (the
/// scene's counts every five), copies what it reads from the engine into the metrics, which the HTTP thread only reads.
/// </summary>
public sealed class HostMetrics : IDisposable
{
    private const double PublishInterval = 1.0;

    /// <summary>The scene's counts are taken at every this many publications.</summary>
    private const int SceneCountEvery = 5;

    private readonly CollectorRegistry registry = Metrics.NewCustomRegistry();
    private readonly MetricServer server;
    private readonly Gauge players, aisAlive, networkObjects, bytesInPerSecond, bytesOutPerSecond, uptime;
    private readonly Gauge frameSeconds;
    private readonly Counter frames;

    /// <summary>The last 10 s of frames at 60 a second; quantiles are taken from a sorted copy once a second.</summary>
    private readonly double[] recentFrames = new double[600];
    private readonly double[] sortedFrames = new double[600];
    private int framesKept, nextFrame;
    private long framesCounted;
    private static readonly double[] Quantiles = { 0.5, 0.9, 0.99 };
    private readonly string[] quantileLabels = { "0.5", "0.9", "0.99" };
    private readonly Counter savesWritten;
    private readonly Counter refused;
    private readonly Dictionary<string, long> refusedSeen = new(StringComparer.Ordinal);
    private readonly List<Engine.Component> components = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double publishedAt = double.NegativeInfinity;
    private long lastIn, lastOut, lastSaves;
    private int published;

    public HostMetrics(string address, int port)
    {
        var factory = Metrics.WithCustomRegistry(registry);
        players = factory.CreateGauge("vornak_players", "Players in the game, the host's own included when it plays.");
        frameSeconds = factory.CreateGauge("vornak_frame_seconds", "Time one frame of the host takes over the last 10 seconds, by quantile.", new[] { "quantile" });
        frames = factory.CreateCounter("vornak_frames_total", "Frames the host has run.");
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
        // A plain store: the one part of the metrics every frame pays for.
        recentFrames[nextFrame] = seconds;
        nextFrame = (nextFrame + 1) % recentFrames.Length;
        if (framesKept < recentFrames.Length) framesKept++;
        framesCounted++;
        double now = clock.Elapsed.TotalSeconds;
        if (now < publishedAt + PublishInterval) return;
        double span = now - publishedAt;
        publishedAt = now;
        Publish(engine, double.IsFinite(span) ? span : PublishInterval);
    }

    private void Publish(Engine.Engine engine, double span)
    {
        PublishFrameTimes();
        var network = engine.Network;
        networkObjects.Set(network.ViewCount);
        long received = network.BytesReceived, sent = network.BytesSent;
        // A new session starts its counts again from zero.
        bytesInPerSecond.Set(Math.Max(0, received - lastIn) / span);
        bytesOutPerSecond.Set(Math.Max(0, sent - lastOut) / span);
        (lastIn, lastOut) = (received, sent);
        foreach (var (kind, count) in network.Refusals.All)
        {
            long before = refusedSeen.GetValueOrDefault(kind);
            if (count > before) refused.WithLabels(kind).Inc(count - before);
            refusedSeen[kind] = count;
        }
        uptime.Set(clock.Elapsed.TotalSeconds);
        if (++published % SceneCountEvery == 1) CountScene(engine);
    }

    private void PublishFrameTimes()
    {
        frames.IncTo(framesCounted);
        if (framesKept == 0) return;
        Array.Copy(recentFrames, sortedFrames, framesKept);
        Array.Sort(sortedFrames, 0, framesKept);
        for (int i = 0; i < Quantiles.Length; i++)
            frameSeconds.WithLabels(quantileLabels[i]).Set(sortedFrames[Math.Min(framesKept - 1, (int)(Quantiles[i] * framesKept))]);
    }

    /// <summary>
    /// Players, creatures and saves, in one pass over the scene: the dearest part, so every few seconds only
    /// (what they count changes slowly).
    /// </summary>
    private void CountScene(Engine.Engine engine)
    {
        var network = engine.Network;
        int playing = 0, ais = 0;
        long saves = 0;
        components.Clear();
        engine.Scene.FindObjectsOfType(components);
        foreach (var component in components)
        {
            switch (component)
            {
                case CharacterSystem c when c.CompareTag("Player"): playing++; break;
                case CharacterSystem c when c.HP > 0: ais++; break;
                case PlayerSave s: saves += s.RecordsWritten; break;
                case SceneSave s: saves += s.SavesWritten; break;
            }
        }
        components.Clear();
        players.Set(network.IsServer ? Math.Max(network.Connections.Count, playing) : playing);
        aisAlive.Set(ais);
        // A level change brings fresh save objects, counting from zero.
        savesWritten.Inc(saves >= lastSaves ? saves - lastSaves : saves);
        lastSaves = saves;
    }

    public void Dispose()
    {
        server.Stop();
        server.Dispose();
    }
}
