using System.Globalization;
using System.Text;
using Vornak.Game.Items;

namespace Vornak.Game.Persistence;

/// <summary>
/// Remembers which of a level's own items (the ones its build lays out) were taken, and when, in one preference
/// text per level, so that a restarted host or game does not lay them out again while the taker still carries
/// them. An item comes back once its respawn time, counted in real time, has passed since it was taken.
/// The world's authority alone keeps the list; clients learn of the removal as of any other destroyed level object.
/// </summary>
public sealed class TakenLoot
{
    public const string KeySuffix = "TAKEN";

    private const char EntrySeparator = '|';
    private const char FieldSeparator = '@';

    private readonly Engine.Engine engine;
    private readonly List<(ItemData Item, string Key)> watched = new();
    private readonly Dictionary<string, long> taken = new(StringComparer.Ordinal);
    private readonly List<ItemData> found = new();
    private string level = "";
    private bool removePending;

    public TakenLoot(Engine.Engine engine) => this.engine = engine;

    /// <summary>Seconds of real time after which a taken item is laid out again.</summary>
    public float RespawnTime { get; set; } = 1800f;

    /// <summary>Right after a level is built: notes its items and reads what was taken of them.</summary>
    public void LevelLoaded(string levelName)
    {
        level = levelName;
        watched.Clear();
        taken.Clear();
        found.Clear();
        engine.Scene.FindObjectsOfType(found);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in found)
        {
            if (item is ItemBackpack || item.ItemID.Length == 0) continue;
            watched.Add((item, KeyOf(item, seen)));
        }
        found.Clear();
        Read();
        removePending = true;
    }

    /// <summary>
    /// Once a frame: takes away what is still taken (on the first frame after the load, when the level's
    /// objects have their network identities), then records every watched item that has gone since.
    /// </summary>
    public void Update()
    {
        if (level.Length == 0) return;
        if (removePending) RemoveTaken();
        bool changed = false;
        for (int i = watched.Count - 1; i >= 0; i--)
        {
            if (EngineObject.Alive(watched[i].Item)) continue;
            taken.TryAdd(watched[i].Key, Now());
            watched.RemoveAt(i);
            changed = true;
        }
        if (changed) Write();
    }

    private void RemoveTaken()
    {
        removePending = false;
        for (int i = watched.Count - 1; i >= 0; i--)
        {
            var (item, key) = watched[i];
            if (!taken.ContainsKey(key)) continue;
            watched.RemoveAt(i);
            if (EngineObject.Alive(item)) engine.Network.Destroy(item.GameObject);
        }
    }

    /// <summary>Kind and place to the centimetre; a second item of the same kind in the same place gets a count.</summary>
    private static string KeyOf(ItemData item, Dictionary<string, int> seen)
    {
        var p = item.Transform.Position;
        string key = string.Create(CultureInfo.InvariantCulture, $"{item.ItemID} {p.X:F2},{p.Y:F2},{p.Z:F2}");
        int count = seen.TryGetValue(key, out int n) ? n + 1 : 1;
        seen[key] = count;
        return count == 1 ? key : key + " #" + count.ToString(CultureInfo.InvariantCulture);
    }

    private long Now() => new DateTimeOffset(engine.Time.UtcNow).ToUnixTimeSeconds();

    /// <summary>Entries "KEY@SECONDS|"; one that does not read, or whose time is up, is left out.</summary>
    private void Read()
    {
        string text = engine.Preferences.GetString(level + KeySuffix);
        if (text.Length == 0) return;
        long now = Now();
        int unreadable = 0;
        foreach (var entry in text.Split(EntrySeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            int at = entry.LastIndexOf(FieldSeparator);
            if (at <= 0 || !long.TryParse(entry.AsSpan(at + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out long when))
            {
                unreadable++;
                continue;
            }
            if (now - when < RespawnTime) taken[entry[..at]] = when;
        }
        if (unreadable > 0)
            engine.Log.Write($"Taken loot of {level}: {unreadable} unreadable entries left out; those items are laid out again.");
    }

    private void Write()
    {
        var text = new StringBuilder();
        foreach (var (key, when) in taken)
            text.Append(key).Append(FieldSeparator).Append(when.ToString(CultureInfo.InvariantCulture)).Append(EntrySeparator);
        engine.Preferences.SetString(level + KeySuffix, text.ToString());
    }
}
