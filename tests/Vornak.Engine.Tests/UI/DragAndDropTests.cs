/*
 * Checks how pointer input turns into drag, drop, click and selection. DragCell and DropSlot are
 * small handler components that write down what they receive: the cell logs its event order and
 * manages an icon, and the slot keeps the objects dropped on it. The tests place them with
 * UIFixture.Box at screen points and move the mouse through ui.Driver, which makes the UI system
 * call the handlers. The expected order for a full drag is begin, drag, then end.
 */
using System.Numerics;
using Vornak.Engine.Input;
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.UI;

/// <summary>An inventory-style cell: dragging it carries an icon on the nearest canvas that follows the pointer.</summary>
public sealed class DragCell : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    /// <summary>
    /// Copied to the icon's CanvasGroup when a drag begins, so set it beforehand. The icon sits
    /// right under the pointer: if it blocks, it takes the hit itself and the slot below gets no
    /// drop.
    /// </summary>
    public bool IconBlocksPointer;
    /// <summary>
    /// Stays null until a drag has begun under a canvas, which is why Move tests it.
    /// </summary>
    public GameObject? Icon;
    public readonly List<string> Events = new();

    public void OnBeginDrag(PointerEventData e)
    {
        var canvas = Canvas.NearestOf(GameObject);
        if (canvas == null) return;
        // Created as a child of the canvas and not of the cell, so it becomes the last sibling
        // there and draws over the canvas's other children.
        var image = UIBuilder.CreateImage(canvas.GameObject, "icon", new Vector4(1, 1, 0, 1));
        image.RectTransform.SizeDelta = RectTransform.Of(GameObject).Size;
        image.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = IconBlocksPointer;
        Icon = image.GameObject;
        // Places the icon at the pointer at once, without waiting for the first OnDrag.
        Move(e);
        Events.Add("begin");
    }

    public void OnDrag(PointerEventData e)
    {
        Move(e);
        // A run of drag events is kept as one entry, so the expected lists don't depend on how
        // many steps the driver takes. It reads the last entry, so OnBeginDrag must have logged
        // one first.
        if (Events[^1] != "drag") Events.Add("drag");
    }

    public void OnEndDrag(PointerEventData e)
    {
        Scene.Destroy(Icon);
        Events.Add("end");
    }

    public void OnPointerClick(PointerEventData e) => Events.Add("click");

    private void Move(PointerEventData e)
    {
        // The icon's pivot lands on the pointer; with the pivot in the middle, the icon is centred
        // there.
        if (Icon != null) RectTransform.Of(Icon).ScreenPosition = e.Position;
    }
}

public sealed class DropSlot : Component, IDropHandler
{
    public readonly List<GameObject?> Dropped = new();
    /// <summary>
    /// PointerDrag is the object the drag started on, the cell, and not the icon that travels with
    /// the pointer.
    /// </summary>
    public void OnDrop(PointerEventData e) => Dropped.Add(e.PointerDrag);
}

public sealed class DragAndDropTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_drop_reaches_the_target_under_a_pointer_transparent_icon(bool iconBlocks, bool expectDrop)
    {
        using var ui = new UIFixture();
        // The stretched grid fills the canvas, so the cell's position inside it still equals its
        // screen position, while the search for a canvas has to climb past the grid.
        var grid = UIBuilder.CreateElement(ui.Root, "Grid").Stretch();
        var cell = ui.Box("Cell", new Vector2(200, 200), new Vector2(64, 64), grid.GameObject).GameObject.AddComponent<DragCell>();
        cell.IconBlocksPointer = iconBlocks;
        var slot = ui.Box("Shortcut3", new Vector2(900, 200), new Vector2(64, 64)).GameObject.AddComponent<DropSlot>();

        ui.Driver.DragAndDrop("Cell", "Shortcut3");

        // The cell sees the same three events whether or not the drop was received; only the
        // slot's list differs.
        Assert.Equal(new[] { "begin", "drag", "end" }, cell.Events);
        Assert.Equal(expectDrop ? new GameObject?[] { cell.GameObject } : Array.Empty<GameObject?>(), slot.Dropped);
        // The icon is looked up one frame after OnEndDrag asked for its destruction.
        ui.Driver.Step();
        Assert.Null(ui.Engine.Scene.Find("icon"));
    }

    [Fact]
    public void The_icon_is_the_canvas_last_child_and_follows_the_pointer()
    {
        using var ui = new UIFixture();
        var cell = ui.Box("Cell", new Vector2(200, 200), new Vector2(64, 64)).GameObject.AddComponent<DragCell>();
        // Added after the cell, so the icon must come behind this element too in the child list.
        ui.Box("Later", new Vector2(600, 600), new Vector2(10, 10));
        var driver = ui.Driver;
        driver.MoveMouse(new Vector2(200, 200));
        driver.Step();
        // The button is held by hand because the checks look at the middle of a drag, which the
        // driver's Drag would already have finished.
        driver.Input.Hold(KeyCode.Mouse0);
        driver.Step();
        driver.MoveMouse(new Vector2(300, 250));
        driver.Step();

        Assert.NotNull(cell.Icon);
        Assert.Same(cell.Icon!.Transform, ui.Root.Transform.Children[^1]);
        Assert.Equal(new Vector2(300, 250), RectTransform.Of(cell.Icon).ScreenRect.Center);
        Assert.Equal(new Vector2(64, 64), RectTransform.Of(cell.Icon).Size);
        Assert.True(ui.System.PointerState(UISystem.MousePointerId)!.Dragging);
        driver.Input.Release(KeyCode.Mouse0);
        driver.Step();
    }

    [Fact]
    public void Small_movements_stay_a_click_and_a_drop_on_nothing_only_ends_the_drag()
    {
        using var ui = new UIFixture();
        var cell = ui.Box("Cell", new Vector2(200, 200), new Vector2(64, 64)).GameObject.AddComponent<DragCell>();
        // A move of 3 by 2 pixels is too short to begin a drag, so the release counts as a click.
        // The longer move below logs a drag and adds no click.
        ui.Driver.Drag(new Vector2(200, 200), new Vector2(203, 202), steps: 2);
        Assert.Equal(new[] { "click" }, cell.Events);

        ui.Driver.Drag(new Vector2(200, 200), new Vector2(700, 500));
        Assert.Equal(new[] { "click", "begin", "drag", "end" }, cell.Events);
    }

    [Fact]
    public void Pressing_selects_the_nearest_selectable_and_pressing_nothing_clears_it()
    {
        using var ui = new UIFixture();
        var button = UIBuilder.CreateButton(ui.Root, "Play", "Play");
        // The click is aimed at the element named "Text", yet the selection goes to the button's
        // object, the nearest selectable above it.
        ui.Driver.Click("Text");
        Assert.Same(button.GameObject, ui.System.Selected);
        Assert.True(button.IsSelected);
        ui.Driver.ClickAt(new Vector2(5, 5));
        Assert.Null(ui.System.Selected);
        Assert.False(button.IsSelected);
    }
}
