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

    /// <summary>No character carries more slots than a backpack has entries.</summary>
    public const int MaxSlots = ItemBackpack.MaxEntries;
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

    private NetworkView? View => GetComponent<NetworkView>();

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
        // Every copy gives the same starter items; the host still tells the player, whose view may have
        // taken an earlier answer of a record not yet filled.
        if (Items.Count > 0) Equip(Items[0]);
        HasStarterItems = true;
        SendState();
    }

    /// <summary>The starter items are in: a saved record applied from now on replaces them rather than meeting them later.</summary>
    public bool HasStarterItems { get; private set; }

    protected override void Update()
    {
        if (!Engine.Network.IsActive || View is not { } view || !view.ViewId.IsAssigned) return;
        // What a character shows comes from the host's record, for every character, its own player's included.
        if (Engine.Network.IsServer) view.StateCall(nameof(UpdateOtherInventory), RemoteTarget.Others, GenStickerTextData());
        else if (view.IsMine) UpdateRequests();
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
        if (Items.Count >= MaxSlots) return false;
        Items.Add(new ItemCollector { Item = entry, Index = index, Num = num, NumTag = numtag, Shortcut = shortcut });
        return true;
    }

    /// <summary>Whether the kinds would all fit: each kind that does not stack, or is not held yet, takes a slot.</summary>
    public bool HasRoomFor(IEnumerable<ItemData?> kinds)
    {
        int free = MaxSlots - Items.Count;
        var counted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kind in kinds)
        {
            if (kind == null) continue;
            bool stacks = kind.Stack && (FirstOfKind(kind) != null || !counted.Add(kind.ItemID));
            if (!stacks && --free < 0) return false;
        }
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
        if (Items.Count >= MaxSlots) return false;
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
        if (slot.Num <= 0) Empty(slot);
        return true;
    }

    public bool RemoveItemByCollector(ItemCollector? itemcollector, int num)
    {
        UpdateCount++;
        if (itemManager == null || itemcollector?.Item == null || num < 1) return false;
        if (!Items.Contains(itemcollector)) return false;
        if (!TakeFrom(itemcollector, num, logEmpty: true)) return false;
        if (itemcollector.Num <= 0) Empty(itemcollector);
        return true;
    }

    public bool RemoveItemByIndex(int index, int num)
    {
        UpdateCount++;
        if (itemManager == null || num < 1 || itemManager.GetItem(index) == null) return false;
        var slot = FirstWithIndex(index);
        if (slot == null) return false;
        if (!TakeFrom(slot, num, logEmpty: false)) return false;
        if (slot.Num <= 0) Empty(slot);
        return true;
    }

    /// <summary>
    /// A slot that ran out leaves the inventory, the hand if it was held, and every equipment point that
    /// shows its kind unless another slot still holds that kind (a second hat).
    /// </summary>
    private void Empty(ItemCollector slot)
    {
        PutAwayIfHeld(slot);
        Items.Remove(slot);
        if (FirstWithIndex(slot.Index) == null) RemoveEquipItemByIndex(slot.Index);
        if (ReferenceEquals(slot, collectorAttachedTemp)) collectorAttachedTemp = null;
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
    /// <remarks>The dropped item carries the slot's own tag; <paramref name="numtag"/> is kept for callers that name one.</remarks>
    public void DropItem(ItemData? itemdata, int num, int numtag)
    {
        Engine.Log.Write(itemdata?.ToString() ?? "(no item)");
        if (itemdata != null) DropItemByCollector(FirstOfKind(itemdata), num);
    }

    /// <summary>Drops up to <paramref name="num"/> of a slot: a request to the host in a hosted game, at once here otherwise.</summary>
    public void DropItemByCollector(ItemCollector? item, int num)
    {
        UpdateCount++;
        if (item?.Item == null || num < 1) return;
        int slot = Items.IndexOf(item);
        if (slot < 0) return;
        Request(InventoryAction.Drop, slot, item.Index, num);
    }

    /// <summary>The host's drop: the slot loses what leaves it and one world item carries exactly that count.</summary>
    private string? DropFromSlot(int slot, int kind, int num)
    {
        if (SlotOfKind(slot, kind) is not { } item) return OutOfDate;
        if (num < 1) return "nothing to drop";
        int dropped = Math.Min(num, item.Num);
        var entry = item.Item!;
        int tag = item.NumTag;
        if (!RemoveItemByCollector(item, dropped)) return "nothing to drop";
        if (!Predicting) PlaceWorldItem(entry, dropped, tag);
        return null;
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

    /// <summary>Puts a slot on a shortcut key, which no other slot keeps.</summary>
    public void DeleteShortcut(ItemCollector itemCollector, int shortcut)
    {
        if (itemManager == null) return;
        int slot = Items.IndexOf(itemCollector);
        if (slot >= 0) Request(InventoryAction.Shortcut, slot, itemCollector.Index, shortcut);
    }

    private string? SetShortcut(int slot, int kind, int shortcut)
    {
        if (SlotOfKind(slot, kind) is not { } item) return OutOfDate;
        foreach (var other in Items)
            if (!ReferenceEquals(other, item) && other.Shortcut == shortcut) other.Shortcut = -1;
        item.Shortcut = shortcut;
        UpdateCount++;
        return null;
    }

    /// <summary>
    /// Swaps two slots' places. The slots themselves move, so what is held (and a firearm's rounds) stays
    /// with its own slot wherever it goes.
    /// </summary>
    public void SwarpCollector(ItemCollector item1, ItemCollector item2)
    {
        Engine.Log.Write("Swap");
        int a = Items.IndexOf(item1), b = Items.IndexOf(item2);
        if (a < 0 || b < 0 || a == b) return;
        Request(InventoryAction.Swap, a, b, item1.Index);
    }

    private string? SwapSlots(int a, int b, int kindOfA)
    {
        if (SlotOfKind(a, kindOfA) == null || b < 0 || b >= Items.Count || a == b) return OutOfDate;
        (Items[a], Items[b]) = (Items[b], Items[a]);
        UpdateCount++;
        return null;
    }

    /// <summary>The slot at a position when it holds the kind the request names; the requester's view may be out of date.</summary>
    private ItemCollector? SlotOfKind(int slot, int kind)
        => slot >= 0 && slot < Items.Count && Items[slot].Index == kind && Items[slot].Item != null ? Items[slot] : null;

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
    [RemoteCall(SenderRule.ServerOnly), HeldState]
    public void UpdateOtherInventory(string text)
    {
        // The player's own peer follows the host's answers to its requests, not the state others see.
        if (Engine.Network.IsClient && View is { IsMine: true }) return;
        ShowEquipment(text);
    }

    /// <summary>Shows what a sticker text says on the equipment points (and the first-person view), as <see cref="UpdateOtherInventory"/> does.</summary>
    public void ShowEquipment(string? text)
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
