using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Vornak.Engine.Networking;

/// <summary>
/// This engine's connection to the master server: registering the running server under a game type,
/// keeping the registration alive with heartbeats, fetching host lists, and NAT introduction. The address
/// is a setting, read from the preferences "MasterServerAddress" and "MasterServerPort" when stored.
/// </summary>
public sealed class MasterServerLink
{
    private readonly NetworkSession session;
    private readonly Queue<byte[]> outbox = new();
    private NetManager? link;
    private readonly List<NetManager> retired = new();
    private bool polling;
    private NetPeer? peer;
    private MasterRegistration? registration;
    private HostRecord[] hostList = Array.Empty<HostRecord>();
    private readonly List<HostRecord> incomingList = new();
    private string? listGameType;
    private readonly HostPinger pinger;
    private double lastHeartbeat;
    private string? joinToken;
    private NetManager? joinManager;
    private double joinStarted;
    private double reregisterAt = double.PositiveInfinity;
    private double reregisterDelay;
    private double lastJoinRequest;

    internal MasterServerLink(NetworkSession session)
    {
        this.session = session;
        var prefs = session.Engine.Preferences;
        if (prefs.HasKey("MasterServerAddress")) Address = prefs.GetString("MasterServerAddress", Address);
        if (prefs.HasKey("MasterServerPort")) Port = prefs.GetInt("MasterServerPort", Port);
        NatListener = new NatEvents(this);
        pinger = new HostPinger(session);
    }

    /// <summary>Where the master server is; a new address or port drops the connection to the old one, so the next request goes to the new one.</summary>
    public string Address
    {
        get => address;
        set
        {
            if (value == address) return;
            address = value;
            Retarget();
        }
    }

    public int Port
    {
        get => port;
        set
        {
            if (value == port) return;
            port = value;
            Retarget();
        }
    }

    private string address = "127.0.0.1";
    private int port = MasterProtocol.DefaultPort;

    private void Retarget()
    {
        if (link == null) return;
        outbox.Clear();
        StopLink();
        // A registered host registers again with the new master server.
        if (HostId == null) return;
        HostId = natSecret = null;
        ScheduleReregistration();
    }

    /// <summary>
    /// Further master servers ("ADDRESS", PORT), tried in turn after <see cref="Address"/> when the one in use
    /// cannot be reached or goes away; after the last comes the first again.
    /// </summary>
    public IReadOnlyList<(string Address, int Port)> Alternates { get; set; } = Array.Empty<(string, int)>();

    private (string Address, int Port)? first;
    private int alternate = -1;

    private void TryNextMasterServer()
    {
        if (Alternates.Count == 0) return;
        first ??= (Address, Port);
        alternate = (alternate + 1) % (Alternates.Count + 1);
        (Address, Port) = alternate == Alternates.Count ? first.Value : Alternates[alternate];
        session.Log.Write($"Trying the master server {Address}:{Port} next.");
    }

    /// <summary>Seconds between heartbeats while registered; the master server drops hosts that go quiet.</summary>
    public float HeartbeatInterval { get; set; } = 30f;

    /// <summary>Hosts a list gathers at most, page by page; the first ones registered come first.</summary>
    public int HostListLimit { get; set; } = 2048;

    /// <summary>The level reported to the master server; the loaded level when empty.</summary>
    public string Level { get; set; } = "";

    /// <summary>
    /// Seconds before a registered host whose master server went away registers again; the wait doubles
    /// with each failed try, up to a minute.
    /// </summary>
    public float ReregisterDelay { get; set; } = 5f;

    /// <summary>How long a NAT introduction may take before the connection attempt fails.</summary>
    public float IntroductionTimeout { get; set; } = 10f;

    public bool IsRegistered => HostId != null;

    /// <summary>The master server's key for our registration, once it has confirmed it.</summary>
    public string? HostId { get; private set; }

    /// <summary>Known only to this host and the master server: it proves our NAT announcements are ours.</summary>
    private string? natSecret;

    internal INatPunchListener NatListener { get; }

    /// <summary>Registers the running server; "registration succeeded" arrives as a master-server event.</summary>
    public void RegisterHost(string gameType, string gameName, string comment = "", string? level = null)
    {
        if (level != null) Level = level;
        if (!session.IsServer)
        {
            session.Log.Write("Cannot register with the master server: no server is running.");
            return;
        }
        var addresses = new List<string>();
        try
        {
            addresses.AddRange(NetUtils.GetLocalIpList(LocalAddrType.IPv4));
        }
        catch (SocketException) { }
        if (session.RequiresPassword && comment.Length == 0) comment = MasterProtocol.PasswordComment;
        registration = new MasterRegistration(gameType, gameName, comment, session.ListenPort, session.UsesNat,
            session.PlayerLimit, session.PlayerCount, addresses, ReportedLevel);
        HostId = natSecret = null;
        reregisterDelay = ReregisterDelay;
        reregisterAt = double.PositiveInfinity;
        Send(MasterProtocol.Register(registration));
    }

    /// <summary>The master server went away while we were registered, or could not be reached: try again later.</summary>
    private void ScheduleReregistration()
    {
        if (registration == null) return;
        reregisterAt = session.Now + reregisterDelay;
        reregisterDelay = Math.Min(reregisterDelay * 2, MaxReregisterDelay);
    }

    private void Reregister()
    {
        reregisterAt = double.PositiveInfinity;
        if (registration == null || !session.IsServer) return;
        registration = registration with { ConnectedPlayers = session.PlayerCount, PlayerLimit = session.PlayerLimit, Level = ReportedLevel };
        session.Log.Write("Registering with the master server again.");
        Send(MasterProtocol.Register(registration));
    }

    private const float MaxReregisterDelay = 60f;

    public void UnregisterHost()
    {
        reregisterAt = double.PositiveInfinity;
        if (registration == null) return;
        registration = null;
        HostId = natSecret = null;
        if (peer != null) peer.Send(MasterProtocol.Unregister(), DeliveryMethod.ReliableOrdered);
    }

    private string ReportedLevel => Level.Length > 0 ? Level : session.Engine.Levels.LoadedLevelName ?? "";

    /// <summary>
    /// Asks for the hosts of a game type; once every page has come (up to <see cref="HostListLimit"/>
    /// hosts) the answer replaces <see cref="PollHostList"/>'s list and each host's ping is measured.
    /// </summary>
    public void RequestHostList(string gameType)
    {
        listGameType = gameType;
        incomingList.Clear();
        Send(MasterProtocol.ListRequest(gameType));
    }

    /// <summary>The host list last received; a host's <see cref="HostRecord.Ping"/> fills in as its answer comes.</summary>
    public HostRecord[] PollHostList() => hostList;

    public void ClearHostList()
    {
        hostList = Array.Empty<HostRecord>();
        pinger.Stop();
    }

    /// <summary>A page of the list asked for: the next is asked for until the list is whole.</summary>
    private void OnHostListPage(MasterMessage page)
    {
        // A page of an earlier request that crossed a newer one.
        if (listGameType == null || page.Start != incomingList.Count) return;
        incomingList.AddRange(page.Hosts.Take(HostListLimit - incomingList.Count));
        if (page.Hosts.Count > 0 && incomingList.Count < page.Total && incomingList.Count < HostListLimit)
        {
            Send(MasterProtocol.ListRequest(listGameType, incomingList.Count));
            return;
        }
        listGameType = null;
        hostList = incomingList.ToArray();
        incomingList.Clear();
        pinger.Ping(hostList);
        session.Raise(h => h.OnMasterServerEvent(MasterServerEvent.HostListReceived));
    }

    private IPEndPoint? Endpoint()
    {
        if (IPAddress.TryParse(Address, out var ip)) return new IPEndPoint(ip, Port);
        try
        {
            var found = Dns.GetHostAddresses(Address).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            return found == null ? null : new IPEndPoint(found, Port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return null;
        }
    }

    private void Send(byte[] message)
    {
        if (peer is { ConnectionState: ConnectionState.Connected })
        {
            peer.Send(message, DeliveryMethod.ReliableOrdered);
            return;
        }
        outbox.Enqueue(message);
        if (link != null) return;
        var endpoint = Endpoint();
        if (endpoint == null)
        {
            Fail(NetworkError.UnknownHost);
            return;
        }
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += OnConnected;
        listener.PeerDisconnectedEvent += OnDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        link = new NetManager(listener) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = session.DisconnectTimeoutMs };
        if (!link.Start() || link.Connect(endpoint, MasterProtocol.ConnectionKey) == null)
        {
            Fail(NetworkError.SocketFailure);
        }
    }

    private void OnConnected(NetPeer connected)
    {
        peer = connected;
        while (outbox.Count > 0) peer.Send(outbox.Dequeue(), DeliveryMethod.ReliableOrdered);
    }

    private void OnDisconnected(NetPeer gone, DisconnectInfo info)
    {
        bool wasConnected = peer != null;
        peer = null;
        var error = info.Reason switch
        {
            DisconnectReason.Timeout => NetworkError.Timeout,
            DisconnectReason.HostUnreachable => NetworkError.HostUnreachable,
            DisconnectReason.NetworkUnreachable => NetworkError.NetworkUnreachable,
            DisconnectReason.ConnectionRejected => NetworkError.ConnectionRejected,
            _ => NetworkError.ConnectionFailed,
        };
        if (!wasConnected || outbox.Count > 0) Fail(error);
        else
        {
            HostId = natSecret = null;
            StopLink();
            TryNextMasterServer();
            ScheduleReregistration();
        }
    }

    private void Fail(NetworkError error)
    {
        outbox.Clear();
        HostId = natSecret = null;
        session.Log.Write($"Master server {Address}:{Port} unreachable: {error}");
        session.Raise(h => h.OnFailedToConnectToMasterServer(error));
        StopLink();
        TryNextMasterServer();
        ScheduleReregistration();
    }

    private void OnReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var message = MasterProtocol.Decode(reader.GetRemainingBytesSpan());
        if (message == null)
        {
            session.Log.Write("Dropped a malformed message from the master server.");
            return;
        }
        switch (message.Kind)
        {
            case MasterMessageKind.Registered when registration != null:
                HostId = message.HostId;
                natSecret = message.NatSecret;
                reregisterDelay = ReregisterDelay;
                lastHeartbeat = session.Now;
                RequestHostPunch();
                session.Raise(h => h.OnMasterServerEvent(MasterServerEvent.RegistrationSucceeded));
                break;
            case MasterMessageKind.RegisterFailed when HostId != null && registration != null:
                // We were listed and are not any more (our heartbeats came too late): register afresh.
                session.Log.Write($"Master server dropped our registration: {message.Reason}");
                HostId = natSecret = null;
                Reregister();
                break;
            case MasterMessageKind.RegisterFailed:
                session.Log.Write($"Master server refused the registration: {message.Reason}");
                registration = null;
                session.Raise(h => h.OnMasterServerEvent(MasterServerEvent.RegistrationFailed));
                break;
            case MasterMessageKind.HostList:
                OnHostListPage(message);
                break;
        }
    }

    /// <summary>Tells the master server where our game socket is seen from, so it can introduce clients to it.</summary>
    private void RequestHostPunch()
    {
        if (!session.UsesNat || natSecret == null) return;
        var endpoint = Endpoint();
        var game = session.GameManager;
        if (endpoint != null && game != null) game.NatPunchModule.SendNatIntroduceRequest(endpoint, MasterProtocol.HostToken + natSecret);
    }

    internal void RequestIntroduction(NetManager gameManager, string hostId)
    {
        joinManager = gameManager;
        joinToken = MasterProtocol.JoinToken + hostId;
        joinStarted = session.Now;
        lastJoinRequest = double.NegativeInfinity;
        SendJoinRequest();
    }

    private void SendJoinRequest()
    {
        var endpoint = Endpoint();
        if (endpoint == null || joinManager == null || joinToken == null) return;
        joinManager.NatPunchModule.SendNatIntroduceRequest(endpoint, joinToken);
        lastJoinRequest = session.Now;
    }

    internal void Poll()
    {
        polling = true;
        try
        {
            link?.PollEvents();
            pinger.Poll(hostList);
        }
        finally
        {
            polling = false;
            StopRetired();
        }
        double now = session.Now;
        if (now >= reregisterAt && link == null) Reregister();
        if (HostId != null && registration != null && peer != null && now - lastHeartbeat >= HeartbeatInterval)
        {
            lastHeartbeat = now;
            peer.Send(MasterProtocol.Heartbeat(session.PlayerCount, ReportedLevel), DeliveryMethod.ReliableOrdered);
            RequestHostPunch();
        }
        if (joinToken != null)
        {
            if (!session.IsConnecting || session.GameManager != joinManager) joinToken = null;
            else if (now - joinStarted > IntroductionTimeout)
            {
                joinToken = null;
                session.FailConnecting(NetworkError.NatIntroductionFailed);
            }
            else if (now - lastJoinRequest >= 1.0) SendJoinRequest();
        }
    }

    internal void Flush() => link?.TriggerUpdate();

    internal void Stop()
    {
        reregisterAt = double.PositiveInfinity;
        registration = null;
        HostId = natSecret = null;
        pinger.Stop();
        joinToken = null;
        outbox.Clear();
        StopLink();
    }

    private void StopLink()
    {
        if (link != null) retired.Add(link);
        link = null;
        peer = null;
        if (!polling) StopRetired();
    }

    private void StopRetired()
    {
        foreach (var old in retired) old.Stop(sendDisconnectMessages: true);
        retired.Clear();
    }

    private sealed class NatEvents(MasterServerLink owner) : INatPunchListener
    {
        public void OnNatIntroductionRequest(IPEndPoint localEndPoint, IPEndPoint remoteEndPoint, string token) { }

        public void OnNatIntroductionSuccess(IPEndPoint targetEndPoint, NatAddressType type, string token)
        {
            if (owner.joinToken != null && token == owner.joinToken)
            {
                owner.joinToken = null;
                owner.session.ConnectIntroduced(targetEndPoint);
            }
        }
    }
}
