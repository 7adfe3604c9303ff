using System.Net;
using LiteNetLib;
using Vornak.Engine.Networking;

namespace Vornak.Engine.Tests.Networking;

/// <summary>
/// A bare LiteNetLib connection to a master server from a chosen loopback address: it sends whatever
/// bytes a test gives it and keeps every message that comes back, so a test can act as many hosts or as
/// one that misbehaves.
/// </summary>
internal sealed class RawMasterClient : IDisposable
{
    private readonly NetManager manager;
    private NetPeer? peer;

    public RawMasterClient(int masterPort, string bindAddress = "127.0.0.1")
    {
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += p => peer = p;
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            var message = MasterProtocol.Decode(reader.GetRemainingBytesSpan());
            if (message != null) Received.Add(message);
            reader.Recycle();
        };
        var nat = new EventBasedNatPunchListener();
        nat.NatIntroductionSuccess += (_, _, token) => Introductions.Add(token);
        manager = new NetManager(listener) { IPv6Enabled = false, NatPunchEnabled = true };
        manager.NatPunchModule.Init(nat);
        if (!manager.Start(IPAddress.Parse(bindAddress), IPAddress.IPv6Any, 0)) throw new InvalidOperationException("no socket on " + bindAddress);
        Master = new IPEndPoint(IPAddress.Loopback, masterPort);
        manager.Connect(Master, MasterProtocol.ConnectionKey);
    }

    public IPEndPoint Master { get; }
    public List<MasterMessage> Received { get; } = new();
    public List<string> Introductions { get; } = new();
    public bool Connected => peer is { ConnectionState: ConnectionState.Connected };

    public void Send(byte[] message) => peer!.Send(message, DeliveryMethod.ReliableOrdered);

    /// <summary>Sends a NAT announcement or join request from this client's socket, as a game socket would.</summary>
    public void SendNatRequest(string token) => manager.NatPunchModule.SendNatIntroduceRequest(Master, token);

    public void Register(string gameName, string gameType = "VK_coop", bool useNat = false)
        => Send(MasterProtocol.Register(new MasterRegistration(gameType, gameName, "", 25000, useNat, 32, 0, Array.Empty<string>())));

    public MasterMessage? Last(MasterMessageKind kind) => Received.LastOrDefault(m => m.Kind == kind);

    public void Poll()
    {
        manager.PollEvents();
        manager.NatPunchModule.PollEvents();
    }

    public void Dispose() => manager.Stop();
}
