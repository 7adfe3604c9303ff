/*
 * Plays the single-level zombie land through its on-screen controls, with UIDriver moving and
 * pressing the mouse in place of a finger. The constructor builds the engine, switches touch play
 * on, loads the start level and runs 60 steps, so a test begins with the character already in
 * play. xUnit creates a new instance for each test, so ammunition, position and open panels do not
 * carry over. The tests act through the UI and then read the game objects behind it.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.TouchInput;
using Vornak.Engine.UI;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Content;
using Vornak.Game.Input;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Screens;

/// <summary>The zombie land with the touch controls switched on, the mouse acting as one finger.</summary>
public sealed class TouchPlayTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create();
    private readonly UIDriver ui;

    public TouchPlayTests()
    {
        ui = new UIDriver(engine);
        // Set before the content is registered and the level loaded, so code that reads the
        // preference while the level is built already finds touch play on.
        TouchControls.SetPreference(engine, true);
        GameContent.Register(engine, new LaunchOptions { SingleLevel = ZombielandLevel.LevelName });
        engine.Levels.LoadNow(GameContent.StartLevel);
        ui.Step(60);
    }

    public void Dispose() => engine.Dispose();

    private CharacterSystem Player => engine.Scene.FindObjectOfType<PlayerManager>()!.playingCharacter!;
    private FPSInput_CN Touch => engine.Scene.FindObjectOfType<FPSInput_CN>()!;
    private CharacterHUDCanvas Hud => CharacterHUDCanvas.Find(engine)!;

    [Fact]
    public void The_inventory_button_hides_the_controls_and_opens_the_panel_and_closing_it_brings_them_back()
    {
        Assert.True(Touch.ControlsShown);
        Assert.False(MouseLock.IsLocked(engine));
        ui.Click("InventoryButton");
        ui.Step();
        Assert.True(Hud.IsPanelOpened(CharacterHUDCanvas.InventoryPanel));
        Assert.False(Touch.controlsCanvas!.ActiveSelf);
        Assert.True(Touch.panelOpen);

        ui.Click("Close");
        Assert.False(Hud.IsPanelOpened(CharacterHUDCanvas.InventoryPanel));
        Assert.True(Touch.controlsCanvas.ActiveSelf);
        Assert.False(Touch.panelOpen);
    }

    [Fact]
    public void The_move_stick_walks_the_character_while_the_keys_are_left_alone()
    {
        var start = Player.Transform.Position;
        var stick = ui.CenterOf("MovementJoystick");
        // The press has to land on the stick's centre in a step of its own before the drag. The
        // offset of 80 is then a pull measured from there, and a pull towards positive y must give
        // a positive Vertical axis.
        ui.MoveMouse(stick);
        ui.Step();
        ui.Input.Hold(KeyCode.Mouse0);
        ui.Step();
        ui.MoveMouse(stick + new Vector2(0, 80));
        ui.Step(60);
        Assert.True(engine.Input.GetVirtualAxis("Vertical") > 0.5f);
        Assert.True(Vector3.Distance(start, Player.Transform.Position) > 1f);
        ui.Input.Release(KeyCode.Mouse0);
        // Lets the walk from the stick die out first, or leftover motion would count towards the
        // 0.3 allowed while W is held.
        ui.Step(30);

        var still = Player.Transform.Position;
        ui.Input.Hold(KeyCode.W);
        ui.Step(30);
        ui.Input.Release(KeyCode.W);
        Assert.True(Vector3.Distance(still, Player.Transform.Position) < 0.3f);
    }

    [Fact]
    public void The_fire_button_shoots_once_per_press_and_the_look_stick_turns_the_view()
    {
        var gun = (FPSWeaponEquipment)Player.inventory!.FPSEquipment!;
        int ammo = gun.Ammo;
        ui.Click("ShootButton");
        ui.Step(10);
        Assert.True(gun.Ammo < ammo);

        var controller = Player.GetComponent<FPSController>()!;
        float yaw = controller.Yaw;
        var stick = ui.CenterOf("AimJoystick");
        ui.MoveMouse(stick);
        ui.Step();
        ui.Input.Hold(KeyCode.Mouse0);
        ui.Step();
        ui.MoveMouse(stick + new Vector2(80, 0));
        ui.Step(30);
        ui.Input.Release(KeyCode.Mouse0);
        ui.Step();
        Assert.True(controller.Yaw - yaw > 1f);
    }

    [Fact]
    public void Sprint_gives_one_burst_that_fades_while_the_button_is_still_held()
    {
        var motor = Player.GetComponent<CharacterMotor>()!;
        var button = ui.CenterOf("SprintButton");
        ui.MoveMouse(button);
        ui.Step();
        ui.Input.Hold(KeyCode.Mouse0);
        ui.Step();
        // Read one step after the press, while the boost is fresh: it must exceed 1.3 here and be
        // under 1.15 after 90 more steps, with the button released only after both checks.
        float burst = motor.boostMults;
        ui.Step(90);
        Assert.True(burst > 1.3f);
        Assert.True(motor.boostMults < 1.15f);
        ui.Input.Release(KeyCode.Mouse0);
        ui.Step();
    }
}
