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

    /// <summary>Steps for a while so that anything in flight has arrived.</summary>
    public void Settle(double seconds = 0.3)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Step();
            Thread.Sleep(1);
        }
    }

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
