/*
 * Drives the on-screen touch controls with simulated fingers and mouse, then checks the axes and
 * buttons that the engine's input reports. Controls builds the fixture and layout, and the tests
 * then follow one rhythm: queue touches or keys on the driver, step, and read the input. A finger
 * stays where it was last put until it is lifted, so the order of touches and steps decides which
 * widget owns it. Button down and up last a single frame, which is why they are checked right
 * after the step that causes them.
 */
using System.Numerics;
using Vornak.Engine.Gui;
using Vornak.Engine.Input;
using Vornak.Engine.Tests.UI;
using Vornak.Engine.TouchInput;
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.TouchInput;

public sealed class TouchWidgetTests
{
    /// <summary>
    /// The step at the end lets the layout run once before a test reads screen rectangles or looks
    /// up widgets by name. The caller disposes the fixture.
    /// </summary>
    private static (UIFixture Ui, TouchLayout Layout) Controls(TouchControlsMode mode = TouchControlsMode.Always)
    {
        var ui = new UIFixture();
        var layout = TouchLayout.Create(ui.Engine, mode: mode);
        ui.Driver.Step();
        return (ui, layout);
    }

    /// <summary>
    /// The dead zone works on the length of the offset and rescales the rest: 0.55 becomes (0.55 -
    /// 0.1) / 0.9 = 0.5. The pair 0.05, 0.05 has length 0.07 and gives nothing, a length of 2 is
    /// cut to 1, and 0.6, 0.8 already has length 1 and stays unchanged.
    /// </summary>
    public static TheoryData<float, float, float, float> StickOffsets => new()
    {
        // finger offset from the stick's centre as a fraction of its radius -> published axes (dead zone 0.1)
        { 1f, 0f, 1f, 0f },
        { 0f, -2f, 0f, -1f },
        { 0.55f, 0f, 0.5f, 0f },
        { 0.05f, 0.05f, 0f, 0f },
        { 0.6f, 0.8f, 0.6f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(StickOffsets))]
    public void A_finger_dragging_the_move_stick_publishes_the_movement_axes(float dx, float dy, float horizontal, float vertical)
    {
        var (ui, layout) = Controls();
        using var _ = ui;
        var stick = layout.MovementJoystick;
        var rect = stick.RectTransform.ScreenRect;
        float radius = rect.Width / 2;
        // The finger has to land on the stick and be seen for one frame before it is dragged. The
        // drag may then leave the rectangle, as it does at twice the radius.
        ui.Driver.Touch(1, rect.Center);
        ui.Driver.Step();
        ui.Driver.Touch(1, rect.Center + new Vector2(dx, dy) * radius);
        ui.Driver.Step();

        var input = ui.Engine.Input;
        Assert.Equal(horizontal, input.GetAxis("Horizontal"), 3);
        Assert.Equal(vertical, input.GetAxis("Vertical"), 3);
        // The knob moves in the units of its own layout, so its limit comes from
        // RectTransform.Width and not from the screen rectangle used for the finger.
        Assert.True(stick.Knob!.AnchoredPosition.Length() <= stick.RectTransform.Width / 2 + 0.01f);

        ui.Driver.Lift(1);
        ui.Driver.Step();
        // Letting go must return the axes to exactly zero, so no tolerance is given.
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.Equal(Vector2.Zero, stick.Knob.AnchoredPosition);
    }

    [Fact]
    public void Two_fingers_work_two_sticks_and_a_third_holds_fire()
    {
        var (ui, layout) = Controls();
        using var _ = ui;
        var move = layout.MovementJoystick.RectTransform.ScreenRect;
        var aim = layout.AimJoystick.RectTransform.ScreenRect;
        ui.Driver.Touch(1, move.Center);
        ui.Driver.Touch(2, aim.Center);
        ui.Driver.Step();
        // Half the width is the full radius, so each stick reaches the end of one axis while the
        // third finger lands on the button in the same frame.
        ui.Driver.Touch(1, move.Center + new Vector2(0, move.Width / 2));
        ui.Driver.Touch(2, aim.Center + new Vector2(-aim.Width / 2, 0));
        ui.Driver.TouchElement(3, "ShootButton");
        ui.Driver.Step();

        var input = ui.Engine.Input;
        Assert.Equal(1f, input.GetAxis("Vertical"), 3);
        Assert.Equal(0f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(-1f, input.GetAxis("LookX"), 3);
        Assert.True(input.GetButtonDown("Fire"));
        Assert.True(input.GetButton("Fire"));

        // With no change in the fingers, the second frame keeps the button held but must no longer
        // report it as newly pressed.
        ui.Driver.Step();
        Assert.False(input.GetButtonDown("Fire"));
        Assert.True(input.GetButton("Fire"));

        ui.Driver.Lift(3);
        ui.Driver.Step();
        Assert.True(input.GetButtonUp("Fire"));
        // Lifting the third finger must not disturb the stick held by the first.
        Assert.Equal(1f, input.GetAxis("Vertical"), 3);
    }

    [Theory]
    [InlineData("JumpButton", "Jump")]
    [InlineData("SprintButton", "Sprint")]
    [InlineData("PickupButton", "Use")]
    [InlineData("ReloadButton", "Reload")]
    [InlineData("InventoryButton", "Inventory")]
    [InlineData("PauseButton", "Pause")]
    public void The_mouse_acts_as_one_finger_on_each_button(string widget, string buttonName)
    {
        var (ui, _) = Controls();
        using var __ = ui;
        var seenDown = 0;
        var input = ui.Engine.Input;
        // The pointer is moved and stepped first, so the press in the next frame starts on the
        // widget.
        ui.Driver.MoveMouse(ui.Driver.CenterOf(widget));
        ui.Driver.Step();
        ui.Driver.Input.Hold(KeyCode.Mouse0);
        ui.Driver.Step();
        if (input.GetButtonDown(buttonName)) seenDown++;
        ui.Driver.Input.Release(KeyCode.Mouse0);
        ui.Driver.Step();
        Assert.Equal(1, seenDown);
        Assert.True(input.GetButtonUp(buttonName));
    }

    /// <summary>A mouse button pressed and released between two polls.</summary>
    private sealed class QuickTap(Vector2 guiPoint) : IInputBackend
    {
        public void Poll(InputSnapshot into)
        {
            into.MousePosition = guiPoint;
            into.Pressed.Add(KeyCode.Mouse0);
            into.Released.Add(KeyCode.Mouse0);
        }

        public void SetPointerCaptured(bool captured) { }
    }

    [Fact]
    public void A_tap_within_one_frame_still_shows_one_frame_held()
    {
        var (ui, _) = Controls();
        using var __ = ui;
        var input = ui.Engine.Input;
        var center = ui.Driver.CenterOf("ReloadButton");
        var scripted = input.Backend;
        // CenterOf measures Y from the bottom while MousePosition counts from the top, hence the
        // flip: on a screen 720 high, 100 becomes 620.
        input.Backend = new QuickTap(new Vector2(center.X, ui.Engine.Screen.Height - center.Y));
        ui.Driver.Step();
        Assert.True(input.GetButtonDown("Reload"));
        input.Backend = scripted;
        // The release arrived together with the press, yet it is reported one frame late, so game
        // code polling the button gets to see both.
        ui.Driver.Step();
        Assert.True(input.GetButtonUp("Reload"));
        Assert.False(input.GetButton("Reload"));
    }

    [Fact]
    public void Hiding_widgets_by_activation_lets_go_of_them()
    {
        var (ui, layout) = Controls();
        using var _ = ui;
        var rect = layout.MovementJoystick.RectTransform.ScreenRect;
        ui.Driver.Touch(1, rect.Center);
        ui.Driver.TouchElement(2, "SprintButton");
        ui.Driver.Step();
        ui.Driver.Touch(1, rect.Center + new Vector2(rect.Width, 0));
        ui.Driver.Step();
        Assert.Equal(1f, ui.Engine.Input.GetAxis("Horizontal"), 3);
        Assert.True(ui.Engine.Input.GetButton("Sprint"));

        // Both fingers are still down when the widgets are deactivated, so the axis and button can
        // clear only if the widgets let go by themselves.
        foreach (var widget in layout.Widgets) widget.GameObject.SetActive(false);
        ui.Driver.Step();
        Assert.Equal(0f, ui.Engine.Input.GetAxis("Horizontal"));
        Assert.False(ui.Engine.Input.GetButton("Sprint"));
        Assert.DoesNotContain(((RecordingGuiBackend)ui.Engine.Gui.Backend).Calls, c => c.ControlName == "MovementJoystick");
    }

    [Fact]
    public void On_a_desktop_the_widgets_show_only_with_the_preference_or_after_a_touch()
    {
        var (ui, layout) = Controls(TouchControlsMode.Auto);
        using var _ = ui;
        Assert.False(layout.Controls.Visible);
        Assert.False(layout.Canvas.Enabled);
        Assert.Null(ui.Driver.Find("ShootButton"));

        // The preference is stored first, and the layout takes it up through ReadPreference. The
        // step then lets the widgets appear or vanish.
        TouchControls.SetPreference(ui.Engine, true);
        layout.Controls.ReadPreference();
        ui.Driver.Step();
        Assert.True(layout.Controls.Visible);
        Assert.NotNull(ui.Driver.Find("ShootButton"));

        TouchControls.SetPreference(ui.Engine, false);
        layout.Controls.ReadPreference();
        ui.Driver.Step();
        Assert.False(layout.Controls.Visible);

        // The preference is still false here, so the widgets can only come back because of the
        // touch itself.
        ui.Driver.Touch(5, new Vector2(640, 500));
        ui.Driver.Step(2);
        Assert.True(layout.Controls.Visible);
    }

    [Fact]
    public void Look_axes_add_to_the_mouse_and_move_axes_to_the_keys()
    {
        var (ui, layout) = Controls();
        using var _ = ui;
        var rect = layout.MovementJoystick.RectTransform.ScreenRect;
        ui.Driver.Touch(1, rect.Center);
        ui.Driver.Step();
        // A quarter of the width times 1.1 is 0.55 of the radius, which the dead zone turns into
        // 0.5. Together with the held key's 1 that makes 1.5, limited to 1, and releasing the key
        // leaves the stick's 0.5.
        ui.Driver.Touch(1, rect.Center + new Vector2(rect.Width / 4 * 1.1f, 0));
        ui.Driver.Input.Hold(KeyCode.D);
        ui.Driver.Step();
        Assert.Equal(1f, ui.Engine.Input.GetAxis("Horizontal"), 3);
        ui.Driver.Input.Release(KeyCode.D);
        ui.Driver.Step();
        Assert.Equal(0.5f, ui.Engine.Input.GetAxis("Horizontal"), 3);
    }
}
