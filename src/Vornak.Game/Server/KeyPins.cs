using System.Text.Json;
using Vornak.Engine.Persistence;

namespace Vornak.Game.Server;

/// <summary>
/// The host's record of which device key proved each player identity first (trust on first use), kept in
/// its profile's preferences beside the bans as one JSON text, so it holds across restarts. Public keys
/// only: nothing here is secret.
/// </summary>
public sealed class KeyPins
{
    public const string PreferenceKey = "ServerDeviceKeys";

    /// <summary>Identities pinned at most; beyond it a new identity plays unproven (never as an admin).</summary>
    public const int MaxPins = 100_000;

    private readonly Preferences prefs;
    private readonly Action<string> log;
    private readonly Dictionary<string, string> pins;
    private bool fullReported;

    public KeyPins(Preferences prefs, Action<string> log)
    {
        this.prefs = prefs;
        this.log = log;
        var text = prefs.GetString(PreferenceKey);
        var read = Read(text);
        if (read == null)
        {
            // Kept aside rather than lost: an operator can mend it and put it back.
            prefs.SetString(PreferenceKey + ".unreadable", text);
            log($"The stored device keys cannot be read; they are kept as the preference \"{PreferenceKey}.unreadable\" and every identity is pinned again on its next proven join.");
        }
        pins = read ?? new Dictionary<string, string>(StringComparer.Ordinal);
    }

    public int Count => pins.Count;

    /// <summary>The public key pinned to this identity, or null when none proved it here yet.</summary>
    public string? For(string uid) => pins.TryGetValue(uid, out var key) ? key : null;

    /// <summary>Pins a key to an identity that has none; false when the list is full.</summary>
    public bool Pin(string uid, string publicKey)
    {
        if (pins.ContainsKey(uid)) return false;
        if (pins.Count >= MaxPins)
        {
            if (!fullReported) log($"The host keeps at most {MaxPins} device keys; new identities play without one (never as admins).");
            fullReported = true;
            return false;
        }
        pins[uid] = publicKey;
        Store();
        return true;
    }

    /// <summary>Forgets an identity's key (its next proven join pins again); whether it had one.</summary>
    public bool Forget(string uid)
    {
        if (!pins.Remove(uid)) return false;
        Store();
        return true;
    }

    private static Dictionary<string, string>? Read(string text)
    {
        if (text.Length == 0) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            if (read == null || read.Values.Any(v => v == null)) return null;
            return new Dictionary<string, string>(read, StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void Store() => prefs.SetString(PreferenceKey, JsonSerializer.Serialize(pins));
}
