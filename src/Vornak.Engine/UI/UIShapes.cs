using System.Numerics;
using Vornak.Engine.Rendering;

namespace Vornak.Engine.UI;

/// <summary>
/// White pictures made in code for round widgets (joystick rings, knobs, slider handles) and backdrops; images tint
/// them. Made once per engine and size, so every widget of a kind shares one picture.
/// </summary>
public sealed class UIShapes
{
    private readonly Dictionary<(string, int, int), Texture2D> made = new();

    /// <summary>A filled disc with a soft edge.</summary>
    public Texture2D Disc(int size = 64) => Get("disc", size, 0, () => Round(size, inner: 0f));

    /// <summary>A ring whose band is the given fraction of the radius.</summary>
    public Texture2D Ring(int size = 128, float band = 0.08f)
        => Get("ring", size, (int)(band * 1000), () => Round(size, inner: 1f - band));

    /// <summary>A vertical blend from the bottom colour to the top colour.</summary>
    public static Texture2D VerticalGradient(Vector4 bottom, Vector4 top, int height = 64)
    {
        var texture = new Texture2D(1, height, "gradient") { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < height; y++) texture.SetPixel(0, y, Vector4.Lerp(bottom, top, y / (float)(height - 1)));
        return texture;
    }

    private Texture2D Get(string kind, int size, int variant, Func<Texture2D> make)
    {
        size = Math.Clamp(size, 4, 512);
        if (!made.TryGetValue((kind, size, variant), out var texture)) made[(kind, size, variant)] = texture = make();
        return texture;
    }

    private static Texture2D Round(int size, float inner)
    {
        var texture = new Texture2D(size, size, inner > 0 ? "ring" : "disc") { WrapMode = TextureWrapMode.Clamp };
        float radius = size * 0.5f, edge = 1.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(radius));
                float outer = Math.Clamp((radius - d) / edge, 0f, 1f);
                float hole = inner <= 0 ? 1f : Math.Clamp((d - radius * inner) / edge, 0f, 1f);
                texture.SetPixel(x, y, new Vector4(1f, 1f, 1f, outer * hole));
            }
        return texture;
    }
}

/// <summary>The colours of the built-in widgets: dark glass panels, a warm accent, light text.</summary>
public static class UITheme
{
    public static readonly Vector4 Panel = new(0.07f, 0.08f, 0.09f, 0.82f);
    public static readonly Vector4 PanelBorder = new(0.85f, 0.80f, 0.62f, 0.35f);
    public static readonly Vector4 Control = new(0.17f, 0.19f, 0.20f, 0.92f);
    public static readonly Vector4 ControlBorder = new(0.80f, 0.78f, 0.70f, 0.45f);
    public static readonly Vector4 Accent = new(0.93f, 0.62f, 0.18f, 1f);
    public static readonly Vector4 Track = new(0.02f, 0.02f, 0.03f, 0.75f);
    public static readonly Vector4 Text = new(0.93f, 0.92f, 0.88f, 1f);
    public static readonly Vector4 MutedText = new(0.62f, 0.63f, 0.62f, 1f);
    public static readonly Vector4 Field = new(0.02f, 0.02f, 0.03f, 0.85f);
}
