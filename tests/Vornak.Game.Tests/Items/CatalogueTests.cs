/*
 * Checks how the item catalogue is searched by index, ID and name, and how IDs reach the items.
 * Most tests use the full catalogue of an ItemWorld, while one uses a bare ItemManager to show
 * that lookups then return null or -1. An ID is the prefix "VK" followed by the entry's index, so
 * the order of the catalogue decides it, and changing the list calls for AssignIDs again.
 */
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Items;

namespace Vornak.Game.Tests.Items;

public sealed class CatalogueTests
{
    [Fact]
    public void Every_entry_is_known_by_its_index_its_ID_and_its_name()
    {
        using var world = new ItemWorld();
        var catalogue = world.Catalogue;
        Assert.Equal(ItemTemplates.CatalogueOrder.Count, catalogue.Count);
        for (int i = 0; i < catalogue.Count; i++)
        {
            var entry = catalogue.GetItem(i)!;
            Assert.Equal("VK" + i, entry.ItemID);
            Assert.Equal(i, catalogue.GetIndexByID("VK" + i));
            Assert.Equal(i, catalogue.GetIndexByName(entry.ItemName));
            Assert.Same(entry, catalogue.GetItemDataByName(entry.ItemName));
            Assert.Same(entry, catalogue.GetItemDataByID(entry.ItemID));
        }
        // Two digits have to match in full: a search by prefix would stop at VK1 and return 1.
        Assert.Equal(10, catalogue.GetIndexByID("VK10"));
        Assert.Null(catalogue.GetItem(-1));
        Assert.Null(catalogue.GetItem(catalogue.Count));
        // Both lookups respect case, so "vk1" and "rifle" find nothing although "VK1" and "Rifle"
        // exist.
        Assert.Equal(-1, catalogue.GetIndexByID("vk1"));
        Assert.Equal(-1, catalogue.GetIndexByName("rifle"));
    }

    [Fact]
    public void An_empty_catalogue_answers_every_lookup_with_nothing()
    {
        using var engine = GameTestEngine.Create();
        var catalogue = engine.Scene.CreateObject("ItemManager").AddComponent<ItemManager>();
        Assert.Null(catalogue.GetItem(0));
        Assert.Equal(-1, catalogue.GetIndexByID("VK0"));
        Assert.Equal(-1, catalogue.GetIndexByName("Rifle"));
        Assert.Null(catalogue.GetItemDataByID("VK0"));
        Assert.Null(catalogue.GetItemDataByName("Rifle"));
    }

    [Fact]
    public void Name_lookups_take_the_lower_index_and_unknown_kinds_have_no_catalogue_entry()
    {
        using var world = new ItemWorld();
        var catalogue = world.Catalogue;
        var original = catalogue.ItemsList;
        var twin = world.Engine.Templates.Define("Twin").AddComponent<ItemData>();
        // The twin shares its name with entry 1 but is appended at the end, so finding 1 shows
        // that the first match wins.
        twin.ItemName = original[1].ItemName;
        catalogue.ItemsList = original.Append(twin).ToArray();
        ItemManager.AssignIDs(catalogue.ItemsList, catalogue.Suffix);
        Assert.Equal(1, catalogue.GetIndexByName(twin.ItemName));

        var stranger = world.Engine.Templates.Define("Stranger").AddComponent<ItemData>();
        // An ID that no entry carries, so there is nothing to clone and no index to return.
        stranger.ItemID = "XX1";
        Assert.Null(catalogue.CloneItemData(stranger));
        Assert.Equal(-1, catalogue.GetItemIndexByItemData(stranger));
    }

    [Fact]
    public void Held_models_carry_the_ID_of_their_entry_and_entries_without_one_are_left_alone()
    {
        using var world = new ItemWorld();
        var rifle = world.Kind(ItemTemplates.Rifle);
        Assert.Equal(rifle.ItemID, rifle.ItemFPS!.ItemID);
        Assert.Null(world.Kind(ItemTemplates.Wood).ItemFPS);
        // The held model's template itself carries the ID, so copies made from it can have it from
        // the start. The rifle is entry 0.
        Assert.Equal("VK0", world.Engine.Templates.Get("FPSRifle")!.GetComponent<FPSItemEquipment>()!.ItemID);
    }

    [Fact]
    public void Items_placed_while_a_level_is_built_carry_their_IDs_already()
    {
        ItemData? placed = null;
        // The callback places the item during the level's construction and keeps it for the checks
        // after it.
        using var world = new ItemWorld(e => placed = ItemTemplates.Place(e, ItemTemplates.RifleAmmo, new(0, 0, 5)).GetComponent<ItemData>());
        Assert.Equal(world.Kind(ItemTemplates.RifleAmmo).ItemID, placed!.ItemID);
        // Two empty IDs would also be equal, so the comparison above is not enough by itself.
        Assert.NotEqual("", placed.ItemID);
    }
}
