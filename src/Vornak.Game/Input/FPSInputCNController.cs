/*
 * Drives the local player's character from named inputs, once per frame. Start locks the mouse,
 * finds the player manager and loads the aim sensitivity into the sliders; Update then looks up
 * the current character, sets widget visibility, and passes movement, aim, item and panel input
 * on. FPSmotor is the shared link: Update fills and clears it, and the pickup and reload methods
 * reach the character through it, doing nothing while it is null. Opening a panel sets panelOpen,
 * which hides the widgets from the next Update until Resume or DidExitPanel clears it.
 */
using System.Numerics;
using Vornak.Engine.TouchInput;
using Vornak.Engine.UI;
using Vornak.Game.Character;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Input;

/// <summary>
/// The other touch input: it reads the named inputs as the keys and the sticks together feed them, holds the
/// sprint while its button is held, checks that this peer owns the character, and shows or hides its eight
/// widgets itself (hidden while a panel is open or there is no character).
/// </summary>
public sealed class FPSInputCNController : Behaviour
{
    public const string AimSensitivityKey = "SENS";
    public const float DefaultAimSpeed = 15f;
    /// <summary>Stored aim sensitivities below this are replaced by the default.</summary>
    public const float MinimumAimSpeed = 10f;

    private PlayerManager? playerManager;
    public TouchJoystick? MovementJoystick;
    public TouchJoystick? AimJoystick;
    public TouchButton? ShootButton;
    public TouchButton? PickupButton;
    public TouchButton? ReloadButton;
    public TouchButton? SprintButton;
    public TouchButton? InventoryButton;
    public TouchButton? PauseButton;
    public CharacterHUDCanvas? cHUDCanvas;
    public Behaviour? loadAd;
    private bool panelOpen;
    public Slider?[] sliders = new Slider?[2];
    public float AimSpeed = 0.5f;
    private FPSController? FPSmotor;

    public bool PanelOpen => panelOpen;

    /// <summary>The stored aim sensitivity, the default stored in its place when it is missing or below the minimum.</summary>
    public static float ReadAimSpeed(Engine.Engine engine)
    {
        // A missing key reads as 0, which is below the minimum and so takes the default path. A
        // stored 12 is returned as it is; a stored 8 is overwritten with 15. NaN fails the
        // comparison, and IsFinite turns away infinity.
        float stored = engine.Preferences.GetFloat(AimSensitivityKey, 0f);
        if (stored >= MinimumAimSpeed && float.IsFinite(stored)) return stored;
        engine.Preferences.SetFloat(AimSensitivityKey, DefaultAimSpeed);
        return DefaultAimSpeed;
    }

    protected override void Start()
    {
        MouseLock.Set(Engine, true);
        playerManager = Scene.FindObjectOfType<PlayerManager>();
        FPSmotor = GetComponent<FPSController>();
        AimSpeed = ReadAimSpeed(Engine);
        // Set without notifying, so showing the loaded value does not raise the sliders' change
        // event.
        foreach (var slider in sliders)
            if (slider != null) slider.SetValueWithoutNotify(AimSpeed);
    }

    private IEnumerable<Component?> Widgets => new Component?[]
    {
        MovementJoystick, AimJoystick, ShootButton, PickupButton, ReloadButton, SprintButton, InventoryButton, PauseButton,
    };

    private void ShowWidgets(bool shown)
    {
        // Skips unassigned widgets and those already in the wanted state, so calling this every
        // frame switches objects only on a real change.
        foreach (var widget in Widgets)
            if (widget != null && widget.GameObject.ActiveSelf != shown) widget.GameObject.SetActive(shown);
    }

    protected override void Update()
    {
        // Retried each frame until a canvas is found, so the HUD may appear later than this
        // component.
        cHUDCanvas ??= CharacterHUDCanvas.Find(Engine);
        // The two sticks, the shoot button and the player manager are required; without one of
        // them no input is read and no widget is touched. The other widgets may be left
        // unassigned.
        if (MovementJoystick == null || AimJoystick == null || ShootButton == null || playerManager == null) return;
        var character = LocalPlayer.Character(playerManager);
        if (character == null)
        {
            ShowWidgets(false);
            // Dropped along with the character, because the lookup further down runs only while
            // this is null; the next character then supplies its own controller.
            FPSmotor = null;
            return;
        }
        ShowWidgets(!panelOpen);
        FPSmotor ??= character.GetComponent<FPSController>();
        MouseLock.Set(Engine, true);
        if (FPSmotor == null) return;
        // Ownership counts only while the network is active. A character with no NetworkView fails
        // the pattern as well, and gets no input in a network game.
        if (Engine.Network.IsActive && character.GetComponent<NetworkView>() is not { IsMine: true }) return;

        var input = Engine.Input;
        FPSmotor.Move(new Vector3(input.GetAxis("Horizontal"), 0, input.GetAxis("Vertical")));
        FPSmotor.Jump(input.GetButton("Jump"));
        // Sent every frame, so letting go of the button brings the factor back to 1 without a
        // separate release event.
        FPSmotor.Boost(input.GetButton("Sprint") ? FPSInput_CN.SprintBoost : 1f);
        FPSmotor.Aim(new Vector2(input.GetAxis("LookX"), input.GetAxis("LookY")));

        var held = character.inventory?.HeldItem;
        if (held != null)
        {
            if (input.GetButtonDown("Fire")) held.Trigger();
            else held.OnTriggerRelease();
        }
        if (input.GetButtonDown("Use")) PickupItem();
        if (input.GetButtonDown("Reload")) TriggerReload();
        if (input.GetButtonDown("Inventory"))
        {
            cHUDCanvas?.ShowInventory();
            panelOpen = true;
        }
        if (input.GetButtonDown("Pause"))
        {
            cHUDCanvas?.ShowPause();
            panelOpen = true;
        }
        // Without a camera the controller's own transform gives the view ray. Checking gets this
        // ray every frame, while PickupItem builds the same one for Interactive only on a press.
        var eye = FPSmotor.FPSCamera != null ? FPSmotor.FPSCamera.Transform : FPSmotor.Transform;
        character.Checking(eye.Position, eye.Forward);
    }

    public void UpdateAimSensitivity(float sensitivity)
    {
        AimSpeed = sensitivity;
        Engine.Preferences.SetFloat(AimSensitivityKey, sensitivity);
    }

    public void PickupItem()
    {
        // A null controller makes character null too, so the return below covers both cases and
        // FPSmotor can be used without a check after it.
        var character = FPSmotor?.character;
        if (character?.inventory == null) return;
        var eye = FPSmotor!.FPSCamera != null ? FPSmotor.FPSCamera.Transform : FPSmotor.Transform;
        character.Interactive(eye.Position, eye.Forward);
    }

    public void TriggerReload() => FPSmotor?.character?.inventory?.HeldItem?.Reload();

    /// <summary>
    /// Closes the panels itself and shows the widgets at once, whereas DidExitPanel only clears the
    /// flag and leaves the widgets to the next Update.
    /// </summary>
    public void Resume()
    {
        cHUDCanvas ??= CharacterHUDCanvas.Find(Engine);
        cHUDCanvas?.ClosePanels();
        panelOpen = false;
        ShowWidgets(true);
    }

    public void DidExitPanel() => panelOpen = false;

    /// <summary>Kept for the buttons that call it; switching is done by the shortcut bar.</summary>
    public void SwitchItems()
    {
    }
}
