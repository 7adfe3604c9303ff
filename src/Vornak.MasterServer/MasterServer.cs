using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Vornak.Engine.Networking;

namespace Vornak.MasterServer;

public sealed class MasterServerOptions
{
    public int Port { get; init; } = MasterProtocol.DefaultPort;

    /// <summary>A host that sends no heartbeat for this long is dropped from the lists.</summary>
    public double ExpirySeconds { get; init; } = 30;

    /// <summary>
    /// Whether NAT introduction also gives each side the other's reported local address (useful when both
    /// are behind the same router). Off, only the addresses the master server saw are used.
    /// </summary>
    public bool IntroduceLocalAddresses { get; init; } = true;

    public int MaxHosts { get; init; } = 1000;

    public Action<string>? Log { get; init; }
}

/// <summary>
/// Keeps the list of game hosts: hosts register under a game type and keep their entry alive with
/// heartbeats; clients ask for the list of a game type; NAT introduction pairs a client with a host through
/// LiteNetLib's NAT punch module. Runs as its own program or inside a test, polled by its owner.
/// </summary>
public sealed class MasterServer : IDisposable
{
    private sealed class Host
    {
        public required NetPeer Peer;
        public required string Id;
        public required MasterRegistration Registration;
        public required string[] Addresses;
        public double LastHeartbeat;
        public int ConnectedPlayers;
        public IPEndPoint? NatInternal;
        public IPEndPoint? NatExternal;
    }

    private readonly MasterServerOptions options;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Dictionary<NetPeer, Host> byPeer = new();
    private readonly Dictionary<string, Host> byId = new(StringComparer.Ordinal);
    private readonly NetManager manager;

    public MasterServer(MasterServerOptions? options = null)
    {
        this.options = options ?? new MasterServerOptions();
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.AcceptIfKey(MasterProtocol.ConnectionKey);
        listener.PeerDisconnectedEvent += (peer, _) => Remove(peer, "disconnected");
        listener.NetworkReceiveEvent += OnReceive;
        var nat = new EventBasedNatPunchListener();
        nat.NatIntroductionRequest += OnIntroductionRequest;
        manager = new NetManager(listener) { AutoRecycle = true, IPv6Enabled = false, NatPunchEnabled = true };
        manager.NatPunchModule.Init(nat);
    }

    private double Now => clock.Elapsed.TotalSeconds;

    public int Port => manager.LocalPort;

    public bool Start(IPAddress? bind = null)
    {
        bool started = manager.Start(bind ?? IPAddress.Any, IPAddress.IPv6Any, options.Port);
        Write(started ? $"Master server listening on port {manager.LocalPort}." : $"Master server could not listen on port {options.Port}.");
        return started;
    }

    /// <summary>Handles what arrived, introduces, and drops hosts whose heartbeat stopped.</summary>
    public void Poll()
    {
        manager.PollEvents();
        manager.NatPunchModule.PollEvents();
        double now = Now;
        foreach (var host in byId.Values.Where(h => now - h.LastHeartbeat > options.ExpirySeconds).ToArray())
            Remove(host.Peer, "expired");
        manager.TriggerUpdate();
    }

    /// <summary>The current entries of a game type, oldest registration first.</summary>
    public IReadOnlyList<HostRecord> Hosts(string gameType)
        => byId.Values.Where(h => h.Registration.GameType == gameType).Select(Describe).ToArray();

    private static HostRecord Describe(Host h) => new()
    {
        GameType = h.Registration.GameType,
        GameName = h.Registration.GameName,
        Comment = h.Registration.Comment,
        Addresses = h.Addresses,
        Port = h.Registration.Port,
        UseNat = h.Registration.UseNat,
        HostId = h.Id,
        ConnectedPlayers = h.ConnectedPlayers,
        PlayerLimit = h.Registration.PlayerLimit,
    };

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var message = MasterProtocol.Decode(reader.GetRemainingBytesSpan());
        if (message == null)
        {
            Write($"Dropped a malformed message from {peer.Address}:{peer.Port}.");
            return;
        }
        switch (message.Kind)
        {
            case MasterMessageKind.Register:
                Register(peer, message.Registration!);
                break;
            case MasterMessageKind.Heartbeat when byPeer.TryGetValue(peer, out var host):
                host.LastHeartbeat = Now;
                host.ConnectedPlayers = message.ConnectedPlayers;
                break;
            case MasterMessageKind.Unregister:
                Remove(peer, "unregistered");
                break;
            case MasterMessageKind.ListRequest:
                peer.Send(MasterProtocol.HostList(Hosts(message.GameType)), DeliveryMethod.ReliableOrdered);
                break;
        }
    }

    private void Register(NetPeer peer, MasterRegistration registration)
    {
        if (!byPeer.ContainsKey(peer) && byId.Count >= options.MaxHosts)
        {
            peer.Send(MasterProtocol.RegisterFailed("the host list is full"), DeliveryMethod.ReliableOrdered);
            return;
        }
        if (registration.Port is <= 0 or > 65535 || registration.GameType.Length == 0)
        {
            peer.Send(MasterProtocol.RegisterFailed("bad registration"), DeliveryMethod.ReliableOrdered);
            return;
        }
        Remove(peer, null);
        // The address we see the host from comes first: it is the one clients elsewhere can reach.
        var seen = peer.Address.ToString();
        var addresses = new[] { seen }.Concat(registration.Addresses.Where(a => a != seen && IPAddress.TryParse(a, out _)))
            .Take(MasterProtocol.MaxAddresses).ToArray();
        var host = new Host
        {
            Peer = peer,
            Id = Guid.NewGuid().ToString("N"),
            Registration = registration,
            Addresses = addresses,
            LastHeartbeat = Now,
            ConnectedPlayers = registration.ConnectedPlayers,
        };
        byPeer[peer] = host;
        byId[host.Id] = host;
        Write($"Registered \"{registration.GameName}\" ({registration.GameType}) at {seen}:{registration.Port}.");
        peer.Send(MasterProtocol.Registered(host.Id), DeliveryMethod.ReliableOrdered);
    }

    private void Remove(NetPeer peer, string? why)
    {
        if (!byPeer.Remove(peer, out var host)) return;
        byId.Remove(host.Id);
        if (why != null) Write($"Removed \"{host.Registration.GameName}\": {why}.");
    }

    /// <summary>
    /// A host announces where its game socket is seen from ("host:" + its ID); a client asks to be
    /// introduced to a host ("join:" + the host's ID). Both sides then punch towards each other.
    /// </summary>
    private void OnIntroductionRequest(IPEndPoint localEndPoint, IPEndPoint remoteEndPoint, string token)
    {
        if (token.StartsWith(MasterProtocol.HostToken, StringComparison.Ordinal))
        {
            if (byId.TryGetValue(token[MasterProtocol.HostToken.Length..], out var host)
                && host.Peer.Address.Equals(remoteEndPoint.Address))
            {
                host.NatInternal = localEndPoint;
                host.NatExternal = remoteEndPoint;
            }
            return;
        }
        if (!token.StartsWith(MasterProtocol.JoinToken, StringComparison.Ordinal)) return;
        if (!byId.TryGetValue(token[MasterProtocol.JoinToken.Length..], out var target) || target.NatExternal == null)
        {
            Write($"NAT introduction for an unknown host from {remoteEndPoint}.");
            return;
        }
        var hostInternal = options.IntroduceLocalAddresses ? target.NatInternal! : target.NatExternal;
        var clientInternal = options.IntroduceLocalAddresses ? localEndPoint : remoteEndPoint;
        manager.NatPunchModule.NatIntroduce(hostInternal, target.NatExternal, clientInternal, remoteEndPoint, token);
    }

    private void Write(string line) => options.Log?.Invoke(line);

    public void Dispose() => manager.Stop();
}
