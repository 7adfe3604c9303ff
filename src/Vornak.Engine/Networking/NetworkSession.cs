using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Vornak.Engine.Networking;

/// <summary>
/// The client/server session of one engine instance on LiteNetLib: roles, connections and peer numbers,
/// network views, remote calls, network-created objects and the server's replay for late joiners.
/// Everything runs on the main thread: messages are received and executed in <see cref="BeginFrame"/>,
/// between frames, and flushed in <see cref="EndFrame"/>.
/// </summary>
public sealed partial class NetworkSession : IEngineSystem, IDisposable
{
    /// <summary>Largest message accepted or sent; LiteNetLib's fragment reassembly is capped to match.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    private const string ConnectionKey = "Vornak/1";
    private const byte RejectTooMany = 1;

    private readonly Engine engine;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly WireWriter writer = new();
    private readonly Dictionary<int, PeerLink> clients = new();
    private readonly Queue<Action<INetworkEventHandler>> pendingEvents = new();
    private readonly Listener listener;
    private readonly DiscoveryLimiter discoveryLimiter = new();
    private NetManager? manager;
    private FaultLayer? faultLayer;
    private readonly List<(NetManager Manager, FaultLayer? Layer)> retiring = new();
    private bool polling;
    private PeerLink? serverLink;
    private NetworkFaults faults = NetworkFaults.None;
    private int maxConnections = DefaultMaxConnections;
    private int nextPeerNumber = 1;
    private bool connecting;
    private bool disposed;

    internal NetworkSession(Engine engine)
    {
        this.engine = engine;
        listener = new Listener(this);
        MasterServer = new MasterServerLink(this);
        Lan = new LanDiscovery(this);
        engine.Levels.LevelLoaded += OnLevelLoaded;
    }

    internal Engine Engine => engine;
    internal NetManager? GameManager => manager;
    internal int GameManagerPortForTest() => manager?.LocalPort ?? 0;
    internal EngineLog Log => engine.Log;
    /// <summary>Session time, read from the clock once per frame (at the receive step).</summary>
    internal double Now => frameNow;

    private double frameNow;

    /// <summary>Runs after input (which is order 0 or below), so calls see this frame's input state too.</summary>
    public int Order => 10;

    public NetworkRole Role { get; private set; }
    public bool IsServer => Role == NetworkRole.Server;
    public bool IsClient => Role == NetworkRole.Client;

    /// <summary>Server, or a client whose connection is established.</summary>
    public bool IsActive => Role != NetworkRole.None;

    /// <summary>A client connection attempt is under way (the role is still none).</summary>
    public bool IsConnecting => connecting;

    /// <summary>This peer's handle: "0" for the server and when offline, the server-given number on a client.</summary>
    public NetworkPeer LocalPeer { get; private set; } = NetworkPeer.Server;

    /// <summary>Port the server listens on (0 when not serving).</summary>
    public int ListenPort => IsServer && manager != null ? manager.LocalPort : 0;

    /// <summary>The server was started with NAT introduction.</summary>
    public bool UsesNat { get; private set; }

    /// <summary>Clients a server takes unless told otherwise.</summary>
    public const int DefaultMaxConnections = 32;

    /// <summary>
    /// How many clients the server takes at once (a setting: the host's configuration may raise it). A change
    /// while serving holds for the next connection; those already in keep their slots.
    /// </summary>
    public int MaxConnections
    {
        get => maxConnections;
        set => maxConnections = Math.Max(0, value);
    }

    /// <summary>Players playing on the server's own machine (its host's character; 0 for a dedicated host): lists count them.</summary>
    public int LocalPlayers
    {
        get => localPlayers;
        set => localPlayers = Math.Max(0, value);
    }

    private int localPlayers;

    /// <summary>Server: the players in its game as the lists show them, its own included.</summary>
    public int PlayerCount => clients.Values.Count(l => l.Welcomed) + localPlayers;

    /// <summary>Server: the most players its game takes, its own included.</summary>
    public int PlayerLimit => maxConnections + localPlayers;

    /// <summary>Server: the connected clients in order of connection. Client: the server.</summary>
    public IReadOnlyList<ConnectedPeer> Connections
        => IsServer ? clients.Values.Where(l => l.Welcomed).OrderBy(l => l.Handle.Number).Select(Describe).ToArray()
            : serverLink is { Welcomed: true } ? new[] { Describe(serverLink) }
            : Array.Empty<ConnectedPeer>();

    private static ConnectedPeer Describe(PeerLink link) => new(link.Handle, link.Address, link.Port);

    /// <summary>Held calls wait this long (seconds) for their view to exist before they are dropped.</summary>
    public float HeldCallTimeout { get; set; } = 10f;

    /// <summary>A peer that sends this many malformed packets is disconnected.</summary>
    public int MalformedPacketLimit { get; set; } = 10;

    /// <summary>Milliseconds without an answer after which a connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Address the server binds (any by default, so local-network clients can reach it).</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    public MasterServerLink MasterServer { get; }

    public LanDiscovery Lan { get; }

    /// <summary>Simulated loss and delay of incoming datagrams, for tests and benchmarks; switchable at any time.</summary>
    public NetworkFaults Faults
    {
        get => faults;
        set
        {
            faults = value ?? NetworkFaults.None;
            if (faultLayer != null) faultLayer.Settings = faults;
        }
    }

    /// <summary>Bytes LiteNetLib put on the wire for this session (UDP payloads), and the datagrams.</summary>
    public long BytesSent => manager?.Statistics.BytesSent ?? 0;
    public long PacketsSent => manager?.Statistics.PacketsSent ?? 0;
    public long BytesReceived => manager?.Statistics.BytesReceived ?? 0;

    /// <summary>When set, every call and state sent is counted in it by name (for benchmarks).</summary>
    public NetworkTraffic? Traffic { get; set; }

    // ---- starting and stopping ---------------------------------------------------------------------

    /// <summary>Starts listening for up to <paramref name="connections"/> clients; "server initialised" follows next frame.</summary>
    public NetworkError StartServer(int connections, int port, bool useNat = false)
    {
        // A refused start leaves the running server's limit as it was.
        if (Role == NetworkRole.None && !connecting) MaxConnections = connections;
        return StartServer(port, useNat);
    }

    /// <summary>Starts listening for up to <see cref="MaxConnections"/> clients; "server initialised" follows next frame.</summary>
    public NetworkError StartServer(int port, bool useNat = false)
    {
        if (Role != NetworkRole.None || connecting)
        {
            Log.Write("Cannot start a server: already connected or serving.");
            return NetworkError.AlreadyConnected;
        }
        var started = CreateManager();
        started.NatPunchEnabled = useNat;
        started.UnconnectedMessagesEnabled = true;
        started.BroadcastReceiveEnabled = true;
        if (useNat) started.NatPunchModule.Init(MasterServer.NatListener);
        if (!started.Start(BindAddress, IPAddress.IPv6Any, port))
        {
            Log.Write($"Cannot start a server on port {port}.");
            DropManager();
            return NetworkError.SocketFailure;
        }
        faultLayer!.LocalPort = started.LocalPort;
        nextPeerNumber = 1;
        UsesNat = useNat;
        Role = NetworkRole.Server;
        LocalPeer = NetworkPeer.Server;
        Buffer.Clear();
        Raise(h => h.OnServerInitialized());
        return NetworkError.NoError;
    }

    /// <summary>Starts connecting; success ("connected") or failure arrives as an event.</summary>
    public NetworkError Connect(string address, int port)
    {
        if (Role != NetworkRole.None || connecting)
        {
            Log.Write("Cannot connect: already connected or serving.");
            return NetworkError.AlreadyConnected;
        }
        if (!IPAddress.TryParse(address, out var ip))
        {
            try
            {
                ip = Dns.GetHostAddresses(address).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            }
            catch (Exception e) when (e is SocketException or ArgumentException)
            {
                ip = null;
            }
            if (ip == null)
            {
                Log.Write($"Cannot connect: unknown host \"{address}\".");
                return NetworkError.UnknownHost;
            }
        }
        if (port is <= 0 or > 65535) return NetworkError.InvalidAddress;
        return ConnectTo(new IPEndPoint(ip, port), natPunch: false, natToken: null);
    }

    /// <summary>Connects to a host from the master server's list or the local network.</summary>
    public NetworkError Connect(HostRecord host)
    {
        if (host.UseNat && !host.FoundOnLan && host.HostId.Length > 0)
            return ConnectTo(null, natPunch: true, natToken: host.HostId);
        if (host.Addresses.Count == 0) return NetworkError.InvalidAddress;
        return Connect(host.Addresses[0], host.Port);
    }

    private NetworkError ConnectTo(IPEndPoint? target, bool natPunch, string? natToken)
    {
        var started = CreateManager();
        started.NatPunchEnabled = natPunch;
        if (natPunch) started.NatPunchModule.Init(MasterServer.NatListener);
        if (!started.Start(IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            DropManager();
            return NetworkError.SocketFailure;
        }
        faultLayer!.LocalPort = started.LocalPort;
        connecting = true;
        offeredNumber = 0;
        if (target != null)
        {
            if (started.Connect(target, ConnectionKey) == null)
            {
                connecting = false;
                DropManager();
                return NetworkError.ConnectionFailed;
            }
        }
        else
        {
            MasterServer.RequestIntroduction(started, natToken!);
        }
        return NetworkError.NoError;
    }

    /// <summary>NAT introduction found the host: connect to the address it gave.</summary>
    internal void ConnectIntroduced(IPEndPoint target)
    {
        if (!connecting || manager == null || serverLink != null || manager.ConnectedPeersCount > 0) return;
        manager.Connect(target, ConnectionKey);
    }

    /// <summary>NAT introduction did not come through.</summary>
    /// <summary>Gives up a connection attempt that is still under way; "failed to connect" follows with the reason.</summary>
    public void FailConnecting(NetworkError error)
    {
        if (!connecting) return;
        connecting = false;
        DropManager();
        Log.Write($"Connection failed: {error}");
        Raise(h => h.OnFailedToConnect(error));
    }

    /// <summary>
    /// Client: leaves the server. Server: unregisters from the master server and shuts down. Either way
    /// "disconnected" follows; abandoning an attempt that is still connecting raises nothing.
    /// </summary>
    public void Disconnect()
    {
        if (connecting)
        {
            connecting = false;
            DropManager();
            return;
        }
        if (Role == NetworkRole.None) return;
        FlushLinks();
        if (IsServer)
        {
            MasterServer.UnregisterHost();
            TellClientsClosing();
        }
        EndSession();
        Raise(h => h.OnDisconnectedFromServer(NetworkDisconnection.Disconnected));
    }

    private void EndSession()
    {
        Role = NetworkRole.None;
        localPlayers = 0;
        LocalPeer = NetworkPeer.Server;
        UsesNat = false;
        clients.Clear();
        ClearHandshakes();
        serverLink = null;
        Buffer.Clear();
        ClearHeld();
        ClearPaused();
        ClearStates();
        DropManager();
    }

    private NetManager CreateManager()
    {
        DropManager();
        faultLayer = new FaultLayer { Settings = faults };
        manager = new NetManager(listener, new InboundGuard(faultLayer, discoveryLimiter))
        {
            AutoRecycle = false,
            IPv6Enabled = false,
            EnableStatistics = true,
            DisconnectTimeout = DisconnectTimeoutMs,
            // Bounds what one message can make LiteNetLib reassemble.
            MaxFragmentsCount = (ushort)(MaxMessageBytes / (NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize) + 2),
        };
        return manager;
    }

    /// <summary>
    /// Lets go of the current manager. It is stopped once control is back outside its event loop, since
    /// this may run inside one of its own callbacks.
    /// </summary>
    private void DropManager()
    {
        if (manager != null) retiring.Add((manager, faultLayer));
        manager = null;
        faultLayer = null;
        if (!polling) StopRetired();
    }

    private void StopRetired()
    {
        foreach (var (old, layer) in retiring)
        {
            old.Stop(sendDisconnectMessages: true);
            layer?.Dispose();
        }
        retiring.Clear();
    }

    /// <summary>The peer's address text and port as this peer sees them; empty and 0 when unknown.</summary>
    public string GetAddress(NetworkPeer peer) => FindLink(peer)?.Address ?? "";

    public int GetPort(NetworkPeer peer) => FindLink(peer)?.Port ?? 0;

    /// <summary>The round trip to the peer in milliseconds as LiteNetLib measures it; -1 when unknown.</summary>
    public int GetRoundTrip(NetworkPeer peer) => FindLink(peer)?.Peer.RoundTripTime ?? -1;

    private PeerLink? FindLink(NetworkPeer peer)
    {
        if (IsServer) return clients.TryGetValue(peer.Number, out var link) ? link : null;
        return serverLink != null && peer.IsServer ? serverLink : null;
    }

    // ---- frame hooks -------------------------------------------------------------------------------

    void IEngineSystem.BeginFrame() => BeginFrame();

    /// <summary>Receives and executes what arrived since the last frame, then raises the events.</summary>
    internal void BeginFrame()
    {
        if (disposed) return;
        frameNow = clock.Elapsed.TotalSeconds;
        if (IsMessageQueueRunning) DrainPausedInbox();
        polling = true;
        try
        {
            manager?.PollEvents();
            manager?.NatPunchModule.PollEvents();
            MasterServer.Poll();
            Lan.Poll();
        }
        finally
        {
            polling = false;
            StopRetired();
        }
        if (IsMessageQueueRunning)
        {
            RetryHeld();
            ApplyStates();
        }
        if (IsServer)
        {
            DropStaleHandshakes();
            ReportRefusedDiscovery();
        }
        RaisePending();
    }

    void IEngineSystem.EndFrame()
    {
        if (disposed) return;
        FlushLinks();
        SendStatesAtTick();
        manager?.TriggerUpdate();
        MasterServer.Flush();
        Lan.Flush();
    }

    void IEngineSystem.Shutdown()
    {
        if (Role != NetworkRole.None || connecting) Disconnect();
        MasterServer.Stop();
        Lan.Stop();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.Levels.LevelLoaded -= OnLevelLoaded;
        EndSession();
        MasterServer.Stop();
        Lan.Stop();
    }

    // ---- events ------------------------------------------------------------------------------------

    /// <summary>Events are delivered in the frame's receive step, to every active handler component.</summary>
    internal void Raise(Action<INetworkEventHandler> deliver) => pendingEvents.Enqueue(deliver);

    private void RaisePending()
    {
        while (pendingEvents.Count > 0)
        {
            var deliver = pendingEvents.Dequeue();
            foreach (var handler in engine.Scene.FindObjectsOfType<INetworkEventHandler>())
            {
                if (handler is Component c && c.IsDestroyed) continue;
                try
                {
                    deliver(handler);
                }
                catch (Exception e)
                {
                    if (handler is Component component) engine.Scene.ReportException(component, "network event", e);
                    else Log.Write($"Exception in network event handler: {e}");
                }
            }
        }
    }

    // ---- LiteNetLib callbacks ----------------------------------------------------------------------

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsServer)
        {
            request.Reject();
            return;
        }
        AdmitConnection(request);
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (IsServer)
        {
            OpenLink(peer);
        }
        else if (connecting)
        {
            serverLink = new PeerLink(peer, NetworkPeer.Server);
            peer.Tag = serverLink;
        }
        else
        {
            peer.Disconnect();
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        var link = peer.Tag as PeerLink;
        if (IsServer)
        {
            if (ForgetUnfinished(peer) || link == null || !clients.Remove(link.Handle.Number)) return;
            Log.Write($"Peer {link.Handle} disconnected ({info.Reason}).");
            var handle = link.Handle;
            Raise(h => h.OnPeerDisconnected(handle));
        }
        else if (connecting)
        {
            HostMessage = "";
            var error = ReadHostReason(info)?.Error ?? ErrorFor(info);
            connecting = false;
            serverLink = null;
            DropManager();
            Log.Write($"Connection failed: {error}");
            Raise(h => h.OnFailedToConnect(error));
        }
        else if (IsClient && link == serverLink)
        {
            HostMessage = "";
            var how = info.Reason == DisconnectReason.RemoteConnectionClose && ReadHostReason(info) is { } said ? said.How
                : info.Reason is DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled ? NetworkDisconnection.Disconnected
                : NetworkDisconnection.LostConnection;
            Log.Write($"Disconnected from the server ({info.Reason}).");
            EndSession();
            Raise(h => h.OnDisconnectedFromServer(how));
        }
    }

    private static NetworkError ErrorFor(DisconnectInfo info)
    {
        switch (info.Reason)
        {
            case DisconnectReason.ConnectionRejected:
                if (info.AdditionalData is { AvailableBytes: > 0 } data && data.GetByte() == RejectTooMany) return NetworkError.TooManyConnections;
                return NetworkError.ConnectionRejected;
            case DisconnectReason.Timeout: return NetworkError.Timeout;
            case DisconnectReason.HostUnreachable: return NetworkError.HostUnreachable;
            case DisconnectReason.NetworkUnreachable: return NetworkError.NetworkUnreachable;
            case DisconnectReason.InvalidProtocol: return NetworkError.InvalidProtocol;
            case DisconnectReason.UnknownHost: return NetworkError.UnknownHost;
            default: return NetworkError.ConnectionFailed;
        }
    }

    /// <summary>Forwards LiteNetLib's callbacks; they arrive on the main thread, inside PollEvents.</summary>
    private sealed class Listener(NetworkSession session) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => session.OnConnectionRequest(request);
        public void OnPeerConnected(NetPeer peer) => session.OnPeerConnected(peer);
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => session.OnPeerDisconnected(peer, disconnectInfo);
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            try
            {
                if (peer.Tag is not PeerLink link) return;
                link.CountReceived(deliveryMethod);
                session.OnPacket(link, reader.GetRemainingBytesSpan());
            }
            finally
            {
                reader.Recycle();
            }
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
            try
            {
                session.Lan.OnUnconnected(session.manager, remoteEndPoint, reader.GetRemainingBytesSpan());
            }
            finally
            {
                reader.Recycle();
            }
        }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) => OnNameDelivered(peer, userData);
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    private void SendTo(PeerLink link, WireWriter message, string? callName = null)
    {
        Traffic?.AddCall(callName ?? NetworkTraffic.OtherMessages, message.Length);
        link.Queue(message.Span, MaxMessageBytes);
    }

    /// <summary>What this frame queued for each peer goes out now.</summary>
    private void FlushLinks()
    {
        serverLink?.Flush();
        foreach (var link in clients.Values) link.Flush();
        foreach (var link in pending.Keys) link.Flush();
    }
}
