/*
 * Builds small HUD and menu components by hand on a bare engine and checks each one alone, with no
 * level loaded. The tests share only the engine, which is created for each test and disposed after
 * it, so preferences and the quality level set in one test do not reach the next. Components that
 * work over time are checked after stepping frames, while settings and panel calls are checked
 * straight after the call.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Game.Input;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Screens;

/// <summary>The canvas pieces on their own: value bars, the panel switcher, terrain distances and stored sensitivities.</summary>
public sealed class HudPartsTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The fill and the text are children of the background, and the component sits on the
    /// background itself. All three references are assigned by hand before the first step.
    /// </summary>
    private ValueBar Bar(float backgroundWidth)
    {
        var canvas = UIBuilder.CreateCanvas(engine, "Canvas");
        var background = UIBuilder.CreateElement(canvas.GameObject, "BG");
        background.SizeDelta = new Vector2(backgroundWidth, 20);
        var fill = UIBuilder.CreateElement(background.GameObject, "Fill");
        var text = UIBuilder.CreateText(background.GameObject, "Text", "");
        var bar = background.GameObject.AddComponent<ValueBar>();
        bar.Bar = fill;
        bar.BarBG = background;
        bar.ValueText = text;
        return bar;
    }

    /// <summary>
    /// The expected width is background width times value over maximum: 200 * 30 / 120 = 50. A
    /// value of zero gives a width of zero.
    /// </summary>
    [Theory]
    [InlineData(200, 30, 120, 50)]
    [InlineData(100, 45, 100, 45)]
    [InlineData(100, 0, 100, 0)]
    public void A_value_bar_is_as_wide_as_its_share_of_the_background(float width, float value, float max, float expected)
    {
        var bar = Bar(width);
        bar.Set(value, max);
        engine.Step(1f / 60f);
        Assert.Equal(expected, bar.Bar!.Width, 3);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.ValueText!.Content);
        // Custom text takes the place of the number from the next step on, so a frame has to pass
        // before it is read.
        bar.CustomText = "1 SEC.";
        engine.Step(1f / 60f);
        Assert.Equal("1 SEC.", bar.ValueText.Content);
    }

    [Fact]
    public void Pages_open_one_at_a_time_walk_back_along_the_chain_and_toggle_closed()
    {
        var manager = engine.Scene.CreateObject("Menu").AddComponent<PanelsManager>();
        PanelInstance Page(string name)
        {
            var page = engine.Scene.CreateObject(name).AddComponent<PanelInstance>();
            manager.Pages.Add(page);
            return page;
        }
        var a = Page("A");
        var b = Page("B");
        var c = Page("C");
        // No page is closed by hand: opening B must hide A, and opening C must hide B. The order
        // A, B, C is also the chain that the two steps back walk in reverse.
        manager.OpenPanel(a);
        manager.OpenPanel(b);
        manager.OpenPanel(c);
        Assert.Equal(new[] { false, false, true }, manager.Pages.Select(p => p.GameObject.ActiveSelf));
        manager.OpenPreviousPanel();
        Assert.True(manager.IsPanelOpened("B"));
        manager.OpenPreviousPanel();
        Assert.True(manager.IsPanelOpened("A"));
        Assert.False(manager.IsPanelOpened("C"));

        // The result is the state after the call: A was open and is now closed, so false; B then
        // opens, so true. An unknown name opens nothing and also gives false.
        Assert.False(manager.TogglePanelByName("A"));
        Assert.Null(manager.currentPanel);
        Assert.False(manager.IsPanelOpened("A"));
        Assert.True(manager.TogglePanelByName("B"));
        Assert.False(manager.TogglePanelByName("Nowhere"));
    }

    [Theory]
    [InlineData(0, 0f, 0f, 20f, 100f)]
    [InlineData(2, 0.025f, 50f, 40f, 200f)]
    [InlineData(3, 0.05f, 75f, 50f, 250f)]
    [InlineData(4, 0.1f, 150f, 60f, 300f)]
    public void Terrain_draw_distances_follow_the_quality_level(int level, float density, float detail, float billboard, float trees)
    {
        // The level is set before the component is added, and no frame is stepped, so the
        // distances must be in place once AddComponent returns.
        engine.Rendering.QualityLevel = level;
        var terrain = engine.Scene.CreateObject("Terrain").AddComponent<Terrain>();
        terrain.GameObject.AddComponent<TerrainInst>();
        Assert.Equal((density, detail, billboard, trees),
            (terrain.DetailObjectDensity, terrain.DetailObjectDistance, terrain.TreeBillboardDistance, terrain.TreeDistance));
    }

    [Fact]
    public void A_quality_level_outside_the_table_leaves_the_terrain_as_it_was()
    {
        var terrain = engine.Scene.CreateObject("Terrain").AddComponent<Terrain>();
        var inst = terrain.GameObject.AddComponent<TerrainInst>();
        // Set after the component was added, so anything applied on adding cannot overwrite the
        // marker value before ApplyQuality is called with 5.
        terrain.TreeDistance = 1234f;
        inst.terrain = terrain;
        inst.ApplyQuality(5);
        Assert.Equal(1234f, terrain.TreeDistance);
    }

    [Theory]
    [InlineData(9.9f, 15f)]
    [InlineData(10f, 10f)]
    public void Stored_aim_speeds_below_their_floor_are_replaced_by_the_default(float stored, float used)
    {
        // The floor itself is allowed: 10 stays 10, while 9.9 becomes 15. Reading also writes the
        // replacement back, which the second assertion checks in the preferences.
        engine.Preferences.SetFloat(FPSInputCNController.AimSensitivityKey, stored);
        Assert.Equal(used, FPSInputCNController.ReadAimSpeed(engine), 4);
        Assert.Equal(used, engine.Preferences.GetFloat(FPSInputCNController.AimSensitivityKey), 4);
    }

    [Fact]
    public void The_touch_sticks_read_the_one_look_sensitivity_of_the_settings()
    {
        Assert.Equal(12.5f, FPSInput_CN.ReadSensitivity(engine), 4);
        GameSettings.SetLookSensitivity(engine, 20f);
        Assert.Equal(20f, FPSInput_CN.ReadSensitivity(engine), 4);
        // One setting feeds both inputs; the mouse binding holds it divided by the scale, so 20 is
        // stored there as 20 / LookSensitivityScale.
        Assert.Equal(20f / GameSettings.LookSensitivityScale, engine.Input.Bindings.MouseSensitivity, 6);
    }

    [Fact]
    public void Touch_input_without_a_player_or_a_character_skips_its_frames()
    {
        var touch = engine.Scene.CreateObject("Touch").AddComponent<FPSInput_CN>();
        // The first three frames run with no player manager at all, the next three with a manager
        // that has no character. Both must pass without a logged exception.
        engine.StepFrames(3, 1f / 60f);
        engine.Scene.CreateObject("Players").AddComponent<Vornak.Game.Session.PlayerManager>();
        engine.StepFrames(3, 1f / 60f);
        Assert.Null(touch.FPSMotor);
        Assert.Equal(0, engine.Log.ExceptionCount);
    }
}
