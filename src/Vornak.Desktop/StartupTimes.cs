using System.Diagnostics;

namespace Vornak.Desktop;

/// <summary>
/// How long the way to the first picture took: the level build, the window and the first frame, and all of it
/// from the moment the process started. Printed when VORNAK_STARTUP_TIMES is set, for the start-up bench.
/// </summary>
public sealed class StartupTimes
{
    public const string Variable = "VORNAK_STARTUP_TIMES";

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double sinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    public double WindowSeconds { get; private set; }
    public double LevelBuildSeconds { get; private set; }
    public double FirstFrameSeconds { get; private set; }

    public static bool Wanted => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    private double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Runs the level build, timing it.</summary>
    public void Build(Action build)
    {
        double start = Now;
        build();
        LevelBuildSeconds = Now - start;
    }

    public void WindowOpened(double since) => WindowSeconds = Now - since;

    public void FirstFramePresented(double frameStart)
    {
        FirstFrameSeconds = Now - frameStart;
        if (!Wanted) return;
        Console.WriteLine(FormattableString.Invariant($"startup window_s: {WindowSeconds:0.000}"));
        Console.WriteLine(FormattableString.Invariant($"startup level_build_s: {LevelBuildSeconds:0.000}"));
        Console.WriteLine(FormattableString.Invariant($"startup first_frame_s: {FirstFrameSeconds:0.000}"));
        Console.WriteLine(FormattableString.Invariant($"startup first_sandbox_frame_s: {sinceProcessStart + Now:0.000}"));
    }

    public double Elapsed => Now;
}
