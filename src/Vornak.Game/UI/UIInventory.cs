/*
 * Draws a tabbed inventory and crafting window over the character and turns its clicks into calls
 * on CharacterInventory and ItemCrafterManager. Start looks up both; OnGUI checks that the window
 * may show, draws the tabs and frame, then calls one of the three Draw methods according to page.
 * Those methods share page and scrollPosition, and draw inside the group OnGUI opens, so their
 * coordinates count from the window's corner. The chosen recipe is held in the crafter manager,
 * not here.
 */
using System.Globalization;
using System.Numerics;
using Vornak.Game.Items;

namespace Vornak.Game.UI;

/// <summary>
/// The immediate-mode inventory window on the character, shown while the inventory's <c>Toggle</c> is on:
/// an "Items" tab listing slots with "Use" and "X" (drop one pickup's worth), and a "Craft" tab listing recipes
/// with a detail page of needs and a craft button. The canvas panels are the usual screens; this one is kept
/// for levels without a canvas.
/// </summary>
public sealed class UIInventory : Behaviour
{
    public const float RowHeight = 35f;

    public CharacterInventory? inventory;
    public ItemCrafterManager? crafterManager;
    public GuiSkin? Skin;
    /// <summary>
    /// 0 shows the items, 1 the recipes and 2 the detail of the selected recipe. Pages 1 and 2 need
    /// a crafter manager, and 2 a selected recipe as well; without them the frame stays empty.
    /// </summary>
    public int page;
    public Vector2 scrollPosition;
    public Vector2 size = new(450, 300);

    protected override void Start()
    {
        inventory = GetComponent<CharacterInventory>();
        crafterManager = ItemCrafterManager.Find(Engine);
        // A skin that is already set wins; otherwise skin 0 of the scene's StyleManager is used,
        // if there is one.
        if (Skin == null && Scene.FindObjectOfType<StyleManager>() is { } styles) Skin = styles.GetSkin(0);
    }

    protected override void OnGUI()
    {
        size = new Vector2(450, 350);
        var gui = Engine.Gui;
        if (Skin != null) gui.Skin = Skin;
        // In a network game other players' characters carry this component too, so only the one
        // whose view is ours draws. A missing NetworkView counts as not ours; without a network
        // the check is skipped.
        if (Engine.Network.IsActive && GetComponent<NetworkView>() is not { IsMine: true }) return;
        if (inventory == null || !inventory.Toggle) return;
        // Tries again when Start found no manager; until one is found the "Craft" tab is not
        // drawn.
        crafterManager ??= ItemCrafterManager.Find(Engine);
        var label = gui.Skin.Label;
        // This is the skin's own label, not a clone, so a changed alignment or size stays in force
        // until it is set again.
        label.Alignment = TextAnchor.MiddleLeft;
        // Half the screen, so w and h are its centre. At 1280 by 720 with a 450 by 350 window, the
        // frame starts at 640 - 225 - 10 = 405 and 360 - 175 - 10 = 175.
        float w = gui.ScreenWidth / 2, h = gui.ScreenHeight / 2, sx = size.X, sy = size.Y;

        if (gui.Button(new Rect(w - sx / 2 - 10, h - sy / 2 - 50, 100, 35), "Items")) page = 0;
        if (crafterManager != null && gui.Button(new Rect(w - sx / 2 + 95, h - sy / 2 - 50, 100, 35), "Craft"))
            page = crafterManager.crafting ? 2 : 1;
        gui.Box(new Rect(w - sx / 2 - 10, h - sy / 2 - 10, sx + 20, sy + 20));
        gui.BeginGroup(new Rect(w - sx / 2, h - sy / 2, sx, sy));
        label.FontSize = 19;
        if (page == 0) DrawItems(gui, sx, sy);
        else if (page == 1 && crafterManager != null) DrawRecipes(gui, crafterManager, sx, sy);
        else if (page == 2 && crafterManager?.ItemSelected != null) DrawDetail(gui, crafterManager, crafterManager.ItemSelected, sx, sy);
        gui.EndGroup();
    }

    private void DrawItems(ImmediateGui gui, float sx, float sy)
    {
        int shown = 0;
        foreach (var slot in inventory!.Items)
            if (slot.Index != -1 && slot.Num > 0) shown++;
        scrollPosition = gui.BeginScrollView(new Rect(0, 0, sx, sy), scrollPosition, new Rect(0, 0, sx - 20, RowHeight * shown));
        // Rows are placed by list position, as the slots stand in the inventory.
        var items = inventory.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var slot = items[i];
            if (slot.Item == null || slot.Index == -1 || slot.Num <= 0) continue;
            float y = RowHeight * i;
            gui.Label(new Rect(20, y, 200, 30), slot.Item.ItemName + " <color=lime>x " + slot.Num.ToString(CultureInfo.InvariantCulture) + "</color>");
            if (gui.Button(new Rect(340, y, 50, 30), "Use")) inventory.EquipItemByCollector(slot);
            if (gui.Button(new Rect(400, y, 30, 30), "X"))
            {
                Engine.Log.Write(slot + "  " + slot.Item);
                inventory.DropItemByCollector(slot, slot.Item.Quantity);
                // Stops here because the drop may change the list being walked. Only the loop is
                // left, so the scroll view is still closed, and the rows below return on the next
                // pass.
                break;
            }
        }
        gui.EndScrollView();
    }

    private void DrawRecipes(ImmediateGui gui, ItemCrafterManager manager, float sx, float sy)
    {
        var recipes = manager.ItemCraftList;
        scrollPosition = gui.BeginScrollView(new Rect(0, 0, sx, sy), scrollPosition, new Rect(0, 0, sx - 20, RowHeight * recipes.Length));
        for (int i = 0; i < recipes.Length; i++)
        {
            var recipe = recipes[i];
            // A recipe without a result is skipped but keeps its place, so the recipe at index 2
            // stands at 70 whatever comes before it.
            if (recipe.ItemResult == null) continue;
            float y = RowHeight * i;
            gui.Label(new Rect(20, y, 200, 30), recipe.ItemResult.ItemName);
            if (gui.Button(new Rect(340, y, 100, 30), "Craft"))
            {
                // DrawDetail is reached only with a selected recipe, so this goes with the page
                // change, which shows on the next pass.
                manager.ItemSelected = recipe;
                page = 2;
            }
        }
        gui.EndScrollView();
    }

    private void DrawDetail(ImmediateGui gui, ItemCrafterManager manager, ItemCrafter recipe, float sx, float sy)
    {
        var needs = recipe.ItemNeeds;
        // The list gives up 60 at the bottom for the button row: with a height of 350 it ends at
        // 290 and the button starts at 300.
        scrollPosition = gui.BeginScrollView(new Rect(0, 0, sx, sy - 60), scrollPosition, new Rect(0, 0, sx - 20, RowHeight * needs.Length));
        // Holds until one need falls short, so a recipe without needs counts as ready, and entries
        // without an item do not block it.
        bool ready = true;
        var label = gui.Skin.Label;
        for (int i = 0; i < needs.Length; i++)
        {
            var need = needs[i];
            if (need.Item == null) continue;
            float y = RowHeight * i;
            int held = inventory!.GetItemNum(need.Item);
            label.Alignment = TextAnchor.MiddleLeft;
            gui.Label(new Rect(20, y, 200, 30), need.Item.ItemName + "  <color=silver>X " + need.Num.ToString(CultureInfo.InvariantCulture) + "</color>");
            label.Alignment = TextAnchor.MiddleRight;
            // Shows what is still missing: with 5 needed and 3 held it reads "Need 2".
            if (held < need.Num)
            {
                gui.Label(new Rect(340, y, 100, 30), "<color=red>Need " + (need.Num - held).ToString(CultureInfo.InvariantCulture) + "</color>");
                ready = false;
            }
            else gui.Label(new Rect(340, y, 100, 30), "<color=lime>Ready</color>");
        }
        gui.EndScrollView();
        // Puts back the left alignment that the loop changed on the shared label, before the
        // progress text is drawn.
        label.Alignment = TextAnchor.MiddleLeft;
        if (manager.crafting)
        {
            int seconds = (int)MathF.Floor(manager.CraftingDuration);
            gui.Label(new Rect(10, sy - 50, sx - 110, 40), "Crafting.. " + seconds.ToString(CultureInfo.InvariantCulture) + " s.");
            if (gui.Button(new Rect(sx - 110, sy - 50, 100, 40), "Cancel")) manager.CancelCraft();
        }
        else if (gui.Button(new Rect(10, sy - 50, sx - 20, 40), "Craft") && ready)
        {
            manager.Craft(inventory);
        }
    }
}
