/*
 * Checks the immediate-mode GUI by running small draw callbacks inside real engine frames and then
 * reading what a recording backend captured. A test hands its callback to a probe component, steps
 * the engine so that OnGUI runs, and compares the recorded rectangles, clips, styles and text runs
 * with figures worked out by hand. Clicks and typing are given between steps and reach the
 * callback when a later frame draws, so a test must step again before it looks at the result.
 * Captured locals such as a press count or a field's text carry state from frame to frame.
 */
using System.Numerics;
using Vornak.Engine.Gui;
using Vornak.Engine.Input;
using Vornak.Engine.Rendering;

namespace Vornak.Engine.Tests.Gui;

public sealed class ImmediateGuiTests
{
    /// <summary>
    /// Runs the test's callback within the engine's own GUI pass, so it meets the same per-frame
    /// state as a game component. While Draw is null the pass draws nothing.
    /// </summary>
    private sealed class GuiProbe : Behaviour
    {
        public Action<ImmediateGui>? Draw;
        protected override void OnGUI() => Draw?.Invoke(Engine.Gui);
    }

    /// <summary>
    /// Assigns the callback before any step, so the first frame already draws. The cast throws if
    /// the test engine has another kind of GUI backend. The caller owns the engine and must dispose
    /// it.
    /// </summary>
    private static (Engine Engine, RecordingGuiBackend Gui) Create(Action<ImmediateGui> draw)
    {
        var engine = TestEngine.Create();
        engine.Scene.CreateObject("gui").AddComponent<GuiProbe>().Draw = draw;
        return (engine, (RecordingGuiBackend)engine.Gui.Backend);
    }

    [Fact]
    public void Re_spawn_button_sits_under_the_screen_centre_and_clicks_by_caption()
    {
        int presses = 0;
        var (engine, gui) = Create(g =>
        {
            if (g.Button(new Rect(g.ScreenWidth / 2 - 100, g.ScreenHeight / 2, 200, 40), "Re Spawn")) presses++;
        });
        using var _ = engine;
        engine.StepFrames(1);
        // The screen is 1280 by 720, so 1280 / 2 - 100 gives 540 and 720 / 2 gives 360.
        Assert.Equal(new Rect(540, 360, 200, 40), gui.FindButton("Re Spawn")!.Rect);
        Assert.Equal(0, presses);

        // The result only tells that the caption was found; the count rises when the next frame
        // runs the callback and Button returns true.
        Assert.True(gui.Click("Re Spawn"));
        engine.StepFrames(1);
        Assert.Equal(1, presses);
        // Further frames without input must add nothing: a click is used up by the frame that
        // reports it.
        engine.StepFrames(3);
        Assert.Equal(1, presses);
        Assert.False(gui.Click("No such button"));
    }

    [Fact]
    public void A_real_mouse_click_presses_the_button_it_went_down_and_up_on()
    {
        int presses = 0;
        var (engine, _) = Create(g => { if (g.Button(new Rect(10, 10, 100, 30), "OK")) presses++; });
        using var __ = engine;
        var input = new ScriptedInputBackend();
        engine.Input.Backend = input;
        // A scripted click spans two frames, and Button returns true on the release, not on the
        // press.
        input.Click(new Vector2(50, 20));
        engine.StepFrames(1); // down
        Assert.Equal(0, presses);
        engine.StepFrames(1); // up over the button
        Assert.Equal(1, presses);

        input.MoveMouse(new Vector2(50, 20));
        input.Hold(KeyCode.Mouse0);
        engine.StepFrames(1);
        input.MoveMouse(new Vector2(500, 500));
        input.Release(KeyCode.Mouse0);
        engine.StepFrames(1); // released elsewhere: no press
        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_press_made_while_the_view_owns_the_pointer_clicks_no_button_it_is_released_on()
    {
        int presses = 0;
        var (engine, _) = Create(g => { if (g.Button(new Rect(540, 360, 200, 40), "Re Spawn")) presses++; });
        using var __ = engine;
        var input = new ScriptedInputBackend();
        engine.Input.Backend = input;
        // Firing at the screen centre when the character dies and the button appears under the pointer.
        engine.CursorLocked = true;
        // The point lies inside the button (x 540 to 740, y 360 to 400), so its position alone
        // would let this press count.
        input.MoveMouse(new Vector2(640, 365));
        input.Hold(KeyCode.Mouse0);
        engine.StepFrames(2);
        engine.CursorLocked = false;
        // One frame runs with the cursor free and the key still down, so the release comes over a
        // live button. It must not count, because the press began under the lock.
        engine.StepFrames(1);
        input.Release(KeyCode.Mouse0);
        engine.StepFrames(1);
        Assert.Equal(0, presses);

        // A click with both halves after the unlock counts, so the ignored press leaves nothing
        // behind that blocks the button.
        input.Click(new Vector2(640, 365));
        engine.StepFrames(2);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void Picture_buttons_record_their_picture_and_click_like_text_buttons()
    {
        var team = Texture2D.Solid(Colors.Red, 30, 40, "TeamA");
        int presses = 0;
        var (engine, gui) = Create(g =>
        {
            // The group shifts the button by its own corner: 240 + 50 gives 290, and 160 + 0 stays
            // 160.
            g.BeginGroup(new Rect(240, 160, 800, 400));
            if (g.Button(new Rect(50, 0, 300, 400), team)) presses++;
            g.EndGroup();
        });
        using var _ = engine;
        engine.StepFrames(1);
        var button = Assert.Single(gui.OfKind(GuiDrawKind.Button));
        Assert.Same(team, button.Texture);
        Assert.Equal(new Rect(290, 160, 300, 400), button.Rect);
        Assert.True(gui.Click(button));
        engine.StepFrames(1);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void Groups_offset_their_children_and_clip_them()
    {
        bool clicked = false;
        var (engine, gui) = Create(g =>
        {
            // This group covers x 100 to 300 and y 50 to 150. The edge button starts at 100 + 190
            // = 290 and is 50 wide, so only its first 10 units show.
            g.BeginGroup(new Rect(100, 50, 200, 100));
            g.Label(new Rect(10, 10, 50, 20), "inside");
            if (g.Button(new Rect(190, 0, 50, 20), "edge")) clicked = true;
            // Offsets add up and clips intersect. The inner corner is (100 + 20, 50 + 30) = (120,
            // 80), and of the 400 by 400 asked for, the outer edges at 300 and 150 leave 180 by
            // 70.
            g.BeginGroup(new Rect(20, 30, 400, 400));
            g.Box(new Rect(0, 0, 10, 10), "nested");
            g.EndGroup();
            g.EndGroup();
            g.Label(new Rect(0, 0, 10, 10), "outside");
        });
        using var _ = engine;
        engine.StepFrames(1);
        var inside = gui.Find("inside")!;
        Assert.Equal(new Rect(110, 60, 50, 20), inside.Rect);
        Assert.Equal(new Rect(100, 50, 200, 100), inside.Clip);
        var nested = gui.Find("nested")!;
        Assert.Equal(new Rect(120, 80, 10, 10), nested.Rect);
        Assert.Equal(new Rect(120, 80, 180, 70), nested.Clip);
        Assert.Equal(new Rect(0, 0, 1280, 720), gui.Find("outside")!.Clip);

        var edge = gui.FindButton("edge")!;
        Assert.Equal(new Rect(290, 50, 10, 20), edge.Rect.Intersect(edge.Clip));
        engine.Gui.ClickAt(new Vector2(320, 60)); // on the button, but outside the group
        engine.StepFrames(1);
        Assert.False(clicked);
        // A partly hidden button can still be clicked by caption, though the centre of its full
        // rectangle, x 315, is outside the clip.
        Assert.True(gui.Click("edge"));
        engine.StepFrames(1);
        Assert.True(clicked);
    }

    /// <summary>
    /// The furthest scroll is content height less view height, 1000 - 350 = 650. So 5000 comes back
    /// as 650, -20 as 0, and 100 unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 100f)]
    [InlineData(0f, 5000f, 650f)]
    [InlineData(0f, -20f, 0f)]
    public void Scroll_views_shift_and_clip_content_and_clamp_the_position(float x, float y, float expectedY)
    {
        Vector2 scroll = new(x, y);
        var (engine, gui) = Create(g =>
        {
            scroll = g.BeginScrollView(new Rect(10, 20, 450, 350), scroll, new Rect(0, 0, 430, 1000));
            g.Label(new Rect(0, 200, 100, 30), "row");
            g.EndScrollView();
        });
        using var _ = engine;
        engine.StepFrames(1);
        Assert.Equal(expectedY, scroll.Y);
        var row = gui.Find("row")!;
        // Content y 200 in a view at y 20 lands at 220 less the scroll. At 650 that is -430,
        // outside the clip, yet the call is still recorded.
        Assert.Equal(new Rect(10, 220 - expectedY, 100, 30), row.Rect);
        Assert.Equal(new Rect(10, 20, 450 - ImmediateGui.ScrollBarWidth, 350), row.Clip);
        Assert.Equal(2, gui.OfKind(GuiDrawKind.ScrollBar).Count());
    }

    [Fact]
    public void Scroll_view_without_overflow_has_no_bars_and_stays_at_the_top()
    {
        var scroll = new Vector2(0, 40);
        var (engine, gui) = Create(g =>
        {
            // Content of 480 by 300 fits a view of 500 by 400, so there is no range to scroll: the
            // starting 40 and the wheel movement are both clamped to zero.
            scroll = g.BeginScrollView(new Rect(0, 0, 500, 400), scroll, new Rect(0, 0, 480, 300));
            g.EndScrollView();
        });
        using var _ = engine;
        var input = new ScriptedInputBackend();
        engine.Input.Backend = input;
        input.MoveMouse(new Vector2(100, 100));
        input.Scroll(-2);
        engine.StepFrames(1);
        Assert.Equal(Vector2.Zero, scroll);
        Assert.Empty(gui.OfKind(GuiDrawKind.ScrollBar));
    }

    [Fact]
    public void Mouse_wheel_scrolls_the_view_under_the_pointer()
    {
        var scroll = Vector2.Zero;
        var (engine, _) = Create(g =>
        {
            scroll = g.BeginScrollView(new Rect(0, 0, 300, 200), scroll, new Rect(0, 0, 280, 1000));
            g.EndScrollView();
        });
        using var __ = engine;
        var input = new ScriptedInputBackend();
        engine.Input.Backend = input;
        input.MoveMouse(new Vector2(100, 100));
        // A negative wheel value scrolls down, so Y grows. The content leaves 1000 - 200 = 800 to
        // scroll, so the clamp stays out of the way of a single step.
        input.Scroll(-1);
        engine.StepFrames(1);
        Assert.Equal(ImmediateGui.WheelStep, scroll.Y);
    }

    [Fact]
    public void Style_changes_stay_in_the_skin_for_later_drawing_but_each_call_keeps_what_it_was_drawn_with()
    {
        var shared = new GuiSkin("shared");
        var (engine, gui) = Create(g =>
        {
            g.Skin = shared;
            shared.Label.FontSize = 35;
            shared.Label.Alignment = TextAnchor.LowerRight;
            g.Label(new Rect(1050, 630, 200, 60), "30/90");
            // Changed after the label was drawn: the recorded call must hold the style as it was
            // at the call, or the 30/90 label would turn up centred.
            shared.Label.Alignment = TextAnchor.MiddleCenter;
        });
        // Created second, this probe draws second and meets the size 35 and centred alignment that
        // the first callback left in the shared skin.
        engine.Scene.CreateObject("later").AddComponent<GuiProbe>().Draw = g =>
        {
            g.Skin = shared;
            g.Label(new Rect(0, 0, 200, 60), "prompt");
        };
        using var _ = engine;
        engine.StepFrames(1);
        Assert.Equal(TextAnchor.LowerRight, gui.Find("30/90")!.Style.Alignment);
        var prompt = gui.Find("prompt")!;
        Assert.Equal(35, prompt.Style.FontSize);
        Assert.Equal(TextAnchor.MiddleCenter, prompt.Style.Alignment);
        Assert.Equal(35, shared.Label.FontSize);
    }

    [Fact]
    public void A_skin_set_by_the_first_component_to_touch_the_gui_holds_in_that_very_frame()
    {
        // Create would read engine.Gui before any frame. Here the probe's OnGUI is the test's
        // first use of it, so a skin reset that ran only after that first use would show as a
        // wrong font size.
        using var engine = TestEngine.Create();
        var custom = new GuiSkin("custom");
        custom.Label.FontSize = 22;
        engine.Scene.CreateObject("gui").AddComponent<GuiProbe>().Draw = g =>
        {
            g.Skin = custom;
            g.Label(new Rect(0, 0, 100, 30), "first frame");
        };
        engine.StepFrames(1);
        var gui = (RecordingGuiBackend)engine.Gui.Backend;
        Assert.Equal(22, gui.Find("first frame")!.Style.FontSize);
    }

    [Fact]
    public void Current_skin_returns_to_the_default_each_frame()
    {
        var custom = new GuiSkin("custom");
        custom.Button.FontSize = 17;
        bool first = true;
        var (engine, gui) = Create(g =>
        {
            // Only the first frame sets the skin, so the second shows what a frame starts with. A
            // component that wants its own skin has to set it again each frame.
            if (first) g.Skin = custom;
            first = false;
            g.Button(new Rect(0, 0, 10, 10), "b");
        });
        using var _ = engine;
        engine.StepFrames(1);
        Assert.Equal(17, gui.FindButton("b")!.Style.FontSize);
        engine.StepFrames(1);
        Assert.Equal(GuiStyle.DefaultFontSize, gui.FindButton("b")!.Style.FontSize);
    }

    /// <summary>
    /// The figures imply a text 33 wide and 23.4 high at size 20. With padding 2, lower right gives
    /// 200 - 2 - 33 = 165 and 100 - 2 - 23.4 = 74.6, and the centre gives (200 - 33) / 2 = 83.5 and
    /// (100 - 23.4) / 2 = 38.3. A change to the text measure shifts these rows.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 2f, 2f)]
    [InlineData(TextAnchor.MiddleCenter, 83.5f, 38.3f)]
    [InlineData(TextAnchor.LowerRight, 165f, 74.6f)]
    public void Text_is_placed_by_the_alignment(TextAnchor anchor, float x, float y)
    {
        var style = new GuiStyle("probe") { FontSize = 20, Alignment = anchor, Padding = 2 };
        var (engine, gui) = Create(g => g.Label(new Rect(0, 0, 200, 100), "abc", style));
        using var _ = engine;
        engine.StepFrames(1);
        var run = Assert.Single(gui.Find("abc")!.Runs);
        Assert.Equal(x, run.Position.X, 1);
        Assert.Equal(y, run.Position.Y, 1);
    }

    [Fact]
    public void Rich_text_labels_are_drawn_in_their_colours()
    {
        var (engine, gui) = Create(g => g.Label(new Rect(0, 0, 600, 40), "TEAM <color=lime>Ro Fen</color> <color=#FF000080>x</color>"));
        using var _ = engine;
        engine.StepFrames(1);
        var call = gui.Find("TEAM Ro Fen x")!;
        // The tags are gone from the text, and the blank between the two coloured parts is a run
        // of its own. The last pair of #FF000080 is the alpha: hex 80 is 128, hence 128 / 255.
        Assert.Equal(new[] { "TEAM ", "Ro Fen", " ", "x" }, call.Runs.Select(r => r.Text));
        Assert.Equal(Colors.Lime, call.Runs[1].Color);
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), call.Runs[3].Color);
        Assert.True(call.Runs[1].Position.X > call.Runs[0].Position.X);
    }

    [Fact]
    public void Long_labels_wrap_at_words_and_keep_line_breaks()
    {
        var style = new GuiStyle("wrap") { FontSize = 10, WordWrap = true, Padding = 0 };
        var (engine, gui) = Create(g => g.Label(new Rect(0, 0, 60, 200), "aaaa bbbb cccc\ndd", style));
        using var _ = engine;
        engine.StepFrames(1);
        var lines = gui.Calls.Single().Runs.Select(r => r.Text).ToArray();
        // Each line is one run. A third word would not fit in 60, so the text breaks at that space
        // and drops it; the newline then forces a break of its own.
        Assert.Equal(new[] { "aaaa bbbb", "cccc", "dd" }, lines);
    }

    [Fact]
    public void A_named_text_field_with_focus_takes_typing_and_sees_return_as_the_current_event()
    {
        string text = "";
        bool returnSeen = false;
        var (engine, gui) = Create(g =>
        {
            // The name goes to the next control drawn, so this must come before the field.
            // FocusControl runs after the field, which is why one frame passes before anything is
            // typed.
            g.SetNextControlName("Chattext");
            text = g.TextField(new Rect(10, 210, 200, 20), text);
            if (g.CurrentEvent.IsKey(KeyCode.Return)) returnSeen = true;
            g.FocusControl("Chattext");
        });
        using var _ = engine;
        var input = new ScriptedInputBackend();
        engine.Input.Backend = input;
        engine.StepFrames(1);
        input.Type("hi there");
        engine.StepFrames(1);
        Assert.Equal("hi there", text);
        input.Tap(KeyCode.Backspace);
        // A tap is down in one frame and up in the next; only one letter goes, so the second frame
        // does not delete again.
        engine.StepFrames(2);
        Assert.Equal("hi ther", text);
        Assert.Equal("Chattext", engine.Gui.GetNameOfFocusedControl());
        Assert.False(returnSeen);
        input.Tap(KeyCode.Return);
        engine.StepFrames(1);
        Assert.True(returnSeen);
        Assert.Equal("hi ther", gui.Find("hi ther", GuiDrawKind.TextField)!.Text);
    }

    [Fact]
    public void Text_fields_stop_at_their_maximum_length_and_drop_control_characters()
    {
        string text = "";
        var (engine, _) = Create(g =>
        {
            g.SetNextControlName("port");
            text = g.TextField(new Rect(0, 0, 100, 30), text, 5);
            g.FocusControl("port");
        });
        using var __ = engine;
        var input = new ScriptedInputBackend();
        engine.Input.Backend = input;
        engine.StepFrames(1);
        // Control characters go before the limit is applied: 25000123 is left and cut to 25000.
        // Counting the tab towards the limit would leave only 2500.
        input.Type("25\t000\n123");
        engine.StepFrames(1);
        Assert.Equal("25000", text);
    }

    [Fact]
    public void A_text_longer_than_its_field_shows_its_end_inside_the_box_and_keeps_all_of_it()
    {
        string text = "";
        var (engine, gui) = Create(g =>
        {
            g.SetNextControlName("line");
            text = g.TextField(new Rect(10, 10, 120, 24), text);
            g.FocusControl("line");
        });
        using var __ = engine;
        var input = new ScriptedInputBackend();
        engine.Input.Backend = input;
        engine.StepFrames(1);
        string typed = string.Concat(Enumerable.Range(0, 12).Select(i => "word" + i + " ")) + "end";
        input.Type(typed);
        engine.StepFrames(1);

        var field = gui.OfKind(GuiDrawKind.TextField).Single();
        Assert.Equal(typed, field.Text);
        // The call's Text keeps the full 77 characters while its single run holds the visible
        // tail, which must end by x 130 less the padding.
        var shown = field.Runs.Single();
        Assert.EndsWith("end", shown.Text, StringComparison.Ordinal);
        Assert.True(shown.Position.X >= field.Rect.X, "the text starts before its box");
        Assert.True(shown.Position.X + gui.MeasureText(shown.Text, shown.FontSize).X <= field.Rect.XMax - field.Style.Padding, "the text runs past its box");

        // A short one shows whole.
        text = "hi";
        // The callback passes the captured variable in again, so assigning it from outside
        // replaces what the field shows.
        engine.StepFrames(1);
        Assert.Equal("hi", gui.OfKind(GuiDrawKind.TextField).Single().Runs.Single().Text);
    }

    [Fact]
    public void Unfocused_fields_ignore_typing_until_clicked()
    {
        string text = "8080";
        var (engine, gui) = Create(g => text = g.TextField(new Rect(0, 0, 100, 30), text));
        using var _ = engine;
        var input = new ScriptedInputBackend();
        engine.Input.Backend = input;
        // Typed without focus, this character is dropped and not saved for later: the final text
        // gains a single 1.
        input.Type("1");
        engine.StepFrames(1);
        Assert.Equal("8080", text);
        Assert.True(gui.Click("8080"));
        // The click gives the field its focus during this frame, so typing has to wait until it
        // has run.
        engine.StepFrames(1);
        input.Type("1");
        engine.StepFrames(1);
        Assert.Equal("80801", text);
    }

    [Fact]
    public void Larger_gui_depth_is_drawn_behind_and_the_gui_colour_tints()
    {
        var (engine, gui) = Create(g =>
        {
            g.Label(new Rect(0, 0, 10, 10), "front");
            g.Depth = 1;
            g.Color = new Vector4(1, 1, 1, 0.5f);
            g.DrawTexture(new Rect(0, 0, 1280, 720), Texture2D.Solid(Colors.Black));
            g.Depth = 0;
        });
        using var _ = engine;
        engine.StepFrames(1);
        // Calls are recorded back to front, so the texture at depth 1 comes before the label that
        // was drawn ahead of it at depth 0.
        Assert.Equal(GuiDrawKind.Texture, gui.Calls[0].Kind);
        Assert.Equal(0.5f, gui.Calls[0].Tint.W);
        Assert.Equal("front", gui.Calls[1].Text);
        engine.StepFrames(1);
        Assert.Equal(0, engine.Gui.Depth);
    }

    [Fact]
    public void An_unbalanced_group_is_logged_and_does_not_leak_into_the_next_frame()
    {
        var (engine, gui) = Create(g =>
        {
            g.Label(new Rect(5, 5, 10, 10), "first");
            g.BeginGroup(new Rect(100, 100, 50, 50));
        });
        using var _ = engine;
        // It takes two frames: only the second could start with the offset left by the first,
        // which would put the label at (105, 105).
        engine.StepFrames(2);
        Assert.Equal(new Rect(5, 5, 10, 10), gui.Find("first")!.Rect);
        Assert.True(engine.Log.Contains("left open"));
    }
}
