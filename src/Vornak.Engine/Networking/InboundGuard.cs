using System.Diagnostics;
using System.Net;
using LiteNetLib.Layers;

namespace Vornak.Engine.Networking;

/// <summary>
/// First look at every datagram the server's socket receives, on the receive thread, before LiteNetLib
/// queues anything for the frame: LAN-discovery requests over their rate are dropped here, as are any other
/// unconnected datagram and any datagram too short for its kind, so a flood costs a look at a byte or two
/// each and nothing waits for the next frame.
/// The fault layer (simulated loss and delay) runs first, so a delayed datagram is judged once, on release.
/// </summary>
internal sealed class InboundGuard(FaultLayer faults, DiscoveryLimiter discovery) : PacketLayerBase(0)
{
    // LiteNetLib's packet kinds for datagrams outside a connection (the low five bits of the first byte).
    private const byte PropertyMask = 0x1F;
    private const byte UnconnectedMessage = 9;
    private const byte Broadcast = 12;

    // LiteNetLib 2.1's header size per packet kind, and the extra header of a fragment: a shorter datagram
    // is one LiteNetLib refuses (writing a line to the console for each), so it goes here, quietly.
    private static readonly byte[] HeaderSizes = { 1, 4, 4, 4, 3, 11, 18, 15, 9, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 };
    private const byte FragmentedFlag = 0x80;
    private const int FragmentHeaderSize = 6;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        faults.ProcessInboundPacket(ref endPoint, ref data, ref length);
        if (length == 0) return;
        byte property = (byte)(data[0] & PropertyMask);
        if (property >= HeaderSizes.Length || length < HeaderSizes[property] + ((data[0] & FragmentedFlag) != 0 ? FragmentHeaderSize : 0))
        {
            length = 0;
            return;
        }
        if (property is not (UnconnectedMessage or Broadcast)) return;
        if (!LanDiscovery.IsRequest(data.AsSpan(1, length - 1)) || !discovery.Admit(endPoint.Address)) length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        => faults.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
}

/// <summary>
/// How many LAN-discovery requests the server answers: a few a second from one address and a bounded
/// number a second in all (token buckets), so a flood from anywhere costs a bounded amount of work.
/// Called from the socket's receive thread.
/// </summary>
internal sealed class DiscoveryLimiter
{
    /// <summary>A client searching sends one request per press of "Refresh"; a few a second is plenty.</summary>
    public const double PerAddressPerSecond = 4;

    /// <summary>Answers per second in all: far more than every machine of a LAN searching at once.</summary>
    public const double TotalPerSecond = 200;

    /// <summary>Addresses remembered at once; beyond it the table starts over (the total still holds).</summary>
    public const int MaxAddresses = 4096;

    private readonly object gate = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Dictionary<IPAddress, Bucket> perAddress = new();
    private Bucket total = new(TotalPerSecond, 0);
    private long refused;

    /// <summary>Requests dropped over the limits so far.</summary>
    public long Refused
    {
        get { lock (gate) return refused; }
    }

    /// <summary>Whether to answer this request: its address's share first, so one flooder cannot spend the total.</summary>
    public bool Admit(IPAddress address)
    {
        lock (gate)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (!perAddress.TryGetValue(address, out var bucket))
            {
                if (perAddress.Count >= MaxAddresses) perAddress.Clear();
                bucket = new Bucket(PerAddressPerSecond, now);
            }
            bool admitted = bucket.Take(now, PerAddressPerSecond) && total.Take(now, TotalPerSecond);
            perAddress[address] = bucket;
            if (!admitted) refused++;
            return admitted;
        }
    }

    /// <summary>Tokens refill at the rate up to one second's worth; each answer takes one.</summary>
    private struct Bucket(double tokens, double at)
    {
        private double tokens = tokens;
        private double at = at;

        public bool Take(double now, double rate)
        {
            tokens = Math.Min(rate, tokens + (now - at) * rate);
            at = now;
            if (tokens < 1) return false;
            tokens -= 1;
            return true;
        }
    }
}
