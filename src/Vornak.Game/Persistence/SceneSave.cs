using System.Globalization;
using System.Numerics;
using System.Text;
using Vornak.Game.Combat;
using Vornak.Game.Items;
using Vornak.Game.Session;

namespace Vornak.Game.Persistence;

/// <summary>
/// Keeps what players placed in a level across restarts: every few seconds the item ID, position and rotation
/// of each placed object go into three preference texts named after the loaded level, and when a session
/// level has loaded they are placed again through the level's item manager. Only the world's authority (the
/// host, or the lone peer offline) saves or restores; clients get the host's objects over the network.
/// Beside them it keeps which of the level's own items were taken (<see cref="TakenLoot"/>), so a restart does
/// not lay out again what a player already carries.
/// </summary>
public sealed class SceneSave : Behaviour, ISceneSave
{
    public const string IdKeySuffix = "OBJID";
    public const string PositionKeySuffix = "OBJPOS";
    public const string RotationKeySuffix = "OBJROT";

    public bool AutoSave = true;
    public float SaveInterval = 3f;
    public bool ClearEveryplay;

    /// <summary>Seconds of real time before an item taken from the level is laid out again at a restart.</summary>
    public float LootRespawnTime = 1800f;

    private ItemManager? itemManager;
    private TakenLoot? takenLoot;
    private float timeTemp;

    private const char IdSeparator = ',';
    private const char NumberSeparator = ',';
    private const char EntrySeparator = '|';

    /// <summary>Up to seven significant digits, "." as the decimal point, whatever the machine's culture.</summary>
    private const string NumberFormat = "G7";

    private readonly List<ObjectPlacing> placed = new();

    private bool IsAuthority => !Engine.Network.IsActive || Engine.Network.IsServer;

    protected override void Start()
    {
        itemManager = Scene.FindObjectOfType<ItemManager>();
        LoadObjectPlacing();
        timeTemp = Time.Now;
    }

    protected override void Update()
    {
        if (!IsAuthority) return;
        takenLoot?.Update();
        if (!AutoSave || Time.Now <= timeTemp + SaveInterval) return;
        SaveObjectPlacing();
        timeTemp = Time.Now;
    }

    /// <summary>A stopping host or lone player keeps what was placed since the last save.</summary>
    protected override void OnApplicationQuit() => SaveObjectPlacing();

    /// <summary>Saves of the placed objects written so far.</summary>
    public int SavesWritten { get; private set; }

    public void LevelLoaded()
    {
        if (IsAuthority)
        {
            takenLoot ??= new TakenLoot(Engine);
            takenLoot.RespawnTime = LootRespawnTime;
            takenLoot.LevelLoaded(Engine.Levels.LoadedLevelName);
        }
        if (!ClearEveryplay) LoadObjectPlacing();
    }

    public void SaveObjectPlacing()
    {
        if (!IsAuthority) return;
        placed.Clear();
        Scene.FindObjectsOfType(placed);
        var ids = new StringBuilder();
        var positions = new StringBuilder();
        var rotations = new StringBuilder();
        foreach (var item in placed)
        {
            ids.Append(item.ItemID).Append(IdSeparator);
            var p = item.Transform.Position;
            AppendNumbers(positions, p.X, p.Y, p.Z);
            var r = item.Transform.Rotation;
            AppendNumbers(rotations, r.X, r.Y, r.Z, r.W);
        }
        placed.Clear();
        string level = Engine.Levels.LoadedLevelName;
        var prefs = Engine.Preferences;
        prefs.SetString(level + IdKeySuffix, ids.ToString());
        prefs.SetString(level + PositionKeySuffix, positions.ToString());
        prefs.SetString(level + RotationKeySuffix, rotations.ToString());
        SavesWritten++;
    }

    private static void AppendNumbers(StringBuilder text, params float[] numbers)
    {
        for (int i = 0; i < numbers.Length; i++)
        {
            if (i > 0) text.Append(NumberSeparator);
            text.Append(numbers[i].ToString(NumberFormat, CultureInfo.InvariantCulture));
        }
        text.Append(EntrySeparator);
    }

    /// <summary>
    /// The item manager is looked up again here: this object starts in the menu level, which has none, and
    /// each world level brings its own.
    /// </summary>
    public void LoadObjectPlacing()
    {
        if (!IsAuthority) return;
        if (!EngineObject.Alive(itemManager)) itemManager = Scene.FindObjectOfType<ItemManager>();
        if (itemManager == null) return;
        string level = Engine.Levels.LoadedLevelName;
        var prefs = Engine.Preferences;
        var ids = prefs.GetString(level + IdKeySuffix).Split(IdSeparator);
        var positions = prefs.GetString(level + PositionKeySuffix).Split(EntrySeparator);
        var rotations = prefs.GetString(level + RotationKeySuffix).Split(EntrySeparator);
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0) continue;
            var p = Numbers(positions, i, 3);
            var position = p == null ? Vector3.Zero : new Vector3(p[0], p[1], p[2]);
            var r = Numbers(rotations, i, 4);
            var rotation = r == null ? Quaternion.Identity : Rotations.NormalizeOrIdentity(new Quaternion(r[0], r[1], r[2], r[3]));
            itemManager.DirectPlacingObject(ids[i], position, rotation);
        }
    }

    /// <summary>The first <paramref name="count"/> numbers of entry i (0 where one does not parse), or null when it has fewer.</summary>
    private static float[]? Numbers(string[] entries, int i, int count)
    {
        if (i >= entries.Length) return null;
        var parts = entries[i].Split(NumberSeparator);
        if (parts.Length < count) return null;
        var numbers = new float[count];
        for (int k = 0; k < count; k++)
            numbers[k] = float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;
        return numbers;
    }

    public void ClearObjectPlacing()
    {
        if (!IsAuthority) return;
        string level = Engine.Levels.LoadedLevelName;
        var prefs = Engine.Preferences;
        prefs.SetString(level + IdKeySuffix, "");
        prefs.SetString(level + PositionKeySuffix, "");
        prefs.SetString(level + RotationKeySuffix, "");
    }
}
