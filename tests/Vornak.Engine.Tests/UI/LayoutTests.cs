/*
 * Checks the arithmetic that turns anchors, pivot, position, size and scale into screen
 * rectangles, and the way back from screen points. Elements are built under the fixture's canvas,
 * where one unit is one pixel, the screen is 1280 x 720 and y grows upward. Place takes the
 * anchor, pivot, position and size in that order. Rectangles are read straight after the
 * assignments, with no frame step between, so a change has to show at once.
 */
using System.Numerics;
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Size is the span between the anchors plus the size delta, and the position moves the pivot
    /// from its place in that span. Second row: the anchor (0, 1) is the point (0, 720), the offset
    /// puts the top left pivot at (10, 700), and a height of 40 makes the lower edge 660. Fourth
    /// row: the span is the whole screen, so a delta of (-20, -40) leaves 1260 x 680, centred at an
    /// inset of (10, 20).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UIRect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchored position, size delta -> rectangle on a 1280 x 720 screen (y up)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new UIRect(590, 335, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(200, 40), new UIRect(10, 660, 200, 40) },
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(50, 50), new UIRect(1225, 5, 50, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new UIRect(10, 20, 1260, 680) },
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 100), new UIRect(0, 620, 1280, 100) },
        { new(0.25f, 0), new(0.75f, 0.5f), new(0, 0), new(10, 10), Vector2.Zero, new UIRect(330, 10, 640, 360) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, UIRect expected)
    {
        using var ui = new UIFixture();
        var rect = UIBuilder.CreateElement(ui.Root, "E");
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        Assert.Equal(expected, rect.ScreenRect);
    }

    [Fact]
    public void Children_follow_their_parent_rectangle_and_scale_around_its_pivot()
    {
        using var ui = new UIFixture();
        var panel = UIBuilder.CreateElement(ui.Root, "Panel").Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        var row = UIBuilder.CreateElement(panel.GameObject, "Row").Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(5, -40), new Vector2(40, 40));
        // The panel's top left corner is (440, 510). The offset (5, -40) puts the row's top left
        // at (445, 470), and its height of 40 puts the lower edge at 430.
        Assert.Equal(new UIRect(445, 430, 40, 40), row.ScreenRect);

        panel.Scale = new Vector2(2, 2);
        // The panel grows around its centre (640, 360): its top-left corner moves to (240, 660).
        Assert.Equal(new UIRect(250, 500, 80, 80), row.ScreenRect);
        // Size is in the element's own units, so the parent's scale shows in ScreenRect (80) but
        // not here (40).
        Assert.Equal(new Vector2(40, 40), row.Size);
    }

    [Fact]
    public void A_canvas_with_a_reference_height_scales_to_the_screen()
    {
        using var ui = new UIFixture();
        // A 720 pixel screen over a reference height of 360 gives a factor of 2. The pivot lands
        // 20 pixels in from the top right corner, at (1260, 700), and the 50 x 20 element covers
        // 100 x 40 pixels.
        ui.Canvas.ReferenceHeight = 360;
        var rect = UIBuilder.CreateElement(ui.Root, "E").Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -10), new Vector2(50, 20));
        Assert.Equal(new UIRect(1160, 660, 100, 40), rect.ScreenRect);
        Assert.Equal(new Vector2(640, 360), ui.Canvas.RectTransform.Size);
    }

    [Fact]
    public void Width_and_height_setters_keep_the_anchors_and_the_other_side()
    {
        using var ui = new UIFixture();
        var content = UIBuilder.CreateElement(ui.Root, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // The anchors span the full width, so a delta of -100 means 1280 - 100 = 1180. Vertically
        // they meet, so there the delta is the height itself.
        content.SizeDelta = new Vector2(-100, 50);
        content.Height = 120;
        Assert.Equal(new Vector2(1180, 120), content.Size);
        // With the anchors kept, a width of 300 can only come from a size delta of 300 - 1280 =
        // -980.
        content.Width = 300;
        Assert.Equal(new Vector2(300, 120), content.Size);
        Assert.Equal(new Vector2(0, 1), content.AnchorMin);
        Assert.Equal(new Vector2(1, 1), content.AnchorMax);
    }

    [Fact]
    public void Rows_anchored_downward_from_the_top_sit_a_row_height_apart()
    {
        using var ui = new UIFixture();
        var content = UIBuilder.CreateElement(ui.Root, "Content").Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(300, 0));
        // ToArray runs the projection once. Left lazy, it would create the three rows again on
        // each pass over the sequence.
        var rows = Enumerable.Range(0, 3).Select(i =>
        {
            var row = UIBuilder.CreateElement(content.GameObject, "Row" + i).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(5, -i * 40f), new Vector2(200, 40));
            return row;
        }).ToArray();
        // Growing the content after the rows were placed doesn't move them: its pivot is at the
        // top, so it extends downward and the edge the rows hang from stays at 720.
        content.Height = 40 * rows.Length;
        Assert.Equal(new[] { 720f, 680f, 640f }, rows.Select(r => r.ScreenRect.YMax));
        Assert.Equal(120, content.Height);
    }

    [Fact]
    public void Screen_points_convert_to_points_on_a_rectangle_and_back()
    {
        using var ui = new UIFixture();
        var panel = UIBuilder.CreateElement(ui.Root, "Panel").Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 100));
        panel.Pivot = Vector2.Zero;
        // Scaled from its lower left pivot, the panel covers x 100 to 500 and y 100 to 300 on the
        // screen.
        panel.Scale = new Vector2(2, 2);
        Assert.True(panel.ScreenPointToLocalPoint(new Vector2(140, 160), out var local));
        // The offset from the pivot, (40, 60) pixels, is divided by the scale of 2.
        Assert.Equal(new Vector2(20, 30), local);
        Assert.True(panel.ContainsScreenPoint(new Vector2(499, 299)));
        Assert.False(panel.ContainsScreenPoint(new Vector2(501, 150)));

        // Unlike the local point, the plane point isn't divided by the scale: on this canvas it
        // equals the screen point.
        Assert.True(panel.ScreenPointToPlanePoint(new Vector2(140, 160), out var onPlane));
        Assert.Equal(new Vector2(140, 160), onPlane);

        // Setting the screen position moves the pivot, here the lower left corner, and leaves the
        // scaled size of 400 x 200 alone.
        panel.ScreenPosition = new Vector2(300, 50);
        Assert.Equal(new UIRect(300, 50, 400, 200), panel.ScreenRect);

        // A scale of zero can't be inverted, so both conversions report failure through their
        // return value.
        panel.Scale = Vector2.Zero;
        Assert.False(panel.ScreenPointToLocalPoint(new Vector2(1, 1), out _));
        Assert.False(panel.ScreenPointToPlanePoint(new Vector2(1, 1), out _));
    }

    [Fact]
    public void The_nearest_canvas_is_found_among_the_ancestors()
    {
        using var ui = new UIFixture();
        var inner = UIBuilder.CreateElement(ui.Root, "Inner");
        var nested = inner.GameObject.AddComponent<Canvas>();
        var cell = UIBuilder.CreateElement(inner.GameObject, "Cell");
        Assert.Same(nested, Canvas.NearestOf(cell.GameObject));
        // The search begins at the object itself, so one that carries a canvas is answered with
        // its own.
        Assert.Same(ui.Canvas, Canvas.NearestOf(ui.Root));
        Assert.Null(Canvas.NearestOf(ui.Engine.Scene.CreateObject("Loose")));
        Assert.False(nested.IsRootCanvas);
        // Only a root canvas has its own entry in the draw order; a nested one is left out.
        Assert.DoesNotContain(nested, ui.System.DrawOrder());
    }
}
