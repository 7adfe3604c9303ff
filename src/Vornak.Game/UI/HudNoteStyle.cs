using System.Numerics;

namespace Vornak.Game.UI;

/// <summary>
/// The look of the short plain lines the HUD puts over the world (the prompt, the seat, a refusal, a placing
/// reason): white text on a dark, see-through backdrop, never read as markup, so a name typed by a player
/// shows as typed.
/// </summary>
public static class HudNoteStyle
{
    public static readonly Vector4 Backdrop = new(0.04f, 0.04f, 0.04f, 0.55f);

    /// <summary>The colour of a line that says no: a seat taken, a piece that does not fit.</summary>
    public static readonly Vector4 RefusalColour = new(1f, 0.55f, 0.45f, 1f);

    public static GuiStyle Create(string name, int fontSize, TextAnchor alignment = TextAnchor.MiddleCenter, float padding = 6f)
        => new(name)
        {
            FontSize = fontSize,
            Alignment = alignment,
            TextColor = Vector4.One,
            Background = Backdrop,
            Padding = padding,
            RichText = false,
        };
}
