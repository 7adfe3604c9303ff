using System.Numerics;
using Vornak.Engine.TouchInput;
using Vornak.Engine.UI;
using Vornak.Game.Character;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Input;

/// <summary>
/// The touch controls on the player's character: the on-screen sticks and buttons (read by name, without the
/// keys and mouse bound to the same names) move, turn and arm the character, and open the inventory and the
/// pause menu, which hide the controls until the panel is closed. Acts only while its controls are on screen,
/// and then keeps the keyboard-and-mouse input off move, look and fire.
/// </summary>
public sealed class FPSInput_CN : Behaviour
{
    public const float DefaultSensitivity = InputBindings.DefaultMouseSensitivity * GameSettings.LookSensitivityScale;
    public const float SprintBoost = 1.4f;

    public PlayerManager? playerManager;
    public FPSController? FPSMotor;
    public GameObject? controlsCanvas;
    public CharacterHUDCanvas? cHUDCanvas;
    public float sensitivity;
    public Slider[] sliders = Array.Empty<Slider>();
    public bool panelOpen;
    public Behaviour? loadAd;

    protected override void Awake() => sensitivity = ReadSensitivity(Engine);

    /// <summary>The one look sensitivity of the settings, which the sticks share with the mouse.</summary>
    public static float ReadSensitivity(Engine.Engine engine) => GameSettings.LookSensitivity(engine);

    protected override void Start()
    {
        playerManager ??= Scene.FindObjectOfType<PlayerManager>();
        FPSMotor ??= GetComponent<FPSController>();
        cHUDCanvas ??= CharacterHUDCanvas.Find(Engine);
    }

    /// <summary>Whether the touch widgets are up (the preference or a touch turned them on).</summary>
    public bool ControlsShown => controlsCanvas?.GetComponent<TouchControls>() is { Visible: true };

    protected override void Update()
    {
        // The settings page may have changed it since the last frame.
        sensitivity = ReadSensitivity(Engine);
        playerManager ??= Scene.FindObjectOfType<PlayerManager>();
        var character = LocalPlayer.Character(playerManager);
        if (FPSMotor == null || FPSMotor.IsDestroyed) FPSMotor = character?.GetComponent<FPSController>();
        bool shown = ControlsShown;
        if (cHUDCanvas != null) cHUDCanvas.TouchControlsShown = shown;
        // No character yet, or no longer: nothing to drive this frame.
        if (FPSMotor == null || FPSMotor.character == null) return;
        LeaveKeyboard(shown);
        if (!shown) return;

        var input = Engine.Input;
        FPSMotor.Move(new Vector3(input.GetVirtualAxis("Horizontal"), 0, input.GetVirtualAxis("Vertical")));
        float dt = Time.DeltaTime;
        FPSMotor.Aim(new Vector2(input.GetVirtualAxis("LookX") * sensitivity * dt, input.GetVirtualAxis("LookY") * sensitivity * dt));

        if (input.GetVirtualButtonDown("Pause")) OpenPanel(pause: true);
        if (input.GetVirtualButtonDown("Inventory")) OpenPanel(pause: false);
        if (input.GetVirtualButtonDown("Use")) PickupItem();
        var held = FPSMotor.character.inventory?.HeldItem;
        if (held != null)
        {
            if (input.GetVirtualButtonDown("Fire")) held.Trigger();
            else if (input.GetVirtualButtonUp("Fire")) held.OnTriggerRelease();
            if (input.GetVirtualButtonDown("Reload")) ReloadWeapon();
        }
        if (input.GetVirtualButtonDown("Sprint")) FPSMotor.Boost(SprintBoost);
        else if (input.GetVirtualButtonUp("Sprint")) FPSMotor.Boost(1f);
        FPSMotor.Jump(input.GetVirtualButton("Jump"));
    }

    private void LeaveKeyboard(bool touchDrives)
    {
        FPSMotor!.lookByTouch = touchDrives && !panelOpen;
        if (FPSMotor.GetComponent<FPSInputController>() is { } keyboard) keyboard.LeaveToTouch = touchDrives;
    }

    private void OpenPanel(bool pause)
    {
        controlsCanvas?.SetActive(false);
        panelOpen = true;
        cHUDCanvas ??= CharacterHUDCanvas.Find(Engine);
        if (pause) cHUDCanvas?.ShowPause();
        else cHUDCanvas?.ShowInventory();
    }

    public void UpdateControlStatus() => controlsCanvas?.SetActive(!panelOpen);

    public void Resume()
    {
        cHUDCanvas ??= CharacterHUDCanvas.Find(Engine);
        cHUDCanvas?.ClosePanels();
        panelOpen = false;
        UpdateControlStatus();
    }

    /// <summary>The canvas closed its panels (the close button, Escape through the menu): the controls come back.</summary>
    public void DidExitPanel()
    {
        panelOpen = false;
        UpdateControlStatus();
    }

    public void PickupItem()
    {
        var character = FPSMotor?.character;
        if (character?.inventory == null) return;
        var eye = FPSMotor!.FPSCamera != null ? FPSMotor.FPSCamera.Transform : FPSMotor.Transform;
        character.Interactive(eye.Position, eye.Forward);
    }

    public void ReloadWeapon() => FPSMotor?.character?.inventory?.HeldItem?.Reload();

    public void UpdateSensitivityValue(float value)
    {
        GameSettings.SetLookSensitivity(Engine, value);
        sensitivity = ReadSensitivity(Engine);
        foreach (var slider in sliders)
            if (slider != null) slider.SetValueWithoutNotify(sensitivity);
    }

    public void UpdateSensitivityValue(Slider slider) => UpdateSensitivityValue(slider.Value);
}

/// <summary>Keeps a sensitivity slider showing the one look sensitivity of the settings.</summary>
public sealed class SensitivitySliderLatch : Behaviour
{
    private FPSInput_CN? fpsInput;
    public Slider? sensSlider;

    protected override void OnEnable()
    {
        fpsInput ??= Scene.FindObjectOfType<FPSInput_CN>();
        sensSlider?.SetValueWithoutNotify(FPSInput_CN.ReadSensitivity(Engine));
    }

    // The settings page beside the slider may change the same value.
    protected override void Update()
    {
        float value = FPSInput_CN.ReadSensitivity(Engine);
        if (sensSlider != null && MathF.Abs(sensSlider.Value - value) > 1e-4f) sensSlider.SetValueWithoutNotify(value);
    }

    /// <summary>The slider moved: the touch input takes the value and stores it (stored directly when there is none).</summary>
    public void Store(float value)
    {
        fpsInput ??= Scene.FindObjectOfType<FPSInput_CN>();
        if (fpsInput != null) fpsInput.UpdateSensitivityValue(value);
        else GameSettings.SetLookSensitivity(Engine, value);
    }

    public void OnUpdateSensitivity() => sensSlider?.SetValueWithoutNotify(FPSInput_CN.ReadSensitivity(Engine));
}
