/*
 * Checks that settings act on the running engine at once, refuse or limit bad values and come back
 * from the profile after a restart. The tests reach them through GameSettings directly, through
 * the settings page drawn with the engine's Gui, and through the pause menu's canvas. Restart
 * tests share one temporary profile directory between two engines, dispose the first before the
 * second opens it, and delete it in a finally block. Clicks and scripted keys need stepped frames
 * before their effect can be read, so nearly all input here is followed by a few steps.
 */
using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Input;
using Vornak.Game.Items;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Menus;

public sealed class SettingsTests
{
    /// <summary>
    /// Single throws unless exactly one action has the caption, so a missing or doubled caption
    /// fails here and not in a later assertion.
    /// </summary>
    private static GameSettings.KeyAction Action(string caption) => GameSettings.KeyActions.Single(a => a.Caption == caption);

    [Fact]
    public void A_key_taken_by_another_action_is_swapped_and_both_survive_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("vornak-settings-");
        try
        {
            using (var engine = new Engine.Engine(new EngineOptions { ProfileDirectory = dir.FullName, LogToConsole = false }))
            {
                // F belongs to Use at this point, so the two trade keys: Jump gets F and Use gets
                // Jump's old Space, which the second engine confirms.
                GameSettings.Rebind(engine, Action("Jump"), KeyCode.F);
                GameSettings.SetSensitivity(engine, 0.02f);
                GameSettings.SetQuality(engine, 9);
                // Left and Right are the negative and positive side of the one "Horizontal" axis,
                // so this swap happens inside a single binding: Left goes from A to D and Right
                // from D to A.
                GameSettings.Rebind(engine, Action("Left"), KeyCode.D);
                GameSettings.SetAimToggle(engine, true);
            }
            // The first engine is disposed by now, so what this one knows can only have come from
            // the profile directory.
            using (var again = new Engine.Engine(new EngineOptions { ProfileDirectory = dir.FullName, LogToConsole = false }))
            {
                var bindings = again.Input.Bindings;
                Assert.Equal(KeyCode.F, GameSettings.KeyOf(bindings, Action("Jump")));
                Assert.Equal(KeyCode.Space, GameSettings.KeyOf(bindings, Action("Use")));
                Assert.Equal(KeyCode.D, GameSettings.KeyOf(bindings, Action("Left")));
                Assert.Equal(KeyCode.A, GameSettings.KeyOf(bindings, Action("Right")));
                // The arrow keys stay as second keys.
                Assert.Contains(KeyCode.LeftArrow, bindings.Get("Horizontal")!.Negative);
                // If D stayed on the positive side as well, one key would push both ways at once.
                Assert.DoesNotContain(KeyCode.D, bindings.Get("Horizontal")!.Positive);
                Assert.Equal(0.02f, bindings.MouseSensitivity, 5);
                Assert.True(bindings.AimToggle);
                GameSettings.Apply(again);
                // The level asked for was 9. It comes out as 4 after Apply, so a level above the
                // range is lowered and not refused.
                Assert.Equal(4, again.Rendering.QualityLevel);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Unusable_values_change_nothing()
    {
        using var engine = GameTestEngine.Create();
        float before = engine.Input.Bindings.MouseSensitivity;
        // Not-a-number and a negative value are dropped whole, so the sensitivity read beforehand
        // must still stand. The volume below is treated differently: 3 ends as 1.
        GameSettings.SetSensitivity(engine, float.NaN);
        GameSettings.SetSensitivity(engine, -1f);
        Assert.Equal(before, engine.Input.Bindings.MouseSensitivity);
        GameSettings.SetVolume(engine, 3f);
        Assert.Equal(1f, engine.Audio.Volume);
    }

    /// <summary>A player alone in the sandbox with this profile, its mouse scripted.</summary>
    private static (Engine.Engine Engine, FPSController Player) Playing(string profile, ScriptedInputBackend mouse)
    {
        // The caller owns the returned engine and has to dispose it. The fixed seed and simulated
        // real time keep a run from depending on chance and on the machine's clock.
        var engine = new Engine.Engine(new EngineOptions { ProfileDirectory = profile, LogToConsole = false, Seed = 1 });
        engine.Time.UseSimulatedRealtime = true;
        engine.Input.Backend = mouse;
        GameContent.Register(engine, new LaunchOptions { SingleLevel = SandboxLevel.LevelName });
        engine.Levels.LoadNow(GameContent.StartLevel);
        // Waits up to 600 frames for the character and stops as soon as it exists; the manager
        // itself may be missing at first, hence the null check. If no character comes, the return
        // line throws.
        for (int i = 0; i < 600 && engine.Scene.FindObjectOfType<PlayerManager>()?.playingCharacter == null; i++) engine.StepFrames(1);
        engine.StepFrames(30);
        return (engine, engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!.GetComponent<FPSController>()!);
    }

    /// <summary>
    /// Pushes the mouse by -8 in each of 10 frames, -80 in all, then steps 10 more so that a view
    /// trailing behind the input can catch up. The result keeps its sign, because the direction is
    /// what the callers compare.
    /// </summary>
    private static float PitchAfterPushingTheMouseAway(Engine.Engine engine, FPSController player, ScriptedInputBackend mouse)
    {
        float before = player.Pitch;
        for (int i = 0; i < 10; i++)
        {
            mouse.MoveMouseBy(new Vector2(0, -8));
            engine.StepFrames(1);
        }
        engine.StepFrames(10);
        return player.Pitch - before;
    }

    [Fact]
    public void Invert_look_and_field_of_view_apply_at_once_and_survive_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("vornak-settings-");
        var mouse = new ScriptedInputBackend();
        float inverted;
        try
        {
            var (engine, player) = Playing(dir.FullName, mouse);
            using (engine)
            {
                float upright = PitchAfterPushingTheMouseAway(engine, player, mouse);
                GameSettings.SetInvertLook(engine, true);
                inverted = PitchAfterPushingTheMouseAway(engine, player, mouse);
                // The minimum of 1 matters: if the view did not move at all, both signs would be
                // 0, and 0 equals -0.
                Assert.True(MathF.Abs(upright) > 1f && MathF.Sign(upright) == -MathF.Sign(inverted), $"pitch moved {upright} then {inverted}");

                GameSettings.SetFieldOfView(engine, 90f);
                // Read without a frame in between, which proves that the setter reaches the camera
                // itself. The check after 10 frames shows that the player's own camera work does
                // not put the old value back.
                Assert.Equal(90f, player.FPSCamera!.FieldOfView);
                engine.StepFrames(10);
                Assert.Equal(90f, player.FPSCamera.FieldOfView, 1f);
                GameSettings.SetFieldOfView(engine, 500f);
                Assert.Equal(GameSettings.MaxFieldOfView, player.FPSCamera.FieldOfView);
                // The last value set is neither 90 nor the maximum, so the restart cannot pass by
                // finding one of the earlier values.
                GameSettings.SetFieldOfView(engine, 85f);
            }
            var (again, next) = Playing(dir.FullName, mouse);
            using (again)
            {
                Assert.True(again.Input.Bindings.InvertLook);
                Assert.Equal(85f, next.FPSCamera!.FieldOfView, 1f);
                Assert.Equal(85f, GameSettings.FieldOfView(again));
                // Compares the direction only, since the amount of movement may differ between two
                // runs.
                Assert.Equal(MathF.Sign(inverted), MathF.Sign(PitchAfterPushingTheMouseAway(again, next, mouse)));
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_pause_menu_of_a_level_with_a_hud_canvas_opens_the_settings_page_and_comes_back_to_itself()
    {
        using var engine = GameTestEngine.Create();
        var ui = new Engine.UI.UIDriver(engine);
        GameContent.Register(engine, new LaunchOptions { SingleLevel = ZombielandLevel.LevelName });
        engine.Levels.LoadNow(GameContent.StartLevel);
        ui.Step(60);
        // Looks through the draw calls as they are at the moment of asking and gives null when the
        // text is not drawn, so frames must be stepped after a click before this can tell.
        GuiDrawCall? Drawn(string text) => engine.Gui.Calls.LastOrDefault(c => c.PlainText == text);

        ui.PressKey(KeyCode.Escape);
        ui.Click("Settings");
        ui.Step(2);
        var menu = engine.Scene.FindObjectOfType<GameMenuCanvas>()!;
        Assert.True(menu.ShowsSettings);
        Assert.NotNull(Drawn("Invert look"));
        Assert.False(MouseLock.IsLocked(engine));
        // The hidden pause page takes no clicks meanwhile.
        Assert.False(Engine.UI.CanvasGroup.AllowsRaycasts(ui.Get("Resume").GameObject));

        // The settings page is drawn by the Gui and is no canvas element, so its controls are
        // found among the draw calls and clicked by their rectangle; the pause menu goes through
        // the UI driver.
        engine.Gui.ClickAt(engine.Gui.Calls.Last(c => c.ControlName == "toggle.Invert look").Rect.Center);
        ui.Step(2);
        Assert.True(engine.Input.Bindings.InvertLook);
        engine.Gui.ClickAt(engine.Gui.Calls.Last(c => c.Kind == GuiDrawKind.Button && c.PlainText == "Back").Rect.Center);
        ui.Step(2);
        Assert.False(menu.ShowsSettings);
        Assert.Null(Drawn("Invert look"));
        Assert.True(Engine.UI.CanvasGroup.AllowsRaycasts(ui.Get("Resume").GameObject));

        // The second way out. Back returned to the pause menu, but Escape on the settings page
        // closes the pause panel too and locks the mouse for play again.
        ui.Click("Settings");
        ui.Step(2);
        ui.PressKey(KeyCode.Escape);
        ui.Step(2);
        Assert.False(menu.ShowsSettings);
        Assert.False(CharacterHUDCanvas.Find(engine)!.IsPanelOpened(CharacterHUDCanvas.PausePanel));
        Assert.True(MouseLock.IsLocked(engine));
    }

    [Fact]
    public void The_settings_page_back_button_does_not_also_press_the_shortcut_under_it()
    {
        using var engine = GameTestEngine.Create();
        var ui = new Engine.UI.UIDriver(engine);
        GameContent.Register(engine, new LaunchOptions { SingleLevel = ZombielandLevel.LevelName });
        engine.Levels.LoadNow(GameContent.StartLevel);
        ui.Step(60);
        var player = engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!;
        var inventory = player.inventory!;
        var axe = engine.Scene.FindObjectsOfType<ItemData>().First(i => i.ItemName == "Axe");
        Assert.True(inventory.AddItemByIdemData(axe, 1, -1, 2));
        // With the axe added, a press on a shortcut could change what is in hand. This object is
        // the reference for the check that the click did not get through.
        var held = inventory.FPSEquipment;

        ui.PressKey(KeyCode.Escape);
        ui.Click("Settings");
        ui.Step(2);
        var back = engine.Gui.Calls.Last(c => c.Kind == GuiDrawKind.Button && c.PlainText == "Back").Rect;
        var shortcut = ui.Get("Shortcut3").ScreenRect;
        // The Gui measures Y from the top of the screen and the canvas from the bottom, so Y is
        // flipped: on a screen 600 high, 550 becomes 50. X is the same in both.
        var point = new Vector2(back.Center.X, engine.Screen.Height - back.Center.Y);
        // A precondition of the test: if the layout moves the button off the shortcut, it fails
        // here instead of passing without testing anything.
        Assert.True(shortcut.Contains(point), "the button lies over the third shortcut");
        // The click goes in through the UI driver at a screen point, so the canvas shortcut and
        // the Gui button both have the chance to take it.
        ui.ClickAt(point);
        ui.Step(2);

        Assert.False(engine.Scene.FindObjectOfType<GameMenuCanvas>()!.ShowsSettings);
        Assert.Same(held, inventory.FPSEquipment);
        Assert.True(Engine.UI.CanvasGroup.AllowsRaycasts(ui.Get("Shortcut3").GameObject));
    }

    /// <summary>
    /// Puts the held rifle into a state where a reload can start: none running and 5 rounds loaded.
    /// Without clearing the flag, a reload left from an earlier key would make Reloads answer true
    /// for a key that does nothing. The cast throws if the player holds something else.
    /// </summary>
    private static FPSWeaponEquipment HeldRifle(FPSController player)
    {
        var rifle = (FPSWeaponEquipment)player.character!.inventory!.FPSEquipment!;
        rifle.reloading = false;
        rifle.Ammo = 5;
        return rifle;
    }

    /// <summary>Whether a tap of the key starts a reload of a part-empty rifle.</summary>
    private static bool Reloads(Engine.Engine engine, FPSController player, ScriptedInputBackend keys, KeyCode key)
    {
        var rifle = HeldRifle(player);
        keys.Tap(key);
        // Two frames are enough for the tap to be read, and few enough that the reload is still
        // under way when the flag is looked at.
        engine.StepFrames(2);
        return rifle.reloading;
    }

    /// <summary>
    /// Clicks the latest drawn call that matches and throws if there is none, then steps two frames
    /// so that the page has handled the click and drawn its new state.
    /// </summary>
    private static void ClickGui(Engine.Engine engine, Func<GuiDrawCall, bool> which)
    {
        engine.Gui.ClickAt(engine.Gui.Calls.Last(which).Rect.Center);
        engine.StepFrames(2);
    }

    [Fact]
    public void Reload_moved_from_R_to_T_in_the_pause_menu_answers_to_T_alone_at_once_and_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("vornak-settings-");
        var keys = new ScriptedInputBackend();
        try
        {
            var (engine, player) = Playing(dir.FullName, keys);
            using (engine)
            {
                Assert.True(Reloads(engine, player, keys, KeyCode.R));
                keys.Tap(KeyCode.Escape);
                engine.StepFrames(2);
                new Engine.UI.UIDriver(engine).Click("Settings");
                engine.StepFrames(2);
                // The click makes the button wait, and the next key tapped becomes the binding.
                ClickGui(engine, c => c.ControlName == "key.Reload");
                keys.Tap(KeyCode.T);
                engine.StepFrames(2);
                Assert.Equal(KeyCode.T, GameSettings.KeyOf(engine.Input.Bindings, Action("Reload")));
                ClickGui(engine, c => c.Kind == GuiDrawKind.Button && c.PlainText == "Back");
                keys.Tap(KeyCode.Escape);
                engine.StepFrames(2);
                // The locked mouse proves that play has resumed. In an open menu R would do
                // nothing anyway, and the next check would mean little.
                Assert.True(MouseLock.IsLocked(engine));

                Assert.False(Reloads(engine, player, keys, KeyCode.R));
                // That T works right after shows the rifle could be reloaded, so the failure of R
                // is down to the binding.
                Assert.True(Reloads(engine, player, keys, KeyCode.T));
            }
            var (again, next) = Playing(dir.FullName, keys);
            using (again)
            {
                Assert.False(Reloads(again, next, keys, KeyCode.R));
                Assert.True(Reloads(again, next, keys, KeyCode.T));
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Each key is tried by both routes: tapped while the page's button waits, and passed straight
    /// to Rebind at the end.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.F10)]
    [InlineData(KeyCode.F11)]
    [InlineData(KeyCode.F12)]
    public void A_reserved_key_is_refused_with_a_note_and_the_button_waits_on_for_another(KeyCode reserved)
    {
        using var engine = GameTestEngine.Create();
        var keys = new ScriptedInputBackend();
        engine.Input.Backend = keys;
        GameContent.Register(engine);
        engine.Levels.LoadNow(GameContent.StartLevel);
        engine.StepFrames(60);
        ClickGui(engine, c => c.Kind == GuiDrawKind.Button && c.PlainText == SettingsPanel.Title);
        engine.StepFrames(2);
        ClickGui(engine, c => c.ControlName == "key.Reload");
        Assert.Equal(SettingsPanel.WaitingCaption, engine.Gui.Calls.Last(c => c.ControlName == "key.Reload").PlainText);
        keys.Tap(reserved);
        engine.StepFrames(2);
        // A refusal does not end the waiting, which is why T is accepted below without another
        // click on the button.
        Assert.Equal(SettingsPanel.WaitingCaption, engine.Gui.Calls.Last(c => c.ControlName == "key.Reload").PlainText);
        Assert.Contains(engine.Gui.Calls, c => c.PlainText.StartsWith(reserved + " is kept", StringComparison.Ordinal));
        Assert.Equal(KeyCode.R, GameSettings.KeyOf(engine.Input.Bindings, Action("Reload")));
        keys.Tap(KeyCode.T);
        engine.StepFrames(2);
        Assert.Equal("T", engine.Gui.Calls.Last(c => c.ControlName == "key.Reload").PlainText);
        // The note belongs to the refused key alone and goes away once a usable one is taken.
        Assert.DoesNotContain(engine.Gui.Calls, c => c.PlainText.StartsWith(reserved + " is kept", StringComparison.Ordinal));
        Assert.Equal(KeyCode.T, GameSettings.KeyOf(engine.Input.Bindings, Action("Reload")));

        GameSettings.Rebind(engine, Action("Jump"), reserved);
        Assert.Equal(KeyCode.Space, GameSettings.KeyOf(engine.Input.Bindings, Action("Jump")));
    }

    [Fact]
    public void The_pause_menus_slider_and_the_settings_page_set_one_look_sensitivity()
    {
        using var engine = GameTestEngine.Create();
        var ui = new Engine.UI.UIDriver(engine);
        GameContent.Register(engine, new LaunchOptions { SingleLevel = ZombielandLevel.LevelName });
        engine.Levels.LoadNow(GameContent.StartLevel);
        ui.Step(60);
        ui.PressKey(KeyCode.Escape);
        var slider = ui.Get("Sensitivity").GetComponent<Engine.UI.Slider>()!;
        Assert.Equal(FPSInput_CN.DefaultSensitivity, slider.Value, 3);

        // Clicks three quarters along the slider's width, at mid height.
        ui.ClickAt(new Vector2(slider.RectTransform.ScreenRect.X + slider.RectTransform.ScreenRect.Width * 0.75f, slider.RectTransform.ScreenRect.Center.Y));
        float chosen = slider.Value;
        // The exact value depends on the slider's layout, so a range is enough here, and the
        // checks that follow work from the value actually chosen.
        Assert.InRange(chosen, 20f, 25f);
        // The slider and the bindings use different units: the stored mouse sensitivity is the
        // slider's value divided by LookSensitivityScale.
        Assert.Equal(chosen / GameSettings.LookSensitivityScale, engine.Input.Bindings.MouseSensitivity, 5);

        ui.Click("Settings");
        ui.Step(2);
        // The page shows one decimal: 22.53 becomes 225.3, is rounded to 225 and shown as 22.5.
        string caption = SettingsPanel.LookSensitivityCaption + " " + NumberText.Format(MathF.Round(chosen * 10f) / 10f);
        Assert.Contains(engine.Gui.Calls, c => c.PlainText == caption);
        Assert.DoesNotContain(engine.Gui.Calls, c => c.PlainText.StartsWith("Mouse sensitivity", StringComparison.Ordinal));
        // Takes the first minus button drawn; the check below confirms that it belongs to the look
        // sensitivity. One press divides by 1.25, so 22.5 would become 18.
        var less = engine.Gui.Calls.First(c => c.Kind == GuiDrawKind.Button && c.PlainText == "-");
        engine.Gui.ClickAt(less.Rect.Center);
        ui.Step(3);
        Assert.Equal(chosen / 1.25f, GameSettings.LookSensitivity(engine), 2);
        // The change made on the page must also reach the slider and the player's input component,
        // or the three would drift apart.
        Assert.Equal(GameSettings.LookSensitivity(engine), slider.Value, 3);
        Assert.Equal(GameSettings.LookSensitivity(engine), engine.Scene.FindObjectOfType<FPSInput_CN>()!.sensitivity, 3);
    }
}
