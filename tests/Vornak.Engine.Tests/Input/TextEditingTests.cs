/*
 * Runs TextEditing.Apply against a scripted keyboard and clipboard for a single frame and checks
 * the text, the selection flag and the clipboard. Edit queues the keys and typed characters, steps
 * the engine once so they become that frame's input, then applies the edit. The theory rows all go
 * through Edit; the cut test repeats the same steps by hand, since it reads the backend's
 * clipboard afterwards.
 */
using Vornak.Engine.Input;

namespace Vornak.Engine.Tests.Input;

/// <summary>One frame of editing a text field: typing, deleting, the whole-text selection and the clipboard.</summary>
public sealed class TextEditingTests
{
    private static (string Text, bool Selected) Edit(string text, bool selected, int maxLength, string clipboard, string typed, params KeyCode[] keys)
    {
        using var engine = new Engine(new EngineOptions { LogToConsole = false });
        var input = new ScriptedInputBackend { ClipboardText = clipboard };
        engine.Input.Backend = input;
        foreach (var key in keys)
        {
            // Control is held and the other keys tapped, so that both are down in the one frame
            // that is stepped.
            if (key is KeyCode.LeftControl) input.Hold(key);
            else input.Tap(key);
        }
        input.Type(typed);
        engine.Step(1 / 60f);
        var result = TextEditing.Apply(engine.Input, text, ref selected, maxLength);
        return (result, selected);
    }

    /// <summary>
    /// The limit is 7 characters for each row: "1.2" has room for four more, so pasting "3456789"
    /// gives "1.23456". The pasted "41100\n" loses its line break.
    /// </summary>
    [Theory]
    [InlineData("25000", false, "", "1", new KeyCode[0], "250001", false)]
    [InlineData("25000", false, "", "", new[] { KeyCode.Backspace }, "2500", false)]
    [InlineData("2", false, "", "", new[] { KeyCode.Backspace }, "", false)]
    [InlineData("25000", true, "", "4", new KeyCode[0], "4", false)]
    [InlineData("25000", true, "", "", new[] { KeyCode.Delete }, "", false)]
    [InlineData("25000", false, "", "", new[] { KeyCode.Delete }, "25000", false)]
    [InlineData("25000", false, "", "", new[] { KeyCode.LeftControl, KeyCode.A }, "25000", true)]
    [InlineData("25000", true, "41100\n", "", new[] { KeyCode.LeftControl, KeyCode.V }, "41100", false)]
    [InlineData("1.2", false, "3456789", "", new[] { KeyCode.LeftControl, KeyCode.V }, "1.23456", false)]
    [InlineData("25000", true, "", "", new[] { KeyCode.LeftArrow }, "25000", false)]
    public void Keys_edit_the_text(string text, bool selected, string clipboard, string typed, KeyCode[] keys, string expected, bool selectedAfter)
        => Assert.Equal((expected, selectedAfter), Edit(text, selected, 7, clipboard, typed, keys));

    [Fact]
    public void Ctrl_x_cuts_the_selection_to_the_clipboard()
    {
        using var engine = new Engine(new EngineOptions { LogToConsole = false });
        var input = new ScriptedInputBackend();
        engine.Input.Backend = input;
        input.Hold(KeyCode.LeftControl);
        input.Tap(KeyCode.X);
        engine.Step(1 / 60f);
        bool selected = true;
        Assert.Equal("", TextEditing.Apply(engine.Input, "10.0.0.1", ref selected, 0));
        Assert.Equal("10.0.0.1", input.ClipboardText);
    }
}
