using System.Numerics;

namespace Vornak.Engine.Input;

/// <summary>
/// Input that a test drives: hold and release keys, tap them for one frame, move and click the mouse, type
/// text, touch, or set an axis directly. Changes show in the next frame's poll.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> tapped = new();
    private readonly HashSet<KeyCode> releaseNext = new();
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly List<Touch> touches = new();
    private Vector2 mouse = new(640, 360);
    private Vector2 pendingDelta;
    private float pendingWheel;
    private string pendingText = "";

    public bool PointerCaptured { get; private set; }

    public void Hold(KeyCode key) => held.Add(key);

    public void Release(KeyCode key) => held.Remove(key);

    /// <summary>Down in the next frame, up in the one after.</summary>
    public void Tap(KeyCode key)
    {
        held.Add(key);
        tapped.Add(key);
    }

    public void SetAxis(string name, float value) => axes[name] = value;

    public void ClearAxis(string name) => axes.Remove(name);

    /// <summary>Moves the pointer to a position in pixels from the top-left; the move counts as mouse delta.</summary>
    public void MoveMouse(Vector2 position)
    {
        pendingDelta += position - mouse;
        mouse = position;
    }

    public void MoveMouseBy(Vector2 delta)
    {
        pendingDelta += delta;
        mouse += delta;
    }

    public void Scroll(float amount) => pendingWheel += amount;

    /// <summary>Moves to the point and taps the mouse button there.</summary>
    public void Click(Vector2 position, KeyCode button = KeyCode.Mouse0)
    {
        MoveMouse(position);
        Tap(button);
    }

    public void Type(string text) => pendingText += text;

    public void SetTouches(params Touch[] current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    public void Poll(InputSnapshot into)
    {
        foreach (var key in releaseNext) held.Remove(key);
        releaseNext.Clear();
        foreach (var key in held) into.Held.Add(key);
        foreach (var key in tapped) releaseNext.Add(key);
        tapped.Clear();
        into.MousePosition = mouse;
        into.MouseDelta = pendingDelta;
        into.WheelDelta = pendingWheel;
        into.Typed.Append(pendingText);
        into.Touches.AddRange(touches);
        foreach (var (name, value) in axes) into.AxisOverrides[name] = value;
        pendingDelta = Vector2.Zero;
        pendingWheel = 0f;
        pendingText = "";
    }

    public void SetPointerCaptured(bool captured) => PointerCaptured = captured;

    /// <summary>A clipboard of its own: what a test puts here is pasted, what a field copies lands here.</summary>
    public string ClipboardText { get; set; } = "";
}
