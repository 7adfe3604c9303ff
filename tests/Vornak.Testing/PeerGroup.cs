using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vornak.Testing;

/// <summary>
/// Peers in one process, each its own engine, stepped in turn a frame at a time over loopback UDP. A peer
/// that logs an exception or a remote call nobody receives fails the test at the step it happened in,
/// unless the line is a known fault below or one the test provokes on purpose (<see cref="Expect"/>).
/// </summary>
public abstract class PeerGroup : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Faults every session logs today and that are waiting for their fix: a line containing one of
    /// these is not a failure. Remove an entry when its fix lands.
    /// </summary>
    public static readonly string[] KnownFaults = Array.Empty<string>();

    private static readonly string[] FaultMarks = { "has no receiver", "exception" };

    private readonly List<Engine.Engine> engines = new();
    private readonly HashSet<Engine.Engine> paused = new();
    private readonly ConcurrentQueue<string> faults = new();
    private readonly List<string> expected = new();

    public IReadOnlyList<Engine.Engine> Engines => engines;

    /// <summary>Takes the engine into the group: it is stepped with the others, watched and disposed.</summary>
    protected Engine.Engine Add(Engine.Engine engine)
    {
        string name = engine.Options.Name ?? "peer " + (engines.Count + 1);
        engine.Log.LineWritten += line => { if (IsFault(line)) faults.Enqueue($"{name}: {line}"); };
        engines.Add(engine);
        return engine;
    }

    /// <summary>A log line the test provokes on purpose (a receiver that throws, a call nobody takes).</summary>
    public void Expect(string fragment) => expected.Add(fragment);

    /// <summary>The engine is no longer stepped (as if its process hung); it is still disposed at the end.</summary>
    public void RemoveFromStepping(Engine.Engine engine) => paused.Add(engine);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var engine in engines.ToArray())
                if (!engine.IsQuitting && !paused.Contains(engine)) engine.Step(Frame);
            FailOnFault();
        }
    }

    /// <summary>Steps every peer until the condition holds; fails after the time limit (real seconds).</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Timed out waiting until " + what + ".");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Frames in a row with nothing in flight before a wait for the peers to settle ends.</summary>
    public const int QuietFrames = 3;

    /// <summary>
    /// Steps until everything in flight has arrived: at least <paramref name="seconds"/> have passed, in the
    /// peers' time and on the clock (the sessions keep timers on both), and then for a few frames in a row no
    /// peer of the group has a reliable message on its way to another (one that has arrived may still wait in
    /// a paused queue) or waits for an answer to its connection attempt. Fails when the peers do not go quiet
    /// within the limit.
    /// </summary>
    public void Settle(double seconds = 0.3, double limitSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0, quiet = 0;
        int leastFrames = (int)Math.Ceiling(seconds / Frame);
        while (frames < leastFrames || clock.Elapsed.TotalSeconds < seconds || quiet < QuietFrames)
        {
            if (clock.Elapsed.TotalSeconds > seconds + limitSeconds)
                throw new TimeoutException("Timed out waiting for the peers to settle: " + InFlight() + ".");
            Step();
            frames++;
            quiet = InFlight() == null ? quiet + 1 : 0;
            Thread.Sleep(1);
        }
    }

    /// <summary>What is still on its way between the peers being stepped, or null when nothing is.</summary>
    public string? InFlight()
    {
        var stepped = engines.Where(e => !e.IsQuitting && !paused.Contains(e)).ToArray();
        foreach (var engine in stepped)
            if (engine.Network.IsConnecting) return NameOf(engine) + " is still connecting";
        var byPort = stepped.Where(e => e.Network.LocalPort != 0).ToDictionary(e => e.Network.LocalPort);
        foreach (var engine in stepped)
            foreach (var link in engine.Network.Deliveries())
            {
                if (link.RemoteAddress != LoopbackAddress || !byPort.TryGetValue(link.RemotePort, out var other)) continue;
                foreach (var back in other.Network.Deliveries())
                {
                    if (back.RemoteAddress != LoopbackAddress || back.RemotePort != engine.Network.LocalPort) continue;
                    if (link.Sent != back.Received) return $"{link.Sent - back.Received} reliable messages from {NameOf(engine)} to {NameOf(other)}";
                }
            }
        return null;
    }

    private const string LoopbackAddress = "127.0.0.1";

    private string NameOf(Engine.Engine engine) => engine.Options.Name ?? "peer " + (engines.IndexOf(engine) + 1);

    /// <summary>The peer quits: it is disposed and no longer stepped.</summary>
    public void Leave(Engine.Engine engine)
    {
        engines.Remove(engine);
        engine.Dispose();
    }

    public void Dispose()
    {
        foreach (var engine in engines) engine.Dispose();
        engines.Clear();
    }

    private static bool IsFault(string line)
        => FaultMarks.Any(mark => line.Contains(mark, StringComparison.OrdinalIgnoreCase))
           && !KnownFaults.Any(known => line.Contains(known, StringComparison.Ordinal));

    private void FailOnFault()
    {
        while (faults.TryDequeue(out var line))
            if (!expected.Any(fragment => line.Contains(fragment, StringComparison.Ordinal)))
                throw new PeerFaultException(line);
    }
}

/// <summary>A peer logged an exception or a remote call without a receiver.</summary>
public sealed class PeerFaultException(string line) : Exception("A peer logged a fault: " + line);
