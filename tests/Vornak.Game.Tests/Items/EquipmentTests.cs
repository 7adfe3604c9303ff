/*
 * Checks where equipped items appear: as models on a character's ItemSticker points and as the
 * first-person item in hand. GenStickerTextData writes one number per point, in the order of the
 * points, with a catalogue index for a shown model and -1 for none; the rifle is index 0 and the
 * hat 16. UpdateOtherInventory takes the same text and rebuilds the models from it. Some tests use
 * a bare carrier with chosen points, others the full player, which starts with a rifle in slot 0
 * and ammunition in slot 1.
 */
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Items;

namespace Vornak.Game.Tests.Items;

public sealed class EquipmentTests : IDisposable
{
    private readonly ItemWorld world = new();

    public void Dispose() => world.Dispose();

    private ItemData Kind(string template) => world.Kind(template);

    /// <summary>A carrier with equipment points of the given kinds and primary flags, in this order.</summary>
    private CharacterInventory Carrier(params (EquipType Kind, bool Primary)[] points)
    {
        var go = world.Engine.Scene.CreateObject("Carrier");
        foreach (var (kind, primary) in points)
        {
            var sticker = go.CreateChild("Point").AddComponent<ItemSticker>();
            sticker.equipType = kind;
            sticker.Primary = primary;
        }
        // The inventory is added after its points, so they already exist when it starts. Their
        // creation order is the order of the numbers in the sticker text.
        var inventory = go.AddComponent<CharacterInventory>();
        world.Engine.Step(ItemWorld.Frame);
        return inventory;
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 0)]
    public void A_model_goes_to_the_primary_point_of_its_kind_else_to_the_first(bool firstPrimary, bool secondPrimary, int used)
    {
        // The leading Head point is flagged primary on purpose: a search that looked at the flag
        // but not the kind would put the rifle there.
        var bag = Carrier((EquipType.Head, true), (EquipType.Weapon, firstPrimary), (EquipType.Weapon, secondPrimary));
        bag.AddItemByIdemData(Kind(ItemTemplates.Rifle), 1, -1, -1);
        bag.EquipItemByCollector(bag.Items[0]);
        // The parameter used counts weapon points alone, so 0 means the second number in the text
        // and 1 the third. The 0 inside the text is the rifle's catalogue index.
        Assert.Equal(used == 0 ? "-1,0,-1," : "-1,-1,0,", bag.GenStickerTextData());
        Assert.NotNull(bag.TDEquipment);
    }

    [Fact]
    public void The_player_holds_its_rifle_and_equipping_a_hat_shows_it_and_empties_the_hands()
    {
        var player = world.Player();
        var bag = player.inventory!;
        Assert.IsType<FPSWeaponEquipment>(bag.FPSEquipment);
        Assert.Same(bag.Items[0], bag.collectorAttachedTemp);
        var heldSlot = bag.collectorAttachedTemp;
        var points = bag.itemStickers.Select(s => s.equipType).ToArray();
        Assert.Equal(new[] { EquipType.FPSItemView, EquipType.Head, EquipType.Weapon, EquipType.Armor, EquipType.BackPack, EquipType.Foot }, points);
        Assert.Equal("-1,-1,0,-1,-1,-1,", bag.GenStickerTextData());

        bag.AddItemByIdemData(Kind(ItemTemplates.Hat), 1, -1, -1);
        // Slots 0 and 1 hold the starting rifle and ammunition, so the hat is in slot 2.
        bag.EquipItemByCollector(bag.Items[2]);
        world.Engine.Step(ItemWorld.Frame);
        Assert.Equal("-1,16,0,-1,-1,-1,", bag.GenStickerTextData());
        Assert.Null(bag.HeldItem);
        // Wearing a hat empties the hands, yet the remembered slot stays the rifle's, which keeps
        // the reported index at 0.
        Assert.Same(heldSlot, bag.collectorAttachedTemp);
        Assert.Equal(0, bag.GetCollectorFPSindex());
    }

    /// <summary>
    /// A slot's tag stores the rounds left in that weapon. A tag of -1 means none are remembered,
    /// and the rifle comes up with 30.
    /// </summary>
    [Theory]
    [InlineData(12, 12)]
    [InlineData(-1, 30)]
    public void Equipping_a_rifle_slot_loads_the_rounds_its_tag_remembers(int tag, int loaded)
    {
        var bag = world.Player().inventory!;
        bag.AddItemByIdemData(Kind(ItemTemplates.Rifle), 1, tag, -1);
        bag.EquipItemByCollector(bag.Items[2]);
        Assert.Equal(loaded, ((FPSWeaponEquipment)bag.FPSEquipment!).Ammo);
        // The second rifle got a slot of its own instead of stacking on the first, so each can
        // keep its own round count.
        Assert.Equal(2, bag.GetCollectorFPSindex());
    }

    [Fact]
    public void Using_up_the_ammunition_clears_no_point_and_nothing_held_reads_as_index_zero()
    {
        var bag = world.Player().inventory!;
        Assert.True(bag.RemoveItem(Kind(ItemTemplates.RifleAmmo), 60));
        world.Engine.Step(ItemWorld.Frame);
        Assert.Equal("-1,-1,0,-1,-1,-1,", bag.GenStickerTextData());
        Assert.NotNull(bag.HeldItem);

        var empty = Carrier();
        Assert.Equal(0, empty.GetCollectorFPSindex());
    }

    [Fact]
    public void The_gun_in_hand_shows_its_muzzle_flash_for_two_seconds()
    {
        var bag = world.Player().inventory!;
        bag.EquipmentOnAction();
        var gun = (ItemWeaponEquipment)bag.TDEquipment!;
        // Inactive children are searched too, so the final null proves that the flash is gone and
        // not merely switched off.
        Assert.NotNull(gun.GetComponentInChildren<WeaponEffect>(includeInactive: true));
        world.Run(1.9f);
        Assert.NotNull(gun.GetComponentInChildren<WeaponEffect>(includeInactive: true));
        world.Run(0.2f);
        Assert.Null(gun.GetComponentInChildren<WeaponEffect>(includeInactive: true));
    }

    /// <summary>
    /// In the second row 99, abc, -7 and the blank all read as -1, the 0 lands on the sixth point,
    /// and the numbers after it have no point to go to. Index 5 shows no model on any of the six
    /// points.
    /// </summary>
    [Theory]
    [InlineData("-1,0,16,-1,-1,-1,", "-1,0,16,-1,-1,-1,")]
    [InlineData("-1,99,abc,-7,,0,1,2,3,4,5", "-1,-1,-1,-1,-1,0,")]
    [InlineData("", "-1,-1,-1,-1,-1,-1,")]
    [InlineData("5,5,5,5,5,5,5,5,5,5,5,5,5,5", "-1,-1,-1,-1,-1,-1,")]
    public void A_received_sticker_text_shows_valid_catalogue_indices_only_one_per_point(string text, string shown)
    {
        var bag = Carrier((EquipType.FPSItemView, false), (EquipType.Weapon, true), (EquipType.Head, false),
            (EquipType.Armor, false), (EquipType.BackPack, false), (EquipType.Foot, false));
        bag.UpdateOtherInventory(text);
        world.Engine.Step(ItemWorld.Frame);
        Assert.Equal(shown, bag.GenStickerTextData());
        // The text is stored as it was received, including the entries that were not shown.
        Assert.Equal(text, bag.StickerTextData);
        int models = bag.GetComponentsInChildren<ItemEquipment>().Length;
        // Applying the same state again must replace the models, not stack a second set on the
        // points.
        bag.UpdateOtherInventory(bag.GenStickerTextData());
        world.Engine.Step(ItemWorld.Frame);
        Assert.Equal(models, bag.GetComponentsInChildren<ItemEquipment>().Length);
    }
}
