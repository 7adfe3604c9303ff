using System.Numerics;
using System.Text;

namespace Vornak.Engine.Input;

/// <summary>What the devices reported since the previous poll. The backend fills it; the input system reads it.</summary>
public sealed class InputSnapshot
{
    /// <summary>Keys down at the moment of the poll.</summary>
    public readonly HashSet<KeyCode> Held = new();

    /// <summary>Keys that went down since the last poll, even if already up again (a quick tap is not lost).</summary>
    public readonly HashSet<KeyCode> Pressed = new();

    /// <summary>Keys that went up since the last poll.</summary>
    public readonly HashSet<KeyCode> Released = new();

    /// <summary>Pointer position in pixels from the top-left corner.</summary>
    public Vector2 MousePosition;

    /// <summary>Pointer movement since the last poll, in pixels (y grows downward).</summary>
    public Vector2 MouseDelta;

    public float WheelDelta;

    public readonly StringBuilder Typed = new();

    public readonly List<Touch> Touches = new();

    /// <summary>Axis values a script sets directly, winning over the bindings.</summary>
    public readonly Dictionary<string, float> AxisOverrides = new(StringComparer.Ordinal);

    public void Clear()
    {
        Held.Clear();
        Pressed.Clear();
        Released.Clear();
        MouseDelta = Vector2.Zero;
        WheelDelta = 0f;
        Typed.Clear();
        Touches.Clear();
        AxisOverrides.Clear();
    }
}

/// <summary>Reads the keyboard, mouse and touch screen. The desktop reads raylib; tests script it.</summary>
public interface IInputBackend
{
    void Poll(InputSnapshot into);

    /// <summary>Hide the pointer and report relative movement (true), or show it and let it move freely.</summary>
    void SetPointerCaptured(bool captured);

    /// <summary>The system clipboard's text, for pasting into text fields; empty where there is none.</summary>
    string ClipboardText { get => ""; set { } }
}

/// <summary>No devices: nothing is ever held. The default of a headless engine.</summary>
public sealed class NoInputBackend : IInputBackend
{
    public void Poll(InputSnapshot into) { }
    public void SetPointerCaptured(bool captured) { }
}
