using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Vornak.Engine.Networking;

/// <summary>
/// Finding hosts on the local network: a client broadcasts a request to a port, every server listening
/// there answers with its game name, and the answers collect in <see cref="Hosts"/> next to the master
/// server's list. The broadcast address is a setting (tests use the loopback broadcast 127.255.255.255).
/// Each answer carries the host's level and player count; its arrival is timed on the receive thread, so
/// the round trip since the search is the host's ping without the frame rate in it.
/// </summary>
public sealed class LanDiscovery
{
    private static readonly byte[] Magic = "VKLAN"u8.ToArray();
    private const byte Request = 1;
    private const byte Answer = 2;

    private readonly NetworkSession session;
    private readonly List<HostRecord> hosts = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly ConcurrentQueue<(IPEndPoint From, byte[] Data, double At)> answers = new();
    private NetManager? probe;
    private double searchedAt;

    /// <summary>Answers waiting for the main thread; answers can come from anyone, so the queue has a bound too.</summary>
    private const int MaxQueuedAnswers = 256;

    internal LanDiscovery(NetworkSession session) => this.session = session;

    public string BroadcastAddress { get; set; } = "255.255.255.255";

    /// <summary>The name this peer's server answers with.</summary>
    public string GameName { get; set; } = "Vornak game";

    /// <summary>The level this peer's server says it plays; the loaded level when empty.</summary>
    public string Level { get; set; } = "";

    private string AnsweredLevel => Level.Length > 0 ? Level : session.Engine.Levels.LoadedLevelName ?? "";

    /// <summary>Whether this peer's server answers discovery requests.</summary>
    public bool Answering { get; set; } = true;

    public IReadOnlyList<HostRecord> Hosts => hosts;

    /// <summary>Sends a discovery request to servers on <paramref name="port"/>; answers arrive over the next frames.</summary>
    public bool Search(int port)
    {
        if (!IPAddress.TryParse(BroadcastAddress, out var address))
        {
            session.Log.Write($"LAN search: bad broadcast address \"{BroadcastAddress}\".");
            return false;
        }
        if (probe == null)
        {
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveUnconnectedEvent += (endpoint, reader, _) =>
            {
                double at = clock.Elapsed.TotalSeconds;
                try
                {
                    var data = reader.GetRemainingBytesSpan();
                    if (IsAnswer(data) && answers.Count < MaxQueuedAnswers) answers.Enqueue((endpoint, data.ToArray(), at));
                }
                finally
                {
                    reader.Recycle();
                }
            };
            probe = new NetManager(listener) { UnconnectedMessagesEnabled = true, UnsyncedEvents = true, IPv6Enabled = false };
            if (!probe.Start())
            {
                probe = null;
                return false;
            }
        }
        searchedAt = clock.Elapsed.TotalSeconds;
        return probe.SendUnconnectedMessage(RequestMessage(), new IPEndPoint(address, port));
    }

    public void Clear() => hosts.Clear();

    /// <summary>Hosts kept from answers; answers can come from anyone, so the list has a bound.</summary>
    public const int MaxHosts = 256;

    /// <summary>Whether an unconnected datagram's payload is a discovery request.</summary>
    internal static bool IsRequest(ReadOnlySpan<byte> data)
        => data.Length == Magic.Length + 1 && data[..Magic.Length].SequenceEqual(Magic) && data[Magic.Length] == Request;

    /// <summary>A discovery request as a server answers it; sent to one host, its answer times the round trip.</summary>
    internal static byte[] RequestMessage()
    {
        var message = new byte[Magic.Length + 1];
        Magic.CopyTo(message, 0);
        message[^1] = Request;
        return message;
    }

    internal static bool IsAnswer(ReadOnlySpan<byte> data)
        => data.Length > Magic.Length && data[..Magic.Length].SequenceEqual(Magic) && data[Magic.Length] == Answer;

    /// <summary>An unconnected datagram: a request reaching our server, or an answer reaching our probe.</summary>
    internal void OnUnconnected(NetManager? server, IPEndPoint from, ReadOnlySpan<byte> data, double receivedAt = double.NaN)
    {
        if (data.Length <= Magic.Length || !data[..Magic.Length].SequenceEqual(Magic)) return;
        byte kind = data[Magic.Length];
        var body = data[(Magic.Length + 1)..];
        if (kind == Request && server != null && body.IsEmpty)
        {
            if (!session.IsServer || !Answering) return;
            var w = new WireWriter();
            foreach (var b in Magic) w.Byte(b);
            w.Byte(Answer);
            w.Text(GameName);
            w.VarInt(session.ListenPort);
            w.VarInt(session.PlayerCount);
            w.VarInt(session.PlayerLimit);
            w.Text(AnsweredLevel);
            w.Byte(session.RequiresPassword ? (byte)1 : (byte)0);
            server.SendUnconnectedMessage(w.ToArray(), from);
        }
        else if (kind == Answer && server == null)
        {
            try
            {
                var r = new WireReader(body);
                var name = r.Text() ?? "";
                int port = r.VarInt();
                int players = r.VarInt();
                int limit = r.VarInt();
                // Older hosts end the answer here.
                var level = r.AtEnd ? "" : r.Text() ?? "";
                bool locked = !r.AtEnd && r.Byte() == 1;
                if (!r.AtEnd || level.Length > MasterProtocol.MaxTextLength || port is <= 0 or > 65535 || name.Length > MasterProtocol.MaxTextLength) return;
                var address = from.Address.ToString();
                hosts.RemoveAll(h => h.Port == port && h.Addresses.Count > 0 && h.Addresses[0] == address);
                if (hosts.Count >= MaxHosts) return;
                hosts.Add(new HostRecord
                {
                    GameName = name,
                    Addresses = new[] { address },
                    Port = port,
                    ConnectedPlayers = players,
                    PlayerLimit = limit,
                    Level = level,
                    Comment = locked ? MasterProtocol.PasswordComment : "",
                    Ping = double.IsNaN(receivedAt) ? -1 : Math.Max(0, (int)Math.Round((receivedAt - searchedAt) * 1000)),
                    FoundOnLan = true,
                });
            }
            catch (MalformedPacketException) { }
        }
    }

    internal void Poll()
    {
        while (answers.TryDequeue(out var answer)) OnUnconnected(null, answer.From, answer.Data, answer.At);
    }

    internal void Flush() => probe?.TriggerUpdate();

    internal void Stop()
    {
        answers.Clear();
        var old = probe;
        probe = null;
        old?.Stop();
    }
}
