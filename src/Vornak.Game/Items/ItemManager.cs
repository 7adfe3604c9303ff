namespace Vornak.Game.Items;

/// <summary>
/// The catalogue: every kind of item the level knows, in a fixed order. An entry's position is its
/// catalogue index and its ID is <see cref="Suffix"/> followed by that index, so the order is part of
/// every saved and transmitted inventory. Lookups scan in order and the first match wins.
/// </summary>
public sealed partial class ItemManager : Behaviour
{
    public const string DefaultSuffix = "VK";

    public ItemData[] ItemsList = Array.Empty<ItemData>();
    public string Suffix = DefaultSuffix;

    public int Count => ItemsList.Length;

    /// <summary>
    /// The content gives the IDs when it registers the kinds (before any level is built, so copies made while
    /// a level is built already carry them); the catalogue only re-asserts them here.
    /// </summary>
    protected override void Awake() => AssignIDs(ItemsList, Suffix);

    /// <summary>Entry i gets the ID suffix + i, and so does the held item its first-person template carries.</summary>
    public static void AssignIDs(IReadOnlyList<ItemData> entries, string suffix)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry == null) continue;
            string id = suffix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            entry.ItemID = id;
            if (entry.ItemFPS != null) entry.ItemFPS.ItemID = id;
        }
    }

    public ItemData? GetItem(int index) => index >= 0 && index < ItemsList.Length ? ItemsList[index] : null;

    public int GetIndexByID(string itemid)
    {
        for (int i = 0; i < ItemsList.Length; i++)
            if (ItemsList[i] != null && string.Equals(ItemsList[i].ItemID, itemid, StringComparison.Ordinal)) return i;
        return -1;
    }

    public int GetIndexByName(string itemname)
    {
        for (int i = 0; i < ItemsList.Length; i++)
            if (ItemsList[i] != null && string.Equals(ItemsList[i].ItemName, itemname, StringComparison.Ordinal)) return i;
        return -1;
    }

    public int GetItemIndexByItemData(ItemData item) => GetIndexByID(item.ItemID);

    public ItemData? GetItemDataByID(string itemid) => GetItem(GetIndexByID(itemid));

    public ItemData? GetItemDataByName(string itemname) => GetItem(GetIndexByName(itemname));

    /// <summary>The catalogue's own entry of the item's kind (not a copy), so slots never hold a world object.</summary>
    public ItemData? CloneItemData(ItemData item) => GetItemDataByID(item.ItemID);

    /// <summary>The scene's catalogue; every caller reaches the same one.</summary>
    public static ItemManager? Find(Engine.Engine engine) => engine.Scene.FindObjectOfType<ItemManager>();
}
