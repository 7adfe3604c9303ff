using System.Globalization;

namespace Vornak.Engine.Networking;

/// <summary>
/// A peer of the session by number: the server is 0, clients are numbered 1, 2, ... in the order they
/// connected to it. Its text form is the number in decimal, which the game uses as the player ID.
/// </summary>
public readonly record struct NetworkPeer(int Number)
{
    public static readonly NetworkPeer Server = new(0);

    /// <summary>No peer: an unassigned handle.</summary>
    public static readonly NetworkPeer None = new(-1);

    public bool IsServer => Number == 0;

    public override string ToString() => Number.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Identity of a network view, equal on every peer. Views of network-created objects are numbered by their
/// creator (<see cref="Scope"/> is the creator's peer number); views placed in a level have a negative scope
/// derived from the level's name and the level prefix, so copies of one level match and other levels do not.
/// </summary>
public readonly record struct NetworkViewId(int Scope, int Number)
{
    public static readonly NetworkViewId None = default;

    public bool IsAssigned => Number != 0;

    public bool IsSceneView => Scope < 0;

    /// <summary>The peer that created the object, for views of network-created objects.</summary>
    public NetworkPeer Creator => IsSceneView ? NetworkPeer.Server : new NetworkPeer(Scope);

    public override string ToString()
        => !IsAssigned ? "none"
            : IsSceneView ? $"scene {(-Scope).ToString(CultureInfo.InvariantCulture)}/{Number.ToString(CultureInfo.InvariantCulture)}"
            : $"{Scope.ToString(CultureInfo.InvariantCulture)}/{Number.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The ID of a placed view numbered by its own name (<see cref="NetworkView.SharedName"/>) rather than by its level.</summary>
    public static NetworkViewId Shared(string name) => new(SceneScope("shared view " + name, 0), 1);

    /// <summary>The scope of the views placed in a level loaded under a level prefix (stable across runs and machines).</summary>
    public static int SceneScope(string levelName, int levelPrefix)
    {
        uint hash = 2166136261;
        foreach (char c in levelName)
        {
            hash = (hash ^ c) * 16777619;
        }
        hash = (hash ^ (uint)levelPrefix) * 16777619;
        hash = (hash ^ (uint)(levelPrefix >> 16)) * 16777619;
        return -1 - (int)(hash & 0x3FFF_FFFF);
    }
}

public enum NetworkRole
{
    /// <summary>Offline, or a client whose connection is not yet established.</summary>
    None,
    Server,
    Client,
}

/// <summary>Where a remote call goes. The first three values are the ones the game names 0, 1 and 2.</summary>
public enum RemoteTarget
{
    Server = 0,
    Others = 1,

    /// <summary>Every peer; the sender runs its own copy at once.</summary>
    All = 2,

    /// <summary>As <see cref="Others"/>, and kept by the server for peers that join later.</summary>
    OthersBuffered = 3,

    /// <summary>As <see cref="All"/>, and kept by the server for peers that join later.</summary>
    AllBuffered = 4,
}

/// <summary>Who may send a call to a receiver; the server checks it before it runs or relays a call.</summary>
public enum SenderRule
{
    Open,

    /// <summary>Only the owner of the receiving object's view.</summary>
    OwnerOnly,

    /// <summary>Only the server.</summary>
    ServerOnly,

    /// <summary>The owner of the receiving object's view, or the server.</summary>
    OwnerOrServer,
}

/// <summary>Why a connection attempt or the master server failed. The names are shown to players.</summary>
public enum NetworkError
{
    NoError,
    ConnectionFailed,
    Timeout,
    HostUnreachable,
    NetworkUnreachable,
    ConnectionRejected,
    TooManyConnections,
    InvalidProtocol,
    UnknownHost,
    InvalidAddress,
    AlreadyConnected,
    SocketFailure,
    NotServer,
    NatIntroductionFailed,

    /// <summary>The host turned this client away and said why (a ban, a cooling-off): see <see cref="NetworkSession.HostMessage"/>.</summary>
    Refused,

    /// <summary>The host wants a join password and none was given.</summary>
    PasswordRequired,
    WrongPassword,
}

public enum MasterServerEvent
{
    RegistrationSucceeded,
    RegistrationFailed,
    HostListReceived,
}

public enum NetworkDisconnection
{
    /// <summary>Ended on purpose, by either side.</summary>
    Disconnected,

    /// <summary>The other side stopped answering.</summary>
    LostConnection,

    /// <summary>The host stopped its game and said so.</summary>
    HostClosed,

    /// <summary>The host removed this client (a kick or a ban), with its reason in <see cref="NetworkSession.HostMessage"/>.</summary>
    Removed,
}

/// <summary>A client as the server sees it.</summary>
public sealed record ConnectedPeer(NetworkPeer Peer, string Address, int Port);

/// <summary>One host offered by the master server or found on the local network.</summary>
public sealed record HostRecord
{
    public string GameType { get; init; } = "";
    public string GameName { get; init; } = "";
    public string Comment { get; init; } = "";

    /// <summary>Address texts, the one the host was seen from first.</summary>
    public IReadOnlyList<string> Addresses { get; init; } = Array.Empty<string>();
    public int Port { get; init; }
    public int ConnectedPlayers { get; init; }
    public int PlayerLimit { get; init; }

    /// <summary>The level the host plays or is about to play (empty when it did not say).</summary>
    public string Level { get; init; } = "";

    /// <summary>Round trip to the host in milliseconds as this client measured it; -1 until an answer came.</summary>
    public int Ping { get; init; } = -1;

    /// <summary>Connect through the master server's NAT introduction rather than directly.</summary>
    public bool UseNat { get; init; }

    /// <summary>The host asks joiners for a password (the server lists show a lock).</summary>
    public bool NeedsPassword => Comment == MasterProtocol.PasswordComment;

    /// <summary>The master server's key for this host (empty for hosts found on the local network).</summary>
    public string HostId { get; init; } = "";
    public bool FoundOnLan { get; init; }
}

/// <summary>What a receiver may learn about the call it is running: add it as the last parameter.</summary>
public readonly record struct RemoteCallInfo(NetworkPeer Sender, NetworkViewId ViewId, double ReceivedAt);
