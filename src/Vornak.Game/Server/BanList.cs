using System.Net;
using System.Text.Json;
using Vornak.Engine.Persistence;

namespace Vornak.Game.Server;

/// <summary>One ban: a player's identity, an address, or both; until a time or for good.</summary>
public sealed record Ban
{
    public string Uid { get; init; } = "";
    public string Address { get; init; } = "";

    /// <summary>The player's name when banned, to find the entry again by it.</summary>
    public string Name { get; init; } = "";
    public string Reason { get; init; } = "";

    /// <summary>UTC end of the ban; null for good.</summary>
    public DateTime? Until { get; init; }

    public bool Expired(DateTime now) => Until is { } until && until <= now;

    /// <summary>What the banned player is told.</summary>
    public string Message(DateTime now) => "Banned" + (Reason.Length > 0 ? ": " + Reason : ".")
        + (Until is { } until ? $" (for {Math.Max(1, Math.Ceiling((until - now).TotalMinutes)):0} more minutes)" : "");
}

/// <summary>
/// The host's bans, kept in its profile's preferences as one JSON text, so they hold across restarts.
/// Lapsed bans are dropped when the list is read or changed.
/// </summary>
public sealed class BanList
{
    public const string PreferenceKey = "ServerBans";

    /// <summary>Bans kept at most; the oldest go first beyond it.</summary>
    public const int MaxBans = 10_000;

    private readonly Preferences prefs;
    private readonly Func<DateTime> now;
    private readonly List<Ban> bans;

    public BanList(Preferences prefs, Action<string> log, Func<DateTime>? clock = null)
    {
        this.prefs = prefs;
        now = clock ?? (() => DateTime.UtcNow);
        var text = prefs.GetString(PreferenceKey);
        var read = Read(text);
        if (read == null)
        {
            // Kept aside rather than lost: an operator can mend it and put it back.
            prefs.SetString(PreferenceKey + ".unreadable", text);
            log($"The stored ban list cannot be read; it is kept as the preference \"{PreferenceKey}.unreadable\" and the host starts with no bans.");
        }
        bans = read ?? new List<Ban>();
    }

    public IReadOnlyList<Ban> Bans
    {
        get
        {
            bans.RemoveAll(b => b.Expired(now()));
            return bans;
        }
    }

    /// <summary>The stored bans; null when the text does not read as a ban list.</summary>
    private static List<Ban>? Read(string text)
    {
        if (text.Length == 0) return new List<Ban>();
        try
        {
            return JsonSerializer.Deserialize<List<Ban>>(text)?.Where(b => b != null && b.Uid != null && b.Address != null && b.Name != null && b.Reason != null).ToList();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void Add(Ban ban)
    {
        bans.Add(ban);
        if (bans.Count > MaxBans) bans.RemoveRange(0, bans.Count - MaxBans);
        Store();
    }

    /// <summary>Removes every ban for this name, identity or address; how many went.</summary>
    public int Remove(string target)
    {
        int removed = bans.RemoveAll(b => Matches(b, target));
        if (removed > 0) Store();
        return removed;
    }

    private static bool Matches(Ban ban, string target)
        => (ban.Uid.Length > 0 && ban.Uid == target) || (ban.Address.Length > 0 && ban.Address == target)
           || (ban.Name.Length > 0 && string.Equals(ban.Name, target, StringComparison.OrdinalIgnoreCase));

    /// <summary>The ban that holds for this address, if any.</summary>
    public Ban? ForAddress(IPAddress address)
    {
        var text = address.IsIPv4MappedToIPv6 ? address.MapToIPv4().ToString() : address.ToString();
        return Bans.FirstOrDefault(b => b.Address.Length > 0 && b.Address == text);
    }

    public Ban? ForUid(string uid) => uid.Length == 0 ? null : Bans.FirstOrDefault(b => b.Uid == uid);

    private void Store() => prefs.SetString(PreferenceKey, JsonSerializer.Serialize(bans));
}
