using System.Net;
using System.Security.Cryptography;
using System.Text;
using LiteNetLib;

namespace Vornak.Engine.Networking;

/// <summary>
/// Who may stay and who may come back: the host's reasons for ending or refusing a connection travel in
/// the first byte of LiteNetLib's disconnect data (a kick or a ban with its text), addresses cut for
/// malformed traffic or wrong join passwords wait out a cooling-off that doubles with each repeat, and a
/// join password is proven with a challenge, so it never travels.
/// </summary>
public sealed partial class NetworkSession
{
    private const byte ReasonHostClosed = 3;
    private const byte ReasonRemoved = 4;
    private const byte ReasonCoolingOff = 5;
    private const byte ReasonPasswordNeeded = 6;
    private const byte ReasonWrongPassword = 7;

    /// <summary>Longest reason text a host sends with a kick or a ban (and a client shows).</summary>
    public const int MaxReasonLength = 200;

    /// <summary>A first cut for malformed traffic keeps an address out this long; each repeat doubles it.</summary>
    public const double MalformedCoolingSeconds = 2;

    /// <summary>Wrong join passwords an address may send before it must wait; then 5 s, doubling with each one.</summary>
    public const int FreePasswordTries = 3;

    public const double PasswordCoolingSeconds = 5;

    private const double MaxCoolingSeconds = 600;

    private readonly AddressCooling malformedCooling = new();
    private readonly AddressCooling passwordCooling = new();
    private byte[]? passwordKey;
    private string? joinPassword;

    /// <summary>
    /// Server: when set, asked for every connection request; a text refuses the address with that reason
    /// (a ban). Called on the main thread.
    /// </summary>
    public Func<IPAddress, string?>? AddressRefusal { get; set; }

    /// <summary>
    /// Server: the password joiners must prove (null or empty: none). Client: the password to prove when the
    /// host asks. Only a key derived from it is kept.
    /// </summary>
    public string? JoinPassword
    {
        get => joinPassword;
        set
        {
            joinPassword = string.IsNullOrEmpty(value) ? null : value;
            passwordKey = joinPassword == null ? null : JoinProof.Key(joinPassword);
        }
    }

    /// <summary>Server: whether joiners must prove a password.</summary>
    public bool RequiresPassword => IsServer && passwordKey != null;

    /// <summary>
    /// Client: what the host said when it last turned this client away or ended its connection on purpose
    /// (a kick or ban reason, the cooling-off); empty when it said nothing.
    /// </summary>
    public string HostMessage { get; private set; } = "";

    /// <summary>Server: ends a client's connection; the client is told <paramref name="reason"/>.</summary>
    public bool Kick(NetworkPeer peer, string reason)
    {
        if (!IsServer || !clients.TryGetValue(peer.Number, out var link)) return false;
        link.Flush();
        link.Peer.Disconnect(ReasonData(ReasonRemoved, reason));
        return true;
    }

    /// <summary>Seconds the address must still wait before it may connect again (0: it may).</summary>
    public double CoolingOffLeft(IPAddress address)
        => Math.Max(malformedCooling.Left(address, Now), passwordCooling.Left(address, Now));

    private static byte[] ReasonData(byte code, string text = "")
    {
        var cut = text.Length > MaxReasonLength ? text[..MaxReasonLength] : text;
        var bytes = new byte[1 + Encoding.UTF8.GetByteCount(cut)];
        bytes[0] = code;
        Encoding.UTF8.GetBytes(cut, bytes.AsSpan(1));
        return bytes;
    }

    /// <summary>Server: a request from a banned or cooling address is turned away before it takes a slot.</summary>
    private bool RefuseAdmission(ConnectionRequest request)
    {
        var address = request.RemoteEndPoint.Address;
        double left = CoolingOffLeft(address);
        if (left > 0)
        {
            Refusals.Count("cooling_off");
            request.Reject(ReasonData(ReasonCoolingOff, $"This address may join again in {Math.Ceiling(left):0} s."));
            return true;
        }
        if (AddressRefusal?.Invoke(address) is { } refusal)
        {
            Refusals.Count("banned");
            Log.WriteLimited("banned address", $"Refused a connection from {address}: banned.");
            request.Reject(ReasonData(ReasonRemoved, refusal));
            return true;
        }
        return false;
    }

    /// <summary>Server: a connection cut for malformed traffic keeps its address out for a while.</summary>
    private void CoolOffMalformed(PeerLink from)
    {
        double seconds = malformedCooling.Strike(from.Peer.Address, Now, freeStrikes: 0, MalformedCoolingSeconds, MaxCoolingSeconds);
        Log.WriteLimited("malformed disconnect", $"Disconnecting peer {from.Handle}: too many malformed packets; {from.Address} may not connect again for {seconds:0} s.");
        from.Peer.Disconnect(ReasonData(ReasonCoolingOff, $"Too many malformed messages. This address may join again in {seconds:0} s."));
    }

    /// <summary>What this server refused, counted by kind ("sender_rule", "malformed", "banned", ...).</summary>
    public RefusalCounts Refusals { get; } = new();

    /// <summary>The challenge a joiner must answer, or none when the server has no password.</summary>
    private byte[]? NewChallenge() => passwordKey == null ? null : RandomNumberGenerator.GetBytes(JoinProof.ChallengeBytes);

    /// <summary>Server: whether the answer proves the password; a wrong one counts against the address.</summary>
    private bool CheckProof(PeerLink from, byte[]? challenge, ReadOnlySpan<byte> proof)
    {
        if (passwordKey == null || challenge == null) return true;
        if (proof.Length == 0)
        {
            from.Peer.Disconnect(new[] { ReasonPasswordNeeded });
            return false;
        }
        if (CryptographicOperations.FixedTimeEquals(proof, JoinProof.Prove(passwordKey, challenge))) return true;
        double wait = passwordCooling.Strike(from.Peer.Address, Now, FreePasswordTries, PasswordCoolingSeconds, MaxCoolingSeconds);
        // The line that starts a wait has its own topic, so a burst of guesses does not hide it.
        Refusals.Count("wrong_password");
        if (wait > 0) Log.WriteLimited("password cooling", $"Refused the connection from {from.Address}:{from.Port}: wrong join password; that address may try again in {wait:0} s.");
        else Log.WriteLimited("wrong password", $"Refused the connection from {from.Address}:{from.Port}: wrong join password.");
        from.Peer.Disconnect(new[] { ReasonWrongPassword });
        return false;
    }

    /// <summary>Client: why the host closed or refused the connection, from the first byte of its data.</summary>
    private (NetworkError Error, NetworkDisconnection How)? ReadHostReason(DisconnectInfo info)
    {
        if (info.AdditionalData is not { AvailableBytes: > 0 } data) return null;
        var bytes = data.GetRemainingBytes();
        string text = bytes.Length > 1 ? ShownReason(Encoding.UTF8.GetString(bytes, 1, Math.Min(bytes.Length - 1, 4 * MaxReasonLength))) : "";
        switch (bytes[0])
        {
            case RejectTooMany: return (NetworkError.TooManyConnections, NetworkDisconnection.Removed);
            case ReasonHostClosed: return (NetworkError.ConnectionFailed, NetworkDisconnection.HostClosed);
            case ReasonRemoved or ReasonCoolingOff:
                HostMessage = text;
                return (NetworkError.Refused, NetworkDisconnection.Removed);
            case ReasonPasswordNeeded: return (NetworkError.PasswordRequired, NetworkDisconnection.Removed);
            case ReasonWrongPassword: return (NetworkError.WrongPassword, NetworkDisconnection.Removed);
            default: return null;
        }
    }

    /// <summary>A host's reason as a line to show: printable characters only, bounded.</summary>
    private static string ShownReason(string text)
    {
        var shown = new StringBuilder(Math.Min(text.Length, MaxReasonLength));
        foreach (char c in text)
        {
            if (shown.Length >= MaxReasonLength) break;
            if (!char.IsControl(c) && !char.IsSurrogate(c)) shown.Append(c);
        }
        return shown.ToString().Trim();
    }

    /// <summary>Server, stopping: every client is told the host closed the game before the socket goes.</summary>
    private void TellClientsClosing()
    {
        var data = new[] { ReasonHostClosed };
        foreach (var link in clients.Values)
        {
            link.Flush();
            link.Peer.Disconnect(data);
        }
        foreach (var link in pending.Keys) link.Peer.Disconnect(data);
    }
}

/// <summary>
/// The join password's proof: a key stretched from the password (so a captured challenge and answer are
/// slow to guess from), and the answer to a random challenge keyed with it.
/// </summary>
internal static class JoinProof
{
    public const int ChallengeBytes = 16;
    public const int ProofBytes = 32;
    private const int Iterations = 50_000;
    private static readonly byte[] Salt = Encoding.UTF8.GetBytes("Vornak join password");

    public static byte[] Key(string password) => Rfc2898DeriveBytes.Pbkdf2(password, Salt, Iterations, HashAlgorithmName.SHA256, 32);

    public static byte[] Prove(byte[] key, ReadOnlySpan<byte> challenge) => HMACSHA256.HashData(key, challenge);
}

/// <summary>
/// Addresses that must wait before they connect again, each for twice as long as the time before; strikes
/// beyond the free ones count. Bounded: beyond <see cref="MaxAddresses"/> those whose wait is over are forgotten.
/// </summary>
internal sealed class AddressCooling
{
    public const int MaxAddresses = 4096;

    /// <summary>An address quiet this long after its wait is forgiven its strikes.</summary>
    private const double ForgetAfterSeconds = 600;

    private readonly Dictionary<IPAddress, (int Strikes, double Until)> entries = new();

    /// <summary>Counts a strike; returns how many seconds the address must now wait (0 within its free strikes).</summary>
    public double Strike(IPAddress address, double now, int freeStrikes, double firstSeconds, double maxSeconds)
    {
        if (!entries.TryGetValue(address, out var entry))
        {
            if (entries.Count >= MaxAddresses) Forget(now);
            entry = (0, now);
        }
        else if (now - entry.Until > ForgetAfterSeconds)
        {
            entry = (0, now);
        }
        int strikes = entry.Strikes + 1;
        double wait = strikes <= freeStrikes ? 0 : Math.Min(maxSeconds, firstSeconds * Math.Pow(2, Math.Min(30, strikes - freeStrikes - 1)));
        entries[address] = (strikes, Math.Max(entry.Until, now + wait));
        return wait;
    }

    public double Left(IPAddress address, double now)
        => entries.TryGetValue(address, out var entry) && entry.Until > now ? entry.Until - now : 0;

    private void Forget(double now)
    {
        foreach (var (address, entry) in entries)
            if (entry.Until <= now) entries.Remove(address);
        // Every one still waiting: a flood of addresses; start over rather than grow.
        if (entries.Count >= MaxAddresses) entries.Clear();
    }
}

/// <summary>Refusals by kind, counted on the main thread; the kinds are fixed texts of the code.</summary>
public sealed class RefusalCounts
{
    private readonly Dictionary<string, long> counts = new(StringComparer.Ordinal);

    public void Count(string kind) => counts[kind] = counts.GetValueOrDefault(kind) + 1;

    public long this[string kind] => counts.GetValueOrDefault(kind);

    /// <summary>Every kind counted so far with its count.</summary>
    public IReadOnlyDictionary<string, long> All => counts;
}
