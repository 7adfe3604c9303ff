using System.Diagnostics;

namespace Vornak.Desktop;

/// <summary>Runs the engine without a window at up to 60 frames per second (a dedicated host, or a test run).</summary>
public static class HeadlessHost
{
    private const float FrameLength = 1f / 60f;

    public static void Run(Engine.Engine engine, int? frames)
    {
        var clock = Stopwatch.StartNew();
        double next = 0;
        for (int frame = 0; (frames == null || frame < frames) && !engine.QuitRequested; frame++)
        {
            engine.Step(FrameLength);
            // A bounded run (tests, scripted checks) goes as fast as it can; an open-ended one keeps real time.
            if (frames != null) continue;
            next += FrameLength;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) next = clock.Elapsed.TotalSeconds;
        }
    }
}
