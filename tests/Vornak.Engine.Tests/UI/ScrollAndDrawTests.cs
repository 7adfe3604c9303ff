/*
 * Checks scrolling, clipping, draw order, template copies and pointer capture. The List helper
 * builds a scroll view with rows for the scroll tests, and the driver then supplies wheel, drag
 * and click input. Drawing is checked through the engine's RecordingGuiBackend, whose calls exist
 * only after a frame, so a test steps the driver before reading them. Element rectangles have y
 * growing upward while recorded calls have it growing downward, which matters when the two are
 * compared.
 */
using System.Numerics;
using Vornak.Engine.Gui;
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.UI;

public sealed class ScrollAndDrawTests
{
    /// <summary>
    /// Builds a 300 x 228 view in the middle of the screen with rows 40 high, named "Row0" onward
    /// from the top, and runs one frame so that callers can read positions and draw calls right
    /// away.
    /// </summary>
    private static (ScrollRect Scroll, Button[] Rows) List(UIFixture ui, int count)
    {
        var scroll = UIBuilder.CreateScrollView(ui.Root, "Lobby");
        scroll.GetComponent<RectTransform>()!.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 228));
        var content = scroll.Content!;
        var rows = new Button[count];
        for (int i = 0; i < count; i++)
        {
            rows[i] = UIBuilder.CreateButton(content.GameObject, "Row" + i, "Game " + i);
            // Row i hangs 40 * i below the content's top, so Row5 covers 200 to 240.
            rows[i].RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(5, -i * 40f), new Vector2(250, 40));
            rows[i].RectTransform.Pivot = new Vector2(0, 1);
        }
        // The height is set by hand to the sum of the rows. Ten rows give 400, more than the view
        // can show, so there is something to scroll; two rows give 80 and there isn't.
        content.Height = 40 * count;
        ui.Driver.Step();
        return (scroll, rows);
    }

    [Fact]
    public void The_wheel_and_drags_scroll_within_the_content_and_a_drag_is_no_click()
    {
        using var ui = new UIFixture();
        var (scroll, rows) = List(ui, 10);
        int clicks = 0;
        foreach (var row in rows) row.OnClick.AddListener(() => clicks++);
        float top = scroll.Viewport!.ScreenRect.YMax;
        Assert.Equal(top, rows[0].RectTransform.ScreenRect.YMax, 3);
        // The normalized position runs from 1 at the top to 0 at the bottom.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        // The wheel acts on what lies under the pointer, so the mouse is moved over the list
        // first.
        ui.Driver.MoveMouse(new Vector2(640, 360));
        ui.Driver.Input.Scroll(-1);
        ui.Driver.Step(2);
        // One wheel notch down lifts the content by 40, the height of a row.
        Assert.Equal(top + 40, rows[0].RectTransform.ScreenRect.YMax, 3);

        // The drag starts on a row and goes 1700 pixels up, far more than the list can scroll. It
        // must stop with the last row on the viewport's lower edge, and the row it started on must
        // not count a click.
        ui.Driver.Drag(new Vector2(640, 300), new Vector2(640, 2000));
        Assert.Equal(0, clicks);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(scroll.Viewport.ScreenRect.Y, rows[9].RectTransform.ScreenRect.Y, 3);

        // At the bottom of the list Row1 is scrolled out of the viewport, so it has to be brought
        // back before a click can hit it.
        scroll.VerticalNormalizedPosition = 1;
        ui.Driver.Click("Row1");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Rows_clipped_away_by_the_viewport_are_neither_hit_nor_drawn_outside_it()
    {
        using var ui = new UIFixture();
        var (scroll, rows) = List(ui, 10);
        // Row8 lies 320 to 360 below the top, past the 228 high view, so its centre is a point
        // where the row would be hit if clipping were ignored.
        var below = rows[8].RectTransform.ScreenRect.Center;
        Assert.False(scroll.Viewport!.ScreenRect.Contains(below));
        Assert.NotEqual(rows[8].GameObject, ui.System.Raycast(below));

        var recording = (RecordingGuiBackend)ui.Engine.Gui.Backend;
        // A row that is wholly clipped away isn't submitted at all, while Row5, cut by the edge,
        // is drawn with a clip rectangle.
        Assert.DoesNotContain(recording.Calls, c => c.ControlName == "Row8");
        var row5 = recording.Calls.Single(c => c.ControlName == "Row5");
        Assert.False(row5.Rect.Intersect(row5.Clip).IsEmpty);
        // In recorded calls y grows downward, so YMax is the lower edge, and the row reaches below
        // its clip there.
        Assert.True(row5.Rect.YMax > row5.Clip.YMax, "the row the viewport cuts through is drawn clipped");
    }

    [Fact]
    public void Content_smaller_than_the_viewport_stays_at_the_top()
    {
        using var ui = new UIFixture();
        var (scroll, rows) = List(ui, 2);
        // The 80 units of content fit in the view, so there is no scroll range and a 230 pixel
        // drag downward must leave the first row where it was.
        ui.Driver.Drag(new Vector2(640, 330), new Vector2(640, 100));
        Assert.Equal(scroll.Viewport!.ScreenRect.YMax, rows[0].RectTransform.ScreenRect.YMax, 3);
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_children_in_sibling_order_with_group_opacity()
    {
        using var ui = new UIFixture();
        // The front canvas gets its image before the other canvas gets its elements, yet it must
        // draw last because of its sort order of 5.
        var front = UIBuilder.CreateCanvas(ui.Engine, "Front", sortOrder: 5);
        UIBuilder.CreateImage(front.GameObject, "FrontImage", new Vector4(1, 0, 0, 1));
        var panel = UIBuilder.CreatePanel(ui.Root, "Panel");
        UIBuilder.CreateText(panel.GameObject, "Title", "Paused", 30);
        UIBuilder.CreateImage(ui.Root, "Last", new Vector4(0, 0, 1, 1)).GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var hidden = UIBuilder.CreateImage(ui.Root, "Hidden", new Vector4(0, 1, 0, 1));
        hidden.GameObject.SetActive(false);
        ui.Driver.Step();

        var calls = ((RecordingGuiBackend)ui.Engine.Gui.Backend).Calls;
        // "Hidden" is missing from the list because its object is inactive.
        Assert.Equal(new[] { "Panel", "Title", "Last", "FrontImage" }, calls.Select(c => c.ControlName));
        Assert.Equal(GuiDrawKind.Label, calls[1].Kind);
        Assert.Equal("Paused", calls[1].Text);
        Assert.Equal(30, calls[1].Style.FontSize);
        // The group's opacity may reach the call through the background or the tint, so the
        // product of the two alphas is compared.
        Assert.Equal(0.5f, calls[2].Style.Background.W * calls[2].Tint.W, 3);
        Assert.Equal(new Rect(0, 0, 1280, 720), calls[0].Rect);
    }

    [Fact]
    public void Images_with_pictures_draw_as_textures_tinted_by_their_colour()
    {
        using var ui = new UIFixture();
        var image = UIBuilder.CreateImage(ui.Root, "Icon", new Vector4(1, 0.5f, 0.5f, 1));
        image.Texture = ui.System.Shapes.Disc(32);
        image.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10), new Vector2(32, 32));
        image.RectTransform.Pivot = new Vector2(0, 1);
        ui.Driver.Step();
        var call = ((RecordingGuiBackend)ui.Engine.Gui.Backend).Calls.Single(c => c.ControlName == "Icon");
        Assert.Equal(GuiDrawKind.Texture, call.Kind);
        Assert.Same(image.Texture, call.Texture);
        // The position (10, -10) from the top left anchor, with y upward, becomes (10, 10) in the
        // downward coordinates of the draw call.
        Assert.Equal(new Rect(10, 10, 32, 32), call.Rect);
        Assert.Equal(new Vector4(1, 0.5f, 0.5f, 1), call.Tint);
    }

    [Fact]
    public void Template_copies_keep_scene_calls_retargeted_and_drop_code_listeners()
    {
        using var ui = new UIFixture();
        var template = ui.Engine.Templates.Define("RowTemplate");
        RectTransform.Of(template).SizeDelta = new Vector2(200, 40);
        var target = template.AddComponent<CallTarget>();
        var button = UIBuilder.CreateButton(template, "Join", "Join");
        // The call points at a component inside the template. In a copy it must point at the
        // copy's own CallTarget, which is why the template's counter stays at 0 below.
        button.OnClick.AddCall(target, nameof(CallTarget.OnPlay));
        int codeClicks = 0;
        // A delegate added in code belongs to this one button and isn't carried over by
        // Instantiate, so the count stays 0.
        button.OnClick.AddListener(() => codeClicks++);
        Assert.Equal(40, RectTransform.Of(template).Height);

        var copy = ui.Engine.Scene.Instantiate(template, parent: ui.Root.Transform);
        ui.Driver.Step();
        ui.Driver.Click("Join");

        Assert.Equal(1, copy.GetComponent<CallTarget>()!.Clicks);
        Assert.Equal(0, target.Clicks);
        Assert.Equal(0, codeClicks);
    }

    [Fact]
    public void A_copied_slider_passes_itself_and_a_copied_button_its_fixed_argument()
    {
        using var ui = new UIFixture();
        var template = ui.Engine.Templates.Define("SettingsTemplate");
        RectTransform.Of(template).Stretch();
        var target = template.AddComponent<CallTarget>();
        var slider = UIBuilder.CreateSlider(template, "Sensitivity", 0, 10, 0);
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 100), new Vector2(220, 24));
        // The fixed argument is the slider itself. The copy has to pass its own slider: still
        // bound to the template's, it would record 0 and not 4.
        slider.OnValueChanged.AddCall(target, nameof(CallTarget.TakeSlider), slider);
        var button = UIBuilder.CreateButton(template, "Level2", "Level 2");
        button.OnClick.AddCall(target, nameof(CallTarget.Select), 2);

        var copy = ui.Engine.Scene.Instantiate(template, parent: ui.Root.Transform);
        var copiedSlider = copy.GetComponentInChildren<Slider>()!;
        var copiedTarget = copy.GetComponent<CallTarget>()!;
        // The copy needs its own event object, or calls added to one slider would show up on the
        // other.
        Assert.NotSame(slider.OnValueChanged, copiedSlider.OnValueChanged);
        Assert.Same(copiedSlider, copiedSlider.OnValueChanged.Calls[0].FixedValue);

        ui.Driver.Step();
        copiedSlider.Value = 4;
        ui.Driver.Click("Level2");

        // The slider was changed before the button was clicked, hence 4 and then 2. The plain
        // number 2 is copied as it is, with nothing to retarget.
        Assert.Equal(new object?[] { 4f, 2 }, copiedTarget.Arguments);
        Assert.Empty(target.Arguments);
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void A_captured_mouse_is_no_pointer_and_fingers_still_are()
    {
        using var ui = new UIFixture();
        var button = UIBuilder.CreateButton(ui.Root, "Play", "Play");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Assert.True(ui.System.IsOverUI(new Vector2(640, 360)));
        Assert.False(ui.System.IsOverUI(new Vector2(10, 10)));

        // While the mouse is captured it no longer acts on the UI, so the click below finds
        // nothing. Touches aren't affected.
        ui.Engine.Input.CapturePointer();
        ui.Driver.Click("Play");
        Assert.Equal(0, clicks);

        // Touch and lift are put in separate frames: the pointer must be seen down on the button,
        // which the check by finger id needs, before the lift completes the click.
        ui.Driver.TouchElement(3, "Play");
        ui.Driver.Step();
        Assert.True(ui.System.IsPointerOverUI(3));
        ui.Driver.Lift(3);
        ui.Driver.Step();
        Assert.Equal(1, clicks);
    }
}
