/*
 * Measures what a remote call costs through the engine against a bare LiteNetLib message of equal
 * payload, then adds the wire size of a shotgun shot and the host frame times from two sibling
 * benches. Run warms both paths up, takes them in turn and reports the best results. A measurement
 * builds its own server and client in this process, connects them over loopback and steps them by
 * turns on the calling thread. Peer loads the same level into both engines, so a call made on the
 * client's hub arrives at the server's Receiver, whose counters tell the sending loops when to
 * stop.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using Vornak.Engine;
using Vornak.Engine.Networking;

namespace Vornak.Bench;

/// <summary>
/// A small remote call (a vector and a rotation) from a client to the server through the whole engine
/// path, against a raw LiteNetLib message carrying the same 28 bytes, over loopback in the same run.
/// </summary>
public sealed class NetBench : IBenchSuite
{
    private const int Calls = 200_000;
    /// <summary>
    /// Caps the sends queued before both ends are stepped again, so 200,000 calls are spread over
    /// at least 200 frames.
    /// </summary>
    private const int PerFrame = 1_000;
    /// <summary>
    /// Three floats of position and four of rotation: 12 + 16 = 28 bytes.
    /// </summary>
    private const int PayloadBytes = 28;

    public string Name => "net";

    public void Run(BenchReport report)
    {
        // These two results are dropped: the short runs get the code compiled and the pools filled
        // before anything counts.
        MeasureRemoteCalls(20_000);
        MeasureRawMessages(20_000);
        // Best of three rounds each, interleaved, so both sides get the same machine conditions.
        double rpcRate = 0, rpcBytes = 0, rpcAlloc = double.MaxValue, rawRate = 0, rawBytes = 0, rawAlloc = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var rpc = MeasureRemoteCalls(Calls);
            var raw = MeasureRawMessages(Calls);
            // Rate and bytes move together, so the reported wire size belongs to the fastest
            // round. Allocation keeps its own minimum and may come from a different round.
            if (rpc.Rate > rpcRate) (rpcRate, rpcBytes) = (rpc.Rate, rpc.Bytes);
            rpcAlloc = Math.Min(rpcAlloc, rpc.Allocated);
            if (raw.Rate > rawRate) (rawRate, rawBytes) = (raw.Rate, raw.Bytes);
            rawAlloc = Math.Min(rawAlloc, raw.Allocated);
        }
        report.Figure("rpc_calls_per_s", rpcRate, "calls/s");
        report.Figure("raw_messages_per_s", rawRate, "msgs/s");
        report.Figure("rpc_wire_bytes_per_call", rpcBytes, "B");
        report.Figure("raw_wire_bytes_per_message", rawBytes, "B");
        report.Ratio("rpc_bytes_ratio", rpcBytes, rawBytes);
        report.Ratio("rpc_rate_ratio", rpcRate, rawRate);
        report.Figure("rpc_alloc_bytes_per_call", rpcAlloc, "B");
        // What LiteNetLib itself allocates on this thread for the same traffic: the floor under the figure above.
        report.Figure("raw_alloc_bytes_per_message", rawAlloc, "B");
        report.Figure("do_damage_8_pellets_wire_bytes", MeasureShotBytes(ShotCalls), "B");
        var (quiet, flooded, datagrams) = HostUnderFlood.Measure();
        report.Figure("host_frame_ms", quiet, "ms");
        report.Figure("flooded_host_frame_ms", flooded, "ms");
        report.Figure("flood_datagrams_per_round", datagrams, "");
        report.Ratio("flood_frame_ratio", flooded, quiet);
        // The last value comes from ticks summed over the frames of three rounds, not from
        // subtracting the two frame times, so it stays readable when the difference between them
        // is lost in noise.
        var (without, with, scrapes, metricsShare) = MetricsScrape.Measure();
        report.Figure("host_frame_ms_no_metrics", without, "ms");
        report.Figure("host_frame_ms_metrics_scraped", with, "ms");
        report.Figure("metrics_scrapes", scrapes, "");
        report.Figure("metrics_own_ms_per_frame", metricsShare, "ms");
        report.Ratio("metrics_frame_ratio", with, without);
    }

    private const int ShotCalls = 2_000;
    /// <summary>
    /// The reported figure has this count in its name, so change both together. Eight directions
    /// are 96 bytes of plain floats before any encoding.
    /// </summary>
    private const int Pellets = 8;

    /// <summary>
    /// Both ends carry this component, but the loops read the server's instance, where the calls
    /// arrive. Calls name their target by string, so renaming a method here means changing the
    /// matching view.Call too.
    /// </summary>
    private sealed class Receiver : Component
    {
        public int Count;
        public int Shots;

        [RemoteCall]
        private void Move(Vector3 position, Quaternion rotation) => Count++;

        /// <summary>The shape of a character's shot: origin, one direction per pellet, damage, reach, penetration, attacker and team.</summary>
        [RemoteCall]
        private void doDamage(Vector3 origin, Vector3[] direction, int damage, float distance, int penetrate, string id, string team) => Shots++;
    }

    /// <summary>Wire bytes of one shotgun shot as a client sends it, the name defined once and then reused.</summary>
    private static double MeasureShotBytes(int calls)
    {
        using var server = Peer("server");
        using var client = Peer("client");
        // Port 0 lets the system pick a free port, which the client then reads from ListenPort.
        server.Network.StartServer(4, 0);
        client.Network.Connect("127.0.0.1", server.Network.ListenPort);
        var wait = Stopwatch.StartNew();
        // Connecting takes work from both ends, so both are stepped while waiting. The wait ends
        // after ten seconds, connected or not.
        while (!client.Network.IsClient && wait.Elapsed.TotalSeconds < 10)
        {
            server.Step(1f / 60f);
            client.Step(1f / 60f);
            Thread.Sleep(1);
        }
        var view = client.Scene.Find("hub")!.GetComponent<NetworkView>()!;
        var receiver = server.Scene.Find("hub")!.GetComponent<Receiver>()!;
        // The fixed seed gives the same pellet directions on each run, which keeps the byte figure
        // comparable.
        var random = new Random(8);
        var directions = new Vector3[Pellets];
        for (int i = 0; i < Pellets; i++)
            directions[i] = Vector3.Normalize(new Vector3(0.06f * (float)(random.NextDouble() - 0.5), 0.06f * (float)(random.NextDouble() - 0.5), 1f)) * 10f;
        var origin = new Vector3(12.5f, 3.15f, -40.25f);

        // Read after connecting, so the handshake is left out of the average.
        long bytesBefore = client.Network.BytesSent;
        var clock = Stopwatch.StartNew();
        // One shot goes out per frame. Once all are sent, the loop keeps stepping until the server
        // has counted them or 60 seconds have passed; by then sent merely counts frames.
        for (int sent = 0; sent < calls || receiver.Shots < calls; sent++)
        {
            if (sent < calls) view.Call("doDamage", RemoteTarget.Server, origin, directions, 9, 60f, 1, "1", "");
            client.Step(1f / 60f);
            server.Step(1f / 60f);
            if (clock.Elapsed.TotalSeconds > 60) break;
        }
        // Divides by shots that arrived, not shots sent; the floor of 1 avoids dividing by zero.
        // The total covers everything the client sent meanwhile, so one-time costs are spread over
        // 2,000 shots.
        return (client.Network.BytesSent - bytesBefore) / (double)Math.Max(1, receiver.Shots);
    }

    /// <summary>
    /// The caller owns the returned engine and must dispose it. The hub's name and its two
    /// components are what the measuring methods look up on either end.
    /// </summary>
    private static Engine.Engine Peer(string name)
    {
        var engine = new Engine.Engine(new EngineOptions { Name = name, LogToConsole = false });
        engine.Levels.Register("bench", e =>
        {
            var hub = e.Scene.CreateObject("hub");
            hub.AddComponent<NetworkView>();
            hub.AddComponent<Receiver>();
        });
        engine.Levels.LoadNow("bench");
        return engine;
    }

    /// <summary>Rate, wire bytes per call, and bytes the sending and receiving engines allocate per call (this thread).</summary>
    private static (double Rate, double Bytes, double Allocated) MeasureRemoteCalls(int calls)
    {
        using var server = Peer("server");
        using var client = Peer("client");
        server.Network.StartServer(4, 0);
        client.Network.Connect("127.0.0.1", server.Network.ListenPort);
        var wait = Stopwatch.StartNew();
        while (!client.Network.IsClient && wait.Elapsed.TotalSeconds < 10)
        {
            server.Step(1f / 60f);
            client.Step(1f / 60f);
            Thread.Sleep(1);
        }
        var view = client.Scene.Find("hub")!.GetComponent<NetworkView>()!;
        var receiver = server.Scene.Find("hub")!.GetComponent<Receiver>()!;
        var position = new Vector3(1.5f, 2.25f, -3f);
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);

        long bytesBefore = client.Network.BytesSent;
        // The baselines are taken once both engines exist and the arguments are built, so setup
        // does not count as a cost of the calls.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        int sent = 0;
        while (receiver.Count < calls && clock.Elapsed.TotalSeconds < 60)
        {
            // Fills one frame's batch, and sends nothing more once sent reaches calls; later
            // passes just step the engines until the rest has arrived.
            for (int i = 0; i < PerFrame && sent < calls; i++, sent++) view.Call("Move", RemoteTarget.Server, position, rotation);
            client.Step(1f / 60f);
            server.Step(1f / 60f);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        double allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)Math.Max(1, receiver.Count);
        return (receiver.Count / seconds, (client.Network.BytesSent - bytesBefore) / (double)Math.Max(1, receiver.Count), allocated);
    }

    private static (double Rate, double Bytes, double Allocated) MeasureRawMessages(int messages)
    {
        int received = 0;
        var serverEvents = new EventBasedNetListener();
        // The key must match the one given to Connect below, or the request is turned down.
        serverEvents.ConnectionRequestEvent += r => r.AcceptIfKey("bench");
        serverEvents.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            // Handlers run inside PollEvents on the calling thread, so this captured counter needs
            // no locking.
            received++;
            // Hands the reader back to LiteNetLib's pool; without this, received packets would add
            // allocations to the figure.
            reader.Recycle();
        };
        var server = new NetManager(serverEvents) { IPv6Enabled = false };
        // Statistics are off by default and are needed on the client alone, where the sent bytes
        // are read.
        var client = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false, EnableStatistics = true };
        server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        client.Start();
        try
        {
            var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), "bench")!;
            var wait = Stopwatch.StartNew();
            while (peer.ConnectionState != ConnectionState.Connected && wait.Elapsed.TotalSeconds < 10)
            {
                server.PollEvents();
                client.PollEvents();
                Thread.Sleep(1);
            }
            var payload = new byte[PayloadBytes];
            new Random(1).NextBytes(payload);
            long bytesBefore = client.Statistics.BytesSent;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            int sent = 0;
            while (received < messages && clock.Elapsed.TotalSeconds < 60)
            {
                for (int i = 0; i < PerFrame && sent < messages; i++, sent++) peer.Send(payload, DeliveryMethod.ReliableOrdered);
                client.PollEvents();
                // Wakes LiteNetLib's own thread to send now. Otherwise the rate would mostly show
                // its update interval, not the cost of a message.
                client.TriggerUpdate();
                server.PollEvents();
                server.TriggerUpdate();
            }
            double seconds = clock.Elapsed.TotalSeconds;
            double allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)Math.Max(1, received);
            return (received / seconds, (client.Statistics.BytesSent - bytesBefore) / (double)Math.Max(1, received), allocated);
        }
        finally
        {
            // Runs on failure too, so the sockets and background threads of one round do not
            // linger into the next.
            client.Stop();
            server.Stop();
        }
    }
}
