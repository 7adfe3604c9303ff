/*
 * Pins down the inventory's bookkeeping without input or a network: stacking, removal, counting,
 * shortcuts and the text form used for saving. Tests fill a bag from the catalogue's kinds and
 * check slots, the change counter or the written text. That text has four sections split by bars,
 * for IDs, counts, tags and shortcuts, and a slot's values share one position in all of them.
 */
using Vornak.Game.Content;
using Vornak.Game.Items;

namespace Vornak.Game.Tests.Items;

public sealed class InventoryTests : IDisposable
{
    private readonly ItemWorld world = new();
    private ItemData Ammo => world.Kind(ItemTemplates.RifleAmmo);
    private ItemData Rifle => world.Kind(ItemTemplates.Rifle);

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_stacking_kind_merges_into_its_first_slot_and_a_non_stacking_kind_gets_a_slot_per_addition()
    {
        var bag = world.Inventory();
        bag.AddItemByIdemData(Ammo, 5, -1, -1);
        // Merging adds the count, 5 + 3 = 8, and drops the new tag 9 and shortcut 4; the first
        // slot's -1 values stay.
        bag.AddItemByIdemData(Ammo, 3, 9, 4);
        bag.AddItemByIdemData(Rifle, 5, 7, -1);
        bag.AddItemByIdemData(Rifle, 3, 12, -1);
        Assert.Equal(3, bag.Items.Count);
        Assert.Equal((8, -1, -1), (bag.Items[0].Num, bag.Items[0].NumTag, bag.Items[0].Shortcut));
        Assert.Equal((5, 7), (bag.Items[1].Num, bag.Items[1].NumTag));
        Assert.Equal((3, 12), (bag.Items[2].Num, bag.Items[2].NumTag));
        Assert.Same(Ammo, bag.Items[0].Item);
        Assert.Equal(world.Catalogue.GetIndexByID(Ammo.ItemID), bag.Items[0].Index);
        // The rifle slots hold 5 and 3, but for a kind that does not stack only the first slot is
        // counted.
        Assert.Equal(5, bag.GetItemNum(Rifle));
    }

    [Fact]
    public void Counts_below_one_and_unknown_kinds_change_nothing_but_still_count_as_a_change()
    {
        var bag = world.Inventory();
        var stranger = world.Engine.Templates.Define("Stranger").AddComponent<ItemData>();
        stranger.ItemID = "XX1";
        int lines = world.Engine.Log.Lines.Count;
        int before = bag.UpdateCount;
        bag.AddItemByIdemData(Ammo, 0, -1, -1);
        bag.AddItemByIdemData(Ammo, -4, -1, -1);
        bag.AddItemByIdemData(stranger, 3, -1, -1);
        bag.AddItemByIndex(999, 3, -1);
        Assert.Empty(bag.Items);
        // All four refused additions raise the counter, so it tells of attempts and not of real
        // changes.
        Assert.Equal(before + 4, bag.UpdateCount);
        Assert.Equal(lines, world.Engine.Log.Lines.Count);
    }

    [Fact]
    public void Removing_more_than_is_held_empties_the_slot_and_removing_an_absent_kind_fails()
    {
        var bag = world.Inventory();
        bag.AddItemByIdemData(Ammo, 4, -1, -1);
        // Taking 10 from 4 succeeds and removes the slot; a failure is reported only when the kind
        // is absent.
        Assert.True(bag.RemoveItem(Ammo, 10));
        Assert.Empty(bag.Items);
        Assert.False(bag.RemoveItem(Ammo, 1));
        Assert.False(bag.RemoveItemByIndex(3, 1));
        // Index 3 is the ammunition's place in the catalogue. 6 - 2 leaves 4, so a check for 4
        // passes and one for 5 fails.
        bag.AddItemByIndex(3, 6, -1);
        Assert.True(bag.RemoveItemByIndex(3, 2));
        Assert.True(bag.CheckItemByIndex(3, 4));
        Assert.False(bag.CheckItem(Ammo, 5));
        Assert.True(bag.RemoveItemByCollector(bag.Items[0], 4));
        Assert.Empty(bag.Items);
        bag.AddItemByIdemData(Ammo, 2, -1, -1);
        bag.RemoveAllItem();
        Assert.Empty(bag.Items);
    }

    [Fact]
    public void Two_non_stacking_slots_count_as_the_first_one()
    {
        var bag = world.Inventory();
        bag.AddItemByIdemData(Rifle, 1, -1, -1);
        bag.AddItemByIdemData(Rifle, 1, -1, -1);
        Assert.Equal(1, bag.GetItemNum(Rifle));
        Assert.True(bag.CheckItem(Rifle, 1));
        Assert.False(bag.CheckItem(Rifle, 2));
    }

    [Fact]
    public void Starter_items_take_shortcuts_in_order_of_the_entries_that_have_a_kind()
    {
        var bag = world.Inventory(
            new ItemDataPackage { item = Rifle, Num = 1 },
            new ItemDataPackage { item = null },
            new ItemDataPackage { item = Ammo, Num = 60 });
        // The entry without a kind uses up no shortcut: the ammunition gets 1, not 2. Tags are -1
        // because a package sets none here.
        Assert.Equal("VK0,VK3,|1,60,|-1,-1,|0,1,", bag.GetItemDataText());
    }

    [Theory]
    [InlineData("VK3,VK7,|30,1,|-1,12,|-1,0,", "VK3,VK7,|30,1,|-1,12,|-1,0,")]
    [InlineData("|||", "|||")]
    [InlineData("VK3,VK3,|2,5,|-1,-1,|0,1,", "VK3,|7,|-1,|0,")]
    [InlineData("VK3,VK0,|abc,1,|-1,5,|0,1,", "VK0,|1,|5,|1,")]
    [InlineData("VK0,VK3,VK1,|1,|4,|2,", "VK0,|1,|4,|2,")]
    [InlineData("VK99,,VK0,|1,1,1,|-1,-1,-1,|-1,-1,-1,|extra", "VK0,|1,|-1,|-1,")]
    [InlineData("VK3,|-5,|-1,|-1,", "|||")]
    public void Inventory_text_reads_and_writes(string text, string written)
    {
        var bag = world.Inventory(new ItemDataPackage { item = Ammo, Num = 10 });
        // Reading replaces the 10 rounds held before. Repeated stacking kinds merge (2 + 5 = 7).
        // Entries are dropped when the ID is unknown or empty, or the count is unreadable, missing
        // or below one; a fifth section is ignored.
        bag.SetItemsFromText(text);
        Assert.Equal(written, bag.GetItemDataText());
    }

    [Theory]
    [InlineData("VK3,|2,|-1,")]
    [InlineData("")]
    [InlineData("no bars at all")]
    public void A_text_without_four_sections_leaves_the_inventory_as_it_was(string text)
    {
        var bag = world.Inventory(new ItemDataPackage { item = Ammo, Num = 10 });
        // The first text splits into three sections only, and nothing is cleared before that is
        // noticed, so the 10 rounds survive.
        bag.SetItemsFromText(text);
        Assert.Equal("VK3,|10,|-1,|0,", bag.GetItemDataText());
    }

    [Fact]
    public void A_shortcut_moves_to_the_slot_it_is_given_and_swapping_exchanges_whole_slots()
    {
        var bag = world.Inventory();
        bag.SetItemsFromText("VK0,VK3,|1,30,|5,-1,|2,-1,");
        var (a, b) = (bag.Items[0], bag.Items[1]);
        // Despite its name, this gives shortcut 2 to b and takes it from a, so one number never
        // points at two slots.
        bag.DeleteShortcut(b, 2);
        Assert.Equal((-1, 2), (a.Shortcut, b.Shortcut));
        Assert.Same(b, bag.GetItemByShortCutIndex(2));
        Assert.Null(bag.GetItemByShortCutIndex(0));
        int before = bag.UpdateCount;
        bag.SwarpCollector(a, b);
        Assert.Equal("VK3,VK0,|30,1,|-1,5,|2,-1,", bag.GetItemDataText());
        // Swapping raises the counter once, not once per slot.
        Assert.Equal(before + 1, bag.UpdateCount);
        // The slots themselves change places, so whatever holds on to one (the hand) keeps its item.
        Assert.Same(b, bag.Items[0]);
    }
}
