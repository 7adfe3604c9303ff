/*
 * Runs the game for 90 frames in a real window while xdotool keeps sending it Escape, then checks
 * that it still reached its end. That takes three facts together: at least one key was sent, the
 * exit code is 0, and the requested screenshot exists. It needs a display and an installed
 * xdotool.
 */
using System.Diagnostics;

namespace Vornak.Desktop.Tests;

public sealed class EscapeKeyTests : IDisposable
{
    private readonly string profile = Path.Combine(Path.GetTempPath(), "vornak-esc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
    }

    /// <summary>Escape opens menus in the game; a window that closed on it would stop before its last frame and save no screenshot.</summary>
    [Fact]
    public async Task Pressing_escape_does_not_close_the_window()
    {
        Assert.True(GameProcess.HasDisplay, "End-to-end tests run under a display (test.sh starts Xvfb).");
        var shot = Path.Combine(profile, "after-escape.png");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameProcess.Executable, "--frames", "90", "--profile", profile, "--screenshot", shot }) info.ArgumentList.Add(a);
        using var game = Process.Start(info)!;
        // Both streams are read while the game runs, so a full pipe cannot stall it.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        int sent = 0;
        var clock = Stopwatch.StartNew();
        // The window appears some time after the process starts, so early tries may fail and are
        // not counted; the loop goes on until the game exits or 90 seconds pass.
        while (!game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(90))
        {
            if (SendEscapeToGameWindow(game.Id)) sent++;
            await Task.Delay(150);
        }
        if (!game.HasExited) game.Kill(entireProcessTree: true);
        // Kill does not wait for the end, and ExitCode can be read only after the process has
        // exited.
        await game.WaitForExitAsync();
        string log = await output + await errors;
        // Without this check the test would pass even if no key had ever been sent.
        Assert.True(sent > 0, "no Escape could be sent to the game window");
        Assert.True(game.ExitCode == 0, log);
        Assert.True(File.Exists(shot), "the game stopped before its last frame");
    }

    private static bool SendEscapeToGameWindow(int pid)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // One chained xdotool command: the search finds the windows and "%@" hands them to the key
        // command.
        foreach (var a in new[] { "search", "--pid", pid.ToString(), "--name", "Vornak", "key", "--window", "%@", "Escape" }) info.ArgumentList.Add(a);
        using var xdotool = Process.Start(info)!;
        xdotool.WaitForExit(5000);
        return xdotool.HasExited && xdotool.ExitCode == 0;
    }
}
