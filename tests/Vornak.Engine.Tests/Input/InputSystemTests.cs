/*
 * Checks how raw device state turns into the keys, buttons, axes and text that a game reads. A
 * test sets up a scripted backend, steps the engine so that the input system polls it, and then
 * queries the result. Down and up answers hold only for the frame in which the change was seen, so
 * the number of steps between a script call and a query is part of what is tested. Virtual
 * controls and keyboard ownership are set on the input system itself and show in queries without
 * another step.
 */
using System.Numerics;
using Vornak.Engine.Input;

namespace Vornak.Engine.Tests.Input;

public sealed class InputSystemTests
{
    /// <summary>
    /// Swaps in the script before any step, so the first poll already reads it. The caller owns the
    /// engine and must dispose it.
    /// </summary>
    private static (Engine Engine, ScriptedInputBackend Script) Create()
    {
        var engine = TestEngine.Create();
        var script = new ScriptedInputBackend();
        engine.Input.Backend = script;
        return (engine, script);
    }

    [Fact]
    public void A_held_key_is_down_in_its_first_frame_held_while_kept_and_up_in_the_frame_after_release()
    {
        var (engine, script) = Create();
        using var _ = engine;
        var input = engine.Input;
        script.Hold(KeyCode.F);
        engine.Step(TestEngine.Frame);
        Assert.True(input.GetKeyDown(KeyCode.F));
        Assert.True(input.GetKey(KeyCode.F));
        Assert.False(input.GetKeyUp(KeyCode.F));

        // With the key still held, a second frame ends the down edge but not the held state.
        engine.Step(TestEngine.Frame);
        Assert.False(input.GetKeyDown(KeyCode.F));
        Assert.True(input.GetKey(KeyCode.F));

        script.Release(KeyCode.F);
        engine.Step(TestEngine.Frame);
        Assert.False(input.GetKey(KeyCode.F));
        Assert.True(input.GetKeyUp(KeyCode.F));

        // The up edge also lasts a single frame, though the script has changed nothing since.
        engine.Step(TestEngine.Frame);
        Assert.False(input.GetKeyUp(KeyCode.F));
    }

    [Fact]
    public void A_tap_goes_down_in_one_frame_and_up_in_the_next()
    {
        var (engine, script) = Create();
        using var _ = engine;
        // One call covers both halves: the script lets the key go by itself for the second frame.
        script.Tap(KeyCode.Escape);
        engine.Step(TestEngine.Frame);
        Assert.True(engine.Input.GetKeyDown(KeyCode.Escape));
        engine.Step(TestEngine.Frame);
        Assert.True(engine.Input.GetKeyUp(KeyCode.Escape));
        Assert.False(engine.Input.GetKeyDown(KeyCode.Escape));
    }

    /// <summary>A press and release between two polls (a quick tap on the desktop) still counts as a press.</summary>
    [Fact]
    public void A_press_seen_only_as_an_edge_is_not_lost()
    {
        using var engine = TestEngine.Create();
        engine.Input.Backend = new EdgeOnlyBackend();
        engine.Step(TestEngine.Frame);
        Assert.True(engine.Input.GetKeyDown(KeyCode.Tab));
        Assert.True(engine.Input.GetKeyUp(KeyCode.Tab));
        Assert.False(engine.Input.GetKey(KeyCode.Tab));
    }

    /// <summary>
    /// Reports both edges of Tab at each poll without marking the key as held. Down and up are
    /// therefore true in the same frame while GetKey stays false, which a reader that only compared
    /// held states would miss.
    /// </summary>
    private sealed class EdgeOnlyBackend : IInputBackend
    {
        public void Poll(InputSnapshot into)
        {
            into.Pressed.Add(KeyCode.Tab);
            into.Released.Add(KeyCode.Tab);
        }

        public void SetPointerCaptured(bool captured) { }
    }

    /// <summary>
    /// Opposite keys cancel, so A with D gives 0, and two keys of the same direction give 1, not 2.
    /// The full value is there after one frame, with no ramp up to it.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.D }, "Horizontal", 1f)]
    [InlineData(new[] { KeyCode.LeftArrow }, "Horizontal", -1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, "Horizontal", 0f)]
    [InlineData(new[] { KeyCode.D, KeyCode.RightArrow }, "Horizontal", 1f)]
    [InlineData(new[] { KeyCode.W }, "Vertical", 1f)]
    [InlineData(new[] { KeyCode.DownArrow }, "Vertical", -1f)]
    [InlineData(new KeyCode[0], "Vertical", 0f)]
    public void Movement_axes_follow_wasd_and_the_arrows(KeyCode[] held, string axis, float expected)
    {
        var (engine, script) = Create();
        using var _ = engine;
        foreach (var k in held) script.Hold(k);
        engine.Step(TestEngine.Frame);
        Assert.Equal(expected, engine.Input.GetAxis(axis));
    }

    [Fact]
    public void Mouse_axes_are_the_movement_times_the_sensitivity_with_up_positive()
    {
        var (engine, script) = Create();
        using var _ = engine;
        // Moving up the screen is negative in backend coordinates, so -200 has to come out as +200
        // times the sensitivity.
        script.MoveMouseBy(new Vector2(100, -200));
        engine.Step(TestEngine.Frame);
        Assert.Equal(100 * InputBindings.DefaultMouseSensitivity, engine.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(200 * InputBindings.DefaultMouseSensitivity, engine.Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(100 * InputBindings.DefaultMouseSensitivity, engine.Input.GetAxis("LookX"), 4);
        // Movement belongs to the frame it was polled in; with no new movement the axis falls back
        // to 0 and does not keep its last value.
        engine.Step(TestEngine.Frame);
        Assert.Equal(0f, engine.Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Fire_buttons_come_from_the_mouse_and_jump_and_sprint_from_the_keyboard()
    {
        var (engine, script) = Create();
        using var _ = engine;
        var input = engine.Input;
        script.Hold(KeyCode.Mouse0);
        script.Hold(KeyCode.Space);
        // Tapped rather than held, so that Fire2 goes up in the second frame while Fire1, whose
        // key is held, stays on without a new down edge.
        script.Tap(KeyCode.Mouse1);
        script.Hold(KeyCode.LeftShift);
        engine.Step(TestEngine.Frame);
        Assert.True(input.GetButton("Fire1"));
        Assert.True(input.GetButtonDown("Fire1"));
        Assert.True(input.GetButtonDown("Fire2"));
        Assert.True(input.GetButton("Jump"));
        Assert.True(input.GetButton("Sprint"));
        Assert.True(input.GetMouseButton(0));
        engine.Step(TestEngine.Frame);
        Assert.False(input.GetButtonDown("Fire1"));
        Assert.True(input.GetButton("Fire1"));
        Assert.True(input.GetButtonUp("Fire2"));
    }

    [Fact]
    public void A_second_key_of_a_button_going_down_while_the_first_holds_it_is_no_new_press()
    {
        var (engine, script) = Create();
        using var _ = engine;
        script.Hold(KeyCode.Mouse0);
        engine.Step(TestEngine.Frame);
        // Both keys belong to Fire1, and the button counts as held while either is down. Its edges
        // come from that combined state, so neither this press nor the release of the first key
        // changes it.
        script.Hold(KeyCode.LeftControl);
        engine.Step(TestEngine.Frame);
        Assert.False(engine.Input.GetButtonDown("Fire1"));
        script.Release(KeyCode.Mouse0);
        engine.Step(TestEngine.Frame);
        Assert.False(engine.Input.GetButtonUp("Fire1"));
    }

    [Fact]
    public void Scripted_axis_values_win_and_unknown_names_read_as_nothing()
    {
        var (engine, script) = Create();
        using var _ = engine;
        // The held D would give 1; reading 0.25 shows that the scripted value replaces the key
        // result and is not added to it.
        script.SetAxis("Horizontal", 0.25f);
        script.Hold(KeyCode.D);
        engine.Step(TestEngine.Frame);
        Assert.Equal(0.25f, engine.Input.GetAxis("Horizontal"));
        // An unknown name gives 0 or false and does not throw, so a misspelt name in game code
        // fails silently.
        Assert.Equal(0f, engine.Input.GetAxis("No Such Axis"));
        Assert.False(engine.Input.GetButton("No Such Button"));
    }

    [Fact]
    public void On_screen_controls_publish_under_the_same_names()
    {
        var (engine, _) = Create();
        using var __ = engine;
        var input = engine.Input;
        engine.Step(TestEngine.Frame);
        // Set after the step, yet the down edge can be read at once. The next step ends the edge
        // and leaves the button held until it is set to false.
        input.SetVirtualButton("Fire", true);
        input.SetVirtualAxis("LookX", 0.5f);
        Assert.True(input.GetButtonDown("Fire"));
        Assert.Equal(0.5f, input.GetAxis("LookX"));
        engine.Step(TestEngine.Frame);
        Assert.False(input.GetButtonDown("Fire"));
        Assert.True(input.GetButton("Fire"));
        input.SetVirtualButton("Fire", false);
        Assert.True(input.GetButtonUp("Fire"));
    }

    [Fact]
    public void Bindings_and_sensitivity_are_read_from_the_preferences_and_bad_ones_are_logged()
    {
        using var engine = TestEngine.Create();
        // The preferences are stored before the test first touches engine.Input, so they are in
        // place when the bindings are loaded. Changing that order could leave the defaults active.
        engine.Preferences.SetString("input.Jump", "J");
        engine.Preferences.SetString("input.Horizontal", "+L -K");
        engine.Preferences.SetString("input.Fire1", "NotAKey");
        engine.Preferences.SetFloat(InputBindings.SensitivityKey, 0.5f);
        var script = new ScriptedInputBackend();
        engine.Input.Backend = script;
        script.Hold(KeyCode.J);
        script.Hold(KeyCode.K);
        script.Hold(KeyCode.Mouse0);
        script.MoveMouseBy(new Vector2(4, 0));
        engine.Step(TestEngine.Frame);
        Assert.True(engine.Input.GetButton("Jump"));
        // K carries the minus sign in the stored text, so holding it alone gives -1.
        Assert.Equal(-1f, engine.Input.GetAxis("Horizontal"));
        // The unreadable value is logged and the default binding stays, so the left mouse button
        // still fires.
        Assert.True(engine.Input.GetButton("Fire1"));
        // The stored sensitivity replaces the default: 4 * 0.5 = 2.
        Assert.Equal(2f, engine.Input.GetAxis("Mouse X"), 4);
        Assert.True(engine.Log.Contains("\"Fire1\" has an unreadable stored value"));
    }

    [Fact]
    public void Saved_bindings_read_back_the_same()
    {
        using var engine = TestEngine.Create();
        engine.Input.Bindings.Set("Jump", InputBinding.Keys(KeyCode.Space, KeyCode.Keypad0));
        engine.Input.SaveBindings();
        // A separate set of bindings can get the new Jump keys only through the preferences, so
        // this covers both writing and parsing. The strings show the stored form: keys parted by
        // blanks, a sign for the direction on an axis, and a prefix for mouse movement.
        var copy = new InputBindings();
        copy.Load(engine.Preferences, engine.Log);
        Assert.Equal("Space Keypad0", copy.Get("Jump")!.ToString());
        Assert.Equal("+D +RightArrow -A -LeftArrow", copy.Get("Horizontal")!.ToString());
        Assert.Equal("mouse:X", copy.Get("Mouse X")!.ToString());
    }

    [Fact]
    public void Pointer_capture_follows_the_cursor_lock_and_mouse_position_counts_from_the_bottom()
    {
        var (engine, script) = Create();
        using var _ = engine;
        engine.Input.CapturePointer();
        Assert.True(script.PointerCaptured);
        Assert.True(engine.CursorLocked);
        // Unlocking through the engine reaches the backend with the next step, whereas
        // CapturePointer above took effect at once.
        engine.CursorLocked = false;
        engine.Step(TestEngine.Frame);
        Assert.False(script.PointerCaptured);
        script.MoveMouse(new Vector2(100, 20));
        engine.Step(TestEngine.Frame);
        // The screen is 720 high, so 20 from the top is 720 - 20 = 700 from the bottom. The GUI
        // position keeps counting from the top.
        Assert.Equal(new Vector3(100, 700, 0), engine.Input.MousePosition);
        Assert.Equal(new Vector2(100, 20), engine.Input.GuiMousePosition);
    }

    [Fact]
    public void Touches_and_typed_text_last_for_the_frame_they_came_in()
    {
        var (engine, script) = Create();
        using var _ = engine;
        script.SetTouches(new Touch(3, new Vector2(100, 600), TouchPhase.Began));
        script.Type("ab");
        engine.Step(TestEngine.Frame);
        Assert.Equal(1, engine.Input.TouchCount);
        Assert.Equal(3, engine.Input.Touches[0].Id);
        Assert.Equal("ab", engine.Input.InputString);
        // The script's touches are emptied by hand here, while the typed text goes away without
        // any such call.
        script.SetTouches();
        engine.Step(TestEngine.Frame);
        Assert.Equal(0, engine.Input.TouchCount);
        Assert.Equal("", engine.Input.InputString);
    }

    [Fact]
    public void While_something_types_the_keyboard_is_its_own_and_the_mouse_and_text_still_come_through()
    {
        var (engine, script) = Create();
        using var _ = engine;
        var input = engine.Input;
        var chat = new object();
        // Ownership hides keyboard keys from GetKey and from the axes and buttons built on them.
        // The owner reads its keys through GetTypedKeyDown, and mouse buttons are not affected.
        input.TakeKeyboard(chat);
        script.Hold(KeyCode.W);
        script.Tap(KeyCode.I);
        script.Tap(KeyCode.Mouse0);
        script.Type("wi");
        engine.Step(TestEngine.Frame);
        Assert.False(input.GetKey(KeyCode.W));
        Assert.False(input.GetKeyDown(KeyCode.I));
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.False(input.GetButtonDown("Inventory"));
        Assert.True(input.GetTypedKeyDown(KeyCode.I));
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal("wi", input.InputString);

        // A release by anyone but the owner is ignored, so one control cannot end another's
        // typing.
        input.ReleaseKeyboard(new object());
        Assert.Same(chat, input.KeyboardOwner);
        input.ReleaseKeyboard(chat);
        // No step is needed after the release: W was polled as held all along and was only masked
        // when read.
        Assert.True(input.GetKey(KeyCode.W));
        Assert.Equal(1f, input.GetAxis("Vertical"));
    }
}
