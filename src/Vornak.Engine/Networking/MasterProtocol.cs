namespace Vornak.Engine.Networking;

/// <summary>What a host tells the master server about itself.</summary>
public sealed record MasterRegistration(
    string GameType, string GameName, string Comment, int Port, bool UseNat,
    int PlayerLimit, int ConnectedPlayers, IReadOnlyList<string> Addresses, string Level = "");

public enum MasterMessageKind : byte
{
    Register = 1,
    Heartbeat = 2,
    Unregister = 3,
    ListRequest = 4,
    Registered = 10,
    HostList = 11,
    RegisterFailed = 12,
}

/// <summary>One decoded master-server message; only the fields of its kind are set.</summary>
public sealed record MasterMessage(MasterMessageKind Kind)
{
    public MasterRegistration? Registration { get; init; }
    public int ConnectedPlayers { get; init; }
    public string Level { get; init; } = "";
    public string GameType { get; init; } = "";
    public string HostId { get; init; } = "";

    /// <summary>Registered: the token only the registering host knows, which its NAT announcements carry.</summary>
    public string NatSecret { get; init; } = "";
    public string Reason { get; init; } = "";

    /// <summary>List request and host list: index of the first host of the page.</summary>
    public int Start { get; init; }

    /// <summary>Host list: how many hosts of the game type the master server holds in all.</summary>
    public int Total { get; init; }
    public IReadOnlyList<HostRecord> Hosts { get; init; } = Array.Empty<HostRecord>();
}

/// <summary>
/// The master server's messages, shared by the server program and the engine's link to it. They travel
/// reliably over a LiteNetLib connection; NAT introduction uses LiteNetLib's own NAT punch messages with
/// the tokens below. Host lists come in pages of at most <see cref="ListPageSize"/> hosts.
/// </summary>
public static class MasterProtocol
{
    public const string ConnectionKey = "VornakMaster/2";
    public const int DefaultPort = 23466;

    /// <summary>The comment a host that asks for a join password registers with (and its answer on the local network carries).</summary>
    public const string PasswordComment = "password";

    /// <summary>A host announces its game socket with this prefix and its NAT secret.</summary>
    public const string HostToken = "host:";

    /// <summary>A client asks to be introduced with this prefix and the listed host ID.</summary>
    public const string JoinToken = "join:";
    public const int MaxTextLength = 256;
    public const int MaxAddresses = 16;
    public const int MaxHostsInList = 512;

    /// <summary>Hosts per list page: a screenful of rows many times over, and a message of a few tens of KB.</summary>
    public const int ListPageSize = 256;

    public static byte[] Register(MasterRegistration r)
    {
        var w = Start(MasterMessageKind.Register);
        Text(w, r.GameType);
        Text(w, r.GameName);
        Text(w, r.Comment);
        w.VarInt(r.Port);
        w.Bool(r.UseNat);
        w.VarInt(r.PlayerLimit);
        w.VarInt(r.ConnectedPlayers);
        WriteAddresses(w, r.Addresses);
        Text(w, r.Level);
        return w.ToArray();
    }

    public static byte[] Heartbeat(int connectedPlayers, string level)
    {
        var w = Start(MasterMessageKind.Heartbeat);
        w.VarInt(connectedPlayers);
        Text(w, level);
        return w.ToArray();
    }

    public static byte[] Unregister() => Start(MasterMessageKind.Unregister).ToArray();

    public static byte[] ListRequest(string gameType, int start = 0)
    {
        var w = Start(MasterMessageKind.ListRequest);
        Text(w, gameType);
        w.VarInt(start);
        return w.ToArray();
    }

    public static byte[] Registered(string hostId, string natSecret)
    {
        var w = Start(MasterMessageKind.Registered);
        w.Text(hostId);
        w.Text(natSecret);
        return w.ToArray();
    }

    public static byte[] RegisterFailed(string reason)
    {
        var w = Start(MasterMessageKind.RegisterFailed);
        w.Text(reason);
        return w.ToArray();
    }

    /// <summary>One page of a host list: <paramref name="hosts"/> from index <paramref name="start"/> of <paramref name="total"/>.</summary>
    public static byte[] HostList(IReadOnlyList<HostRecord> hosts, int start = 0, int total = -1)
    {
        var w = Start(MasterMessageKind.HostList);
        int count = Math.Min(hosts.Count, MaxHostsInList);
        w.VarInt(total < 0 ? count : total);
        w.VarInt(start);
        w.VarUInt((uint)count);
        for (int i = 0; i < count; i++) WriteHost(w, hosts[i]);
        return w.ToArray();
    }

    internal static void WriteHost(WireWriter w, HostRecord h)
    {
        w.Text(h.GameType);
        w.Text(h.GameName);
        w.Text(h.Comment);
        WriteAddresses(w, h.Addresses);
        w.VarInt(h.Port);
        w.Bool(h.UseNat);
        w.Text(h.HostId);
        w.VarInt(h.ConnectedPlayers);
        w.VarInt(h.PlayerLimit);
        w.Text(h.Level);
    }

    internal static HostRecord ReadHost(ref WireReader r) => new()
    {
        GameType = Text(ref r),
        GameName = Text(ref r),
        Comment = Text(ref r),
        Addresses = ReadAddresses(ref r),
        Port = Port(ref r),
        UseNat = r.Bool(),
        HostId = Text(ref r),
        ConnectedPlayers = r.VarInt(),
        PlayerLimit = r.VarInt(),
        Level = Text(ref r),
    };

    /// <summary>The message, or null when the bytes are not a well-formed one.</summary>
    public static MasterMessage? Decode(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new WireReader(data);
            var kind = (MasterMessageKind)r.Byte();
            MasterMessage message = kind switch
            {
                MasterMessageKind.Register => new MasterMessage(kind)
                {
                    Registration = new MasterRegistration(Text(ref r), Text(ref r), Text(ref r), Port(ref r), r.Bool(),
                        r.VarInt(), r.VarInt(), ReadAddresses(ref r), Text(ref r)),
                },
                MasterMessageKind.Heartbeat => new MasterMessage(kind) { ConnectedPlayers = r.VarInt(), Level = Text(ref r) },
                MasterMessageKind.Unregister => new MasterMessage(kind),
                MasterMessageKind.ListRequest => new MasterMessage(kind) { GameType = Text(ref r), Start = Index(ref r) },
                MasterMessageKind.Registered => new MasterMessage(kind) { HostId = Text(ref r), NatSecret = Text(ref r) },
                MasterMessageKind.RegisterFailed => new MasterMessage(kind) { Reason = Text(ref r) },
                MasterMessageKind.HostList => new MasterMessage(kind) { Total = Index(ref r), Start = Index(ref r), Hosts = ReadHosts(ref r) },
                _ => throw new MalformedPacketException("unknown master message"),
            };
            if (!r.AtEnd) throw new MalformedPacketException("trailing bytes");
            return message;
        }
        catch (MalformedPacketException)
        {
            return null;
        }
    }

    internal static WireWriter Start(MasterMessageKind kind, WireWriter? reuse = null)
    {
        var w = reuse ?? new WireWriter();
        w.Reset();
        w.Byte((byte)kind);
        return w;
    }

    /// <summary>A text cut to what the other side accepts, so a long name shortens instead of spoiling the message.</summary>
    private static void Text(WireWriter w, string text) => w.Text(text.Length > MaxTextLength ? text[..MaxTextLength] : text);

    private static string Text(ref WireReader r)
    {
        var text = r.Text() ?? "";
        if (text.Length > MaxTextLength) throw new MalformedPacketException("text too long");
        return text;
    }

    private static int Port(ref WireReader r)
    {
        int port = r.VarInt();
        if (port is < 0 or > 65535) throw new MalformedPacketException("bad port");
        return port;
    }

    private static int Index(ref WireReader r)
    {
        int index = r.VarInt();
        if (index < 0) throw new MalformedPacketException("negative index");
        return index;
    }

    private static void WriteAddresses(WireWriter w, IReadOnlyList<string> addresses)
    {
        int count = Math.Min(addresses.Count, MaxAddresses);
        w.VarUInt((uint)count);
        for (int i = 0; i < count; i++) w.Text(addresses[i]);
    }

    private static string[] ReadAddresses(ref WireReader r)
    {
        int count = r.Count(1, MaxAddresses);
        var list = new string[count];
        for (int i = 0; i < count; i++) list[i] = Text(ref r);
        return list;
    }

    private static HostRecord[] ReadHosts(ref WireReader r)
    {
        int count = r.Count(1, MaxHostsInList);
        var hosts = new HostRecord[count];
        for (int i = 0; i < count; i++) hosts[i] = ReadHost(ref r);
        return hosts;
    }
}
