using System.Diagnostics;
using System.Runtime.InteropServices;
using Vornak.Engine.Persistence;
using Vornak.Game.Content;
using Vornak.Game.Persistence;

namespace Vornak.Desktop.Tests;

/// <summary>A dedicated host process stopped by a signal, with two client processes in its game.</summary>
public sealed class HostStopProcessTests : IDisposable
{
    private readonly ServerProcesses run = new();

    public void Dispose() => run.Dispose();

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    private const int SigTerm = 15;

    [Fact]
    public void Sigterm_tells_both_clients_writes_their_records_and_exits_0_within_5_seconds()
    {
        int port = ServerProcesses.FreeUdpPort();
        var hostProfile = run.Profile("host");
        var host = run.Start("--headless", "--host", "sandbox", "--port", port.ToString(), "--profile", hostProfile);
        Assert.True(ServerProcesses.WaitFor(() => ServerProcesses.LogOf(hostProfile).Contains("Server initialized!"), 180), ServerProcesses.LogOf(hostProfile));
        var clients = new[] { "Ann", "Bob" }.Select(name =>
        {
            var profile = run.Profile(name);
            run.Start("--headless", "--connect", "127.0.0.1:" + port, "--name", name, "--profile", profile);
            return profile;
        }).ToArray();
        // Each client's first save has reached the host (every 5 s of play).
        Assert.True(ServerProcesses.WaitFor(() => ServerProcesses.LogOf(clients[0]).Contains("Spawn Player") && ServerProcesses.LogOf(clients[1]).Contains("Spawn Player"), 60));
        Thread.Sleep(7000);

        Assert.Equal(0, Kill(host.Id, SigTerm));
        var clock = Stopwatch.StartNew();
        Assert.True(host.WaitForExit(5000), "the host exits within 5 s");
        Assert.Equal(0, host.ExitCode);
        foreach (var profile in clients)
            Assert.True(ServerProcesses.WaitFor(() => ServerProcesses.LogOf(profile).Contains("The host closed the game."), 3), ServerProcesses.LogOf(profile));
        Assert.True(clock.Elapsed.TotalSeconds < 5, "the clients heard it at once rather than at a time-out");

        using var prefs = Preferences.Open(Path.Combine(hostProfile, "preferences.db"));
        foreach (var name in new[] { "Ann", "Bob" })
        {
            var uid = ServerProcesses.UidOf(clients[name == "Ann" ? 0 : 1]);
            var record = PlayerSave.ReadData(prefs, PlayerSave.RecordKey(uid, SandboxLevel.LevelName, name));
            Assert.Equal(name, record.PlayerName);
            Assert.NotNull(PlayerSave.ParsePosition(record.Position));
        }
        // The sandbox's placed objects were written (the texts exist, empty or not).
        Assert.True(prefs.HasKey(SandboxLevel.LevelName + SceneSave.IdKeySuffix));
    }
}

/// <summary>Game processes for a test, each with its own throw-away profile, killed and removed at the end.</summary>
public sealed class ServerProcesses : IDisposable
{
    private readonly List<Process> processes = new();
    private readonly List<string> profiles = new();

    public string Profile(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"vornak-{name}-" + Guid.NewGuid().ToString("N"));
        profiles.Add(dir);
        return dir;
    }

    /// <summary>Starts the game; standard input stays open for the console when asked for.</summary>
    public Process Start(params string[] arguments) => Start(arguments, redirectInput: false);

    public Process Start(string[] arguments, bool redirectInput)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = redirectInput };
        info.ArgumentList.Add(GameProcess.Executable);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        processes.Add(process);
        outputs[process] = output;
        return process;
    }

    private readonly Dictionary<Process, System.Text.StringBuilder> outputs = new();

    /// <summary>What the process printed so far (standard output and error together).</summary>
    public string OutputOf(Process process)
    {
        var output = outputs[process];
        lock (output) return output.ToString();
    }

    /// <summary>Ends every process but one (by killing it, as a crash would).</summary>
    public void StopAll(Process except)
    {
        foreach (var p in processes)
            if (p != except && !p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
    }

    public void Dispose()
    {
        foreach (var p in processes)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            p.Dispose();
        }
        foreach (var dir in profiles)
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// A UDP port free now, below the system's ephemeral range: a port the system handed out for the probe
    /// goes back to that range, where any socket bound to port 0 (every client of every test running at the
    /// same time) may take it before the host process binds it, and the host then refuses to start.
    /// </summary>
    public static int FreeUdpPort()
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int port = Random.Shared.Next(FirstTestPort, LastTestPort);
            try
            {
                using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, port));
                return port;
            }
            catch (System.Net.Sockets.SocketException)
            {
            }
        }
        throw new InvalidOperationException($"No free UDP port between {FirstTestPort} and {LastTestPort}.");
    }

    private const int FirstTestPort = 20000, LastTestPort = 32000;

    public static string LogOf(string profile)
    {
        var path = Path.Combine(profile, "vornak.log");
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>The device identity a profile's game made for itself (read while that game is not running).</summary>
    public static string UidOf(string profile)
    {
        using var prefs = Preferences.Open(Path.Combine(profile, "preferences.db"));
        return prefs.GetString("UID");
    }

    public static bool WaitFor(Func<bool> condition, int seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }
}
