/*
 * Runs the crafting bench against an ItemWorld built with the craft manager added. A test sets
 * ItemSelected, calls Craft with an inventory, moves game time on with world.Run, then reads the
 * bench's flags, the log and the item counts. Ingredients are still in the inventory while a run
 * is going and leave it on completion, which is why a stopped or cancelled run costs nothing.
 * xUnit builds a new instance per test, so tests share no world or bench state.
 */
using Vornak.Game.Content;
using Vornak.Game.Items;

namespace Vornak.Game.Tests.Items;

/// <summary>The crafting bench on a bare inventory: timing, progress, interruption, cancel and consumption.</summary>
public sealed class CraftingTests : IDisposable
{
    private readonly ItemWorld world = new(e => CraftingRecipes.AddCraftManager(e));

    public void Dispose() => world.Dispose();

    private ItemCrafterManager Bench => ItemCrafterManager.Find(world.Engine)!;

    private ItemDataPackage Pack(string kind, int num) => new() { item = world.Kind(kind), Num = num };

    /// <summary>
    /// Recipes built here bypass the bench's own list: two seconds of work for planks, with
    /// NumResult left at its default, from which the tests expect one plank. With no arguments
    /// ItemNeeds is an empty array, not null.
    /// </summary>
    private ItemCrafter Recipe(params (string Kind, int Num)[] needs) => new()
    {
        ItemResult = world.Kind(ItemTemplates.Planks),
        CraftTime = 2f,
        ItemNeeds = needs.Select(n => new ItemNeeded { Item = world.Kind(n.Kind), Num = n.Num }).ToArray(),
    };

    [Fact]
    public void Two_wood_become_a_plank_after_two_seconds_with_progress_falling_from_one_to_zero()
    {
        var inventory = world.Inventory(Pack(ItemTemplates.Wood, 3));
        Bench.ItemSelected = Bench.ItemCraftList.First(r => r.ItemResult!.ItemName == "Planks");
        Assert.True(Bench.Craft(inventory));
        // Starting a run takes nothing yet: all three wood are still there.
        Assert.Equal(3, inventory.GetItemNum(world.Kind(ItemTemplates.Wood)));

        world.Run(1f);
        Assert.True(Bench.crafting);
        // Halfway through, 1 s of 2 s gives 0.5 normalized and 1 s in seconds. The ranges allow
        // for time moving in whole frames.
        Assert.InRange(Bench.CraftingDurationNormalize, 0.49f, 0.51f);
        Assert.InRange(Bench.CraftingDuration, 0.98f, 1.02f);

        // The extra frame carries the clock past the two-second mark even if the summed frame
        // times fall slightly short of it.
        world.Run(1f + ItemWorld.Frame);
        Assert.False(Bench.crafting);
        Assert.Null(Bench.ItemSelected);
        Assert.Equal(0f, Bench.CraftingDurationNormalize);
        // Two of the three wood were used, so 3 - 2 = 1 is left.
        Assert.Equal(1, inventory.GetItemNum(world.Kind(ItemTemplates.Wood)));
        Assert.Equal(1, inventory.GetItemNum(world.Kind(ItemTemplates.Planks)));
        Assert.Contains(ItemCrafterManager.CompleteLog, world.Engine.Log.Lines);
    }

    [Fact]
    public void A_run_that_loses_an_ingredient_stops_and_uses_nothing_and_a_cancel_changes_nothing()
    {
        var wood = world.Kind(ItemTemplates.Wood);
        var inventory = world.Inventory(Pack(ItemTemplates.Wood, 2));
        Bench.ItemSelected = Recipe((ItemTemplates.Wood, 2));
        Assert.True(Bench.Craft(inventory));
        world.Run(0.5f);
        // One of the two needed wood goes away mid-run. The 3 s that follow exceed the 1.5 s still
        // to go, so a run that failed to stop would have made its plank by then.
        inventory.RemoveItem(wood, 1);
        world.Run(3f);
        Assert.False(Bench.crafting);
        Assert.Contains(ItemCrafterManager.StopLog, world.Engine.Log.Lines);
        Assert.Equal(1, inventory.GetItemNum(wood));
        Assert.Equal(0, inventory.GetItemNum(world.Kind(ItemTemplates.Planks)));

        // Brings the wood back to two, so the second run can start and its cancel is tested on a
        // full set of ingredients.
        inventory.AddItemByIdemData(wood, 1, -1, -1);
        Bench.ItemSelected = Recipe((ItemTemplates.Wood, 2));
        Assert.True(Bench.Craft(inventory));
        world.Run(1f);
        Bench.CancelCraft();
        // 1 s before the cancel and 2 s after it exceed the craft time, so a run that was still
        // counting would show up as a plank.
        world.Run(2f);
        Assert.Equal(2, inventory.GetItemNum(wood));
        Assert.Equal(0, inventory.GetItemNum(world.Kind(ItemTemplates.Planks)));
    }

    [Fact]
    public void Craft_refuses_without_a_recipe_or_the_ingredients_and_an_empty_recipe_makes_its_result()
    {
        var inventory = world.Inventory(Pack(ItemTemplates.Wood, 1));
        Assert.False(Bench.Craft(inventory));
        Bench.ItemSelected = Recipe((ItemTemplates.Wood, 2));
        Assert.False(Bench.Craft(inventory));
        Assert.False(Bench.crafting);

        Bench.ItemSelected = Recipe();
        Assert.True(Bench.Craft(inventory));
        world.Run(2f + ItemWorld.Frame);
        Assert.Equal(1, inventory.GetItemNum(world.Kind(ItemTemplates.Planks)));
        Assert.Equal(1, inventory.GetItemNum(world.Kind(ItemTemplates.Wood)));
    }

    [Fact]
    public void A_recipe_naming_one_kind_twice_needs_both_amounts_before_it_starts()
    {
        var wood = world.Kind(ItemTemplates.Wood);
        var inventory = world.Inventory(Pack(ItemTemplates.Wood, 3));
        var twice = Recipe((ItemTemplates.Wood, 2), (ItemTemplates.Wood, 2));
        // Three wood cover either entry of two alone but not the sum of four, so the check must
        // add up entries of the same kind. The fourth wood, added next, makes it pass.
        Assert.False(Bench.CheckNeeds(twice, inventory));
        inventory.AddItemByIdemData(wood, 1, -1, -1);
        Assert.True(Bench.CheckNeeds(twice, inventory));
        Bench.ItemSelected = twice;
        Assert.True(Bench.Craft(inventory));
        world.Run(2f + ItemWorld.Frame);
        Assert.Equal(0, inventory.GetItemNum(wood));
        Assert.Equal(1, inventory.GetItemNum(world.Kind(ItemTemplates.Planks)));
    }

    [Fact]
    public void Every_recipe_makes_something_in_a_positive_time_and_names_each_kind_once()
    {
        Assert.NotEmpty(Bench.ItemCraftList);
        foreach (var recipe in Bench.ItemCraftList)
        {
            Assert.NotNull(recipe.ItemResult);
            Assert.True(recipe.CraftTime > 0);
            Assert.True(recipe.NumResult > 0);
            // Kinds are compared by ItemID, so two entries holding different objects for the same
            // item would still count as a repeat.
            var kinds = recipe.ItemNeeds.Select(n => n.Item!.ItemID).ToArray();
            Assert.Equal(kinds.Length, kinds.Distinct().Count());
            Assert.All(recipe.ItemNeeds, n => Assert.True(n.Num > 0));
        }
    }
}
