using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using LiteNetLib;
using Vornak.Engine.Networking;

namespace Vornak.MasterServer;

public sealed class MasterServerOptions
{
    public int Port { get; init; } = MasterProtocol.DefaultPort;

    /// <summary>A host that sends no heartbeat for this long is dropped from the lists (three missed heartbeats).</summary>
    public double ExpirySeconds { get; init; } = 90;

    /// <summary>
    /// Whether NAT introduction also gives each side the other's reported local address (useful when both
    /// are behind the same router). Off, only the addresses the master server saw are used.
    /// </summary>
    public bool IntroduceLocalAddresses { get; init; } = true;

    /// <summary>Registered hosts this process accepts in all (its own and those other processes share).</summary>
    public int MaxHosts { get; init; } = 10_000;

    /// <summary>
    /// Hosts one address may hold, so nobody fills the list alone; several players behind one router can
    /// still each host.
    /// </summary>
    public int MaxHostsPerAddress { get; init; } = 16;

    /// <summary>Hosts in one page of a list.</summary>
    public int ListPageSize { get; init; } = MasterProtocol.ListPageSize;

    /// <summary>Redis server ("HOST:PORT") whose registry several processes share; none keeps it in this process.</summary>
    public string? Redis { get; init; }

    /// <summary>Prefix of every Redis key and channel, so several registries can share one Redis server.</summary>
    public string RedisPrefix { get; init; } = "vornak:";

    /// <summary>
    /// How long a registration waits for an unreachable Redis; after that it is listed by this process alone
    /// until Redis is back.
    /// </summary>
    public double RegistrationQueueSeconds { get; init; } = 10;

    /// <summary>Registrations held back while Redis is unreachable, at most.</summary>
    public int MaxQueuedRegistrations { get; init; } = 1000;

    /// <summary>
    /// Kernel buffer asked for the UDP socket, each way; the kernel grants at most net.core.rmem_max / wmem_max
    /// (and counts its bookkeeping in it). Thousands of hosts ping every second, so the default loses datagrams
    /// whenever the receive thread waits for a CPU.
    /// </summary>
    public int SocketBufferBytes { get; init; } = 8 * 1024 * 1024;

    public Action<string>? Log { get; init; }
}

/// <summary>
/// Keeps the list of game hosts: hosts register under a game type and keep their entry alive with
/// heartbeats; clients ask for the list of a game type page by page; NAT introduction pairs a client with a
/// host through LiteNetLib's NAT punch module. Runs as its own program or inside a test, polled by its owner.
/// </summary>
public sealed class MasterServer : IDisposable
{
    /// <summary>A host whose connection is to this process.</summary>
    private sealed class OwnHost
    {
        public required NetPeer Peer;
        public required HostEntry Entry;
        public required string NatSecret;
    }

    private sealed record QueuedRegistration(NetPeer Peer, MasterRegistration Registration, double Since);

    /// <summary>How many of a peer's messages wait for <see cref="Poll"/>: its list requests queue behind them, so a host that registers and then asks sees itself.</summary>
    private sealed class Waiting
    {
        public int Count;
    }

    private const string RegistryFull = "the host list is full";
    private const string TooManyFromAddress = "too many hosts from this address";
    private const string BadRegistration = "bad registration";
    private const string RegistrationLapsed = "the registration lapsed";

    /// <summary>How often lapsed entries are looked for; expiry is tens of seconds, so a second is prompt.</summary>
    private const double ExpiryScanSeconds = 0.25;

    private readonly MasterServerOptions options;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly HostTable table;
    private readonly Dictionary<NetPeer, OwnHost> byPeer = new();
    private readonly Dictionary<string, OwnHost> bySecret = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OwnHost> ownById = new(StringComparer.Ordinal);
    private readonly Queue<QueuedRegistration> queued = new();
    private readonly ConcurrentQueue<(NetPeer Peer, MasterMessage? Message)> inbox = new();
    private readonly NetManager manager;
    private readonly IHostRegistry registry;
    private readonly LogLimiter limited;
    private double lastExpiryScan;
    private long revision;
    private long listRequests;
    private bool answered;

    public MasterServer(MasterServerOptions? options = null)
    {
        this.options = options ?? new MasterServerOptions();
        limited = new LogLimiter(Write);
        table = new HostTable(Math.Clamp(this.options.ListPageSize, 1, MasterProtocol.MaxHostsInList));
        ProcessId = Guid.NewGuid().ToString("N");
        registry = this.options.Redis == null ? new LocalHostRegistry() : new RedisHostRegistry(this.options, ProcessId, table, Write);
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.AcceptIfKey(MasterProtocol.ConnectionKey);
        listener.PeerDisconnectedEvent += (peer, _) => Remove(peer, "disconnected");
        listener.NetworkReceiveEvent += OnReceive;
        var nat = new EventBasedNatPunchListener();
        nat.NatIntroductionRequest += OnIntroductionRequest;
        manager = new NetManager(listener)
        {
            AutoRecycle = true, IPv6Enabled = false, NatPunchEnabled = true, UseNativeSockets = true, UnsyncedReceiveEvent = true,
            // With thousands of connections pings are most of the traffic; the hosts ping us every second anyway.
            PingInterval = 5000, DisconnectTimeout = 20_000,
        };
        manager.NatPunchModule.Init(nat);
    }

    private double Now => clock.Elapsed.TotalSeconds;

    public int Port => manager.LocalPort;

    /// <summary>This process's name in a shared registry.</summary>
    public string ProcessId { get; }

    /// <summary>Hosts in the registry as this process sees it, its own and the others'.</summary>
    public int HostCount => table.Count;

    /// <summary>Hosts whose connection is to this process.</summary>
    public int OwnHostCount => byPeer.Count;

    /// <summary>List pages asked of this process so far.</summary>
    public long ListRequests => Interlocked.Read(ref listRequests);

    /// <summary>Listed hosts by game type, as this process sees the registry.</summary>
    public IReadOnlyDictionary<string, int> HostsByGameType()
        => table.Entries.GroupBy(e => e.GameType, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);

    /// <summary>Whether the shared registry can be written now (always, for a registry of this process alone).</summary>
    public bool RegistryReachable => registry.Accepting;

    /// <summary>Introductions other processes passed to this one for its hosts.</summary>
    public int ForwardedIntroductions { get; private set; }

    public bool Start(IPAddress? bind = null)
    {
        bool started = manager.Start(bind ?? IPAddress.Any, IPAddress.IPv6Any, options.Port);
        Write(started ? $"Master server listening on port {manager.LocalPort}." : $"Master server could not listen on port {options.Port}.");
        if (!started) return false;
        var granted = SocketBuffers.Widen(manager, options.SocketBufferBytes);
        Write(granted is var (receive, send)
            ? $"Socket buffers: {receive / 1024} KiB to receive, {send / 1024} KiB to send."
            : "Socket buffers: left at LiteNetLib's size (its socket could not be reached).");
        return true;
    }

    /// <summary>Handles what arrived, introduces, and drops hosts whose heartbeat stopped.</summary>
    public void Poll()
    {
        // Before the events: a peer's messages came before its leaving.
        HandleInbox();
        manager.PollEvents();
        manager.NatPunchModule.PollEvents();
        registry.Poll(Introduce);
        RegisterQueued();
        double now = Now;
        if (now - lastExpiryScan >= Math.Min(ExpiryScanSeconds, options.ExpirySeconds / 4))
        {
            lastExpiryScan = now;
            ExpireLapsed();
        }
        // Answers leave now rather than at LiteNetLib's next update; without any, its own pace (15 ms) is enough
        // for thousands of idle connections.
        if (answered) manager.TriggerUpdate();
        answered = false;
    }

    /// <summary>The current entries of a game type, oldest registration first.</summary>
    public IReadOnlyList<HostRecord> Hosts(string gameType) => table.OfType(gameType).Select(e => e.Record).ToArray();

    /// <summary>
    /// LiteNetLib's receive thread: a list request is answered at once from the encoded pages, so it waits for
    /// neither this program's thread nor its next poll; the rest (and a list request behind one of them) waits
    /// for <see cref="Poll"/>.
    /// </summary>
    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var message = MasterProtocol.Decode(reader.GetRemainingBytesSpan());
        // Only this thread sets a peer's tag.
        if (peer.Tag is not Waiting waiting) peer.Tag = waiting = new Waiting();
        if (message is { Kind: MasterMessageKind.ListRequest } && Volatile.Read(ref waiting.Count) == 0)
        {
            AnswerList(peer, message);
            manager.TriggerUpdate();
            return;
        }
        Interlocked.Increment(ref waiting.Count);
        inbox.Enqueue((peer, message));
    }

    /// <summary>What the receive thread passed on, in the order it came.</summary>
    private void HandleInbox()
    {
        while (inbox.TryDequeue(out var item))
        {
            // A peer that left meanwhile registers nothing; its leaving is handled in this poll or the next.
            if (item.Peer.ConnectionState == ConnectionState.Connected) Handle(item.Peer, item.Message);
            Interlocked.Decrement(ref ((Waiting)item.Peer.Tag).Count);
        }
    }

    private void Handle(NetPeer peer, MasterMessage? message)
    {
        if (message == null)
        {
            limited.Write("malformed", Now, $"Dropped a malformed message from {peer.Address}:{peer.Port}.");
            return;
        }
        switch (message.Kind)
        {
            case MasterMessageKind.Register:
                Register(peer, message.Registration!, Now);
                break;
            case MasterMessageKind.Heartbeat when byPeer.TryGetValue(peer, out var host):
                Heartbeat(host, message.ConnectedPlayers, message.Level);
                break;
            case MasterMessageKind.Heartbeat:
                // Its entry expired while the connection held (a host that stalled): it should register again.
                Refuse(peer, RegistrationLapsed);
                break;
            case MasterMessageKind.Unregister:
                Remove(peer, "unregistered");
                break;
            case MasterMessageKind.ListRequest:
                AnswerList(peer, message);
                answered = true;
                break;
        }
    }

    /// <summary>Any thread: the page asked for, on its way at LiteNetLib's next update.</summary>
    private void AnswerList(NetPeer peer, MasterMessage request)
    {
        Interlocked.Increment(ref listRequests);
        peer.Send(table.Page(request.GameType, request.Start), DeliveryMethod.ReliableOrdered);
    }

    private void Register(NetPeer peer, MasterRegistration registration, double since, bool mayWait = true)
    {
        if (registration.Port is <= 0 or > 65535 || registration.GameType.Length == 0)
        {
            Refuse(peer, BadRegistration);
            return;
        }
        if (mayWait && !registry.Accepting && queued.Count < options.MaxQueuedRegistrations)
        {
            queued.Enqueue(new QueuedRegistration(peer, registration, since));
            return;
        }
        Remove(peer, null);
        var seen = peer.Address.ToString();
        if (table.Count >= options.MaxHosts)
        {
            Refuse(peer, RegistryFull);
            return;
        }
        if (table.CountFrom(seen) >= options.MaxHostsPerAddress)
        {
            limited.Write("per-address", Now, $"Refused a registration from {seen}: it already holds {table.CountFrom(seen)} hosts.");
            Refuse(peer, TooManyFromAddress);
            return;
        }
        // The address we see the host from comes first: it is the one clients elsewhere can reach.
        var addresses = new[] { seen }.Concat(registration.Addresses.Where(a => a != seen && IPAddress.TryParse(a, out _)))
            .Take(MasterProtocol.MaxAddresses).ToArray();
        var entry = new HostEntry
        {
            Record = new HostRecord
            {
                GameType = registration.GameType,
                GameName = registration.GameName,
                Comment = registration.Comment,
                Level = registration.Level,
                Addresses = addresses,
                Port = registration.Port,
                UseNat = registration.UseNat,
                HostId = Guid.NewGuid().ToString("N"),
                ConnectedPlayers = registration.ConnectedPlayers,
                PlayerLimit = registration.PlayerLimit,
            },
            Owner = ProcessId,
            ExpiresAtMs = ExpiryFromNow(),
            Revision = ++revision,
        };
        // The host ID is in every list; only the registering connection learns the secret its NAT announcements need.
        var host = new OwnHost { Peer = peer, Entry = entry, NatSecret = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)) };
        byPeer[peer] = host;
        bySecret[host.NatSecret] = host;
        ownById[entry.Id] = host;
        table.Put(entry);
        registry.Publish(entry);
        Write($"Registered \"{registration.GameName}\" ({registration.GameType}) at {seen}:{registration.Port}.");
        Send(peer, MasterProtocol.Registered(entry.Id, host.NatSecret));
    }

    private void Refuse(NetPeer peer, string reason) => Send(peer, MasterProtocol.RegisterFailed(reason));

    private void Send(NetPeer peer, byte[] message)
    {
        peer.Send(message, DeliveryMethod.ReliableOrdered);
        answered = true;
    }

    /// <summary>
    /// Registrations held back while the shared registry was unreachable: written once it is back; when
    /// they have waited long enough, taken here alone (the registry gets them when it returns).
    /// </summary>
    private void RegisterQueued()
    {
        double now = Now;
        while (queued.Count > 0)
        {
            var next = queued.Peek();
            if (next.Peer.ConnectionState != ConnectionState.Connected) queued.Dequeue();
            else if (registry.Accepting) Register(queued.Dequeue().Peer, next.Registration, next.Since);
            else if (now - next.Since > options.RegistrationQueueSeconds) Register(queued.Dequeue().Peer, next.Registration, next.Since, mayWait: false);
            else break;
        }
    }

    private void Heartbeat(OwnHost host, int connectedPlayers, string level)
    {
        var entry = host.Entry;
        entry.ExpiresAtMs = ExpiryFromNow();
        entry.Revision = ++revision;
        var record = entry.Record;
        if (record.ConnectedPlayers != connectedPlayers || record.Level != level)
        {
            entry.Record = record with { ConnectedPlayers = connectedPlayers, Level = level };
            table.Changed(entry);
        }
        registry.Publish(entry);
    }

    private long ExpiryFromNow() => HostEntry.NowMs + (long)(options.ExpirySeconds * 1000);

    private void ExpireLapsed()
    {
        foreach (var entry in table.Expired(HostEntry.NowMs))
        {
            if (ownById.TryGetValue(entry.Id, out var own)) Remove(own.Peer, "expired");
            else table.Remove(entry.Id);
        }
    }

    private void Remove(NetPeer peer, string? why)
    {
        if (!byPeer.Remove(peer, out var host)) return;
        bySecret.Remove(host.NatSecret);
        ownById.Remove(host.Entry.Id);
        table.Remove(host.Entry.Id);
        registry.Withdraw(host.Entry);
        if (why != null) Write($"Removed \"{host.Entry.Record.GameName}\": {why}.");
    }

    /// <summary>
    /// A host announces where its game socket is seen from ("host:" + the secret its registration got); a
    /// client asks to be introduced to a host ("join:" + the host's ID). Both sides then punch towards each other.
    /// </summary>
    private void OnIntroductionRequest(IPEndPoint localEndPoint, IPEndPoint remoteEndPoint, string token)
    {
        if (token.StartsWith(MasterProtocol.HostToken, StringComparison.Ordinal))
        {
            if (bySecret.TryGetValue(token[MasterProtocol.HostToken.Length..], out var host)
                && host.Peer.Address.Equals(remoteEndPoint.Address))
            {
                var entry = host.Entry;
                if (Equals(entry.NatInternal, localEndPoint) && Equals(entry.NatExternal, remoteEndPoint)) return;
                entry.NatInternal = localEndPoint;
                entry.NatExternal = remoteEndPoint;
                entry.Revision = ++revision;
                registry.Publish(entry);
            }
            else limited.Write("host-token", Now, $"Ignored a NAT announcement with an unknown secret from {remoteEndPoint}.");
            return;
        }
        if (!token.StartsWith(MasterProtocol.JoinToken, StringComparison.Ordinal)) return;
        var target = table.Find(token[MasterProtocol.JoinToken.Length..]);
        if (target?.NatExternal == null)
        {
            limited.Write("join-unknown", Now, $"NAT introduction for an unknown host from {remoteEndPoint}.");
            return;
        }
        var introduction = new ForwardedIntroduction(target.Id, localEndPoint, remoteEndPoint, token);
        // The client hears from us, whom it asked; the host's router may let through only the process it
        // announced itself to, so that process introduces too.
        Introduce(target, introduction);
        if (target.Owner != ProcessId) registry.Forward(target, introduction);
    }

    /// <summary>An introduction another process passed on for one of our hosts.</summary>
    private void Introduce(ForwardedIntroduction introduction)
    {
        var target = table.Find(introduction.HostId);
        if (target == null || target.Owner != ProcessId || target.NatExternal == null) return;
        ForwardedIntroductions++;
        Introduce(target, introduction);
    }

    private void Introduce(HostEntry target, ForwardedIntroduction introduction)
    {
        var hostInternal = options.IntroduceLocalAddresses ? target.NatInternal ?? target.NatExternal! : target.NatExternal!;
        var clientInternal = options.IntroduceLocalAddresses ? introduction.ClientInternal : introduction.ClientExternal;
        manager.NatPunchModule.NatIntroduce(hostInternal, target.NatExternal!, clientInternal, introduction.ClientExternal, introduction.Token);
    }

    private void Write(string line) => options.Log?.Invoke(line);

    /// <summary>Stops serving; our hosts leave the shared registry now rather than when their entries lapse.</summary>
    public void Dispose()
    {
        manager.Stop();
        foreach (var host in byPeer.Values) registry.Withdraw(host.Entry);
        registry.Dispose();
    }
}
