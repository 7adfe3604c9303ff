using Vornak.Engine.UI;

namespace Vornak.Engine.TouchInput;

public enum TouchControlsMode
{
    /// <summary>Shown when the preference asks for them or once a finger has touched the screen.</summary>
    Auto,
    Always,
    Never,
}

/// <summary>
/// Shows or hides the touch widgets of its canvas as a whole. On a desktop they stay hidden unless the
/// preference <see cref="PreferenceKey"/> is 1 (the mouse then acts as one finger); on a touch screen the first
/// touch shows them. Hiding lets go of every stick and button. Game code still hides single widgets, or the whole
/// canvas object, by activation.
/// </summary>
public sealed class TouchControls : Component
{
    public const string PreferenceKey = "input.TouchControls";

    private bool touchSeen;
    private bool preferenceOn;

    public TouchControlsMode Mode = TouchControlsMode.Auto;

    public bool Visible { get; private set; }

    /// <summary>Turns the touch widgets on or off for this profile (a settings screen calls this).</summary>
    public static void SetPreference(Engine engine, bool on) => engine.Preferences.SetInt(PreferenceKey, on ? 1 : 0);

    public static bool PreferenceOn(Engine engine) => engine.Preferences.GetInt(PreferenceKey, 0) == 1;

    protected override void Awake()
    {
        ReadPreference();
        Apply();
    }

    /// <summary>Reads the preference again (after a settings screen changed it).</summary>
    public void ReadPreference() => preferenceOn = PreferenceOn(Engine);

    protected override void Update() => Apply();

    private void Apply()
    {
        if (Engine.Input.TouchCount > 0) touchSeen = true;
        bool show = Mode switch
        {
            TouchControlsMode.Always => true,
            TouchControlsMode.Never => false,
            _ => touchSeen || preferenceOn,
        };
        if (show == Visible && Canvas?.Enabled == show) return;
        Visible = show;
        if (Canvas != null) Canvas.Enabled = show;
        if (!show) ReleaseAll();
    }

    private Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>Lets go of every stick and button below this object.</summary>
    public void ReleaseAll()
    {
        foreach (var stick in GetComponentsInChildren<TouchJoystick>(includeInactive: true)) stick.Release();
        foreach (var button in GetComponentsInChildren<TouchButton>(includeInactive: true)) button.Release();
    }
}
