/*
 * Checks the UI controls (button, slider, input field and fill bar) by acting as a user would. A
 * test opens a UIFixture, builds controls under ui.Root, sends clicks, drags and keys through
 * ui.Driver and then compares recorded values. Two kinds of handler are watched: calls bound by
 * method name to a CallTarget component, and plain delegates added in code. Disposing the fixture
 * ends the engine, so no state passes from one test to the next.
 */
using System.Numerics;
using Vornak.Engine.Input;
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.UI;

public sealed class ControlTests
{
    [Fact]
    public void A_click_runs_the_scene_call_through_the_dispatcher_then_code_listeners()
    {
        using var ui = new UIFixture();
        var target = ui.Engine.Scene.CreateObject<CallTarget>("Menu");
        var button = UIBuilder.CreateButton(ui.Root, "Play", "Play");
        // The call names its method by string, so it is looked up on the target when the event
        // runs; nameof keeps the string in step with a rename.
        button.OnClick.AddCall(target, nameof(CallTarget.OnPlay));
        var order = new List<string>();
        // The listener reads target.Clicks at the moment it runs. A count of 1 there means the
        // named call has already gone through, so the recorded text reveals the order and not just
        // that both ran.
        button.OnClick.AddListener(() => order.Add(target.Clicks == 1 ? "after call" : "before call"));

        ui.Driver.Click("Play");

        Assert.Equal(1, target.Clicks);
        Assert.Equal(new[] { "after call" }, order);
    }

    [Fact]
    public void Pressing_and_releasing_elsewhere_or_on_a_switched_off_button_does_not_click()
    {
        using var ui = new UIFixture();
        var button = UIBuilder.CreateButton(ui.Root, "Play", "Play");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The press lands on the button but the release is at (20, 20), off it. A click needs both
        // on the same button.
        ui.Driver.Drag(ui.Driver.CenterOf("Play"), new Vector2(20, 20), steps: 1);
        Assert.Equal(0, clicks);

        button.Interactable = false;
        ui.Driver.Click("Play");
        button.Interactable = true;
        // The button's own flag is back on by now, so the group on the canvas object, an ancestor
        // of the button, is the only thing holding the click back.
        var group = ui.Root.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Driver.Click("Play");
        Assert.Equal(0, clicks);

        // This last click is the control case: with both switches on the same call does count, so
        // the zeros above came from the switches and not from a missed button.
        group.Interactable = true;
        ui.Driver.Click("Play");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_sibling_takes_the_click_and_hidden_panels_take_none()
    {
        using var ui = new UIFixture();
        // Neither button is given a place, so both cover the screen centre (640, 360). The panel
        // is created after "Under" and is therefore the later sibling, which puts its child on
        // top.
        var under = UIBuilder.CreateButton(ui.Root, "Under", "Under");
        var panel = UIBuilder.CreatePanel(ui.Root, "Panel");
        var over = UIBuilder.CreateButton(panel.GameObject, "Over", "Over");
        var hits = new List<string>();
        under.OnClick.AddListener(() => hits.Add("under"));
        over.OnClick.AddListener(() => hits.Add("over"));

        ui.Driver.ClickAt(new Vector2(640, 360));
        // Switching off the panel takes the button inside it out of play too, so the same point
        // now reaches "Under".
        panel.GameObject.SetActive(false);
        ui.Driver.ClickAt(new Vector2(640, 360));

        Assert.Equal(new[] { "over", "under" }, hits);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        using var ui = new UIFixture();
        var button = UIBuilder.CreateButton(ui.Root, "Play", "Play");
        int ran = 0;
        // The throwing listener is registered first on purpose of the check: if its exception
        // escaped the event, the counter added after it would stay at 0.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran++);
        // A method name that can't be found must end as a log line, not as an exception out of the
        // click.
        button.OnClick.AddCall(button, "NoSuchMethod");

        ui.Driver.Click("Play");

        Assert.Equal(1, ran);
        Assert.Contains(ui.Engine.Log.Lines, l => l.Contains("boom"));
        Assert.Contains(ui.Engine.Log.Lines, l => l.Contains("no method \"NoSuchMethod\""));
    }

    [Fact]
    public void Slider_follows_the_pointer_and_reports_each_change()
    {
        using var ui = new UIFixture();
        var target = ui.Engine.Scene.CreateObject<CallTarget>("Settings");
        var slider = UIBuilder.CreateSlider(ui.Root, "Sensitivity", 0, 20, 5);
        // The anchor is the screen's lower left corner and the pivot is the middle of the left
        // edge, so the slider spans x 100 to 320.
        slider.RectTransform.Place(Vector2.Zero, new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(220, 24));
        // This call carries the slider as a fixed argument, while the next one has none and
        // receives the event's own number. Both therefore record the same value by different
        // routes.
        slider.OnValueChanged.AddCall(target, nameof(CallTarget.TakeSlider), slider);
        slider.OnValueChanged.AddCall(target, nameof(CallTarget.TakeNumber));
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The handle slides over 200 of the 220 pixels, from x 110 to 310.
        ui.Driver.ClickAt(new Vector2(260, 100));
        // (260 - 110) / 200 is 0.75 of the way, and 0.75 of the range 0 to 20 is 15.
        Assert.Equal(15f, slider.Value, 3);
        // One entry from each of the two calls also shows that the press and release together
        // reported a single change. The values are boxed, so they are rounded before the exact
        // comparison.
        Assert.Equal(new object?[] { 15f, 15f }, target.Arguments.Select(a => (object?)MathF.Round((float)a!, 3)));

        // The pointer ends at x 900, far beyond the handle's last position at 310, so the value
        // stops at the maximum.
        ui.Driver.Drag(new Vector2(260, 100), new Vector2(900, 100), steps: 4);
        Assert.Equal(20f, slider.Value);
        Assert.Equal(20f, seen[^1]);
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);

        int count = seen.Count;
        // The quiet setter must really store 3: if it didn't, assigning 3 on the next line would
        // be a change and would raise the event.
        slider.SetValueWithoutNotify(3);
        slider.Value = 3;
        Assert.Equal(count, seen.Count);
        // Assignment from code is held to the range as well, so 40 becomes 20.
        slider.Value = 40;
        Assert.Equal(20f, slider.Value);
        slider.WholeNumbers = true;
        slider.Value = 7.6f;
        Assert.Equal(8f, slider.Value);
    }

    [Fact]
    public void Input_field_edits_on_select_and_passes_itself_to_its_events()
    {
        using var ui = new UIFixture();
        var target = ui.Engine.Scene.CreateObject<CallTarget>("Connection");
        var field = UIBuilder.CreateInputField(ui.Root, "ServerIP", "Address");
        field.RectTransform.Place(Vector2.Zero, new Vector2(0.5f), new Vector2(300, 300), new Vector2(220, 34));
        var other = UIBuilder.CreateButton(ui.Root, "Other", "Other");
        field.CharacterLimit = 15;
        // With no fixed argument the call receives what the event supplies, here the field itself,
        // and TakeField records its text at that moment.
        field.OnEndEdit.AddCall(target, nameof(CallTarget.TakeField));
        var changes = new List<string>();
        field.OnValueChanged.AddListener(f => changes.Add(f.Text));

        ui.Driver.Click("ServerIP");
        Assert.True(field.IsEditing);
        Assert.Same(field.GameObject, ui.System.Selected);
        Assert.False(field.Placeholder!.Enabled);

        // The nine characters drop to eight with the backspace, which leaves room for seven more
        // under the limit of 15: "7 and f".
        ui.Driver.Type("10.0.0.55");
        ui.Driver.PressKey(KeyCode.Backspace);
        ui.Driver.Type("7 and far too long");
        Assert.Equal("10.0.0.57 and f", field.Text);
        // A typed string gives one change entry, not one per character.
        Assert.Equal(new[] { "10.0.0.55", "10.0.0.5", "10.0.0.57 and f" }, changes);
        Assert.Empty(target.Arguments);

        ui.Driver.PressKey(KeyCode.Return);
        Assert.False(field.IsEditing);
        Assert.Equal(new object?[] { "10.0.0.57 and f" }, target.Arguments);

        ui.Driver.Click("ServerIP");
        // The text already has 15 characters, so the "x" is refused. Clicking the other button
        // still ends the edit and raises OnEndEdit a second time with unchanged text.
        ui.Driver.Type("x");
        ui.Driver.Click("Other");
        Assert.False(field.IsEditing);
        Assert.Equal(2, target.Arguments.Count);
        ui.Driver.Type("ignored");
        Assert.Equal("10.0.0.57 and f", field.Text);
    }

    [Fact]
    public void Fill_bar_width_follows_value_over_maximum()
    {
        using var ui = new UIFixture();
        var bar = UIBuilder.CreateFillBar(ui.Root, "Health", new Vector4(1, 0, 0, 1), 30, 120);
        bar.RectTransform.SizeDelta = new Vector2(200, 20);
        // The size was changed after the bar was built and no frame has run since, so the fill is
        // brought up to date by hand: 30 / 120 of 200 is 50.
        bar.Refresh();
        Assert.Equal(50f, bar.Fill!.Width, 3);
        Assert.Equal(20f, bar.Fill.Height, 3);
        // A value above the maximum fills the bar and no more, and the width follows without a
        // Refresh call or a frame step.
        bar.Value = 500;
        Assert.Equal(200f, bar.Fill.Width, 3);
        // A maximum of zero gives an empty bar instead of a division by zero.
        bar.Set(10, 0);
        Assert.Equal(0f, bar.Fill.Width);
        bar.Set(60, 120);
        bar.RectTransform.SizeDelta = new Vector2(300, 20);
        // Only the bar's size changed here, so it is the frame step that refits the fill: half of
        // 300 is 150, still starting at the bar's left edge.
        ui.Driver.Step();
        Assert.Equal(150f, bar.Fill.Width, 3);
        Assert.Equal(bar.RectTransform.ScreenRect.X, bar.Fill.ScreenRect.X, 3);
    }
}
