using System.Numerics;
using Vornak.Engine.Rendering;

namespace Vornak.Engine.Gui;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// How one kind of control looks. Styles belong to a skin and are changed in place: a change made while
/// drawing stays in the skin for every later use of it.
/// </summary>
public sealed class GuiStyle
{
    public const int DefaultFontSize = 14;

    public GuiStyle(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>Text size in pixels; 0 means <see cref="DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    public TextAnchor Alignment { get; set; }
    public Vector4 TextColor { get; set; } = Colors.White;
    /// <summary>Text colour under the pointer; null keeps <see cref="TextColor"/>.</summary>
    public Vector4? HoverTextColor { get; set; }

    /// <summary>Fill behind the control; fully transparent draws nothing.</summary>
    public Vector4 Background { get; set; } = Colors.Clear;
    public Vector4 HoverBackground { get; set; } = Colors.Clear;
    public Vector4 ActiveBackground { get; set; } = Colors.Clear;
    public Vector4 Border { get; set; } = Colors.Clear;

    /// <summary>A picture stretched over the control instead of the fill colour.</summary>
    public Texture2D? BackgroundImage { get; set; }

    public float Padding { get; set; } = 4f;
    public bool WordWrap { get; set; }
    public bool RichText { get; set; } = true;

    public int EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>A set of styles, one per control kind.</summary>
public sealed class GuiSkin
{
    public GuiSkin(string name = "Skin")
    {
        Name = name;
        Label = new GuiStyle("label") { Alignment = TextAnchor.UpperLeft, WordWrap = true, Padding = 2f };
        Button = new GuiStyle("button")
        {
            Alignment = TextAnchor.MiddleCenter,
            Background = new Vector4(0.16f, 0.18f, 0.20f, 0.86f),
            HoverBackground = new Vector4(0.26f, 0.30f, 0.33f, 0.92f),
            ActiveBackground = new Vector4(0.36f, 0.44f, 0.30f, 0.95f),
            Border = new Vector4(0.75f, 0.78f, 0.72f, 0.55f),
        };
        Box = new GuiStyle("box")
        {
            Alignment = TextAnchor.UpperCenter,
            Background = new Vector4(0.05f, 0.06f, 0.07f, 0.62f),
            Border = new Vector4(0.6f, 0.62f, 0.6f, 0.35f),
        };
        TextField = new GuiStyle("textfield")
        {
            Alignment = TextAnchor.MiddleLeft,
            Background = new Vector4(0.02f, 0.02f, 0.03f, 0.80f),
            HoverBackground = new Vector4(0.06f, 0.07f, 0.08f, 0.85f),
            ActiveBackground = new Vector4(0.08f, 0.09f, 0.10f, 0.92f),
            Border = new Vector4(0.70f, 0.72f, 0.70f, 0.70f),
        };
        ScrollBar = new GuiStyle("scrollbar")
        {
            Background = new Vector4(0f, 0f, 0f, 0.35f),
            HoverBackground = new Vector4(0.7f, 0.72f, 0.7f, 0.65f),
        };
    }

    public string Name { get; set; }
    public GuiStyle Label { get; set; }
    public GuiStyle Button { get; set; }
    public GuiStyle Box { get; set; }
    public GuiStyle TextField { get; set; }

    /// <summary>Track (background) and thumb (hover background) of scroll views.</summary>
    public GuiStyle ScrollBar { get; set; }

    public GuiSkin Clone(string? name = null) => new(name ?? Name)
    {
        Label = Label.Clone(),
        Button = Button.Clone(),
        Box = Box.Clone(),
        TextField = TextField.Clone(),
        ScrollBar = ScrollBar.Clone(),
    };
}
