/*
 * Plays the start level through its canvas, sending key presses, clicks and drags through a
 * UIDriver and reading the result from both the inventory and the objects on screen. The
 * constructor loads the level and steps it until the player stands in it, and every test starts
 * from there with the pointer locked and a rifle and its ammunition in the pack. Most tests fill
 * the inventory with PickUp or AddItemByIdemData, open it with I, and then compare the cells with
 * what the character holds. Cells exist for these checks only while they are active, so the
 * inventory must be open when they are read.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Input;
using Vornak.Game.Items;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Screens;

/// <summary>The zombie land's canvas played with keys and the mouse: the inventory grid, shortcuts, crafting, the pause menu.</summary>
public sealed class PackScreenTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create();
    private readonly UIDriver ui;

    public PackScreenTests()
    {
        ui = new UIDriver(engine);
        GameContent.Register(engine, new LaunchOptions { SingleLevel = ZombielandLevel.LevelName });
        engine.Levels.LoadNow(GameContent.StartLevel);
        // The player and the canvas are looked up without null checks below, so the level needs
        // these frames to bring them into the scene.
        ui.Step(60);
    }

    public void Dispose() => engine.Dispose();

    private CharacterSystem Player => engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!;
    private CharacterInventory Inventory => Player.inventory!;
    private CharacterHUDCanvas Hud => CharacterHUDCanvas.Find(engine)!;
    private ItemData Kind(string template) => ItemTemplates.Entry(engine, template);

    /// <summary>
    /// Takes the first item of that name lying in the world, leaving out templates. The reach
    /// starts 1.2 above the item and points straight down, so the player need not walk there.
    /// Calling it twice takes two different items, and it throws when none is left.
    /// </summary>
    private void PickUp(string name)
    {
        var item = engine.Scene.FindObjectsOfType<ItemData>().First(i => i.ItemName == name && !i.GameObject.IsTemplate);
        Player.Interactive(item.Transform.Position + new Vector3(0, 1.2f, 0), -Vector3.UnitY);
        ui.Step(2);
    }

    /// <summary>
    /// Gives item names in scene order, and only for cells active in the hierarchy, so a closed
    /// inventory gives an empty array.
    /// </summary>
    private string[] Cells() => engine.Scene.Objects
        .Where(o => !o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<DragItem>() != null)
        .Select(o => o.GetComponent<DragItem>()!.Item!.Item!.ItemName).ToArray();

    [Fact]
    public void I_opens_the_inventory_with_the_pointer_free_and_a_pickup_while_it_is_open_adds_a_cell()
    {
        Assert.True(MouseLock.IsLocked(engine));
        ui.PressKey(KeyCode.I);
        Assert.True(Hud.IsPanelOpened(CharacterHUDCanvas.InventoryPanel));
        Assert.False(MouseLock.IsLocked(engine));
        Assert.Equal(new[] { "Rifle", "Rifle Ammo" }, Cells());

        // The inventory stays open here, so the new cell has to appear through a refresh and not
        // through opening the panel.
        PickUp("Shotgun");
        Assert.Equal(new[] { "Rifle", "Rifle Ammo", "Shotgun" }, Cells());

        ui.PressKey(KeyCode.I);
        Assert.False(Hud.IsPanelOpened(CharacterHUDCanvas.InventoryPanel));
        Assert.True(MouseLock.IsLocked(engine));
    }

    [Fact]
    public void A_change_to_the_inventory_shows_in_the_cells_already_there_and_adds_or_removes_only_the_difference()
    {
        ui.PressKey(KeyCode.I);
        var loader = engine.Scene.FindObjectOfType<GUIItemLoader>()!;
        // Returns the cell objects themselves rather than their names, so that the comparisons
        // below can tell a reused cell from a rebuilt one.
        GameObject[] Shown() => loader.Canvas!.Transform.Children.Select(c => c.GameObject).Where(o => !o.IsDestroyed && o.ActiveSelf).ToArray();
        var before = Shown();
        Assert.Equal(new[] { "Rifle", "Rifle Ammo" }, Cells());

        PickUp("Shotgun");
        var after = Shown();
        Assert.Equal(new[] { "Rifle", "Rifle Ammo", "Shotgun" }, Cells());
        // The first two cells must be the same objects as before the pickup; only the third is
        // new.
        Assert.Equal(before, after.Take(2));

        // Emptying and adding happen before the next step, so the grid sees only the end result:
        // three cells shrink to one, and the first object is kept, now bound to the shotgun and
        // renamed.
        Inventory.RemoveAllItem();
        Inventory.AddItemByIdemData(Kind(ItemTemplates.Shotgun), 1, -1, -1);
        ui.Step(1);
        Assert.Equal(new[] { "Shotgun" }, Cells());
        Assert.Equal(new[] { before[0] }, Shown());
        Assert.Equal("Cell Shotgun", before[0].Name);
    }

    /// <summary>
    /// The content height is kinds / 5 + 1 rows in whole numbers: 4 gives 1, 5 gives 2 and 7 gives
    /// 2. A full row therefore already brings room for the next one.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(5, 2)]
    [InlineData(4, 1)]
    public void The_grid_lays_five_cells_to_a_row_and_its_content_grows_a_row_at_a_time(int kinds, int rows)
    {
        Inventory.RemoveAllItem();
        foreach (var template in ItemTemplates.CatalogueOrder.Skip(3).Take(kinds)) Inventory.AddItemByIdemData(Kind(template), 1, -1, -1);
        ui.PressKey(KeyCode.I);
        var loader = engine.Scene.FindObjectOfType<GUIItemLoader>()!;
        var cells = loader.Canvas!.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => RectTransform.Of(c.GameObject)).ToArray();
        Assert.Equal(kinds, cells.Length);
        // One cell plus one gap is the distance between neighbours both across and down.
        float step = HudCanvas.CellSize + loader.Spacing;
        Assert.Equal(new Vector2(loader.Spacing, -loader.Spacing), cells[0].AnchoredPosition);
        // Index 6 is the second cell of the second row (6 = 1 * 5 + 1), so it lies one step right
        // and one step down. Down is negative in anchored positions.
        if (kinds > 5) Assert.Equal(new Vector2(loader.Spacing + step, -(loader.Spacing + step)), cells[6].AnchoredPosition);
        Assert.Equal(step * rows, loader.Canvas.Height, 3);
    }

    [Fact]
    public void A_cell_dragged_onto_a_shortcut_takes_it_from_the_slot_that_had_it_and_number_keys_equip()
    {
        PickUp("Shotgun");
        ui.PressKey(KeyCode.I);
        ui.DragAndDrop("Cell Shotgun", "Shortcut2");
        var shotgun = Inventory.Items.Single(s => s.Item!.ItemName == "Shotgun");
        // Shortcuts count from zero, so the slot named Shortcut2 and the key Alpha2 both mean
        // index 1; -1 means the item has no key.
        Assert.Equal(1, shotgun.Shortcut);
        ui.DragAndDrop("Cell Rifle Ammo", "Shortcut2");
        Assert.Equal(-1, shotgun.Shortcut);
        Assert.Equal("Rifle Ammo", Inventory.GetItemByShortCutIndex(1)!.Item!.ItemName);
        // Dragging the shotgun back gives it index 1 again, which the Alpha2 press below depends
        // on. The inventory is then closed before the number keys are used.
        ui.DragAndDrop("Cell Shotgun", "Shortcut2");
        ui.PressKey(KeyCode.I);

        ui.PressKey(KeyCode.Alpha2);
        Assert.Same(shotgun, Inventory.collectorAttachedTemp);
        ui.PressKey(KeyCode.Alpha1);
        Assert.Equal("Rifle", Inventory.collectorAttachedTemp!.Item!.ItemName);
        // This key must leave the rifle in hand rather than empty the hands.
        ui.PressKey(KeyCode.Alpha4);
        Assert.Equal("Rifle", Inventory.collectorAttachedTemp!.Item!.ItemName);
    }

    [Fact]
    public void A_cell_dropped_on_another_trades_places_with_it()
    {
        ui.PressKey(KeyCode.I);
        ui.DragAndDrop("Cell Rifle Ammo", "Cell Rifle");
        // The order changes in the inventory itself as well as on screen, so a later refresh of
        // the grid keeps it.
        Assert.Equal(new[] { "Rifle Ammo", "Rifle" }, Inventory.Items.Select(s => s.Item!.ItemName));
        Assert.Equal(new[] { "Rifle Ammo", "Rifle" }, Cells());
    }

    [Fact]
    public void Crafting_a_plank_from_the_panel_shows_ready_needs_runs_the_bar_and_replaces_the_wood()
    {
        // A plank takes two wood, so two separate pieces are collected first.
        PickUp("Wood");
        PickUp("Wood");
        ui.PressKey(KeyCode.I);
        ui.Click("Craft");
        Assert.True(Hud.IsPanelOpened(CharacterHUDCanvas.CraftPanel));
        Assert.False(MouseLock.IsLocked(engine));
        // The wall comes first as the case that cannot be made: no planks are held, so its need is
        // shown in the NotReady colour and there is no craft button to find.
        ui.Click("Recipe Wall");
        var wallNeed = ui.Get("Need Planks").GetComponent<GUIItemDataNeed>()!;
        Assert.Equal("X 4", wallNeed.Num!.Content);
        Assert.Equal(wallNeed.NotReady, wallNeed.Num.Color);
        Assert.Null(ui.Find("CraftButton"));

        ui.Click("Recipe Planks");
        var woodNeed = ui.Get("Need Wood").GetComponent<GUIItemDataNeed>()!;
        Assert.Equal("X 2 Ready", woodNeed.Num!.Content);
        Assert.Equal(woodNeed.Ready, woodNeed.Num.Color);
        ui.Click("CraftButton");
        // Stops about halfway, where the bar must stand between 0.4 and 0.6 and its text still
        // shows one second. The 80 steps after it carry the work past its end.
        ui.Step(55);
        var bar = ui.Get("Progress").GetComponent<ValueBar>()!;
        Assert.Equal("1 SEC.", bar.CustomText);
        Assert.InRange(bar.Value, 0.4f, 0.6f);
        ui.Step(80);
        Assert.True(engine.Log.Contains(ItemCrafterManager.CompleteLog));
        Assert.Equal(0, Inventory.GetItemNum(Kind(ItemTemplates.Wood)));
        // The craft panel has replaced the grid, so the inventory must be showing again before
        // Cells can see anything.
        ui.Click("Back");
        Assert.Contains("Planks", Cells());
        Assert.DoesNotContain("Wood", Cells());
    }

    [Fact]
    public void Delete_on_the_tooltip_drops_the_whole_stack_as_one_pickup()
    {
        PickUp("Rifle Ammo");
        ui.PressKey(KeyCode.I);
        // Counted after the pickup and before the drop, because the dropped item must carry this
        // whole number.
        int rounds = Inventory.GetItemNum(Kind(ItemTemplates.RifleAmmo));
        ui.Click("Cell Rifle Ammo");
        Assert.Equal("Rifle Ammo", ui.Get("Header").GetComponent<Text>()!.Content);
        ui.Click("Delete");
        Assert.Equal(0, Inventory.GetItemNum(Kind(ItemTemplates.RifleAmmo)));
        var dropped = engine.Scene.FindObjectsOfType<ItemData>().Where(i => i.ItemName == "Rifle Ammo" && !i.GameObject.IsTemplate).ToArray();
        // One object holding all the rounds, not one object for each; this also relies on the
        // pickup having taken the box that lay in the level.
        Assert.Single(dropped);
        Assert.Equal(rounds, dropped[0].Quantity);
        Assert.Null(ui.Find("Tooltip"));
    }

    [Fact]
    public void Escape_opens_the_canvas_menu_whose_slider_stores_the_sensitivity_and_resume_locks_the_pointer()
    {
        ui.PressKey(KeyCode.Escape);
        Assert.True(Hud.IsPanelOpened(CharacterHUDCanvas.PausePanel));
        Assert.False(MouseLock.IsLocked(engine));
        // Escape must open the canvas's own pause panel here and bring up no GameMenu component.
        Assert.Null(engine.Scene.FindObjectOfType<GameMenu>());

        var slider = ui.Get("Sensitivity");
        // Clicks three quarters of the way along the slider at half its height, which must give a
        // value between 20 and 25.
        ui.ClickAt(new Vector2(slider.ScreenRect.X + slider.ScreenRect.Width * 0.75f, slider.ScreenRect.Center.Y));
        float stored = GameSettings.LookSensitivity(engine);
        Assert.InRange(stored, 20f, 25f);
        // The running input component must already hold the stored value, without a reload.
        Assert.Equal(stored, engine.Scene.FindObjectOfType<FPSInput_CN>()!.sensitivity);

        ui.Click("Resume");
        Assert.False(Hud.IsPanelOpened(CharacterHUDCanvas.PausePanel));
        Assert.True(MouseLock.IsLocked(engine));
    }

    [Fact]
    public void With_the_inventory_open_the_pointer_stays_free_while_escape_toggles_the_menu()
    {
        ui.PressKey(KeyCode.Escape);
        ui.PressKey(KeyCode.Escape);
        Assert.True(MouseLock.IsLocked(engine));
        // Tab must not free the pointer in this level.
        ui.PressKey(KeyCode.Tab);
        Assert.True(MouseLock.IsLocked(engine));
        ui.PressKey(KeyCode.I);
        ui.PressKey(KeyCode.Escape);
        ui.PressKey(KeyCode.Escape);
        Assert.False(Hud.IsPanelOpened(CharacterHUDCanvas.PausePanel));
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    [Fact]
    public void The_item_pop_up_stands_beside_the_grid_and_covers_no_cell()
    {
        Inventory.RemoveAllItem();
        // Nine kinds fill one row of five and leave four in the second, so the pop-up is tested
        // against both rows.
        foreach (var template in ItemTemplates.CatalogueOrder.Skip(3).Take(9)) Inventory.AddItemByIdemData(Kind(template), 1, -1, -1);
        ui.PressKey(KeyCode.I);
        var cells = engine.Scene.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<DragItem>() != null)
            .Select(o => RectTransform.Of(o).ScreenRect).ToArray();
        // These are the first cell, the last cell of the first row and a cell inside the second
        // row. The rectangles were read before the first click, so the grid must not move when the
        // pop-up opens.
        foreach (int i in new[] { 0, 4, 6 })
        {
            ui.ClickAt(cells[i].Center);
            var tip = ui.Get("Tooltip").ScreenRect;
            Assert.All(cells, cell => Assert.False(Overlap(cell, tip), $"pop-up {tip} over cell {cell}"));
            // The pop-up must also fit on the screen from side to side, and its YMax edge must
            // line up with that of the clicked cell to within one unit.
            Assert.InRange(tip.X, 0f, engine.Screen.Width - tip.Width);
            Assert.Equal(cells[i].YMax, tip.YMax, 1f);
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at 100
    /// and one starting at 100 give 100 &lt; 100, which is false.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_crosshair_is_drawn_only_while_no_menu_or_inventory_is_open()
    {
        var image = engine.Scene.FindObjectOfType<Crosshair>()!.CrosshairImg!;
        // Recognises the crosshair by its texture among the recorded draw calls, so it tells what
        // was really drawn and not what a flag says.
        bool Shown() => engine.Gui.Calls.Any(c => c.Texture == image);
        Assert.True(Shown());
        ui.PressKey(KeyCode.I);
        Assert.False(Shown());
        ui.PressKey(KeyCode.I);
        Assert.True(Shown());
        ui.PressKey(KeyCode.Escape);
        Assert.False(Shown());
    }

    [Fact]
    public void Worn_hat_vest_and_boots_show_in_the_equipment_column_and_on_the_body()
    {
        ui.PressKey(KeyCode.I);
        string Row(string caption) => ui.Get("Worn" + caption).GetComponentInChildren<Text>()!.Content;
        Assert.Equal("Head: " + EquipmentColumn.Nothing, Row("Head"));
        foreach (var (template, caption, name) in new[] { (ItemTemplates.Hat, "Head", "Hat"), (ItemTemplates.Vest, "Body", "Vest"), (ItemTemplates.Boots, "Feet", "Boots") })
        {
            Inventory.AddItemByIdemData(Kind(template), 1, -1, -1);
            // The new item needs a slot before it can be equipped, and the frames after equipping
            // let the column and the body catch up.
            ui.Step(2);
            var slot = Inventory.Items.First(i => i.Item != null && i.Item.ItemName == name);
            Inventory.EquipItemByCollector(slot);
            ui.Step(3);
            Assert.Equal(caption + ": " + name, Row(caption));
            var icon = ui.Get("Worn" + caption).Transform.Find("Icon")!.GameObject;
            Assert.True(icon.ActiveSelf);
            Assert.Same(slot.Item!.ImageSprite, icon.GetComponent<Image>()!.Texture);
        }
        // On the body too, where the other players see it.
        var head = Player.GetComponentsInChildren<ItemSticker>(includeInactive: true).First(s => s.equipType == EquipType.Head);
        Assert.True(head.HasAttachedModel);
        var column = ui.Get("Equipment").ScreenRect;
        var grid = ui.Get("Grid").ScreenRect;
        // The column must end where the grid starts or before it, and share no area with the
        // status block.
        Assert.True(column.XMax <= grid.X, $"column {column} over the grid {grid}");
        var status = ui.Get("Status").ScreenRect;
        Assert.True(column.Intersect(status).IsEmpty, $"column {column} over the health, food and water {status}");
    }
}
