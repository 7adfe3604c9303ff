namespace Vornak.Engine.Networking;

/// <summary>Reliable datagrams over one connection so far, both ways, and the address of the peer at its end.</summary>
public readonly record struct LinkDelivery(string RemoteAddress, int RemotePort, long Sent, long Received);

public sealed partial class NetworkSession
{
    /// <summary>The port this session's socket is bound to (server or client), or 0 when there is none.</summary>
    public int LocalPort => manager?.LocalPort ?? 0;

    /// <summary>
    /// Every connection's count of reliable datagrams sent and received. A datagram is received when it is
    /// handed to the session (in the frame's receive step), so two peers whose counts for each other match
    /// have nothing reliable on its way between them: tests wait on that.
    /// </summary>
    public IReadOnlyList<LinkDelivery> Deliveries()
    {
        var links = new List<LinkDelivery>();
        if (serverLink != null) links.Add(Delivery(serverLink));
        foreach (var link in clients.Values) links.Add(Delivery(link));
        foreach (var link in pending.Keys) links.Add(Delivery(link));
        return links;
    }

    private static LinkDelivery Delivery(PeerLink link) => new(link.Address, link.Port, link.ReliableSent, link.ReliableReceived);
}
