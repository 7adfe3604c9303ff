using Vornak.Game.Items;

namespace Vornak.Game.Content;

/// <summary>What the crafting bench of a world level can make: planks from wood, buildings from planks, a medkit from supplies.</summary>
public static class CraftingRecipes
{
    public const float PlankTime = 2f;
    public const float BuildingTime = 4f;
    public const float MedkitTime = 3f;

    public static ItemCrafter[] All(Engine.Engine engine) => new[]
    {
        Recipe(engine, ItemTemplates.Planks, 1, PlankTime, (ItemTemplates.Wood, 2)),
        Recipe(engine, ItemTemplates.Wall, 1, BuildingTime, (ItemTemplates.Planks, 4)),
        Recipe(engine, ItemTemplates.Foundation, 1, BuildingTime, (ItemTemplates.Planks, 4)),
        Recipe(engine, ItemTemplates.Medkit, 1, MedkitTime, (ItemTemplates.CannedFood, 1), (ItemTemplates.WaterBottle, 1)),
    };

    /// <summary>Puts the crafting bench with every recipe into a world level.</summary>
    public static ItemCrafterManager AddCraftManager(Engine.Engine engine)
    {
        var manager = engine.Scene.CreateObject("ItemCrafterManager").AddComponent<ItemCrafterManager>();
        manager.ItemCraftList = All(engine);
        return manager;
    }

    private static ItemCrafter Recipe(Engine.Engine engine, string result, int count, float seconds, params (string Kind, int Num)[] needs) => new()
    {
        ItemResult = ItemTemplates.Entry(engine, result),
        NumResult = count,
        CraftTime = seconds,
        ItemNeeds = needs.Select(n => new ItemNeeded { Item = ItemTemplates.Entry(engine, n.Kind), Num = n.Num }).ToArray(),
    };
}
