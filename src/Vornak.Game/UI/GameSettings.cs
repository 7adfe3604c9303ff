using Vornak.Engine.Persistence;

namespace Vornak.Game.UI;

/// <summary>
/// The player's settings, kept in the preferences beside the input bindings: look sensitivity, invert look
/// and key bindings through the input's own entries, quality ("QUAL"), full screen, volume and field of view here.
/// </summary>
public static class GameSettings
{
    public const string QualityKey = "QUAL";
    public const string FullScreenKey = "settings.FullScreen";
    public const string VolumeKey = "settings.Volume";
    public const string FieldOfViewKey = "settings.FieldOfView";

    /// <summary>The first-person field of view a player may choose, in degrees; the zoom of a sight stays its own.</summary>
    public const float MinFieldOfView = 50f, MaxFieldOfView = 100f;

    public static readonly string[] QualityNames = { "Fastest", "Fast", "Simple", "Good", "Beautiful" };

    /// <summary>One rebindable action: its caption, the binding it lives in, and which side of an axis.</summary>
    public readonly record struct KeyAction(string Caption, string Binding, bool Negative);

    public static readonly KeyAction[] KeyActions =
    {
        new("Forward", "Vertical", false), new("Back", "Vertical", true), new("Left", "Horizontal", true),
        new("Right", "Horizontal", false), new("Jump", "Jump", false), new("Sprint", "Sprint", false),
        new("Use", "Use", false), new("Reload", "Reload", false), new("Inventory", "Inventory", false),
        new("Pause", "Pause", false),
    };

    /// <summary>The binding that opens the pause menu besides Escape.</summary>
    public const string PauseBinding = "Pause";

    /// <summary>Keys the menus and the window keep for themselves: Escape (the menu), F10 (frame rate), F11 (full screen), F12 (screenshot).</summary>
    public static readonly KeyCode[] ReservedKeys = { KeyCode.Escape, KeyCode.F10, KeyCode.F11, KeyCode.F12 };

    public static bool IsReserved(KeyCode key) => Array.IndexOf(ReservedKeys, key) >= 0;

    /// <summary>
    /// The look sensitivity as the player sees it on the settings page and the pause menu's slider: the mouse
    /// sensitivity (axis units per pixel) times this, so the default reads 12.5, the touch sticks' own speed.
    /// </summary>
    public const float LookSensitivityScale = 1250f;

    public const float MinLookSensitivity = 1f, MaxLookSensitivity = 30f;

    /// <summary>Puts the stored quality, full screen and volume into effect.</summary>
    public static void Apply(Engine.Engine engine)
    {
        var prefs = engine.Preferences;
        if (prefs.HasKey(QualityKey)) engine.Rendering.QualityLevel = prefs.GetInt(QualityKey);
        if (prefs.HasKey(FullScreenKey)) engine.Screen.FullScreen = prefs.GetInt(FullScreenKey) == 1;
        if (prefs.HasKey(VolumeKey))
        {
            float volume = prefs.GetFloat(VolumeKey, 1f);
            if (float.IsFinite(volume)) engine.Audio.Volume = Math.Clamp(volume, 0f, 1f);
        }
    }

    public static void SetQuality(Engine.Engine engine, int level)
    {
        engine.Rendering.QualityLevel = level;
        engine.Preferences.SetInt(QualityKey, engine.Rendering.QualityLevel);
    }

    public static void SetFullScreen(Engine.Engine engine, bool on)
    {
        engine.Screen.FullScreen = on;
        engine.Preferences.SetInt(FullScreenKey, on ? 1 : 0);
    }

    public static void SetVolume(Engine.Engine engine, float volume)
    {
        engine.Audio.Volume = Math.Clamp(volume, 0f, 1f);
        engine.Preferences.SetFloat(VolumeKey, engine.Audio.Volume);
    }

    /// <summary>The stored first-person field of view; none when the player never chose one or it is unusable.</summary>
    public static float? StoredFieldOfView(Engine.Engine engine)
    {
        var prefs = engine.Preferences;
        if (!prefs.HasKey(FieldOfViewKey)) return null;
        float fieldOfView = prefs.GetFloat(FieldOfViewKey);
        return float.IsFinite(fieldOfView) ? Math.Clamp(fieldOfView, MinFieldOfView, MaxFieldOfView) : null;
    }

    /// <summary>Stores the field of view and shows it at once on the characters of this peer.</summary>
    public static void SetFieldOfView(Engine.Engine engine, float fieldOfView)
    {
        if (!float.IsFinite(fieldOfView)) return;
        fieldOfView = Math.Clamp(fieldOfView, MinFieldOfView, MaxFieldOfView);
        engine.Preferences.SetFloat(FieldOfViewKey, fieldOfView);
        foreach (var controller in engine.Scene.FindObjectsOfType<Character.FPSController>()) controller.SetFieldOfView(fieldOfView);
    }

    /// <summary>The stored field of view, or the player template's own.</summary>
    public static float FieldOfView(Engine.Engine engine) => StoredFieldOfView(engine) ?? Content.Guns.FirstPersonFieldOfView;

    public static void SetInvertLook(Engine.Engine engine, bool invert)
    {
        engine.Input.Bindings.InvertLook = invert;
        engine.Input.SaveBindings();
    }

    /// <summary>Aiming by a press to turn it on and another to turn it off, rather than while the button is held.</summary>
    public static void SetAimToggle(Engine.Engine engine, bool toggle)
    {
        engine.Input.Bindings.AimToggle = toggle;
        engine.Input.SaveBindings();
    }

    public static void SetSensitivity(Engine.Engine engine, float sensitivity)
    {
        if (!float.IsFinite(sensitivity) || sensitivity <= 0f) return;
        engine.Input.Bindings.MouseSensitivity = sensitivity;
        engine.Input.SaveBindings();
    }

    /// <summary>The one look sensitivity (mouse and touch sticks), on the players' scale.</summary>
    public static float LookSensitivity(Engine.Engine engine) => engine.Input.Bindings.MouseSensitivity * LookSensitivityScale;

    public static void SetLookSensitivity(Engine.Engine engine, float value)
    {
        if (!float.IsFinite(value)) return;
        SetSensitivity(engine, Math.Clamp(value, MinLookSensitivity, MaxLookSensitivity) / LookSensitivityScale);
    }

    /// <summary>The key an action answers to first; none when it has none.</summary>
    public static KeyCode KeyOf(InputBindings bindings, KeyAction action)
    {
        var binding = bindings.Get(action.Binding);
        var keys = binding == null ? null : action.Negative ? binding.Negative : binding.Positive;
        return keys is { Count: > 0 } ? keys[0] : KeyCode.None;
    }

    /// <summary>
    /// Gives an action a new first key and stores the bindings. An action that had that key first gets the
    /// old key of this one instead, so no action is left without a key. A reserved key is refused.
    /// </summary>
    public static void Rebind(Engine.Engine engine, KeyAction action, KeyCode key)
    {
        if (IsReserved(key) || key == KeyCode.None) return;
        var bindings = engine.Input.Bindings;
        var old = KeyOf(bindings, action);
        if (old == key) return;
        foreach (var other in KeyActions)
            if (other != action && KeyOf(bindings, other) == key) SetFirstKey(bindings, other, old);
        SetFirstKey(bindings, action, key);
        engine.Input.SaveBindings();
    }

    private static void SetFirstKey(InputBindings bindings, KeyAction action, KeyCode key)
    {
        var binding = bindings.Get(action.Binding) ?? InputBinding.Keys();
        var keys = (action.Negative ? binding.Negative : binding.Positive).ToList();
        // The new key must not also stay further down the list.
        keys.Remove(key);
        if (keys.Count == 0) keys.Add(key);
        else keys[0] = key;
        keys.RemoveAll(k => k == KeyCode.None);
        bindings.Set(action.Binding, action.Negative
            ? new InputBinding(binding.Positive, keys, binding.Mouse)
            : new InputBinding(keys, binding.Negative, binding.Mouse));
    }

    /// <summary>The preferences the master server link reads its address from.</summary>
    public const string MasterAddressKey = "MasterServerAddress", MasterPortKey = "MasterServerPort";

    /// <summary>The master server as "ADDRESS:PORT".</summary>
    public static string MasterServer(Engine.Engine engine)
        => Session.ServerAddress.Format(engine.Network.MasterServer.Address, engine.Network.MasterServer.Port);

    /// <summary>Takes a master server typed as ADDRESS or ADDRESS:PORT (23466 unless given) and keeps it; the reason when it is not one.</summary>
    public static string SetMasterServer(Engine.Engine engine, string typed)
    {
        if (Session.ServerAddress.Split(typed, out var wrong) is not var (host, port)) return wrong;
        if (host.Length == 0) return "Type the master server's address, for example 192.168.1.20:23466.";
        var link = engine.Network.MasterServer;
        link.Address = host;
        link.Port = port ?? MasterProtocol.DefaultPort;
        engine.Preferences.SetString(MasterAddressKey, link.Address);
        engine.Preferences.SetInt(MasterPortKey, link.Port);
        return "";
    }
}
