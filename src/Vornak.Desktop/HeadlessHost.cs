using System.Diagnostics;

namespace Vornak.Desktop;

/// <summary>Runs the engine without a window at up to 60 frames per second (a dedicated host, or a test run).</summary>
public static class HeadlessHost
{
    private const float FrameLength = 1f / 60f;

    public static void Run(Engine.Engine engine, int? frames, StopSignals? stop = null, ConsoleInput? console = null, HostMetrics? metrics = null)
    {
        var clock = Stopwatch.StartNew();
        double next = 0;
        for (int frame = 0; (frames == null || frame < frames) && !engine.QuitRequested; frame++)
        {
            if (stop?.Requested == true) engine.Quit();
            console?.RunPending(engine);
            long started = Stopwatch.GetTimestamp();
            StepContained(engine, FrameLength);
            metrics?.FrameStepped(engine, Stopwatch.GetElapsedTime(started).TotalSeconds);
            // A bounded run (tests, scripted checks) goes as fast as it can; an open-ended one keeps real time.
            if (frames != null) continue;
            next += FrameLength;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) next = clock.Elapsed.TotalSeconds;
        }
    }

    /// <summary>One frame; whatever escapes it is logged and the next frame runs, so no fault ends a host or a game.</summary>
    public static void StepContained(Engine.Engine engine, float deltaTime)
    {
        try
        {
            engine.Step(deltaTime);
        }
        catch (Exception e) when (e is not ObjectDisposedException)
        {
            engine.ReportFrameException("the frame", e);
        }
    }
}
