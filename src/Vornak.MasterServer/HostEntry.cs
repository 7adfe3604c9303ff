using System.Globalization;
using System.Net;
using Vornak.Engine.Networking;

namespace Vornak.MasterServer;

/// <summary>
/// One registered host as every master server process sees it: the record lists show, which process holds
/// the host's connection, when the entry lapses without a heartbeat, and where its game socket was seen.
/// </summary>
internal sealed class HostEntry
{
    public required HostRecord Record;

    /// <summary>The master server process whose connection registered the host.</summary>
    public required string Owner;

    /// <summary>Wall-clock time (Unix milliseconds) after which the entry no longer counts.</summary>
    public long ExpiresAtMs;

    /// <summary>Grows with every change the owner makes, so an older copy never replaces a newer one.</summary>
    public long Revision;

    /// <summary>When this process last heard of the entry from its owner (not shared).</summary>
    public long HeardAtMs;

    public IPEndPoint? NatInternal;
    public IPEndPoint? NatExternal;

    public string Id => Record.HostId;
    public string GameType => Record.GameType;

    /// <summary>The address the master server saw the host connect from.</summary>
    public string SeenAddress => Record.Addresses.Count > 0 ? Record.Addresses[0] : "";

    public static long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The entry in the form another process reads back with <see cref="Decode"/>.</summary>
    public byte[] Encode()
    {
        var w = new WireWriter();
        MasterProtocol.WriteHost(w, Record);
        w.Text(Owner);
        w.Text(ExpiresAtMs.ToString(CultureInfo.InvariantCulture));
        w.Text(Revision.ToString(CultureInfo.InvariantCulture));
        w.Text(NatInternal?.ToString());
        w.Text(NatExternal?.ToString());
        return w.ToArray();
    }

    /// <summary>The entry, or null when the bytes are not one (a damaged or foreign value).</summary>
    public static HostEntry? Decode(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new WireReader(data);
            var record = MasterProtocol.ReadHost(ref r);
            var entry = new HostEntry
            {
                Record = record,
                Owner = r.Text() ?? "",
                ExpiresAtMs = long.Parse(r.Text() ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture),
                Revision = long.Parse(r.Text() ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture),
                NatInternal = Endpoint(r.Text()),
                NatExternal = Endpoint(r.Text()),
            };
            if (!r.AtEnd || record.HostId.Length == 0 || record.Addresses.Count == 0) return null;
            return entry;
        }
        catch (Exception e) when (e is MalformedPacketException or FormatException or OverflowException)
        {
            return null;
        }
    }

    private static IPEndPoint? Endpoint(string? text) => text != null && IPEndPoint.TryParse(text, out var endpoint) ? endpoint : null;
}
