namespace Vornak.Game.Items;

/// <summary>One inventory slot (or one backpack entry): a kind from the catalogue and how many of it.</summary>
[Serializable]
public sealed class ItemCollector
{
    public ItemData? Item;
    public int Index;
    public int Num;
    public int NumTag = -1;
    public bool Active;
    public int Shortcut = -1;

    public override string ToString() => $"{Item?.ItemName ?? "(none)"} x{Num} (index {Index}, tag {NumTag}, shortcut {Shortcut})";
}

/// <summary>A starter item: a kind and a count.</summary>
[Serializable]
public sealed class ItemDataPackage
{
    public ItemData? item;
    public int Num = 1;
}

/// <summary>A list of kinds that item spawners pick their loot from.</summary>
[Serializable]
public sealed class LootList
{
    public List<ItemData> items = new();
}
