using System.Numerics;
using Vornak.Engine.Gui;
using Vornak.Engine.Rendering;

namespace Vornak.Engine.UI;

/// <summary>
/// Turns retained elements into immediate GUI calls: boxes for fills, textures for pictures, labels for text,
/// groups for clipping. Each call carries the element's name as its control name, so a recorded pass tells which
/// element drew what. Styles are private scratch copies, so drawing never changes a skin.
/// </summary>
internal sealed class UIDrawContext
{
    private readonly ImmediateGui gui;
    private readonly Stack<Vector2> origins = new();
    private readonly GuiStyle fill = new("ui.fill") { Padding = 0 };
    private readonly GuiStyle label = new("ui.text") { Padding = 2 };
    private Vector2 origin;
    private float screenHeight;

    public UIDrawContext(ImmediateGui gui) => this.gui = gui;

    public void Begin(float height)
    {
        screenHeight = height;
        origin = Vector2.Zero;
        origins.Clear();
    }

    /// <summary>Clips what follows to an area until <see cref="PopClip"/>.</summary>
    public void PushClip(UIRect screen)
    {
        var r = ToLocal(screen);
        gui.BeginGroup(r);
        origins.Push(origin);
        origin += r.Position;
    }

    public void PopClip()
    {
        if (origins.Count == 0) return;
        gui.EndGroup();
        origin = origins.Pop();
    }

    public void Fill(string name, UIRect screen, Vector4 color, Vector4 border)
    {
        fill.Background = color;
        fill.Border = border;
        gui.Color = Colors.White;
        gui.SetNextControlName(name);
        gui.Box(ToLocal(screen), "", fill);
    }

    public void DrawTexture(string name, UIRect screen, Texture2D texture, Vector4 color)
    {
        gui.Color = color;
        gui.SetNextControlName(name);
        gui.DrawTexture(ToLocal(screen), texture);
        gui.Color = Colors.White;
    }

    public void DrawText(string name, UIRect screen, string text, int fontSize, Vector4 color, TextAnchor alignment, bool wrap, bool rich)
    {
        label.FontSize = fontSize;
        label.TextColor = color;
        label.HoverTextColor = color;
        label.Alignment = alignment;
        label.WordWrap = wrap;
        label.RichText = rich;
        gui.Color = Colors.White;
        gui.SetNextControlName(name);
        gui.Label(ToLocal(screen), text, label);
    }

    private Rect ToLocal(UIRect screen)
    {
        var r = screen.ToGui(screenHeight);
        return r.Offset(-origin.X, -origin.Y);
    }
}
