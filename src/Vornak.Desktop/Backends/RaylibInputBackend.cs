/*
 * Translates raylib's polled input state into the engine's key codes and snapshot. Two static
 * tables pair engine codes with raylib keys and mouse buttons; Poll walks both and then copies the
 * pointer, wheel, typed text and touches. Pointer capture and the clipboard pass straight through
 * to raylib, apart from the snapshot. raylib must have its window open, and its per-frame event
 * polling decides what Poll sees.
 */
using Raylib_cs;
using Vornak.Engine.Input;

namespace Vornak.Desktop.Backends;

/// <summary>Reads raylib's keyboard, mouse and touch state into the engine's input snapshot.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>
    /// Built once when the type is initialized. A key missing from this table is never reported as
    /// held, pressed or released.
    /// </summary>
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys = BuildKeyTable();

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(KeyCode, KeyboardKey)>();
        // These four runs add the same offset to both enums, so they need each range to be
        // numbered consecutively on both sides: i = 2 pairs KeyCode.A + 2 with KeyboardKey.A + 2,
        // the C key. Renumbering either enum would silently shift the pairs.
        for (int i = 0; i < 26; i++) table.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) table.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) table.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) table.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        table.AddRange(new[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        });
        return table.ToArray();
    }

    /// <summary>
    /// Mouse buttons share the KeyCode type with keys, so they land in the same Held, Pressed and
    /// Released collections.
    /// </summary>
    private static readonly (KeyCode Key, MouseButton Button)[] Buttons =
    {
        (KeyCode.Mouse0, MouseButton.Left), (KeyCode.Mouse1, MouseButton.Right), (KeyCode.Mouse2, MouseButton.Middle),
    };

    /// <summary>
    /// Adds to the snapshot's collections and text without clearing them, so whatever the caller
    /// leaves in them stays; the pointer and wheel values are overwritten.
    /// </summary>
    public void Poll(InputSnapshot into)
    {
        foreach (var (key, rl) in Keys)
        {
            // Down is a lasting state, while pressed and released hold only for the frame in which
            // raylib saw the change. Polling twice within one raylib frame would report the same
            // press twice.
            if (Raylib.IsKeyDown(rl)) into.Held.Add(key);
            if (Raylib.IsKeyPressed(rl)) into.Pressed.Add(key);
            if (Raylib.IsKeyReleased(rl)) into.Released.Add(key);
        }
        foreach (var (key, button) in Buttons)
        {
            if (Raylib.IsMouseButtonDown(button)) into.Held.Add(key);
            if (Raylib.IsMouseButtonPressed(button)) into.Pressed.Add(key);
            if (Raylib.IsMouseButtonReleased(button)) into.Released.Add(key);
        }
        into.MousePosition = Raylib.GetMousePosition();
        into.MouseDelta = Raylib.GetMouseDelta();
        into.WheelDelta = Raylib.GetMouseWheelMove();
        // Each call takes one code point off raylib's queue and 0 means it is empty, so the loop
        // drains it. A code point above U+FFFF is appended as two chars, a surrogate pair.
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            into.Typed.Append(char.ConvertFromUtf32(ch));
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
            into.Touches.Add(new Touch(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i), TouchPhase.Moved));
    }

    /// <summary>
    /// Captured, raylib hides the pointer and GLFW reports raw relative motion, confined to the focused window,
    /// so <see cref="Raylib.GetMouseDelta"/> keeps counting when the X pointer rests on a screen edge (also under
    /// Xvfb with xdotool). Released, the pointer comes back where it was captured: the middle of the window.
    /// </summary>
    public void SetPointerCaptured(bool captured)
    {
        if (captured) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    public string ClipboardText
    {
        // A null from raylib becomes an empty string, so readers never get null.
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value);
    }
}
