using System.Globalization;
using Vornak.Game.Persistence;

namespace Vornak.RecordWriter;

/// <summary>
/// Player records whose every field says which write it came from, so a record put together from two
/// writes is seen at once. The inventory text is long, so each write takes a while to store.
/// </summary>
public static class NumberedRecord
{
    public const string Level = "zombieland";
    public const string Uid = "5F00-1A2B-3C4D";
    public const string Name = "Hunter";
    private const int InventoryEntries = 400;

    public static string Key => PlayerSave.RecordKey(Uid, Level, Name);

    public static PlayerSaveData Of(int n)
    {
        string t = n.ToString(CultureInfo.InvariantCulture);
        return new PlayerSaveData
        {
            UID = Uid,
            PlayerName = Name,
            ItemData = string.Join(",", Enumerable.Repeat(t, InventoryEntries)),
            EquipData = t,
            FPSItemIndex = n,
            Position = t + "," + t + "," + t,
            LevelName = Level,
            Food = n,
            Water = n,
            Health = n,
        };
    }

    /// <summary>The write a stored record came from; -1 when its fields do not all come from the same one.</summary>
    public static int NumberOf(PlayerSaveData record) => record == Of(record.Food) ? record.Food : -1;
}
