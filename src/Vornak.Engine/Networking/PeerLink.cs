using LiteNetLib;

namespace Vornak.Engine.Networking;

/// <summary>
/// One connection (server: to a client; client: to the server) with the name tables that let a call or
/// template name travel in full once and as a small number afterwards, and its malformed-packet tally.
/// </summary>
internal sealed class PeerLink(NetPeer peer, NetworkPeer handle)
{
    public const int MaxNames = 4096;
    public const int MaxNameLength = 256;
    public const int MaxViews = 16384;

    private readonly Dictionary<string, int> outgoing = new(StringComparer.Ordinal);
    private readonly List<string> incoming = new();
    private readonly Dictionary<NetworkViewId, int> outgoingViews = new();
    private readonly List<NetworkViewId> incomingViews = new();

    public NetPeer Peer { get; } = peer;
    public NetworkPeer Handle { get; set; } = handle;
    public string Address { get; } = peer.Address.ToString();
    public int Port { get; } = peer.Port;

    /// <summary>Server side: the password challenge this connection must answer (none without a password).</summary>
    public byte[]? Challenge { get; set; }

    /// <summary>Client side: the server has told us our peer number.</summary>
    public bool Welcomed { get; set; }

    /// <summary>Its messages waiting for their views (see <see cref="NetworkSession.MaxHeldCallsPerClient"/>).</summary>
    public int HeldMessages { get; set; }

    /// <summary>Server side: the views this client was told are out of its interest (hidden there, sent no state).</summary>
    public HashSet<NetworkViewId> OutOfInterest { get; } = new();

    /// <summary>Server side: where this client's focus object stood when last seen, so its interest holds while it has none (dead, between lives).</summary>
    public System.Numerics.Vector3? InterestFocus { get; set; }

    /// <summary>Reliable datagrams sent over this connection, and received from it, so far.</summary>
    public long ReliableSent { get; private set; }
    public long ReliableReceived { get; private set; }

    /// <summary>Every reliable datagram to this peer goes through here, so the count stays true.</summary>
    public void SendReliable(byte[] data, int start, int length, object? deliveryMark = null)
    {
        ReliableSent++;
        if (deliveryMark == null) Peer.Send(data, start, length, LiteNetLib.DeliveryMethod.ReliableOrdered);
        else Peer.SendWithDeliveryEvent(data, start, length, 0, LiteNetLib.DeliveryMethod.ReliableOrdered, deliveryMark);
    }

    public void CountReceived(LiteNetLib.DeliveryMethod method)
    {
        if (method is LiteNetLib.DeliveryMethod.ReliableOrdered or LiteNetLib.DeliveryMethod.ReliableUnordered) ReliableReceived++;
    }

    private readonly WireWriter batch = new();
    private int batched;
    private int firstMessageAt;

    /// <summary>
    /// Queues a reliable message for this frame's batch, so a frame's calls to this peer cost LiteNetLib one
    /// message instead of one each. A message too big to share a batch goes alone, after what is queued.
    /// </summary>
    public void Queue(ReadOnlySpan<byte> message, int maxBytes)
    {
        const int framing = 6;
        if (batch.Length + message.Length + framing > maxBytes) Flush();
        if (message.Length + framing > maxBytes)
        {
            var alone = message.ToArray();
            SendReliable(alone, 0, alone.Length);
            return;
        }
        if (batched == 0) batch.Byte((byte)MessageKind.Batch);
        batch.VarUInt((uint)message.Length);
        if (batched == 0) firstMessageAt = batch.Length;
        batch.Bytes(message);
        batched++;
    }

    /// <summary>Sends what is queued; a single message goes as it is.</summary>
    public void Flush()
    {
        if (batched == 1) SendReliable(batch.Buffer, firstMessageAt, batch.Length - firstMessageAt);
        else if (batched > 1) SendReliable(batch.Buffer, 0, batch.Length);
        batch.Reset();
        batched = 0;
    }

    public int MalformedCount { get; set; }
    public double LastMalformedLog { get; set; } = double.NegativeInfinity;
    public int MalformedSinceLog { get; set; }

    /// <summary>Writes a name reference; returns the name it defined, if any, so a message that is not sent can take it back.</summary>
    public string? WriteName(WireWriter writer, string name)
    {
        if (outgoing.TryGetValue(name, out int index))
        {
            writer.VarUInt((uint)index + 1);
            return null;
        }
        writer.VarUInt(0);
        writer.Text(name);
        if (outgoing.Count < MaxNames) outgoing[name] = outgoing.Count;
        return name;
    }

    private readonly HashSet<string> requestedNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> confirmedNames = new(StringComparer.Ordinal);

    /// <summary>False when the definition was asked for already.</summary>
    public bool MarkNameRequested(string name) => requestedNames.Count < MaxNames && requestedNames.Add(name);

    /// <summary>The peer acknowledged the definition: it has the name in its table.</summary>
    public void ConfirmName(string name)
    {
        if (outgoing.ContainsKey(name)) confirmedNames.Add(name);
    }

    public bool IsNameConfirmed(string name) => confirmedNames.Contains(name);

    /// <summary>In an unreliable datagram: a reference only once the peer surely has it, else the name in full.</summary>
    public void WriteStateName(WireWriter writer, string name)
    {
        if (confirmedNames.Contains(name) && outgoing.TryGetValue(name, out int index))
        {
            writer.VarUInt((uint)index + 1);
            return;
        }
        writer.VarUInt(0);
        writer.Text(name);
    }

    /// <summary>Reads a name from a state datagram; a name in full is not added to the table.</summary>
    public string ReadStateName(ref WireReader reader)
    {
        uint reference = reader.VarUInt();
        if (reference == 0)
        {
            var name = reader.Text();
            if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) throw new MalformedPacketException("bad name");
            return name;
        }
        if (reference > incoming.Count) throw new MalformedPacketException("unknown name reference");
        return incoming[(int)reference - 1];
    }

    public void ForgetName(string? defined)
    {
        if (defined != null) outgoing.Remove(defined);
    }

    /// <summary>A view ID in full the first time, then as its index (until the table is full).</summary>
    public NetworkViewId? WriteView(WireWriter writer, NetworkViewId id)
    {
        if (outgoingViews.TryGetValue(id, out int index))
        {
            writer.VarUInt((uint)index + 1);
            return null;
        }
        writer.VarUInt(0);
        writer.ViewId(id);
        if (outgoingViews.Count >= MaxViews) return null;
        outgoingViews[id] = outgoingViews.Count;
        return id;
    }

    public void ForgetView(NetworkViewId? defined)
    {
        if (defined.HasValue) outgoingViews.Remove(defined.Value);
    }

    public NetworkViewId ReadView(ref WireReader reader)
    {
        uint reference = reader.VarUInt();
        if (reference == 0)
        {
            var id = reader.ViewId();
            if (incomingViews.Count < MaxViews) incomingViews.Add(id);
            return id;
        }
        if (reference > incomingViews.Count) throw new MalformedPacketException("unknown view reference");
        return incomingViews[(int)reference - 1];
    }

    public string ReadName(ref WireReader reader)
    {
        uint reference = reader.VarUInt();
        if (reference == 0)
        {
            var name = reader.Text();
            if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) throw new MalformedPacketException("bad name");
            if (incoming.Count < MaxNames) incoming.Add(name);
            return name;
        }
        if (reference > incoming.Count) throw new MalformedPacketException("unknown name reference");
        return incoming[(int)reference - 1];
    }
}
