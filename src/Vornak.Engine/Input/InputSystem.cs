using System.Numerics;

namespace Vornak.Engine.Input;

/// <summary>
/// One engine's view of its input devices, polled once at the start of each frame: named axes and buttons
/// (from the bindings, plus values that on-screen touch controls publish under the same names), fixed keys,
/// the mouse and touches. "Down" and "up" are true only in the frame in which the change was seen.
/// </summary>
public sealed class InputSystem : IEngineSystem
{
    private readonly Engine engine;
    private InputSnapshot current = new();
    private InputSnapshot previous = new();
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> up = new();
    private readonly Dictionary<string, float> virtualAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> virtualButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> virtualButtonsAtFrameStart = new(StringComparer.Ordinal);
    private IInputBackend backend = new NoInputBackend();
    private bool? capturedSent;

    internal InputSystem(Engine engine)
    {
        this.engine = engine;
        Bindings.Load(engine.Preferences, engine.Log);
    }

    public int Order => -1000;

    public IInputBackend Backend
    {
        get => backend;
        set
        {
            backend = value ?? new NoInputBackend();
            capturedSent = null;
        }
    }

    public InputBindings Bindings { get; } = new();

    /// <summary>Writes the current bindings and sensitivity to the preferences (a settings screen calls this).</summary>
    public void SaveBindings() => Bindings.Save(engine.Preferences);

    void IEngineSystem.BeginFrame()
    {
        (previous, current) = (current, previous);
        current.Clear();
        current.MousePosition = previous.MousePosition;
        backend.Poll(current);

        down.Clear();
        up.Clear();
        foreach (var k in current.Pressed) down.Add(k);
        foreach (var k in current.Held) if (!previous.Held.Contains(k)) down.Add(k);
        foreach (var k in current.Released) up.Add(k);
        foreach (var k in previous.Held) if (!current.Held.Contains(k) && !current.Pressed.Contains(k)) up.Add(k);

        virtualButtonsAtFrameStart.Clear();
        foreach (var (name, held) in virtualButtons) virtualButtonsAtFrameStart[name] = held;

        if (capturedSent != engine.CursorLocked)
        {
            capturedSent = engine.CursorLocked;
            backend.SetPointerCaptured(engine.CursorLocked);
        }
    }

    // ---- keys ----------------------------------------------------------------------------------------

    public bool GetKey(KeyCode key) => !Typing(key) && current.Held.Contains(key);
    public bool GetKeyDown(KeyCode key) => !Typing(key) && down.Contains(key);
    public bool GetKeyUp(KeyCode key) => !Typing(key) && up.Contains(key);

    /// <summary>Whether a key went down this frame, even while the keyboard types: for the text fields themselves.</summary>
    public bool GetTypedKeyDown(KeyCode key) => down.Contains(key);

    /// <summary>Whether a key is held, even while the keyboard types: a text field's Ctrl.</summary>
    public bool GetTypedKey(KeyCode key) => current.Held.Contains(key);

    /// <summary>
    /// Who types now (an open chat line), or nobody. While someone does, the keyboard is theirs: key, button
    /// and axis queries see no keyboard key held or pressed, so a letter typed into a line opens no window and
    /// walks no one. Mouse buttons, scripted axes and touch controls still count; the typed text and
    /// <see cref="GetTypedKeyDown"/> are unaffected.
    /// </summary>
    public object? KeyboardOwner { get; private set; }

    public void TakeKeyboard(object owner) => KeyboardOwner = owner;

    /// <summary>Gives the keyboard back to the game, if this owner still has it.</summary>
    public void ReleaseKeyboard(object owner)
    {
        if (ReferenceEquals(KeyboardOwner, owner)) KeyboardOwner = null;
    }

    private bool Typing(KeyCode key) => KeyboardOwner != null && key is not (KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2);

    /// <summary>Whether any key or mouse button went down this frame (the typing of a text line aside).</summary>
    public bool AnyKeyDown => KeyboardOwner == null ? down.Count > 0 : down.Any(k => !Typing(k));

    // ---- named inputs --------------------------------------------------------------------------------

    /// <summary>The value of a named axis: keys give -1..1, mouse axes the movement times the sensitivity; touch values add on.</summary>
    public float GetAxis(string name)
    {
        if (current.AxisOverrides.TryGetValue(name, out float scripted)) return scripted;
        float value = virtualAxes.GetValueOrDefault(name);
        var binding = Bindings.Get(name);
        if (binding == null) return value;
        float keys = 0f;
        foreach (var k in binding.Positive) if (GetKey(k)) { keys += 1f; break; }
        foreach (var k in binding.Negative) if (GetKey(k)) { keys -= 1f; break; }
        value += keys;
        value += binding.Mouse switch
        {
            MouseAxis.X => current.MouseDelta.X * Bindings.MouseSensitivity,
            // Screen y grows downwards, so pushing the mouse away reads as up unless the look is inverted.
            MouseAxis.Y => (Bindings.InvertLook ? 1f : -1f) * current.MouseDelta.Y * Bindings.MouseSensitivity,
            MouseAxis.Wheel => current.WheelDelta,
            _ => 0f,
        };
        return binding.Mouse == MouseAxis.None ? Math.Clamp(value, -1f, 1f) : value;
    }

    /// <summary>Keyboard axes are not smoothed, so this is the same as <see cref="GetAxis"/>.</summary>
    public float GetAxisRaw(string name) => GetAxis(name);

    public bool GetButton(string name) => virtualButtons.GetValueOrDefault(name) || GetBoundKey(name);

    public bool GetButtonDown(string name) => GetVirtualButtonDown(name) || GetBoundKeyDown(name);

    /// <summary>Whether a key bound to a name is held, without what on-screen controls publish under it.</summary>
    public bool GetBoundKey(string name)
    {
        var binding = Bindings.Get(name);
        if (binding == null) return false;
        foreach (var k in binding.Positive) if (GetKey(k)) return true;
        return false;
    }

    /// <summary>Whether the keys bound to a name went down this frame, without what on-screen controls publish under it.</summary>
    public bool GetBoundKeyDown(string name)
    {
        var binding = Bindings.Get(name);
        if (binding == null) return false;
        bool anyDown = false;
        foreach (var k in binding.Positive)
        {
            if (GetKeyDown(k)) anyDown = true;
            else if (GetKey(k)) return false; // another key of the button was already holding it
        }
        return anyDown;
    }

    public bool GetButtonUp(string name)
    {
        if (!virtualButtons.GetValueOrDefault(name) && virtualButtonsAtFrameStart.GetValueOrDefault(name)) return true;
        var binding = Bindings.Get(name);
        if (binding == null || GetButton(name)) return false;
        foreach (var k in binding.Positive) if (GetKeyUp(k)) return true;
        return false;
    }

    /// <summary>What on-screen controls alone publish under a name, without the keys and the mouse bound to it.</summary>
    public float GetVirtualAxis(string name) => virtualAxes.GetValueOrDefault(name);

    public bool GetVirtualButton(string name) => virtualButtons.GetValueOrDefault(name);

    public bool GetVirtualButtonDown(string name)
        => virtualButtons.GetValueOrDefault(name) && !virtualButtonsAtFrameStart.GetValueOrDefault(name);

    public bool GetVirtualButtonUp(string name)
        => !virtualButtons.GetValueOrDefault(name) && virtualButtonsAtFrameStart.GetValueOrDefault(name);

    /// <summary>On-screen controls publish their values under the names the game reads; the value holds until changed.</summary>
    public void SetVirtualAxis(string name, float value) => virtualAxes[name] = value;

    public void SetVirtualButton(string name, bool held) => virtualButtons[name] = held;

    // ---- mouse, text, touch --------------------------------------------------------------------------

    /// <summary>Pointer position in pixels with y measured from the bottom, like screen points of the cameras.</summary>
    public Vector3 MousePosition => new(current.MousePosition.X, engine.Screen.Height - current.MousePosition.Y, 0f);

    /// <summary>Pointer position in GUI coordinates (top-left origin).</summary>
    public Vector2 GuiMousePosition => current.MousePosition;

    public Vector2 MouseDelta => current.MouseDelta;

    public float MouseWheel => current.WheelDelta;

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => GetKey(MouseKey(button));
    public bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));
    public bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    private static KeyCode MouseKey(int button) => button switch { 1 => KeyCode.Mouse1, 2 => KeyCode.Mouse2, _ => KeyCode.Mouse0 };

    /// <summary>Characters typed this frame.</summary>
    public string InputString => current.Typed.ToString();

    /// <summary>The system clipboard's text (text fields copy to it and paste from it).</summary>
    public string ClipboardText
    {
        get => backend.ClipboardText;
        set => backend.ClipboardText = value;
    }

    public IReadOnlyList<Touch> Touches => current.Touches;

    public int TouchCount => current.Touches.Count;

    // ---- pointer -------------------------------------------------------------------------------------

    /// <summary>Whether the view owns the pointer (hidden, relative movement). Same flag as <see cref="Engine.CursorLocked"/>.</summary>
    public bool PointerCaptured => engine.CursorLocked;

    public void CapturePointer() => SetCapture(true);

    public void ReleasePointer() => SetCapture(false);

    private void SetCapture(bool captured)
    {
        engine.CursorLocked = captured;
        if (capturedSent == captured) return;
        capturedSent = captured;
        backend.SetPointerCaptured(captured);
    }
}
