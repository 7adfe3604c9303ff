using System.Text;

namespace Vornak.Game.Items;

/// <summary>
/// A world item that carries a whole list of items: what a character had on it when it died. The host,
/// which alone makes backpacks, tells the other peers the list once, buffered for peers that join later.
/// </summary>
public sealed class ItemBackpack : ItemData
{
    public const int BackpackSections = 3;

    /// <summary>No character carries more kinds than this; a longer list from a peer is cut here.</summary>
    public const int MaxEntries = 256;

    /// <summary>Lists that arrived before this peer had a catalogue (a peer joining late) wait for it, this many at most.</summary>
    public const int MaxWaitingLists = 8;

    public List<ItemCollector> Items = new();

    private readonly List<string> waitingLists = new();

    protected override void Start()
    {
        if (!NetworkActive || View is not { IsMine: true } view || !view.ViewId.IsAssigned) return;
        string text = GetItemDataText();
        Engine.Log.Write("Copy " + text);
        view.Call(nameof(GetItem), RemoteTarget.OthersBuffered, text);
    }

    /// <summary>Appends an entry when it is marked active; a full backpack takes nothing more.</summary>
    public void AddItem(ItemCollector item)
    {
        if (item.Active && Items.Count < MaxEntries) Items.Add(item);
    }

    /// <summary>"VK3,VK7,|30,1,|-1,12,": IDs, counts and tags of the entries that have a kind.</summary>
    public string GetItemDataText()
    {
        var ids = new StringBuilder();
        var nums = new StringBuilder();
        var tags = new StringBuilder();
        foreach (var entry in Items)
        {
            if (entry.Item == null) continue;
            ids.Append(entry.Item.ItemID).Append(CharacterInventory.ValueSeparator);
            nums.Append(NumberText.Format(entry.Num)).Append(CharacterInventory.ValueSeparator);
            tags.Append(NumberText.Format(entry.NumTag)).Append(CharacterInventory.ValueSeparator);
        }
        return ids.Append(CharacterInventory.SectionSeparator).Append(nums)
            .Append(CharacterInventory.SectionSeparator).Append(tags).ToString();
    }

    /// <summary>
    /// Appends the entries of a backpack text. A count or tag missing from a shorter list reads as 0 (an
    /// entry without a count adds nothing at pickup); at most <see cref="MaxEntries"/> entries are kept.
    /// </summary>
    [RemoteCall(SenderRule.OwnerOnly)]
    public void GetItem(string itemdatatext)
    {
        if (itemdatatext == null) return;
        var catalogue = ItemManager.Find(Engine);
        if (catalogue == null)
        {
            if (waitingLists.Count < MaxWaitingLists) waitingLists.Add(itemdatatext);
            return;
        }
        Engine.Log.Write("Get itemlist : " + itemdatatext);
        var parts = itemdatatext.Split(CharacterInventory.SectionSeparator, BackpackSections + 1);
        if (parts.Length < BackpackSections)
        {
            Engine.Log.Write($"Backpack {Name}: a list needs {BackpackSections} sections; ignored.");
            return;
        }
        var ids = parts[0].Split(CharacterInventory.ValueSeparator, MaxEntries + 1);
        var nums = parts[1].Split(CharacterInventory.ValueSeparator, MaxEntries + 1);
        var tags = parts[2].Split(CharacterInventory.ValueSeparator, MaxEntries + 1);
        for (int i = 0; i < ids.Length && i < MaxEntries; i++)
        {
            if (ids[i].Length == 0) continue;
            AddItem(new ItemCollector
            {
                Item = catalogue.GetItemDataByID(ids[i]),
                Num = CharacterInventory.ValueAt(nums, i),
                NumTag = CharacterInventory.ValueAt(tags, i),
                Shortcut = -1,
                Active = true,
            });
        }
    }

    protected override void OnLevelLoaded(string levelName)
    {
        if (waitingLists.Count == 0 || ItemManager.Find(Engine) == null) return;
        var lists = waitingLists.ToArray();
        waitingLists.Clear();
        foreach (var text in lists) GetItem(text);
    }

    /// <summary>Every entry goes into the inventory, or none when they would not all fit.</summary>
    public override string? GiveTo(CharacterInventory inventory)
    {
        if (!inventory.HasRoomFor(Items.Select(e => e.Item))) return CharacterInventory.NoRoom;
        foreach (var entry in Items)
        {
            if (entry.Item == null) continue;
            Engine.Log.Write("Pick up " + entry.Item + " Num tag " + entry.NumTag);
            inventory.AddItemByIdemData(entry.Item, entry.Num, entry.NumTag, -1);
        }
        return null;
    }
}
