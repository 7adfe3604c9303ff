/*
 * Starts Vornak.dll from the test output folder with the dotnet command, waits for it to exit and
 * returns its exit code with what it printed. Tests that must act while the game runs take only
 * Executable and start the process themselves.
 */
using System.Diagnostics;

namespace Vornak.Desktop.Tests;

/// <summary>Runs the built game executable as a player would start it, with a throw-away profile.</summary>
public sealed class GameProcess
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Vornak.dll");

    public static (int ExitCode, string Output) Run(IEnumerable<string> arguments, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Executable);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                // A null value removes a variable that the game would otherwise inherit from the
                // test process.
                if (value == null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        using var process = Process.Start(info)!;
        // Reading starts before the wait, since a game blocked on a full pipe would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not exit in time.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
