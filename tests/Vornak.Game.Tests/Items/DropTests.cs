/*
 * Follows items as they leave an inventory, lie in the world as ItemData or ItemBackpack objects,
 * and enter another inventory through Pickup. Backpack contents travel as text with three lists
 * split by '|': item IDs, amounts and tags, matched by position. Tests step the engine after a
 * drop, pickup or death before looking at the scene, so that created and destroyed objects have
 * settled.
 */
using System.Numerics;
using Vornak.Game.Content;
using Vornak.Game.Items;

namespace Vornak.Game.Tests.Items;

/// <summary>Drops, pickups and backpacks alone, offline.</summary>
public sealed class DropTests : IDisposable
{
    private readonly ItemWorld world = new();

    public void Dispose() => world.Dispose();

    private ItemData Ammo => world.Kind(ItemTemplates.RifleAmmo);

    /// <summary>
    /// The scene search also covers template objects, so these are filtered out to leave the items
    /// really lying about.
    /// </summary>
    private ItemData[] Lying(string name)
        => world.Engine.Scene.FindObjectsOfType<ItemData>().Where(i => i.ItemName == name && !i.GameObject.IsTemplate).ToArray();

    [Fact]
    public void A_drop_carries_exactly_what_left_the_inventory_and_picking_it_up_gives_it_back()
    {
        var bag = world.Inventory();
        bag.AddItemByIdemData(Ammo, 50, -1, -1);
        bag.DropItemByCollector(bag.Items[0], 20);
        // Asking for 100 when 30 are left drops 30, so the two drops add up to the 50 that were
        // put in.
        bag.DropItemByCollector(bag.Items[0], 100);
        world.Engine.Step(ItemWorld.Frame);
        Assert.Empty(bag.Items);
        var drops = Lying("Rifle Ammo");
        Assert.Equal(new[] { 20, 30 }, drops.Select(d => d.Quantity).OrderBy(q => q));
        foreach (var drop in drops) drop.Pickup(bag);
        world.Engine.Step(ItemWorld.Frame);
        Assert.Equal(50, bag.GetItemNum(Ammo));
        Assert.Empty(Lying("Rifle Ammo"));
    }

    [Fact]
    public void An_item_nobody_can_take_stays_where_it_lies()
    {
        var ammo = ItemTemplates.Place(world.Engine, ItemTemplates.RifleAmmo, new Vector3(0, 0, 2)).GetComponent<ItemData>()!;
        var stranger = world.Engine.Scene.Instantiate(world.Engine.Templates.Get(ItemTemplates.Hat)!).GetComponent<ItemData>()!;
        // Gives this copy an ID that matches no catalogue entry, so the inventory has no kind to
        // add it as.
        stranger.ItemID = "XX9";
        world.Engine.Step(ItemWorld.Frame);
        ammo.Pickup((CharacterInventory?)null);
        stranger.Pickup(world.Inventory());
        world.Engine.Step(ItemWorld.Frame);
        // The engine's == treats a destroyed object as null although the C# reference remains, so
        // existence is tested with the operator; Assert.NotNull would pass for a destroyed object
        // too.
        Assert.True(ammo != null);
        Assert.True(stranger != null);
    }

    [Fact]
    public void A_dying_player_leaves_a_backpack_with_its_items_and_an_empty_one_gives_nothing()
    {
        var player = world.Player();
        // Must be read before the player dies, as the items then move to the backpack.
        var text = player.inventory!.GetItemDataText();
        player.HP = 0;
        world.Engine.Step(ItemWorld.Frame);
        world.Engine.Step(ItemWorld.Frame);
        var backpack = world.Engine.Scene.FindObjectOfType<ItemBackpack>()!;
        // The inventory text has a fourth list that a backpack lacks, so it is cut at the last
        // '|': "VK0,VK3,|1,60,|30,-1,|0,1," becomes "VK0,VK3,|1,60,|30,-1,".
        Assert.Equal(text[..text.LastIndexOf('|')], backpack.GetItemDataText());

        var taker = world.Inventory();
        backpack.Pickup(taker);
        world.Engine.Step(ItemWorld.Frame);
        Assert.True(backpack == null);
        Assert.Equal(60, taker.GetItemNum(Ammo));

        var empty = world.Engine.Scene.Instantiate(world.Engine.Templates.Get(ItemTemplates.Backpack)!).GetComponent<ItemBackpack>()!;
        Assert.Equal("||", empty.GetItemDataText());
        empty.Pickup(taker);
        world.Engine.Step(ItemWorld.Frame);
        Assert.True(empty == null);
        // The two slots are the rifle and its ammunition from the first backpack; the empty one
        // added none.
        Assert.Equal(2, taker.Items.Count);
    }

    /// <summary>
    /// A missing amount or tag reads as 0. In the third row the unknown and the blank ID are
    /// dropped together with their columns, so VK0 keeps the fourth amount, 4, and the fourth tag,
    /// 7. Text with fewer than three lists yields nothing.
    /// </summary>
    [Theory]
    [InlineData("VK3,VK7,|30,1,|-1,12,", "VK3,VK7,|30,1,|-1,12,")]
    [InlineData("VK3,VK0,|5,|", "VK3,VK0,|5,0,|0,0,")]
    [InlineData("VK3,XX1,,VK0,|1,2,3,4,|-1,-1,-1,7,", "VK3,VK0,|1,4,|-1,7,")]
    [InlineData("VK3,|1,", "")]
    [InlineData("garbage", "")]
    public void A_received_backpack_list_is_read_with_bounds(string text, string kept)
    {
        var backpack = world.Engine.Scene.Instantiate(world.Engine.Templates.Get(ItemTemplates.Backpack)!).GetComponent<ItemBackpack>()!;
        backpack.GetItem(text);
        Assert.Equal(kept == "" ? "||" : kept, backpack.GetItemDataText());
    }

    [Fact]
    public void A_backpack_keeps_no_more_entries_than_a_character_can_carry()
    {
        var backpack = world.Engine.Scene.Instantiate(world.Engine.Templates.Get(ItemTemplates.Backpack)!).GetComponent<ItemBackpack>()!;
        var many = string.Concat(Enumerable.Repeat("VK3,", 5000));
        backpack.GetItem(many + "|" + string.Concat(Enumerable.Repeat("1,", 5000)) + "|");
        // Reading the long list a second time shows that the limit holds for the backpack's total,
        // not just within one call.
        backpack.GetItem(many + "|" + string.Concat(Enumerable.Repeat("1,", 5000)) + "|");
        Assert.Equal(ItemBackpack.MaxEntries, backpack.Items.Count);
    }
}
