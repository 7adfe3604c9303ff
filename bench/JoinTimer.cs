using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vornak.Engine;
using Vornak.Engine.Networking;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Bench;

/// <summary>
/// A client at the main menu joins a running host from the menu's list: a dedicated host (the built game, its own
/// process) on loopback, found by the list's search of the local network; the time runs from the pick ("Enter
/// world" on the listed game) to the client playing (its character in the host's world), in real time at 60 frames
/// a second. Median of five joins, and the first one alone.
/// </summary>
public static class JoinTimer
{
    private const int Joins = 5;
    private const float Frame = 1f / 60f;

    public static void Run(BenchReport report, string game)
    {
        int port = FreeUdpPort();
        var hostProfile = Directory.CreateTempSubdirectory("vornak-join-host-");
        var start = new ProcessStartInfo(game, new[] { "--headless", "--host", SandboxLevel.LevelName, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--profile", hostProfile.FullName })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var host = Process.Start(start)!;
        host.OutputDataReceived += (_, _) => { };
        host.ErrorDataReceived += (_, _) => { };
        host.BeginOutputReadLine();
        host.BeginErrorReadLine();
        var times = new List<double>();
        try
        {
            using var client = new Engine.Engine(new EngineOptions { Name = "client", LogToConsole = false });
            client.Network.BindAddress = IPAddress.Loopback;
            client.Network.Lan.BroadcastAddress = "127.0.0.1";
            GameContent.Register(client);
            client.Levels.LoadNow(GameContent.StartLevel);
            for (int i = 0; i < Joins; i++)
            {
                var session = client.Scene.FindObjectOfType<GameManager>()!;
                session.Port = port;
                var listed = FindListed(client, session, port);
                if (listed == null)
                {
                    Console.Error.WriteLine("join: the host never answered on the local network.");
                    break;
                }
                var clock = Stopwatch.StartNew();
                session.OfflineMode = false;
                session.LanOnly = false;
                session.GameSelected(listed);
                session.JoinServer();
                if (!StepUntil(client, () => GameSessionPlays(client), 20))
                {
                    Console.Error.WriteLine("join: the client did not reach playing: " + MenuNotice.Current(client));
                    break;
                }
                times.Add(clock.Elapsed.TotalSeconds);
                client.Scene.FindObjectOfType<GameManager>()!.KillGame();
                StepUntil(client, () => client.Levels.LoadedLevelName == GameContent.StartLevel && !client.Network.IsActive, 10);
                StepUntil(client, () => false, 0.5);
            }
        }
        finally
        {
            if (!host.HasExited) host.Kill(entireProcessTree: true);
            host.WaitForExit(5000);
            hostProfile.Delete(recursive: true);
        }
        if (times.Count == 0) return;
        // The first join builds the level's meshes for the first time in the process, as a player's first join does.
        report.Figure("first_join_to_playing_s", times[0], "s");
        times.Sort();
        report.Figure("join_to_playing_s", times[times.Count / 2], "s");
    }

    private static bool GameSessionPlays(Engine.Engine client)
        => client.Scene.FindObjectOfType<PlayerManager>()?.playingCharacter != null && client.Network.IsClient;

    /// <summary>Asks the list again until the host shows in it, as a player pressing "Refresh" would.</summary>
    private static HostRecord? FindListed(Engine.Engine client, GameManager session, int port)
    {
        for (int attempt = 0; attempt < 30; attempt++)
        {
            session.Refresh();
            HostRecord? found = null;
            StepUntil(client, () => (found = session.gameList?.FirstOrDefault(h => h.Port == port)) != null, 2);
            if (found != null) return found;
        }
        return null;
    }

    private static bool StepUntil(Engine.Engine engine, Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            engine.Step(Frame);
            if (condition()) return true;
            next += Frame;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return condition();
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
