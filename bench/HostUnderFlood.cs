using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Bench;

/// <summary>
/// A sandbox host with a connected player, stepped frame by frame, first alone and then while a rogue floods its
/// port from two threads: LAN-discovery requests and stray datagrams from a plain socket, and malformed
/// messages from a connection that is dropped for them and comes straight back. Host frame time only.
/// </summary>
public static class HostUnderFlood
{
    private const int Frames = 600;
    internal const int MeasuredFrames = Frames;
    private const float FrameLength = 1f / 60f;

    /// <summary>Best of three rounds each, quiet and flooded in turn, so both see the same machine.</summary>
    public static (double QuietMs, double FloodedMs, long FloodDatagrams) Measure()
    {
        using var host = Peer("host", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, PlayerName = "Host" });
        // Port 0 leaves the choice to the system, so the player cannot be given a port until the
        // host reports the one it is listening on.
        StepUntil(() => host.Network.IsServer && host.Network.ListenPort != 0, host);
        using var player = Peer("player", new LaunchOptions { ConnectAddress = "127.0.0.1", Port = host.Network.ListenPort, PlayerName = "Ann" });
        // Neither engine advances by itself, so both are stepped until the host's scene holds two
        // characters.
        StepUntil(() => host.Scene.FindObjectsOfType<HumanCharacter>().Length == 2, host, player);
        // An unmeasured round, so warm-up does not fall on the first quiet one.
        HostFrames(host, player);
        double quiet = double.MaxValue, flooded = double.MaxValue;
        long sent = 0;
        for (int round = 0; round < 3; round++)
        {
            quiet = Math.Min(quiet, HostFrames(host, player));
            using var stop = new CancellationTokenSource();
            int port = host.Network.ListenPort;
            // Each thread adds its count only once its loop ends, so the total is complete only
            // after the joins below.
            var rogues = new[]
            {
                new Thread(() => Interlocked.Add(ref sent, FloodSocket(port, stop.Token))) { IsBackground = true },
                new Thread(() => Interlocked.Add(ref sent, FloodConnection(port, stop.Token))) { IsBackground = true },
            };
            foreach (var rogue in rogues) rogue.Start();
            // Gives the socket and the connection time to get going before the flooded round is
            // timed.
            Thread.Sleep(200);
            flooded = Math.Min(flooded, HostFrames(host, player));
            // Cancel must precede Join, since the loops end only on the token, and both must come
            // before the token source is disposed at the end of the round.
            stop.Cancel();
            foreach (var rogue in rogues) rogue.Join();
        }
        // The count is the average per round and includes what was sent during the 200 ms lead.
        return (quiet, flooded, sent / 3);
    }

    /// <summary>A game peer started the way the command line starts one.</summary>
    internal static Engine.Engine Peer(string name, LaunchOptions launch)
    {
        var engine = new Engine.Engine(new EngineOptions { Name = name, LogToConsole = false });
        engine.Network.BindAddress = IPAddress.Loopback;
        GameContent.Register(engine, launch);
        engine.Levels.LoadNow(GameContent.StartLevel);
        return engine;
    }

    internal static void StepUntil(Func<bool> done, params Engine.Engine[] engines)
    {
        var wait = Stopwatch.StartNew();
        while (!done() && wait.Elapsed.TotalSeconds < 20)
        {
            foreach (var engine in engines) engine.Step(FrameLength);
            Thread.Sleep(1);
        }
    }

    /// <summary>Mean host frame in milliseconds, the player playing along; with metrics, their share of each frame too.</summary>
    /// <summary>Stopwatch ticks spent in the metrics' own share of the frames measured so far.</summary>
    internal static long MetricsTicks;

    internal static double HostFrames(Engine.Engine host, Engine.Engine player, Desktop.HostMetrics? metrics = null)
    {
        var clock = new Stopwatch();
        for (int frame = 0; frame < Frames; frame++)
        {
            player.Step(FrameLength);
            clock.Start();
            long started = Stopwatch.GetTimestamp();
            host.Step(FrameLength);
            long stepped = Stopwatch.GetTimestamp();
            metrics?.FrameStepped(host, Stopwatch.GetElapsedTime(started, stepped).TotalSeconds);
            MetricsTicks += Stopwatch.GetTimestamp() - stepped;
            clock.Stop();
            Thread.Sleep(1);
        }
        return clock.Elapsed.TotalMilliseconds / Frames;
    }

    private static long FloodSocket(int port, CancellationToken stop)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, port);
        byte[] discovery = { 9, (byte)'V', (byte)'K', (byte)'L', (byte)'A', (byte)'N', 1 };
        var stray = new byte[64];
        var random = new Random(1);
        long sent = 0;
        while (!stop.IsCancellationRequested)
        {
            random.NextBytes(stray);
            // Even counts send the discovery request and odd ones the random bytes, so the two
            // kinds alternate.
            socket.SendTo((sent & 1) == 0 ? discovery : stray, target);
            sent++;
        }
        return sent;
    }

    private static long FloodConnection(int port, CancellationToken stop)
    {
        var manager = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
        manager.Start();
        var garbage = new byte[] { 0x77, 1, 2, 3 };
        long sent = 0;
        try
        {
            NetPeer? peer = null;
            while (!stop.IsCancellationRequested)
            {
                manager.PollEvents();
                // Reconnects only when there is no peer or it has been dropped; an attempt still
                // under way is left alone.
                if (peer == null || peer.ConnectionState == ConnectionState.Disconnected)
                    peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), "Vornak/1");
                if (peer?.ConnectionState == ConnectionState.Connected)
                {
                    // Unreliable delivery means nothing is resent or waited for. The count is of
                    // messages handed to the library.
                    for (int i = 0; i < 100; i++) peer.Send(garbage, DeliveryMethod.Unreliable);
                    sent += 100;
                }
                // Wakes the library's update at once instead of waiting for its next tick.
                manager.TriggerUpdate();
                Thread.Sleep(1);
            }
        }
        finally
        {
            manager.Stop();
        }
        return sent;
    }
}
