using System.Text;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Input;
using Vornak.Game.Session;

namespace Vornak.Game.Items;

/// <summary>
/// What a character carries: ordered slots with the stacking rule, shortcuts, starter items, the inventory
/// text (saves) and the sticker text (what other peers see on the body), plus the equipment points and the
/// held first-person item (in the equipment half of this class).
/// </summary>
public sealed partial class CharacterInventory : Behaviour, IHeldItemSource
{
    /// <summary>The four sections of the inventory text, the three of a backpack's, are joined by this.</summary>
    public const char SectionSeparator = '|';
    public const char ValueSeparator = ',';
    public const int InventorySections = 4;

    public ItemManager? itemManager;
    public CharacterSystem? character;
    public ItemSticker[] itemStickers = Array.Empty<ItemSticker>();
    public List<ItemCollector> Items = new();
    public ItemSticker? FPSItemView;
    public FPSItemEquipment? FPSEquipment;
    public ItemEquipment? TDEquipment;
    public string StickerTextData = "";
    public bool Toggle;
    public ItemDataPackage[] StarterItems = Array.Empty<ItemDataPackage>();
    public int UpdateCount;
    public ItemCollector? collectorAttachedTemp;

    private readonly StringBuilder stickerText = new();
    private bool starterItemsPending;
    private string lastStickerText = "";

    public IHeldItem? HeldItem => FPSEquipment != null ? FPSEquipment : null;

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        itemManager = ItemManager.Find(Engine);
        FindStickers();
    }

    private void FindStickers()
    {
        itemStickers = GetComponentsInChildren<ItemSticker>();
        foreach (var sticker in itemStickers) sticker.ItemIndex = -1;
        if (FPSItemView != null) return;
        if (GetComponent<PlayerView>() == null) return;
        // The player view may wake after this component, so its camera is looked up here the way it does it.
        var camera = Transform.Find(PlayerView.CameraName)?.GameObject.GetComponent<FPSCamera>();
        if (camera != null && camera.FPSItemView != null) FPSItemView = camera.FPSItemView.GetComponent<ItemSticker>();
    }

    protected override void Start()
    {
        if (itemManager == null) itemManager = ItemManager.Find(Engine);
        // A copy another peer created before this one loaded the level gets its starter items with the level.
        if (itemManager == null)
        {
            starterItemsPending = true;
            return;
        }
        GiveStarterItems();
    }

    protected override void OnLevelLoaded(string levelName)
    {
        itemManager = ItemManager.Find(Engine);
        if (!starterItemsPending || itemManager == null) return;
        starterItemsPending = false;
        GiveStarterItems();
    }

    private void GiveStarterItems()
    {
        int shortcut = 0;
        foreach (var package in StarterItems)
        {
            if (package?.item == null) continue;
            AddItemByIdemData(package.item, package.Num, -1, shortcut++);
        }
        if (Items.Count > 0) EquipItemByCollector(Items[0]);
    }

    protected override void Update()
    {
        if (!Engine.Network.IsActive || GetComponent<NetworkView>() is not { IsMine: true } view || !view.ViewId.IsAssigned) return;
        view.StateCall(nameof(UpdateOtherInventory), RemoteTarget.Others, GenStickerTextData());
    }

    // ---- adding and removing -----------------------------------------------------------------------

    /// <summary>Adds <paramref name="num"/> of the item's kind; true when the inventory took it.</summary>
    public bool AddItemByIdemData(ItemData? item, int num, int numtag, int shortcut)
    {
        UpdateCount++;
        if (itemManager == null || item == null || num < 1) return false;
        var entry = itemManager.CloneItemData(item);
        if (entry == null) return false;
        int index = itemManager.GetItemIndexByItemData(entry);
        if (entry.Stack)
        {
            foreach (var slot in Items)
                if (SameKind(slot, entry))
                {
                    slot.Num += num;
                    return true;
                }
        }
        Items.Add(new ItemCollector { Item = entry, Index = index, Num = num, NumTag = numtag, Shortcut = shortcut });
        return true;
    }

    public bool AddItemByIndex(int index, int num, int numtag)
    {
        UpdateCount++;
        var entry = itemManager?.GetItem(index);
        if (entry == null || num < 1) return false;
        if (entry.Stack)
        {
            foreach (var slot in Items)
                if (slot.Index == index)
                {
                    slot.Num += num;
                    return true;
                }
        }
        Items.Add(new ItemCollector { Item = entry, Index = index, Num = num, NumTag = numtag, Shortcut = -1 });
        return true;
    }

    private static bool SameKind(ItemCollector slot, ItemData item)
        => slot.Item != null && string.Equals(slot.Item.ItemID, item.ItemID, StringComparison.Ordinal);

    private ItemCollector? FirstOfKind(ItemData item)
    {
        foreach (var slot in Items)
            if (SameKind(slot, item)) return slot;
        return null;
    }

    private ItemCollector? FirstWithIndex(int index)
    {
        foreach (var slot in Items)
            if (slot.Index == index) return slot;
        return null;
    }

    /// <summary>Takes up to <paramref name="num"/> from the first slot of the kind; asking for more than is held empties it.</summary>
    public bool RemoveItem(ItemData? itemdata, int num)
    {
        UpdateCount++;
        if (itemManager == null || itemdata == null || num < 1) return false;
        var slot = FirstOfKind(itemdata);
        if (slot == null) return false;
        if (!TakeFrom(slot, num, logEmpty: true)) return false;
        if (slot.Num <= 0)
        {
            RemoveEquipItemByIndex(slot.Index);
            PutAwayIfHeld(slot);
            Items.Remove(slot);
        }
        return true;
    }

    public bool RemoveItemByCollector(ItemCollector? itemcollector, int num)
    {
        UpdateCount++;
        if (itemManager == null || itemcollector?.Item == null || num < 1) return false;
        if (!Items.Contains(itemcollector)) return false;
        if (!TakeFrom(itemcollector, num, logEmpty: true)) return false;
        if (itemcollector.Num <= 0)
        {
            if (ReferenceEquals(itemcollector, collectorAttachedTemp))
            {
                RemoveEquipItemByIndex(itemcollector.Index);
                PutAwayIfHeld(itemcollector);
                Engine.Log.Write("Remove " + collectorAttachedTemp + " Num " + itemcollector.Num + "/" + itemcollector.Num);
            }
            Items.Remove(itemcollector);
        }
        return true;
    }

    public bool RemoveItemByIndex(int index, int num)
    {
        UpdateCount++;
        if (itemManager == null || num < 1 || itemManager.GetItem(index) == null) return false;
        var slot = FirstWithIndex(index);
        if (slot == null) return false;
        if (!TakeFrom(slot, num, logEmpty: false)) return false;
        if (slot.Num <= 0)
        {
            RemoveEquipItemByIndex(slot.Index);
            PutAwayIfHeld(slot);
            Items.Remove(slot);
        }
        return true;
    }

    private bool TakeFrom(ItemCollector slot, int num, bool logEmpty)
    {
        if (slot.Num <= 0)
        {
            if (logEmpty) Engine.Log.Write(slot.Item?.ItemName + " Is no more");
            return false;
        }
        slot.Num = slot.Num >= num ? slot.Num - num : 0;
        return true;
    }

    public void RemoveAllItem()
    {
        UpdateCount++;
        if (itemManager != null)
            foreach (var slot in Items.ToArray())
            {
                slot.Num = 0;
                RemoveEquipItemByIndex(slot.Index);
                PutAwayIfHeld(slot);
            }
        Items.Clear();
    }

    // ---- counting ----------------------------------------------------------------------------------

    public int GetItemNum(ItemData? itemdata)
    {
        if (itemManager == null || itemdata == null) return 0;
        return FirstOfKind(itemdata)?.Num ?? 0;
    }

    public int GetItemNumByIndex(int index)
    {
        if (itemManager?.GetItem(index) == null) return 0;
        return FirstWithIndex(index)?.Num ?? 0;
    }

    public bool CheckItem(ItemData? itemdata, int num)
    {
        if (itemManager == null || itemdata == null || num < 1) return false;
        foreach (var slot in Items)
            if (SameKind(slot, itemdata) && slot.Num >= num) return true;
        return false;
    }

    public bool CheckItemByIndex(int index, int num)
    {
        if (itemManager?.GetItem(index) == null || num < 1) return false;
        foreach (var slot in Items)
            if (slot.Index == index && slot.Num >= num) return true;
        return false;
    }

    // ---- dropping ----------------------------------------------------------------------------------

    /// <summary>
    /// Removes from the first slot of the kind and leaves one world item carrying exactly the count that left
    /// the inventory, so a drop neither loses nor makes items.
    /// </summary>
    public void DropItem(ItemData? itemdata, int num, int numtag)
    {
        UpdateCount++;
        Engine.Log.Write(itemdata?.ToString() ?? "(no item)");
        if (itemdata == null) return;
        int before = GetItemNum(itemdata);
        if (!RemoveItem(itemdata, num)) return;
        PlaceWorldItem(itemdata, Math.Min(num, before), numtag);
    }

    public void DropItemByCollector(ItemCollector? item, int num)
    {
        UpdateCount++;
        if (item?.Item == null) return;
        int before = item.Num;
        var kind = item.Item;
        int tag = item.NumTag;
        if (!RemoveItemByCollector(item, num)) return;
        PlaceWorldItem(kind, Math.Min(num, before), tag);
    }

    private void PlaceWorldItem(ItemData kind, int quantity, int numtag)
    {
        var entry = itemManager?.CloneItemData(kind);
        if (entry == null || quantity < 1) return;
        var template = entry.GameObject;
        var position = character != null ? character.Transform.Position : Transform.Position;
        var rotation = template.Transform.Rotation;
        var dropped = Engine.Network.IsActive
            ? Engine.Network.Instantiate(template, position, rotation, ItemNetworkGroups.WorldItems)
            : Scene.Instantiate(template, position, rotation);
        var data = dropped?.GetComponent<ItemData>();
        if (data == null) return;
        data.NumTag = numtag;
        data.Quantity = quantity;
    }

    // ---- shortcuts and swapping --------------------------------------------------------------------

    public ItemCollector? GetItemByShortCutIndex(int index)
    {
        if (itemManager == null) return null;
        foreach (var slot in Items)
            if (slot.Shortcut == index) return slot;
        return null;
    }

    public void DeleteShortcut(ItemCollector itemCollector, int shortcut)
    {
        if (itemManager == null) return;
        foreach (var slot in Items)
            if (!ReferenceEquals(slot, itemCollector) && slot.Shortcut == shortcut) slot.Shortcut = -1;
        itemCollector.Shortcut = shortcut;
    }

    public void SwarpCollector(ItemCollector item1, ItemCollector item2)
    {
        Engine.Log.Write("Swap");
        var temp = new ItemCollector();
        CopyCollector(temp, item1);
        CopyCollector(item1, item2);
        CopyCollector(item2, temp);
        UpdateCount++;
    }

    public void CopyCollector(ItemCollector item, ItemCollector source)
    {
        item.Active = source.Active;
        item.Index = source.Index;
        item.Item = source.Item;
        item.Num = source.Num;
        item.NumTag = source.NumTag;
        item.Shortcut = source.Shortcut;
    }

    // ---- inventory text ----------------------------------------------------------------------------

    /// <summary>"VK3,VK7,|30,1,|-1,12,|-1,0,": IDs, counts, tags and shortcuts, one value per slot each.</summary>
    public string GetItemDataText()
    {
        var ids = new StringBuilder();
        var nums = new StringBuilder();
        var tags = new StringBuilder();
        var shortcuts = new StringBuilder();
        foreach (var slot in Items)
        {
            if (slot.Item == null) continue;
            ids.Append(slot.Item.ItemID).Append(ValueSeparator);
            nums.Append(NumberText.Format(slot.Num)).Append(ValueSeparator);
            tags.Append(NumberText.Format(slot.NumTag)).Append(ValueSeparator);
            shortcuts.Append(NumberText.Format(slot.Shortcut)).Append(ValueSeparator);
        }
        return ids.Append(SectionSeparator).Append(nums).Append(SectionSeparator).Append(tags)
            .Append(SectionSeparator).Append(shortcuts).ToString();
    }

    /// <summary>
    /// Replaces the inventory by the one a text describes. A text without four sections changes nothing;
    /// a value that is missing or does not parse reads as 0 (so an entry without a count is dropped).
    /// </summary>
    public void SetItemsFromText(string? text)
    {
        var catalogue = ItemManager.Find(Engine);
        if (catalogue == null || text == null) return;
        itemManager ??= catalogue;
        var parts = text.Split(SectionSeparator);
        if (parts.Length < InventorySections) return;
        RemoveAllItem();
        var ids = parts[0].Split(ValueSeparator);
        var nums = parts[1].Split(ValueSeparator);
        var tags = parts[2].Split(ValueSeparator);
        var shortcuts = parts[3].Split(ValueSeparator);
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0) continue;
            var item = catalogue.GetItemDataByID(ids[i]);
            if (item == null) continue;
            AddItemByIdemData(item, ValueAt(nums, i), ValueAt(tags, i), ValueAt(shortcuts, i));
        }
    }

    /// <summary>The integer at a position of a split list; missing or unreadable values read as 0.</summary>
    internal static int ValueAt(string[] values, int i) => i < values.Length ? NumberText.ParseInt(values[i]) : 0;

    // ---- sticker text ------------------------------------------------------------------------------

    /// <summary>"4,-1,9,": the catalogue index each equipment point shows, -1 for none.</summary>
    public string GenStickerTextData()
    {
        stickerText.Clear();
        foreach (var sticker in itemStickers)
        {
            if (sticker == null) continue;
            if (!sticker.HasAttachedModel) sticker.ItemIndex = -1;
            stickerText.Append(NumberText.Format(sticker.ItemIndex)).Append(ValueSeparator);
        }
        // The text is sent every frame: hand out the same string while nothing changed.
        if (!stickerText.Equals(lastStickerText.AsSpan())) lastStickerText = stickerText.ToString();
        return lastStickerText;
    }

    /// <summary>
    /// Shows what the owner's equipment points show. Only -1 and valid catalogue indices act, at most one
    /// value per equipment point; anything else in a received text changes nothing.
    /// </summary>
    [RemoteCall(SenderRule.OwnerOnly)]
    public void UpdateOtherInventory(string text)
    {
        text ??= "";
        // A copy created before its peer loaded the level meets the catalogue only now.
        if (itemManager == null) itemManager = ItemManager.Find(Engine);
        if (text == GenStickerTextData())
        {
            StickerTextData = text;
            return;
        }
        var values = text.Split(ValueSeparator, itemStickers.Length + 1);
        for (int i = 0; i < values.Length && i < itemStickers.Length && itemManager != null; i++)
        {
            if (values[i].Length == 0 || !NumberText.TryParseInt(values[i], out int k)) continue;
            var sticker = itemStickers[i];
            if (sticker == null) continue;
            var entry = itemManager.GetItem(k);
            if (entry != null)
            {
                AttachItem(sticker, entry.ItemEquip);
                AttachFPSItemView(entry.ItemFPS);
                sticker.ItemIndex = k;
            }
            else if (k == -1)
            {
                RemoveStickerItem(sticker);
            }
        }
        StickerTextData = text;
    }
}

/// <summary>The network groups items are created in.</summary>
public static class ItemNetworkGroups
{
    /// <summary>Dropped items, backpacks and spawned loot.</summary>
    public const int WorldItems = 2;
}
