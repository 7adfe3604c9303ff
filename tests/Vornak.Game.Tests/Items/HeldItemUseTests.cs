/*
 * Runs the game's held items with one player on a flat test level, without a network: food, water,
 * medkits, grenades, crates and building pieces. The constructor builds the level and the player,
 * Hold puts an item in the hand, LookDown aims it, and Pull works a trigger and waits out the use.
 * Tests then compare inventory counts, the player's needs and the objects in the scene. Waiting
 * matters throughout, because an item refuses to act until its use interval has passed, and
 * previews are checked after a few more frames.
 */
using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Input;
using Vornak.Game.Items;

namespace Vornak.Game.Tests.Items;

/// <summary>Eating, throwing and placing with the game's own held items, offline, by a real player character.</summary>
public sealed class HeldItemUseTests : IDisposable
{
    private const string LevelName = "yard";
    private readonly Engine.Engine engine = GameTestEngine.Create(seed: 4);
    private readonly HumanCharacter player;
    private readonly CharacterInventory inventory;

    public HeldItemUseTests()
    {
        // Content is registered first, because the level builder and the player both draw on its
        // templates. Registering a level only stores the builder; LoadNow is what makes the scene
        // the player is then placed in.
        GameContent.Register(engine);
        engine.Levels.Register(LevelName, e =>
        {
            ItemTemplates.AddCatalogue(e);
            var ground = e.Scene.CreateObject("Ground");
            ground.Tag = "scene";
            // A box 1 high centred at -0.5 has its top at height 0, which is the height the crate
            // preview is checked against.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        });
        engine.Levels.LoadNow(LevelName);
        player = engine.Scene.Instantiate(engine.Templates.Get(CharacterTemplates.Player)!, new Vector3(0, 0.05f, 0)).GetComponent<HumanCharacter>()!;
        // The player is made 0.05 above the ground and gets half a second to settle before a test
        // begins.
        inventory = player.inventory!;
        Run(0.5f);
        // Hunger and thirst stand still, so only the items change them.
        player.CancelInvoke();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Seconds become frames of a sixtieth, rounded to the nearest: 1.1 gives 66 frames and 0.1
    /// gives 6.
    /// </summary>
    private void Run(float seconds) => engine.StepFrames((int)MathF.Round(seconds * 60f));

    private ItemData Kind(string template) => ItemTemplates.Entry(engine, template);

    private T Hold<T>(string template, int count) where T : FPSItemEquipment
    {
        // The item view is attached directly, without equipping the slot. IsType demands exactly
        // T, so a subclass or an empty hand fails the test here and not later.
        inventory.AddItemByIdemData(Kind(template), count, -1, -1);
        inventory.AttachFPSItemView(Kind(template).ItemFPS);
        // An item just taken in hand is ready after its use interval.
        Run(1.1f);
        return Assert.IsType<T>(inventory.FPSEquipment);
    }

    private void Pull(FPSItemEquipment item, bool secondary = false)
    {
        // The frame between press and release lets the item see the control held. Both releases
        // are called whichever control was pressed, and the wait afterwards outlasts the use
        // interval, so a second Pull is not refused for being too early.
        if (secondary) item.Trigger2();
        else item.Trigger();
        engine.Step(1f / 60f);
        item.OnTriggerRelease();
        item.OnTrigger2Release();
        Run(1.2f);
    }

    /// <summary>Turns the view down by the degrees, through the controller as the mouse would.</summary>
    private void LookDown(float pitch)
    {
        var controller = player.GetComponent<FPSController>()!;
        MouseLock.Set(engine, true);
        // Dividing by the sensitivity cancels the controller's own scaling, so the argument is in
        // degrees. Positive values look down and negative ones up. The aim is set to zero after
        // one frame, or the view would keep turning during the wait.
        controller.Aim(new Vector2(0, -pitch / controller.sensitivityY));
        engine.Step(1f / 60f);
        controller.Aim(Vector2.Zero);
        Run(0.5f);
    }

    [Fact]
    public void Eating_the_last_can_feeds_once_and_then_nothing_is_left_to_eat()
    {
        player.Hungry = 50;
        var food = Hold<FPSItemUsing>(ItemTemplates.CannedFood, 1);
        Pull(food);
        Assert.Equal(50 + SurvivalItemTemplates.CannedFoodPoints, player.Hungry);
        Assert.Equal(0, inventory.GetItemNum(Kind(ItemTemplates.CannedFood)));
        Assert.Contains("Use item", engine.Log.Lines);
        // The effect object that feeds the player must be gone by now, otherwise it could feed
        // again.
        Assert.Null(engine.Scene.FindObjectOfType<ApplyFood>());

        // The variable still refers to the equipment used up above, so this pull checks that a
        // spent item does nothing more.
        Pull(food);
        Assert.Equal(50 + SurvivalItemTemplates.CannedFoodPoints, player.Hungry);
    }

    [Theory]
    [InlineData(ItemTemplates.WaterBottle, 0, SurvivalItemTemplates.WaterBottlePoints, 0)]
    [InlineData(ItemTemplates.Medkit, 0, 0, SurvivalItemTemplates.MedkitHealth)]
    public void Water_quenches_and_a_medkit_heals(string kind, int food, int water, int health)
    {
        // Food and water start at 40 and health at 50, below their limits, so the full gain can
        // show. The three numbers in each data row are the expected gains; two items are given so
        // that one remains.
        player.Hungry = player.Water = 40;
        player.HP = 50;
        Pull(Hold<FPSItemUsing>(kind, 2));
        Assert.Equal((40 + food, 40 + water, 50 + health), (player.Hungry, player.Water, player.HP));
        Assert.Equal(1, inventory.GetItemNum(Kind(kind)));
    }

    [Theory]
    [InlineData(ItemTemplates.CannedFood)]
    [InlineData(ItemTemplates.Grenade)]
    [InlineData(ItemTemplates.WoodenCrate)]
    public void The_last_one_used_from_the_hand_leaves_the_hand(string kind)
    {
        // Only the crate needs this: without a placing area it would be refused and would stay in
        // the hand.
        engine.Scene.Objects.First(o => o.Name == "Ground").AddComponent<PlacingArea>();
        inventory.AddItemByIdemData(Kind(kind), 1, -1, -1);
        // Equipped through its slot, as a player would do it, so that the inventory ties the held
        // object to the slot that runs empty.
        inventory.EquipItemByCollector(inventory.Items.Single(slot => slot.Item == Kind(kind)));
        LookDown(50f);
        Run(1.1f);
        var held = inventory.FPSEquipment!;
        Assert.NotNull(held);

        Pull(held);
        Assert.Equal(0, inventory.GetItemNum(Kind(kind)));
        Assert.Null(inventory.FPSEquipment);
        // The variable was not null above and has not been assigned since. The comparison is true
        // because the engine's equality treats a destroyed object as null, which Assert.Null on
        // the reference would not show.
        Assert.True(held == null);
        Assert.Empty(inventory.FPSItemView!.GetComponentsInChildren<FPSItemEquipment>(includeInactive: true));
    }

    [Fact]
    public void An_effect_outside_any_character_only_goes()
    {
        var effect = engine.Scene.Instantiate(engine.Templates.Get(SurvivalItemTemplates.FoodEffect)!, Vector3.Zero);
        Run(0.1f);
        // With no character above it to feed, the effect must still remove itself; as in the test
        // above, a destroyed object compares equal to null.
        Assert.True(effect == null);
    }

    [Theory]
    [InlineData(false, 15f)]
    [InlineData(true, 5f)]
    public void The_primary_control_throws_a_grenade_far_and_the_secondary_tosses_it_near(bool secondary, float speed)
    {
        var grenade = Hold<FPSItemThrow>(ItemTemplates.Grenade, 2);
        if (secondary) grenade.Trigger2();
        else grenade.Trigger();
        // Read before any frame is stepped, so gravity has not yet changed the launch speed.
        var thrown = engine.Scene.FindObjectOfType<Projectile>()!;
        var body = thrown.GetComponent<Rigidbody>()!;
        Assert.Equal(speed, body.Velocity.Length(), 1);
        // A dot product above 0.99 allows about 8 degrees between the flight and the way the
        // grenade points.
        Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), grenade.Transform.Forward) > 0.99f);
        Assert.Equal(1, inventory.GetItemNum(Kind(ItemTemplates.Grenade)));
    }

    [Fact]
    public void A_crate_goes_where_the_preview_shows_on_a_placing_area_and_carries_its_item_id()
    {
        engine.Scene.Objects.First(o => o.Name == "Ground").AddComponent<PlacingArea>();
        var crate = Hold<FPSItemPlacing>(ItemTemplates.WoodenCrate, 2);
        LookDown(50f);
        Run(0.1f);
        var preview = crate.Preview!;
        Assert.True(preview.ActiveSelf);
        Assert.Equal(0f, preview.Transform.Position.Y, 2);
        // Kept before the pull, because using the crate may move or remove the preview. The placed
        // object has to stand within 0.01 of this point.
        var shown = preview.Transform.Position;

        Pull(crate);
        var placed = Assert.Single(engine.Scene.FindObjectsOfType<ObjectPlacing>());
        Assert.Equal(Kind(ItemTemplates.WoodenCrate).ItemID, placed.ItemID);
        Assert.True(Vector3.Distance(shown, placed.Transform.Position) < 0.01f);
        Assert.Equal(1, inventory.GetItemNum(Kind(ItemTemplates.WoodenCrate)));
    }

    [Fact]
    public void Open_ground_without_a_placing_area_shows_a_red_preview_with_the_reason_places_nothing_and_costs_nothing()
    {
        var crate = Hold<FPSItemPlacing>(ItemTemplates.WoodenCrate, 1);
        LookDown(50f);
        Run(0.1f);
        // The preview is shown even where the piece does not fit, so that the player can read the
        // reason; only Fits decides whether the pull places anything.
        Assert.True(crate.Preview!.ActiveSelf);
        Assert.False(crate.Fits);
        Assert.Equal(crate.DoesNotFit, crate.Reason);
        Pull(crate);
        Assert.Empty(engine.Scene.FindObjectsOfType<ObjectPlacing>());
        Assert.Equal(1, inventory.GetItemNum(Kind(ItemTemplates.WoodenCrate)));
    }

    [Fact]
    public void A_snapping_area_takes_the_crate_into_its_own_place_and_infinite_ammunition_costs_nothing()
    {
        var slot = engine.Scene.CreateObject("Slot");
        // An offset and a 30 degree turn are used so that the result can only come from the area's
        // own transform, not from the point looked at or the player's heading.
        slot.Transform.Position = new Vector3(0.3f, 0.1f, 2f);
        slot.Transform.Rotation = Rotations.Euler(0, 30, 0);
        slot.AddComponent<BoxCollider>().Size = new Vector3(3, 0.2f, 3);
        slot.AddComponent<PlacingArea>().Snap = true;
        var crate = Hold<FPSItemPlacing>(ItemTemplates.WoodenCrate, 1);
        crate.InfinityAmmo = true;
        LookDown(45f);
        Run(0.1f);
        Pull(crate);
        var placed = Assert.Single(engine.Scene.FindObjectsOfType<ObjectPlacing>());
        Assert.Equal(slot.Transform.Position, placed.Transform.Position);
        Assert.Equal(slot.Transform.Rotation, placed.Transform.Rotation);
        // One crate was given and one placed, yet the count is still 1, since infinite ammunition
        // skips the cost.
        Assert.Equal(1, inventory.GetItemNum(Kind(ItemTemplates.WoodenCrate)));
    }

    [Theory]
    [InlineData(new[] { "wall" }, new[] { "floor" }, false)]
    [InlineData(new[] { "wall" }, new[] { "wall", "floor" }, true)]
    [InlineData(new[] { "" }, new[] { "" }, true)]
    [InlineData(new string[0], new string[0], true)]
    [InlineData(new string[0], new[] { "floor" }, false)]
    public void Placing_keys_fit_when_one_key_is_on_both_sides(string[] itemKeys, string[] areaKeys, bool fits)
    {
        var area = engine.Scene.CreateObject("Area").AddComponent<PlacingArea>();
        // One shared key is enough, so wall fits an area with wall and floor. Two empty lists fit
        // as well, but an item without keys does not fit an area that asks for floor.
        area.KeyPair = areaKeys.ToList();
        Assert.Equal(fits, area.KeyPairChecker(itemKeys.ToList()));
    }

    [Theory]
    [InlineData(ItemTemplates.Foundation, true, FPSItemPlacing.PlaceHint)]
    [InlineData(ItemTemplates.Wall, false, "A wall goes on the edge of a foundation")]
    public void A_held_piece_shows_green_where_it_fits_red_with_the_reason_where_not_and_is_not_drawn_in_the_hand(string piece, bool fits, string reason)
    {
        engine.Scene.Objects.First(o => o.Name == "Ground").AddComponent<PlacingArea>();
        var held = Hold<FPSItemPlacing>(piece, 1);
        // Inactive children are included, so a hidden renderer that is still enabled would also
        // fail.
        Assert.All(held.GetComponentsInChildren<Renderer>(includeInactive: true), r => Assert.False(r.Enabled));
        LookDown(45f);
        Run(0.1f);
        Assert.True(held.Preview!.ActiveSelf);
        Assert.Equal(fits, held.Fits);
        Assert.Equal(reason, held.Reason);
        var look = held.Preview.GetComponentInChildren<MeshRenderer>()!.Material!.Color;
        // X is the red part of the colour and Y the green, so comparing them tells the two looks
        // apart without fixing exact shades.
        Assert.True(fits ? look.Y > look.X : look.X > look.Y, $"the preview is {look}");
        Assert.Contains(engine.Gui.Calls, c => c.Text == reason);

        // Looking up at the sky there is nothing to build on.
        LookDown(-80f);
        Run(0.1f);
        // From 45 degrees down, a turn of 80 up ends 35 above the horizon. With nothing in reach
        // the preview is hidden altogether, unlike a bad spot, where it stays visible in red.
        Assert.False(held.Preview.ActiveSelf);
        Assert.Equal(FPSItemPlacing.OutOfReach, held.Reason);
    }

    [Fact]
    public void Right_click_puts_a_held_piece_away_without_placing_or_using_it()
    {
        engine.Scene.Objects.First(o => o.Name == "Ground").AddComponent<PlacingArea>();
        var held = Hold<FPSItemPlacing>(ItemTemplates.Foundation, 1);
        LookDown(45f);
        Run(0.1f);
        var preview = held.Preview!;
        Pull(held, secondary: true);
        Assert.Null(inventory.FPSEquipment);
        // Destroyed or merely switched off are both accepted, as either way the player no longer
        // sees it.
        Assert.True(preview == null || !preview.ActiveSelf, "the preview is gone");
        Assert.Empty(engine.Scene.FindObjectsOfType<ObjectPlacing>());
        Assert.Equal(1, inventory.GetItemNum(Kind(ItemTemplates.Foundation)));
    }

    [Fact]
    public void G_throws_the_first_grenade_carried_and_gives_the_hand_back_what_it_held()
    {
        var keys = new Vornak.Engine.Input.ScriptedInputBackend();
        engine.Input.Backend = keys;
        MouseLock.Set(engine, true);
        var rifle = inventory.FPSEquipment;
        Assert.NotNull(rifle);
        // The slot is remembered because the throw borrows the hand for a moment. Afterwards the
        // slot must be the same object, while the weapon is checked by type only.
        var rifleSlot = inventory.collectorAttachedTemp;
        inventory.AddItemByIdemData(Kind(ItemTemplates.Grenade), 2, -1, -1);

        keys.Tap(QuickKeys.ThrowKey);
        engine.Step(1f / 60f);
        Assert.Single(engine.Scene.FindObjectsOfType<Projectile>());
        Assert.Equal(1, inventory.GetItemNum(Kind(ItemTemplates.Grenade)));
        Assert.Same(rifleSlot, inventory.collectorAttachedTemp);
        Assert.IsType<FPSWeaponEquipment>(inventory.FPSEquipment);

        // Pressed again at once, it waits for the throw to be over.
        keys.Tap(QuickKeys.ThrowKey);
        engine.Step(1f / 60f);
        Assert.Equal(1, inventory.GetItemNum(Kind(ItemTemplates.Grenade)));
        // Once the interval has passed, the key works again. The count runs 2, 1, 1, 0 over the
        // first three presses, and the fourth finds nothing to throw, so two projectiles exist at
        // the end.
        Run(QuickKeys.ThrowInterval);
        keys.Tap(QuickKeys.ThrowKey);
        engine.Step(1f / 60f);
        Assert.Equal(0, inventory.GetItemNum(Kind(ItemTemplates.Grenade)));
        keys.Tap(QuickKeys.ThrowKey);
        Run(QuickKeys.ThrowInterval + 0.1f);
        Assert.Equal(2, engine.Scene.FindObjectsOfType<Projectile>().Length);
    }

    [Fact]
    public void G_with_a_grenade_in_hand_throws_that_one()
    {
        var grenade = Hold<FPSItemThrow>(ItemTemplates.Grenade, 2);
        Assert.True(QuickKeys.ThrowGrenade(inventory));
        Assert.Single(engine.Scene.FindObjectsOfType<Projectile>());
        Assert.Equal(1, inventory.GetItemNum(Kind(ItemTemplates.Grenade)));
        // The same object stays in hand: with a grenade already held there is no switching away
        // and back.
        Assert.Same(grenade, inventory.FPSEquipment);
    }

    [Theory]
    [InlineData(ItemTemplates.CannedFood)]
    [InlineData(ItemTemplates.Medkit)]
    [InlineData(ItemTemplates.Foundation)]
    public void A_hotbar_key_uses_food_and_medkits_at_once_and_takes_a_building_piece_in_hand(string kind)
    {
        player.Hungry = 40;
        player.HP = 40;
        var weapon = inventory.collectorAttachedTemp;
        inventory.AddItemByIdemData(Kind(kind), 2, -1, -1);
        var slot = inventory.Items.Single(c => c.Item!.ItemID == Kind(kind).ItemID);
        QuickKeys.UseSlot(inventory, slot);
        Run(1f);
        // A building piece is only taken in hand, so both pieces remain and the checks for
        // consumed items below do not apply.
        if (kind == ItemTemplates.Foundation)
        {
            Assert.IsType<FPSItemPlacing>(inventory.FPSEquipment);
            Assert.Equal(2, inventory.GetItemNum(Kind(kind)));
            return;
        }
        Assert.Equal(1, inventory.GetItemNum(Kind(kind)));
        Assert.True(kind == ItemTemplates.CannedFood ? player.Hungry > 40 : player.HP > 40, $"food {player.Hungry}, health {player.HP}");
        // Eating or healing from the hotbar leaves the weapon's slot attached, though the item was
        // used.
        Assert.Same(weapon, inventory.collectorAttachedTemp);
    }
}
