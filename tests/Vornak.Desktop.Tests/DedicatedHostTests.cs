/*
 * Starts the program twice through dotnet, first as a host and then as a client on the host's
 * port, and judges both by what they write. Each process has its own temporary profile folder, and
 * the test polls the log there for the line that marks each stage. The client starts only once the
 * host's log shows it is ready. At the end the processes are killed, so the saved player name can
 * be read from the client's preferences.
 */
using System.Diagnostics;

namespace Vornak.Desktop.Tests;

/// <summary>The same program as a headless dedicated host and as a joining client, two real processes over loopback.</summary>
public sealed class DedicatedHostTests : IDisposable
{
    private readonly string hostProfile = Path.Combine(Path.GetTempPath(), "vornak-host-" + Guid.NewGuid().ToString("N"));
    private readonly string clientProfile = Path.Combine(Path.GetTempPath(), "vornak-client-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> processes = new();

    public void Dispose()
    {
        foreach (var p in processes)
        {
            // ReadName may have killed the processes already, hence the check. The folders are
            // deleted only after this loop, as a running process could still hold files in them.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            p.Dispose();
        }
        foreach (var dir in new[] { hostProfile, clientProfile })
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private void Start(params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(GameProcess.Executable);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // Both streams are redirected, so they must be read even though the text is dropped: a
        // child blocks on writing once its pipe is full.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        processes.Add(process);
    }

    private static string LogOf(string profile)
    {
        var path = Path.Combine(profile, "vornak.log");
        // The process may not have created its log yet; an empty text lets the polling go on.
        if (!File.Exists(path)) return "";
        // The process still has the log open for writing, so the reader has to allow other writers
        // or the open can fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private static bool WaitFor(Func<bool> condition, int seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        // One last look, for a condition that came true during the final sleep.
        return condition();
    }

    [Fact]
    public void A_headless_host_takes_a_client_that_joins_by_address_and_port()
    {
        int port = ServerProcesses.FreeUdpPort();
        Start("--headless", "--host", "sandbox", "--port", port.ToString(), "--name", "Host", "--profile", hostProfile);
        // A process starting while the whole suite runs may wait a long time for the machine.
        Assert.True(WaitFor(() => LogOf(hostProfile).Contains("Server initialized!"), 180), LogOf(hostProfile));

        Start("--headless", "--connect", "127.0.0.1:" + port, "--name", "Guest", "--profile", clientProfile);
        Assert.True(WaitFor(() => LogOf(clientProfile).Contains("Spawn Player"), 60), LogOf(clientProfile));
        Assert.Contains("Callback from server!!", LogOf(clientProfile));
        Assert.Contains(" Is connected", LogOf(hostProfile));
        Assert.Equal("Guest", ReadName(clientProfile));
    }

    /// <summary>
    /// Ends all the started processes before it opens the database, so it has to come after every
    /// check that needs them running.
    /// </summary>
    private string ReadName(string profile)
    {
        foreach (var p in processes) if (!p.HasExited) p.Kill(entireProcessTree: true);
        foreach (var p in processes) p.WaitForExit(5000);
        using var prefs = Engine.Persistence.Preferences.Open(Path.Combine(profile, "preferences.db"));
        return prefs.GetString("user_name");
    }
}
