using System.Diagnostics;
using System.Globalization;
using Vornak.Desktop;

namespace Vornak.Bench;

/// <summary>
/// Process start to the first presented frame of the sandbox, for the built game binary (the one next to this
/// bench), median of five runs; the game prints its own parts: level build, window and first frame. Needs a
/// display. First, without one, the time a client at the menu takes from picking a listed game to playing in it.
/// </summary>
public sealed class StartupBench : IBenchSuite
{
    private const int Runs = 5;
    /// <summary>
    /// Must match the names the game prints; other names are read but not reported.
    /// </summary>
    private static readonly string[] Parts = { "first_sandbox_frame_s", "window_s", "level_build_s", "first_frame_s" };

    public string Name => "startup";

    public void Run(BenchReport report)
    {
        var game = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Vornak.exe" : "Vornak");
        // Needs no display: the host runs headless and the client without a window.
        JoinTimer.Run(report, game);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The startup suite needs a display: run it under xvfb-run.");
            return;
        }
        var profile = Directory.CreateTempSubdirectory("vornak-startup-");
        var runs = new List<Dictionary<string, double>>();
        try
        {
            for (int i = 0; i < Runs; i++) runs.Add(RunOnce(game, profile.FullName));
        }
        finally
        {
            profile.Delete(recursive: true);
        }
        foreach (var part in Parts)
        {
            var values = runs.Where(r => r.ContainsKey(part)).Select(r => r[part]).OrderBy(v => v).ToList();
            if (values.Count > 0) report.Figure(part, values[values.Count / 2], "s");
        }
    }

    private static Dictionary<string, double> RunOnce(string game, string profile)
    {
        var start = new ProcessStartInfo(game, new[] { "--profile", profile, "--level", "sandbox", "--frames", "1" })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment[StartupTimes.Variable] = "1";
        using var process = Process.Start(start)!;
        // Standard error is read and dropped, because a full pipe would block the game.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var parts = new Dictionary<string, double>();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            const string prefix = "startup ";
            if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
            // "startup window_s: 0.42" gives window_s = 0.42; a repeated name keeps its last
            // value.
            var fields = line[prefix.Length..].Split(':', 2);
            if (fields.Length == 2 && double.TryParse(fields[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
                parts[fields[0].Trim()] = value;
        }
        process.WaitForExit();
        return parts;
    }
}
