using LiteNetLib;

namespace Vornak.Engine.Networking;

/// <summary>
/// Joining, in three messages: the server welcomes a new connection with its peer number, the client sends
/// the welcome back, and the server welcomes it again once it counts it in (replay, "peer connected").
/// A connection holds a player slot from the moment it is accepted; one that does not answer within
/// <see cref="HandshakeTimeout"/> is dropped, and one address holds at most <see cref="MaxPendingPerAddress"/>
/// connections that have not answered yet. Until it answers, anything else a connection sends counts as malformed.
/// </summary>
public sealed partial class NetworkSession
{
    private const byte RejectBusyAddress = 2;

    private readonly HashSet<NetPeer> accepting = new();
    private readonly Dictionary<PeerLink, double> pending = new();
    private int offeredNumber;

    /// <summary>Seconds a new connection has to answer the welcome before it is dropped.</summary>
    public float HandshakeTimeout { get; set; } = 5f;

    /// <summary>Connections from one address that may wait for their handshake at once.</summary>
    public int MaxPendingPerAddress { get; set; } = 4;

    /// <summary>Accepted connections, finished or not: each holds a slot.</summary>
    private int SlotsTaken => clients.Count + pending.Count + accepting.Count;

    private void AdmitConnection(ConnectionRequest request)
    {
        if (RefuseAdmission(request)) return;
        if (SlotsTaken >= maxConnections)
        {
            request.Reject(new[] { RejectTooMany });
            return;
        }
        if (PendingFrom(request.RemoteEndPoint.Address) >= MaxPendingPerAddress)
        {
            Refusals.Count("busy_address");
            Log.WriteLimited("busy address", $"Refused a connection from {request.RemoteEndPoint.Address}: {MaxPendingPerAddress} of its connections have not finished joining.");
            request.Reject(new[] { RejectBusyAddress });
            return;
        }
        var peer = request.AcceptIfKey(ConnectionKey);
        if (peer != null) accepting.Add(peer);
    }

    private int PendingFrom(System.Net.IPAddress address)
    {
        int count = 0;
        foreach (var peer in accepting)
            if (peer.Address.Equals(address)) count++;
        foreach (var link in pending.Keys)
            if (link.Peer.Address.Equals(address)) count++;
        return count;
    }

    /// <summary>An accepted connection is up: it gets its number and has a time limit to answer.</summary>
    private void OpenLink(NetPeer peer)
    {
        accepting.Remove(peer);
        var link = new PeerLink(peer, new NetworkPeer(nextPeerNumber++));
        peer.Tag = link;
        pending[link] = Now;
        link.Challenge = NewChallenge();
        NetMessages.WriteWelcome(writer, link.Handle, link.Challenge);
        SendTo(link, writer);
    }

    private void ReceiveHandshake(PeerLink from, ReadOnlySpan<byte> data)
    {
        if (!pending.ContainsKey(from)) return;
        if (!IsWelcome(data, from.Handle, out var proof))
        {
            Malformed(from, "expected the welcome back");
            return;
        }
        if (!CheckProof(from, from.Challenge, proof))
        {
            pending.Remove(from);
            return;
        }
        pending.Remove(from);
        from.Welcomed = true;
        clients[from.Handle.Number] = from;
        NetMessages.WriteWelcome(writer, from.Handle);
        SendTo(from, writer);
        ReplayBuffer(from);
        SendStateSnapshot(from);
        Log.Write($"Peer {from.Handle} connected from {from.Address}:{from.Port}.");
        var handle = from.Handle;
        Raise(h => h.OnPeerConnected(handle));
    }

    /// <summary>The welcome sent back, with the password proof after the number when there is one.</summary>
    private static bool IsWelcome(ReadOnlySpan<byte> data, NetworkPeer peer, out ReadOnlySpan<byte> proof)
    {
        proof = default;
        try
        {
            var r = new WireReader(data);
            if ((MessageKind)r.Byte() != MessageKind.Welcome || r.VarInt() != peer.Number) return false;
            if (r.AtEnd) return true;
            proof = r.Bytes(JoinProof.ProofBytes);
            return r.AtEnd;
        }
        catch (MalformedPacketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Client: the first welcome is answered (with the proof of our password when the host sent a
    /// challenge, and with none when we have no password, so the host can say it wants one); true until
    /// the second one, which means we are in.
    /// </summary>
    private bool AnswerWelcome(PeerLink server, int number, ReadOnlySpan<byte> challenge)
    {
        if (offeredNumber == number) return false;
        offeredNumber = number;
        byte[]? proof = challenge.Length == 0 || passwordKey == null ? null : JoinProof.Prove(passwordKey, challenge);
        NetMessages.WriteWelcome(writer, new NetworkPeer(number), proof);
        SendTo(server, writer);
        return true;
    }

    /// <summary>A connection that went before it was counted in leaves no trace.</summary>
    private bool ForgetUnfinished(NetPeer peer)
        => accepting.Remove(peer) || (peer.Tag is PeerLink link && pending.Remove(link));

    private void DropStaleHandshakes()
    {
        if (pending.Count == 0) return;
        double now = Now;
        foreach (var (link, since) in pending)
        {
            if (now - since <= HandshakeTimeout) continue;
            Log.WriteLimited("handshake timeout", $"Dropped the connection from {link.Address}:{link.Port}: it did not finish joining within {HandshakeTimeout} s.");
            link.Peer.Disconnect();
        }
    }

    private void ClearHandshakes()
    {
        accepting.Clear();
        pending.Clear();
        offeredNumber = 0;
    }
}
