namespace Vornak.Engine.Networking;

/// <summary>What a host tells the master server about itself.</summary>
public sealed record MasterRegistration(
    string GameType, string GameName, string Comment, int Port, bool UseNat,
    int PlayerLimit, int ConnectedPlayers, IReadOnlyList<string> Addresses);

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
    public string GameType { get; init; } = "";
    public string HostId { get; init; } = "";
    public string Reason { get; init; } = "";
    public IReadOnlyList<HostRecord> Hosts { get; init; } = Array.Empty<HostRecord>();
}

/// <summary>
/// The master server's messages, shared by the server program and the engine's link to it. They travel
/// reliably over a LiteNetLib connection; NAT introduction uses LiteNetLib's own NAT punch messages with
/// the tokens below.
/// </summary>
public static class MasterProtocol
{
    public const string ConnectionKey = "VornakMaster/1";
    public const int DefaultPort = 23466;
    public const string HostToken = "host:";
    public const string JoinToken = "join:";
    public const int MaxTextLength = 256;
    public const int MaxAddresses = 16;
    public const int MaxHostsInList = 512;

    public static byte[] Register(MasterRegistration r)
    {
        var w = Start(MasterMessageKind.Register);
        w.Text(r.GameType);
        w.Text(r.GameName);
        w.Text(r.Comment);
        w.VarInt(r.Port);
        w.Bool(r.UseNat);
        w.VarInt(r.PlayerLimit);
        w.VarInt(r.ConnectedPlayers);
        WriteAddresses(w, r.Addresses);
        return w.ToArray();
    }

    public static byte[] Heartbeat(int connectedPlayers)
    {
        var w = Start(MasterMessageKind.Heartbeat);
        w.VarInt(connectedPlayers);
        return w.ToArray();
    }

    public static byte[] Unregister() => Start(MasterMessageKind.Unregister).ToArray();

    public static byte[] ListRequest(string gameType)
    {
        var w = Start(MasterMessageKind.ListRequest);
        w.Text(gameType);
        return w.ToArray();
    }

    public static byte[] Registered(string hostId)
    {
        var w = Start(MasterMessageKind.Registered);
        w.Text(hostId);
        return w.ToArray();
    }

    public static byte[] RegisterFailed(string reason)
    {
        var w = Start(MasterMessageKind.RegisterFailed);
        w.Text(reason);
        return w.ToArray();
    }

    public static byte[] HostList(IReadOnlyList<HostRecord> hosts)
    {
        var w = Start(MasterMessageKind.HostList);
        int count = Math.Min(hosts.Count, MaxHostsInList);
        w.VarUInt((uint)count);
        for (int i = 0; i < count; i++)
        {
            var h = hosts[i];
            w.Text(h.GameType);
            w.Text(h.GameName);
            w.Text(h.Comment);
            WriteAddresses(w, h.Addresses);
            w.VarInt(h.Port);
            w.Bool(h.UseNat);
            w.Text(h.HostId);
            w.VarInt(h.ConnectedPlayers);
            w.VarInt(h.PlayerLimit);
        }
        return w.ToArray();
    }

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
                        r.VarInt(), r.VarInt(), ReadAddresses(ref r)),
                },
                MasterMessageKind.Heartbeat => new MasterMessage(kind) { ConnectedPlayers = r.VarInt() },
                MasterMessageKind.Unregister => new MasterMessage(kind),
                MasterMessageKind.ListRequest => new MasterMessage(kind) { GameType = Text(ref r) },
                MasterMessageKind.Registered => new MasterMessage(kind) { HostId = Text(ref r) },
                MasterMessageKind.RegisterFailed => new MasterMessage(kind) { Reason = Text(ref r) },
                MasterMessageKind.HostList => new MasterMessage(kind) { Hosts = ReadHosts(ref r) },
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

    private static WireWriter Start(MasterMessageKind kind)
    {
        var w = new WireWriter();
        w.Byte((byte)kind);
        return w;
    }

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
        for (int i = 0; i < count; i++)
        {
            hosts[i] = new HostRecord
            {
                GameType = Text(ref r), GameName = Text(ref r), Comment = Text(ref r),
                Addresses = ReadAddresses(ref r), Port = Port(ref r), UseNat = r.Bool(), HostId = Text(ref r),
                ConnectedPlayers = r.VarInt(), PlayerLimit = r.VarInt(),
            };
        }
        return hosts;
    }
}
