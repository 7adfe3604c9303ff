using System.Numerics;
using Vornak.Engine.Gui;
using Vornak.Engine.Rendering;

namespace Vornak.Engine.UI;

/// <summary>Something an element shows. A graphic that is a raycast target is what the pointer hits.</summary>
public abstract class Graphic : Component
{
    public Vector4 Color = Colors.White;

    /// <summary>Whether the pointer hits this graphic; labels on buttons usually leave the hit to the button's image.</summary>
    public bool RaycastTarget = true;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>Draws the graphic over its rectangle on the screen; the tint carries group opacity and control state.</summary>
    internal abstract void Draw(UIDrawContext context, UIRect screen, Vector4 tint);

    /// <summary>The colour of the control state when a control on this object shows itself through this graphic.</summary>
    internal Vector4 StateTint()
    {
        foreach (var selectable in GameObject.GetComponents<Selectable>())
            if (ReferenceEquals(selectable.TargetGraphic, this)) return selectable.CurrentTint;
        return Vector4.One;
    }
}

/// <summary>A rectangle filled with a colour, or a picture stretched over it and tinted by the colour.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture;

    /// <summary>A thin outline in this colour around a plain fill; clear draws none.</summary>
    public Vector4 BorderColor = Colors.Clear;

    internal override void Draw(UIDrawContext context, UIRect screen, Vector4 tint)
    {
        var color = Color * tint;
        if (Texture != null) context.DrawTexture(Name, screen, Texture, color);
        else if (color.W > 0 || BorderColor.W > 0) context.Fill(Name, screen, color, BorderColor * new Vector4(1, 1, 1, tint.W));
    }
}

/// <summary>A text over the element's rectangle, in the GUI font, with the GUI's colour markup.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Content = "";
    public int FontSize = GuiStyle.DefaultFontSize;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap = true;
    public bool RichText = true;

    private static readonly Vector4 SelectionShade = new(0.30f, 0.50f, 1.00f, 0.35f);

    /// <summary>Set while an input field edits this text, so it draws the caret.</summary>
    internal InputField? EditedBy { get; set; }

    internal override void Draw(UIDrawContext context, UIRect screen, Vector4 tint)
    {
        var shown = Content;
        if (EditedBy is { TextSelected: true }) context.Fill(Name + ".selection", screen, SelectionShade, Vector4.Zero);
        if (EditedBy != null && EditedBy.ShowsCaret) shown += "|";
        if (shown.Length == 0) return;
        context.DrawText(Name, screen, shown, FontSize, Color * tint, Alignment, WordWrap, RichText && EditedBy == null);
    }
}
