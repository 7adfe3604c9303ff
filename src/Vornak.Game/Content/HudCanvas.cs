/*
 * Builds the in-game HUD as a tree of UI objects and wires it by setting component fields and by
 * adding click calls that name their target method. Add is the entry point: it makes the canvas
 * root, a switched-off template holder and a full-screen "HUD" element, then runs the builders for
 * the bars, the shortcuts and the three pages over them. The pages are then listed on the
 * CharacterHUDCanvas and closed, and touch controls and input come last because input collects
 * sliders the pages have made. The page builders share Page for the frame and ButtonAt for
 * buttons, and pass row or cell templates to the list loaders.
 */
using System.Numerics;
using Vornak.Engine.TouchInput;
using Vornak.Engine.UI;
using Vornak.Game.Input;
using Vornak.Game.Score;
using Vornak.Game.UI;

namespace Vornak.Game.Content;

/// <summary>
/// The in-game canvas of a world level: the bars, the shortcut bar with keys 1 to 5, the "Inventory", "Craft"
/// and "InGameMenu" panels, the crafting bench they use, and the touch controls with their input. The
/// scoreboard is the session's own, the same in every state (<see cref="Score.ScoreManager"/>).
/// Row and cell templates sit in a hidden "Templates" object under the canvas.
/// </summary>
public static class HudCanvas
{
    /// <summary>
    /// Height of the canvas in reference units, the unit of the sizes and offsets below. On a 16:9
    /// screen this makes the canvas 1280 units wide.
    /// </summary>
    public const float ReferenceHeight = 720f;
    /// <summary>
    /// The shortcut loop numbers its keys from 1 up to this count as single digits, so the value
    /// has to stay at 9 or below.
    /// </summary>
    public const int Shortcuts = 5;
    /// <summary>
    /// Side of an inventory cell. The cell template and the width of the inventory page both use
    /// it, so a change here widens the page too.
    /// </summary>
    public const float CellSize = 72f;
    public const float ShortcutSize = 64f;
    public const float ShortcutGap = 8f;

    /// <summary>The status panel with the bars hangs this far from the top left corner, this tall (reference units).</summary>
    public const float StatusInset = 16f;
    /// <summary>
    /// Fits the three bars: they start 14 down at steps of 32 and are 22 tall, so the last one ends
    /// at 14 + 64 + 22 = 100 and leaves 12 below it.
    /// </summary>
    public const float StatusHeight = 112f;
    /// <summary>
    /// Distance from the top of the screen to the lower edge of the status panel: 16 + 112 = 128.
    /// </summary>
    public const float StatusBottom = StatusInset + StatusHeight;

    private static readonly Vector4 HealthColor = new(0.86f, 0.22f, 0.20f, 1f);
    private static readonly Vector4 FoodColor = new(0.90f, 0.62f, 0.20f, 1f);
    private static readonly Vector4 WaterColor = new(0.25f, 0.58f, 0.92f, 1f);

    /// <summary>
    /// Creates the whole HUD for the given engine and returns its main component. Each call builds
    /// a new canvas, with its own templates, pages and input component.
    /// </summary>
    public static CharacterHUDCanvas Add(Engine.Engine engine)
    {
        CraftingRecipes.AddCraftManager(engine);
        var canvas = UIBuilder.CreateCanvas(engine, "CharacterHUDCanvas", sortOrder: 5);
        canvas.ReferenceHeight = ReferenceHeight;
        var root = canvas.GameObject;
        var hud = root.AddComponent<CharacterHUDCanvas>();
        var templates = root.CreateChild("Templates");
        // The holder is switched off before any template is put in it, so the patterns for rows
        // and cells stay hidden while they remain available to the loaders.
        templates.SetActive(false);

        var screen = UIBuilder.CreateElement(root, "HUD").Stretch();
        // The hud is given the "HUD" child and not the canvas root. The root also carries the hud
        // and input components and the templates, which therefore lie outside the object named
        // here.
        hud.Canvas = screen.GameObject;
        BuildBars(hud, screen.GameObject);
        BuildShortcutBar(screen.GameObject);

        var pages = new[]
        {
            BuildInventory(hud, screen.GameObject, templates),
            BuildCraft(hud, screen.GameObject, templates),
            BuildPauseMenu(hud, screen.GameObject),
        };
        // The pages have to be listed before CloseAllPanels is called, so that the hud knows them
        // when it is told to close its panels.
        hud.Pages.AddRange(pages);
        hud.CloseAllPanels();

        var touch = TouchLayout.Create(engine);
        var input = root.AddComponent<FPSInput_CN>();
        input.controlsCanvas = touch.Canvas.GameObject;
        input.cHUDCanvas = hud;
        // Runs after the pages are built and includes inactive objects, because the sensitivity
        // slider sits on the pause page, which has just been closed. It collects all sliders under
        // the root, so a slider added to another page would be handed to the input as well.
        input.sliders = root.GetComponentsInChildren<Slider>(includeInactive: true);
        return hud;
    }

    /// <summary>
    /// Fills the status panel with one caption and one value bar per row, and stores the bars in
    /// the hud's three fields.
    /// </summary>
    private static void BuildBars(CharacterHUDCanvas hud, GameObject screen)
    {
        var status = UIBuilder.CreatePanel(screen, "Status");
        status.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(StatusInset, -StatusInset), new Vector2(290, StatusHeight));
        var bars = new (string Name, string Caption, Vector4 Color)[] { ("HPbar", "HEALTH", HealthColor), ("FoodBar", "FOOD", FoodColor), ("WaterBar", "WATER", WaterColor) };
        for (int i = 0; i < bars.Length; i++)
        {
            var (name, caption, color) = bars[i];
            // Offsets run downwards from the top edge as negative numbers: the rows start at -14,
            // -46 and -78. With bars 22 tall this leaves 10 units between rows.
            float y = -14 - i * 32;
            var label = UIBuilder.CreateText(status.GameObject, name + "Caption", caption, 13);
            label.Color = UITheme.MutedText;
            label.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, y), new Vector2(70, 22));
            var bar = ValueBarAt(status.GameObject, name, color, new Vector2(82, y), new Vector2(192, 22));
            // The field is chosen by position in the array above, so the order there must stay
            // health, food, water. Swapping two entries alone would show a value under the wrong
            // caption and colour.
            if (i == 0) hud.HPbar = bar;
            else if (i == 1) hud.FoodBar = bar;
            else hud.WaterBar = bar;
        }
    }

    /// <summary>A value bar: its rectangle is the full width, a "Fill" from the left edge, a centred "Label".</summary>
    public static ValueBar ValueBarAt(GameObject parent, string name, Vector4 color, Vector2 topLeft, Vector2 size)
    {
        var background = UIBuilder.CreateImage(parent, name, UITheme.Track);
        background.BorderColor = UITheme.ControlBorder;
        background.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), topLeft, size);
        var fill = UIBuilder.CreateImage(background.GameObject, "Fill", color);
        // Pointer hits pass through the fill to the background behind it.
        fill.RaycastTarget = false;
        // Both anchors lie on the left edge, one at the bottom and one at the top, so the fill
        // takes the full height of the background while its width comes from SizeDelta alone. With
        // the pivot on the left as well, a change of width moves only the right end.
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        // The start width is half the track, for example 96 of 192. The height of 0 means no
        // difference from the anchored height, not an empty bar.
        fill.RectTransform.SizeDelta = new Vector2(size.X / 2, 0);
        var label = UIBuilder.CreateText(background.GameObject, "Label", "", 13, TextAnchor.MiddleCenter);
        label.WordWrap = false;
        label.RectTransform.Stretch();
        var bar = background.GameObject.AddComponent<ValueBar>();
        // ValueBar gets both rectangles, the fill to resize and the background as the full width
        // to measure against.
        bar.Bar = fill.RectTransform;
        bar.BarBG = background.RectTransform;
        bar.ValueText = label;
        return bar;
    }

    /// <summary>
    /// Lays out the shortcut cells in a row centred at the bottom of the screen. A cell is at once
    /// a drop target, an item display and a button, with its components all on the same object.
    /// </summary>
    private static void BuildShortcutBar(GameObject screen)
    {
        // There is one gap fewer than there are cells: 5 * 64 + 4 * 8 = 352.
        float width = Shortcuts * ShortcutSize + (Shortcuts - 1) * ShortcutGap;
        var bar = UIBuilder.CreateElement(screen, "ShortcutBar");
        bar.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(width, ShortcutSize));
        for (int i = 1; i <= Shortcuts; i++)
        {
            var cell = UIBuilder.CreateImage(bar.GameObject, "Shortcut" + i, UITheme.Control);
            cell.BorderColor = UITheme.ControlBorder;
            // Cells step by 72 from the left edge of the bar, at 0, 72, 144, 216 and 288. The last
            // one ends at 352, exactly the width of the bar.
            cell.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2((i - 1) * (ShortcutSize + ShortcutGap), 0), new Vector2(ShortcutSize, ShortcutSize));
            var icon = UIBuilder.CreateImage(cell.GameObject, "Icon", Vector4.One);
            icon.RaycastTarget = false;
            icon.RectTransform.Stretch(12, 12, 12, 12);
            var num = UIBuilder.CreateText(cell.GameObject, "Num", "", 13, TextAnchor.LowerRight);
            num.RectTransform.Stretch(2, 2, 5, 2);
            var key = UIBuilder.CreateText(cell.GameObject, "Key", i.ToString(System.Globalization.CultureInfo.InvariantCulture), 12, TextAnchor.UpperLeft);
            key.Color = UITheme.Accent;
            key.RectTransform.Stretch(5, 2, 2, 2);
            var display = cell.GameObject.AddComponent<GUIItemCollector>();
            display.Icon = icon;
            display.Num = num;
            var shortcut = cell.GameObject.AddComponent<DropShotcut>();
            // Slots count shortcuts from 0 (the first starter item has 0); the keys from 1.
            shortcut.ShortcutIndex = i - 1;
            // Relies on the digit keys having consecutive codes: 1 to 5 give Alpha1 to Alpha5.
            shortcut.Key = KeyCode.Alpha0 + i;
            var button = cell.GameObject.AddComponent<Button>();
            button.TargetGraphic = cell;
            var twin = cell.GameObject.AddComponent<Brenik_ItemsButtons>();
            // Ties the click handler to the shortcut of its own cell, so a click or tap on the
            // button acts on the same index as the cell's key.
            twin.shortcut = shortcut;
            button.OnClick.AddCall(twin, nameof(Brenik_ItemsButtons.OnClick_Shortcut));
        }
    }

    /// <summary>A framed panel page with its title, centred <paramref name="y"/> units above the middle of the screen.</summary>
    internal static Image Page(GameObject screen, string name, string title, Vector2 size, float y = 40)
    {
        var page = UIBuilder.CreatePanel(screen, name);
        // Anchor and pivot are both the centre, so y moves the middle of the page. With the
        // default 40, a page 440 tall spans 100 to 540 from the top of a 720 screen, well clear of
        // the shortcut bar, which starts at 640.
        page.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, y), size);
        // The page builders fetch this component again and return it without a null check, so it
        // has to be added here.
        page.GameObject.AddComponent<PanelInstance>();
        var heading = UIBuilder.CreateText(page.GameObject, "Title", title, 26, TextAnchor.MiddleCenter);
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(size.X - 40, 36));
        return page;
    }

    /// <summary>
    /// Creates a button and adds one click call on the target component. The anchor also serves as
    /// the pivot, so position is the offset between the same point of parent and button: anchor (0,
    /// 0) with (12, 10) puts the button 12 in and 10 up from the bottom left corner. From a right
    /// or top anchor, moving inwards needs a negative number.
    /// </summary>
    private static Button ButtonAt(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Component target, string method)
    {
        var button = UIBuilder.CreateButton(parent, name, caption);
        button.RectTransform.Place(anchor, anchor, position, size);
        button.OnClick.AddCall(target, method);
        return button;
    }

    /// <summary>
    /// Builds the item page: a scrolling grid filled by GUIItemLoader, the worn items beside it,
    /// the tooltip and the two buttons at the bottom.
    /// </summary>
    private static PanelInstance BuildInventory(CharacterHUDCanvas hud, GameObject screen, GameObject templates)
    {
        // Room for five cells across, with 3 units between and around them and 40 to spare for the
        // frame and the scroll view: 5 * 75 + 3 + 40 = 418.
        var size = new Vector2(5 * (CellSize + 3) + 3 + 40, 440);
        var page = Page(screen, CharacterHUDCanvas.InventoryPanel, "INVENTORY", size);
        var go = page.GameObject;
        var scroll = UIBuilder.CreateScrollView(go, "Grid");
        // Starts 56 down, below the title, which ends at 48. At 310 tall it ends at 366 of 440 and
        // leaves 74 for the buttons.
        scroll.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(size.X - 24, 310));
        var loader = go.AddComponent<GUIItemLoader>();
        loader.Canvas = scroll.Content;
        loader.Item = CellTemplate(templates);

        var close = go.AddComponent<CloseInventory>();
        close.cHUDCanvas = hud;
        ButtonAt(go, "Close", "Close", new Vector2(1, 0), new Vector2(-74, 34), new Vector2(120, 40), close, nameof(CloseInventory.OnClick_Close));
        var open = go.AddComponent<OpenPanelButton>();
        // The target is given by name, and BuildCraft names its page with the same constant. Both
        // have to keep using it for the button to find the page.
        open.Panel = CharacterHUDCanvas.CraftPanel;
        ButtonAt(go, "Craft", "Craft", new Vector2(0, 0), new Vector2(74, 34), new Vector2(120, 40), open, nameof(OpenPanelButton.Open));

        EquipmentPanel(go, size);

        // Created after the grid and the worn column, so as the last child of the page it is drawn
        // over them.
        var tooltip = UIBuilder.CreatePanel(go, "Tooltip");
        tooltip.RectTransform.Place(new Vector2(0.5f), new Vector2(0, 1), Vector2.Zero, new Vector2(240, 130));
        var header = UIBuilder.CreateText(tooltip.GameObject, "Header", "", 18);
        header.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -6), new Vector2(220, 26));
        var content = UIBuilder.CreateText(tooltip.GameObject, "Content", "", 13, TextAnchor.UpperLeft);
        content.Color = UITheme.MutedText;
        content.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -34), new Vector2(220, 46));
        var tip = tooltip.GameObject.AddComponent<TooltipInstance>();
        tip.Header = header;
        tip.Content = content;
        ButtonAt(tooltip.GameObject, "Use", "Use", new Vector2(0, 0), new Vector2(12, 10), new Vector2(100, 34), tip, nameof(TooltipInstance.Use));
        ButtonAt(tooltip.GameObject, "Delete", "Delete", new Vector2(1, 0), new Vector2(-12, 10), new Vector2(100, 34), tip, nameof(TooltipInstance.Delete));
        return page.GameObject.GetComponent<PanelInstance>()!;
    }

    /// <summary>
    /// What is worn, in a column on the left of the inventory panel (the item pop-up opens on its right), its top
    /// lowered past the bottom of the health, food and water panel, which it would cover on a 16:9 screen.
    /// </summary>
    private static void EquipmentPanel(GameObject inventory, Vector2 inventorySize)
    {
        // The page's top is 100 below the top of a 720 screen, while the status panel reaches down
        // to 128 and right to 306. On a 1280 wide screen this column spans 233 to 423 and would
        // overlap it; lowered by 48 it starts at 148. The number is fixed, so check it again when
        // the status panel or the page changes size.
        const float width = 190f, row = 56f, lowered = 48f;
        var panel = UIBuilder.CreatePanel(inventory, "Equipment");
        int rows = EquipmentColumn.Rows.Length;
        // Anchored to the page's top left corner by its own top right corner, so it hangs outside
        // the page with a gap of 8. The height follows the number of rows: 40 above the first
        // cell, 56 per row, and the rest as a margin below.
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(-8, -lowered), new Vector2(width, 44 + rows * row));
        var heading = UIBuilder.CreateText(panel.GameObject, "EquipmentTitle", "WORN", 18, TextAnchor.MiddleCenter);
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(width - 20, 26));
        var column = panel.GameObject.AddComponent<EquipmentColumn>();
        // Labels and icons run parallel to EquipmentColumn.Rows: index i in both arrays belongs to
        // row i, and the loop below fills every entry.
        column.Labels = new Text?[rows];
        column.Icons = new Image?[rows];
        for (int i = 0; i < rows; i++)
        {
            var point = EquipmentColumn.Rows[i];
            var cell = UIBuilder.CreateImage(panel.GameObject, "Worn" + point.Caption, UITheme.Control);
            cell.BorderColor = UITheme.ControlBorder;
            cell.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -40 - i * row), new Vector2(width - 20, row - 6));
            var icon = UIBuilder.CreateImage(cell.GameObject, "Icon", Vector4.One);
            icon.RaycastTarget = false;
            icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(40, 40));
            // A row starts out empty, with its icon hidden and its label reading the caption
            // followed by the text for nothing worn.
            icon.GameObject.SetActive(false);
            var label = UIBuilder.CreateText(cell.GameObject, "Label", point.Caption + ": " + EquipmentColumn.Nothing, 14, TextAnchor.MiddleLeft);
            label.RectTransform.Stretch(52, 4, 4, 4);
            column.Labels[i] = label;
            column.Icons[i] = icon;
        }
    }

    /// <summary>A grid cell: the icon, the item's name and its count; dragged onto cells and shortcuts, clicked for the tooltip.</summary>
    private static RectTransform CellTemplate(GameObject templates)
    {
        var cell = UIBuilder.CreateImage(templates, "Cell", UITheme.Control);
        cell.BorderColor = UITheme.ControlBorder;
        cell.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(CellSize, CellSize));
        var icon = UIBuilder.CreateImage(cell.GameObject, "Icon", Vector4.One);
        // Lets the pointer reach the cell itself, whose object holds the drag, drop and tooltip
        // components.
        icon.RaycastTarget = false;
        icon.RectTransform.Stretch(16, 18, 16, 14);
        var label = UIBuilder.CreateText(cell.GameObject, "Label", "", 11, TextAnchor.LowerCenter);
        label.WordWrap = false;
        label.RectTransform.Stretch(2, 2, 2, 2);
        var num = UIBuilder.CreateText(cell.GameObject, "Num", "", 13, TextAnchor.UpperRight);
        num.RectTransform.Stretch(2, 2, 5, 2);
        var drag = cell.GameObject.AddComponent<DragItem>();
        drag.Icon = icon;
        drag.Num = num;
        drag.Label = label;
        // The drop target refers to the DragItem of its own cell, so a drop can be matched with
        // the item shown there.
        cell.GameObject.AddComponent<DropSwapItem>().dragitem = drag;
        cell.GameObject.AddComponent<TooltipTrigger>();
        return cell.RectTransform;
    }

    /// <summary>
    /// Builds the recipe page. The list loader gets three templates: a closed recipe row, an open
    /// one with progress and buttons, and a row for a needed item.
    /// </summary>
    private static PanelInstance BuildCraft(CharacterHUDCanvas hud, GameObject screen, GameObject templates)
    {
        var size = new Vector2(420, 440);
        var page = Page(screen, CharacterHUDCanvas.CraftPanel, "CRAFT", size);
        var go = page.GameObject;
        var scroll = UIBuilder.CreateScrollView(go, "Recipes");
        scroll.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(size.X - 24, 310));
        var list = go.AddComponent<GUICraftListLoader>();
        list.Canvas = scroll.Content;
        // Narrower than the scroll view, 370 against 396, which leaves 26 units beside the rows.
        // All three templates share this width so that they line up.
        float rowWidth = size.X - 50;
        list.GUICraftPrefab = RecipeRow(templates, "RecipeRow", rowWidth, expanded: false);
        list.GUICraftingPrefab = RecipeRow(templates, "RecipeOpen", rowWidth, expanded: true);
        list.GUICraftNeed = NeedRow(templates, rowWidth);

        var close = go.AddComponent<CloseInventory>();
        close.cHUDCanvas = hud;
        ButtonAt(go, "Close", "Close", new Vector2(1, 0), new Vector2(-74, 34), new Vector2(120, 40), close, nameof(CloseInventory.OnClick_Close));
        var back = go.AddComponent<OpenPanelButton>();
        back.Panel = CharacterHUDCanvas.InventoryPanel;
        ButtonAt(go, "Back", "Inventory", new Vector2(0, 0), new Vector2(74, 34), new Vector2(120, 40), back, nameof(OpenPanelButton.Open));
        return go.GetComponent<PanelInstance>()!;
    }

    /// <summary>
    /// Makes the closed or the open form of a recipe row. Both have the same upper 44 units with
    /// icon, name and click area; the open form is 96 tall and uses the remaining 52 for progress
    /// and buttons.
    /// </summary>
    private static RectTransform RecipeRow(GameObject templates, string name, float width, bool expanded)
    {
        var row = UIBuilder.CreateImage(templates, name, expanded ? new Vector4(0.24f, 0.21f, 0.15f, 0.95f) : UITheme.Control);
        row.BorderColor = UITheme.ControlBorder;
        row.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(width, expanded ? 96 : 44));
        var icon = UIBuilder.CreateImage(row.GameObject, "Icon", Vector4.One);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -6), new Vector2(32, 32));
        var title = UIBuilder.CreateText(row.GameObject, "Name", "", 17);
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, -6), new Vector2(200, 32));
        var header = UIBuilder.CreateButton(row.GameObject, "Toggle", "");
        // The click area lies over the icon and name, so it is made fully transparent to let them
        // show. It must still take pointer hits, or a click on the row would do nothing.
        header.TargetGraphic!.Color = new Vector4(0, 0, 0, 0);
        header.TargetGraphic.RaycastTarget = true;
        header.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(width, 44));
        ((Image)header.TargetGraphic).BorderColor = Vector4.Zero;
        GUICraft craft;
        if (!expanded) craft = row.GameObject.AddComponent<GUICraft>();
        else
        {
            // GUICrafting is a kind of GUICraft, so the shared fields and the header click below
            // are set the same way for both forms.
            var open = row.GameObject.AddComponent<GUICrafting>();
            open.Process = ValueBarAt(row.GameObject, "Progress", UITheme.Accent, new Vector2(10, -54), new Vector2(width - 150, 30));
            open.CraftButton = ButtonAt(row.GameObject, "CraftButton", "Craft", new Vector2(1, 1), new Vector2(-66, -69), new Vector2(112, 34), open, nameof(GUICrafting.ConfirmCraft));
            // Cancel takes exactly the same rectangle as Craft, so the two are alternatives and
            // not meant to be seen side by side. Both are handed to GUICrafting, and a change to
            // one position should be made to the other.
            open.CancelButton = ButtonAt(row.GameObject, "Cancel", "Cancel", new Vector2(1, 1), new Vector2(-66, -69), new Vector2(112, 34), open, nameof(GUICrafting.CancelCraft));
            craft = open;
        }
        craft.Name = title;
        craft.Icon = icon;
        // Added once craft is known, so that the click goes to the component of this row, GUICraft
        // when closed and GUICrafting when open.
        header.OnClick.AddCall(craft, nameof(GUICraft.Craft));
        return row.RectTransform;
    }

    /// <summary>
    /// Makes the template for one needed item: icon and name on the left, the amount on the right,
    /// at 34 units lower than a recipe row.
    /// </summary>
    private static RectTransform NeedRow(GameObject templates, float width)
    {
        var row = UIBuilder.CreateImage(templates, "NeedRow", new Vector4(0.10f, 0.11f, 0.12f, 0.9f));
        row.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(width, 34));
        var icon = UIBuilder.CreateImage(row.GameObject, "Icon", Vector4.One);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(24, 24));
        var name = UIBuilder.CreateText(row.GameObject, "Name", "", 15);
        name.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(180, 28));
        name.RectTransform.Pivot = new Vector2(0, 0.5f);
        var num = UIBuilder.CreateText(row.GameObject, "Num", "", 15, TextAnchor.MiddleRight);
        num.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(140, 28));
        var need = row.GameObject.AddComponent<GUIItemDataNeed>();
        need.Icon = icon;
        need.Name = name;
        need.Num = num;
        return row.RectTransform;
    }

    /// <summary>
    /// Builds the pause page, whose three buttons call methods of one GameMenuCanvas on the page
    /// itself.
    /// </summary>
    private static PanelInstance BuildPauseMenu(CharacterHUDCanvas hud, GameObject screen)
    {
        var size = new Vector2(400, 420);
        var page = Page(screen, CharacterHUDCanvas.PausePanel, "PAUSED", size);
        var go = page.GameObject;
        var menu = go.AddComponent<GameMenuCanvas>();
        // The buttons are 44 tall at steps of 54, at -86, -140 and -194, which leaves 10 between
        // them. The last one ends at -238, above the slider's caption at -256.
        ButtonAt(go, "Resume", GameMenu.ResumeCaption, new Vector2(0.5f, 1), new Vector2(0, -86), new Vector2(300, 44), menu, nameof(GameMenuCanvas.Resume));
        ButtonAt(go, "Disconnect", GameMenu.DisconnectCaption, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(300, 44), menu, nameof(GameMenuCanvas.Disconnect));
        ButtonAt(go, "Settings", SettingsPanel.Title, new Vector2(0.5f, 1), new Vector2(0, -194), new Vector2(300, 44), menu, nameof(GameMenuCanvas.OpenSettings));
        SensitivitySlider(go, "Sensitivity", "Look sensitivity", -256, FPSInput_CN.DefaultSensitivity);
        return go.GetComponent<PanelInstance>()!;
    }

    /// <summary>
    /// Places a caption at y and a slider from 1 to 30 beneath it. The slider starts 30 lower,
    /// which is 8 below the caption's 22 units, so for y = -256 it spans -286 to -310.
    /// </summary>
    private static void SensitivitySlider(GameObject page, string name, string caption, float y, float value)
    {
        var label = UIBuilder.CreateText(page, name + "Label", caption, 15);
        label.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(300, 22));
        var slider = UIBuilder.CreateSlider(page, name, 1f, 30f, value);
        slider.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y - 30), new Vector2(300, 24));
        var latch = slider.GameObject.AddComponent<SensitivitySliderLatch>();
        latch.sensSlider = slider;
        // Added after the slider has its start value and the latch knows its slider, so building
        // the page does not call Store; later changes do.
        slider.OnValueChanged.AddCall(latch, nameof(SensitivitySliderLatch.Store));
    }
}
