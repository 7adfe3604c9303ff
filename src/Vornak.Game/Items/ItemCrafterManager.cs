namespace Vornak.Game.Items;

/// <summary>One ingredient of a recipe: a kind and how many of it are needed and used up.</summary>
[Serializable]
public sealed class ItemNeeded
{
    public ItemData? Item;
    public int Num;
}

/// <summary>A recipe: what it makes, how many, from what, and how long it takes.</summary>
[Serializable]
public sealed class ItemCrafter
{
    public ItemData? ItemResult;
    public int NumResult = 1;
    public ItemNeeded[] ItemNeeds = Array.Empty<ItemNeeded>();
    public float CraftTime = 2f;
}

/// <summary>
/// The level's crafting bench: one recipe runs at a time on the local player's inventory. Ingredients are only
/// checked while the timer runs and taken when it completes, so a run that loses an ingredient stops with
/// nothing used. The completion is the inventory's craft, which the host decides in a hosted game.
/// </summary>
public sealed class ItemCrafterManager : Behaviour
{
    public const string CompleteLog = "craft complete";
    public const string StopLog = "stop crafting";

    public ItemCrafter[] ItemCraftList = Array.Empty<ItemCrafter>();
    public ItemCrafter? ItemSelected;
    public CharacterInventory? characterInventory;
    public bool crafting;
    public float timeTemp;
    public float CraftingDuration;
    public float CraftingDurationNormalize;

    public static ItemCrafterManager? Find(Engine.Engine engine) => engine.Scene.FindObjectOfType<ItemCrafterManager>();

    public void CraftSelected(ItemCrafter item) => ItemSelected = item;

    public bool Craft(CharacterInventory? inventory)
    {
        if (ItemSelected == null || inventory == null) return false;
        characterInventory = inventory;
        if (!CheckNeeds(ItemSelected, inventory)) return false;
        crafting = true;
        timeTemp = Time.Now;
        return true;
    }

    /// <summary>
    /// True when the inventory holds every ingredient. Entries of one kind are added up before comparing,
    /// so a recipe that names a kind twice still needs all of it.
    /// </summary>
    public bool CheckNeeds(ItemCrafter? crafter, CharacterInventory? inventory)
    {
        if (crafter == null || inventory == null) return false;
        var needs = crafter.ItemNeeds;
        for (int i = 0; i < needs.Length; i++)
        {
            var kind = needs[i].Item;
            if (kind == null) continue;
            if (inventory.GetItemNum(kind) < TotalNeeded(needs, kind)) return false;
        }
        return true;
    }

    private static int TotalNeeded(ItemNeeded[] needs, ItemData kind)
    {
        int total = 0;
        foreach (var need in needs)
            if (need.Item != null && string.Equals(need.Item.ItemID, kind.ItemID, StringComparison.Ordinal)) total += need.Num;
        return total;
    }

    public void CancelCraft()
    {
        CraftingDurationNormalize = 0f;
        crafting = false;
        ItemSelected = null;
    }

    protected override void Update()
    {
        if (!crafting) return;
        if (ItemSelected != null && characterInventory != null)
        {
            float now = Time.Now;
            CraftingDuration = timeTemp + ItemSelected.CraftTime - now;
            CraftingDurationNormalize = 1f / ItemSelected.CraftTime * CraftingDuration;
            if (CheckNeeds(ItemSelected, characterInventory))
            {
                if (now >= timeTemp + ItemSelected.CraftTime) CraftComplete();
            }
            else
            {
                Engine.Log.Write(StopLog);
                CancelCraft();
            }
        }
        if (crafting && ItemSelected == null) CancelCraft();
    }

    public void CraftComplete()
    {
        if (characterInventory != null && ItemSelected != null) characterInventory.Craft(ItemSelected);
        Engine.Log.Write(CompleteLog);
        ItemSelected = null;
        CraftingDurationNormalize = 0f;
        crafting = false;
    }
}
