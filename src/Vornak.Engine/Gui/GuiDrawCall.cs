using System.Numerics;
using Vornak.Engine.Rendering;

namespace Vornak.Engine.Gui;

public enum GuiDrawKind { Label, Button, Box, TextField, Texture, ScrollBar }

public enum GuiControlState { Normal, Hover, Active, Focused }

/// <summary>The style values a control was drawn with, frozen at the moment of drawing.</summary>
public readonly record struct GuiStyleSnapshot(
    string Name, int FontSize, TextAnchor Alignment, Vector4 TextColor, Vector4 Background, Vector4 Border,
    Texture2D? BackgroundImage, float Padding, bool WordWrap)
{
    internal static GuiStyleSnapshot Of(GuiStyle s, GuiControlState state)
    {
        var background = state switch
        {
            GuiControlState.Hover when s.HoverBackground.W > 0 => s.HoverBackground,
            GuiControlState.Active or GuiControlState.Focused when s.ActiveBackground.W > 0 => s.ActiveBackground,
            _ => s.Background,
        };
        var text = state == GuiControlState.Hover ? s.HoverTextColor ?? s.TextColor : s.TextColor;
        return new GuiStyleSnapshot(s.Name, s.EffectiveFontSize, s.Alignment, text, background, s.Border, s.BackgroundImage, s.Padding, s.WordWrap);
    }
}

/// <summary>A piece of laid-out text: where it starts on screen (top-left of the line), its size and colour.</summary>
public readonly record struct GuiTextRun(string Text, Vector2 Position, int FontSize, Vector4 Color);

/// <summary>
/// One control drawn in the GUI pass. <see cref="Rect"/> is on the screen (groups and scrolling applied),
/// <see cref="LocalRect"/> as the caller gave it; <see cref="Clip"/> is the visible area; the tint is the GUI colour.
/// </summary>
public sealed record GuiDrawCall(
    GuiDrawKind Kind, Rect Rect, Rect LocalRect, Rect Clip, string Text, Texture2D? Texture, GuiStyleSnapshot Style,
    Vector4 Tint, int Depth, GuiControlState State, string? ControlName, IReadOnlyList<GuiTextRun> Runs)
{
    /// <summary>The text without colour markup.</summary>
    public string PlainText => RichText.Strip(Text);
}

/// <summary>Draws the GUI pass and measures text. The desktop draws with raylib; the headless one records.</summary>
public interface IGuiBackend
{
    /// <summary>Width and line height of one line of text at a font size.</summary>
    Vector2 MeasureText(string text, int fontSize);

    /// <summary>The controls of one GUI pass, back to front.</summary>
    void Draw(IReadOnlyList<GuiDrawCall> calls);
}

/// <summary>
/// Keeps every draw call of the last GUI pass for tests, and clicks controls by caption. Text is measured
/// with fixed proportions close to DejaVu Sans, so layouts match the desktop to within a few pixels.
/// </summary>
public sealed class RecordingGuiBackend : IGuiBackend
{
    private readonly List<GuiDrawCall> calls = new();

    internal ImmediateGui? Gui { get; set; }

    public IReadOnlyList<GuiDrawCall> Calls => calls;

    public int PassesDrawn { get; private set; }

    public Vector2 MeasureText(string text, int fontSize) => new(text.Length * fontSize * 0.55f, fontSize * 1.17f);

    public void Draw(IReadOnlyList<GuiDrawCall> pass)
    {
        PassesDrawn++;
        calls.Clear();
        calls.AddRange(pass);
    }

    public IEnumerable<GuiDrawCall> OfKind(GuiDrawKind kind) => calls.Where(c => c.Kind == kind);

    /// <summary>The last control of the pass whose text (markup removed) equals the caption.</summary>
    public GuiDrawCall? Find(string caption, GuiDrawKind? kind = null)
        => calls.LastOrDefault(c => (kind == null || c.Kind == kind) && (c.Text == caption || c.PlainText == caption));

    public GuiDrawCall? FindButton(string caption) => Find(caption, GuiDrawKind.Button);

    /// <summary>Clicks the middle of the visible part of the button with this caption in the next GUI pass.</summary>
    public bool Click(string caption)
    {
        var call = FindButton(caption) ?? Find(caption, GuiDrawKind.TextField);
        return call != null && Click(call);
    }

    public bool Click(GuiDrawCall call)
    {
        var visible = call.Rect.Intersect(call.Clip);
        if (visible.IsEmpty || Gui == null) return false;
        Gui.ClickAt(visible.Center);
        return true;
    }
}
