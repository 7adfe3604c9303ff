using System.Numerics;
using Vornak.Engine.Input;

namespace Vornak.Engine.UI;

/// <summary>
/// Drives the retained UI of a headless engine the way a player would: it moves a scripted mouse or scripted
/// fingers onto elements found by name and steps the engine frame by frame, so the events run through the same
/// input, hit testing and handlers as on the desktop. Points are screen pixels with y upward.
/// </summary>
public sealed class UIDriver
{
    private readonly Engine engine;
    private readonly Dictionary<int, Vector2> fingers = new();

    public UIDriver(Engine engine, float frameTime = 1f / 60f)
    {
        this.engine = engine;
        FrameTime = frameTime;
        if (engine.Input.Backend is ScriptedInputBackend scripted) Input = scripted;
        else engine.Input.Backend = Input = new ScriptedInputBackend();
        UISystem.For(engine);
    }

    public ScriptedInputBackend Input { get; }
    public float FrameTime { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) engine.Step(FrameTime);
    }

    /// <summary>The first active element of that name on an enabled canvas, or null.</summary>
    public RectTransform? Find(string name)
    {
        foreach (var go in engine.Scene.Objects)
        {
            if (go.IsDestroyed || go.Name != name || !go.ActiveInHierarchy) continue;
            var canvas = Canvas.NearestOf(go);
            if (canvas == null || !canvas.IsActiveAndEnabled) continue;
            if (go.GetComponent<RectTransform>() is { } rect) return rect;
        }
        return null;
    }

    public RectTransform Get(string name)
        => Find(name) ?? throw new InvalidOperationException($"No active UI element named \"{name}\" on an enabled canvas.");

    public Vector2 CenterOf(string name) => Get(name).ScreenRect.Center;

    /// <summary>Presses and releases the mouse over the element's centre, a frame each.</summary>
    public void Click(string name) => ClickAt(CenterOf(name));

    public void ClickAt(Vector2 point)
    {
        MoveMouse(point);
        Step();
        Input.Hold(KeyCode.Mouse0);
        Step();
        Input.Release(KeyCode.Mouse0);
        Step();
    }

    /// <summary>Drags with the mouse from one element's centre to another's and lets go there.</summary>
    public void DragAndDrop(string from, string to, int steps = 8) => Drag(CenterOf(from), CenterOf(to), steps);

    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        MoveMouse(from);
        Step();
        Input.Hold(KeyCode.Mouse0);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Input.Release(KeyCode.Mouse0);
        Step();
    }

    public void MoveMouse(Vector2 point) => Input.MoveMouse(ToGui(point));

    /// <summary>Types into whatever has the keyboard (an input field being edited) over the next frame.</summary>
    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    public void PressKey(KeyCode key)
    {
        Input.Tap(key);
        Step(2);
    }

    // ---- fingers --------------------------------------------------------------------------------------

    /// <summary>Puts a finger down (or moves it) at a point; it stays until <see cref="Lift"/>. Takes effect next frame.</summary>
    public void Touch(int finger, Vector2 point)
    {
        fingers[finger] = point;
        PushFingers();
    }

    public void Lift(int finger)
    {
        fingers.Remove(finger);
        PushFingers();
    }

    public void TouchElement(int finger, string name) => Touch(finger, CenterOf(name));

    private void PushFingers()
        => Input.SetTouches(fingers.Select(f => new Touch(f.Key, ToGui(f.Value), TouchPhase.Moved)).ToArray());

    private Vector2 ToGui(Vector2 point) => new(point.X, engine.Screen.Height - point.Y);
}
