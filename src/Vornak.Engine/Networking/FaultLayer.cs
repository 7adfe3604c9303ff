using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib.Layers;

namespace Vornak.Engine.Networking;

/// <summary>Simulated bad network for the datagrams an engine receives: a loss fraction and a delay with jitter.</summary>
public sealed record NetworkFaults(double LossFraction = 0, float LatencyMs = 0, float JitterMs = 0, int Seed = 1)
{
    public static readonly NetworkFaults None = new();

    public bool Active => LossFraction > 0 || LatencyMs > 0 || JitterMs > 0;
}

/// <summary>
/// A packet layer under LiteNetLib that drops a fraction of incoming datagrams and holds the rest for a
/// latency with jitter (which also reorders them). A held datagram is released by sending it again to our
/// own socket from a loopback socket kept per original sender; the layer recognises it by that socket's
/// address and puts the original sender back, so LiteNetLib sees it as if it had just arrived.
/// </summary>
internal sealed class FaultLayer : PacketLayerBase, IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<IPEndPoint, IPEndPoint> injectorToSender = new();
    private readonly Dictionary<IPEndPoint, Socket> senderToInjector = new();
    private readonly PriorityQueue<(IPEndPoint Sender, byte[] Data), long> delayed = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private NetworkFaults settings = NetworkFaults.None;
    private Random random = new(1);
    private Thread? pump;
    private bool stopping;
    private long sequence;

    public FaultLayer() : base(0) { }

    /// <summary>Port of the LiteNetLib socket above us; released datagrams are sent there.</summary>
    public int LocalPort { get; set; }

    public long Dropped { get; private set; }

    public NetworkFaults Settings
    {
        get { lock (gate) return settings; }
        set
        {
            lock (gate)
            {
                settings = value;
                random = new Random(value.Seed);
            }
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        lock (gate)
        {
            if (injectorToSender.TryGetValue(endPoint, out var sender))
            {
                endPoint = sender;
                return;
            }
            if (!settings.Active || LocalPort == 0 || stopping) return;
            if (random.NextDouble() < settings.LossFraction)
            {
                Dropped++;
                length = 0;
                return;
            }
            double delayMs = settings.LatencyMs + (random.NextDouble() * 2 - 1) * settings.JitterMs;
            if (delayMs <= 0) return;
            var copy = data.AsSpan(0, length).ToArray();
            long due = clock.ElapsedTicks + (long)(delayMs * Stopwatch.Frequency / 1000.0);
            // Ties keep arrival order: the sequence breaks them.
            delayed.Enqueue((new IPEndPoint(endPoint.Address, endPoint.Port), copy), due * 64 + (sequence++ & 63));
            length = 0;
            EnsurePump();
            Monitor.PulseAll(gate);
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

    private void EnsurePump()
    {
        if (pump != null) return;
        pump = new Thread(Pump) { IsBackground = true, Name = "network fault delay" };
        pump.Start();
    }

    private void Pump()
    {
        while (true)
        {
            IPEndPoint sender;
            byte[] data;
            Socket injector;
            lock (gate)
            {
                while (true)
                {
                    if (stopping) return;
                    if (delayed.TryPeek(out _, out long key))
                    {
                        long wait = key / 64 - clock.ElapsedTicks;
                        if (wait <= 0) break;
                        Monitor.Wait(gate, TimeSpan.FromTicks(Math.Max(1, wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
                    }
                    else
                    {
                        Monitor.Wait(gate);
                    }
                }
                (sender, data) = delayed.Dequeue();
                injector = InjectorFor(sender);
            }
            try
            {
                injector.SendTo(data, new IPEndPoint(IPAddress.Loopback, LocalPort));
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
        }
    }

    private Socket InjectorFor(IPEndPoint sender)
    {
        if (senderToInjector.TryGetValue(sender, out var socket)) return socket;
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        senderToInjector[sender] = socket;
        injectorToSender[(IPEndPoint)socket.LocalEndPoint!] = sender;
        return socket;
    }

    public void Dispose()
    {
        Thread? running;
        lock (gate)
        {
            stopping = true;
            running = pump;
            Monitor.PulseAll(gate);
        }
        running?.Join(1000);
        lock (gate)
        {
            foreach (var socket in senderToInjector.Values) socket.Dispose();
            senderToInjector.Clear();
            injectorToSender.Clear();
            delayed.Clear();
        }
    }
}
