/*
 * Holds a grid of colours in one flat row-by-row array, where pixel (x, y) sits at y * Width + x.
 * Direct reads and writes go through Index, which throws outside the picture, while bilinear
 * sampling goes through Texel, which wraps or clamps instead. Solid and HorizontalGradient build
 * finished pictures on top of the constructor. Code that writes the array must also raise Version,
 * or a backend keeps showing the old pixels.
 */
using System.Numerics;

namespace Vornak.Engine.Rendering;

public enum TextureWrapMode { Repeat, Clamp }

public enum TextureFilterMode { Point, Bilinear }

/// <summary>
/// A picture made in code. Pixels stay readable on the CPU (the day cycle samples gradients); row 0 is the
/// bottom row, as texture coordinates count v upward. Backends re-upload when <see cref="Version"/> moves.
/// </summary>
public sealed class Texture2D
{
    private readonly Vector4[] pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs at least one pixel.");
        Width = width;
        Height = height;
        Name = name;
        pixels = new Vector4[width * height];
        Array.Fill(pixels, Colors.White);
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public TextureFilterMode FilterMode { get; set; } = TextureFilterMode.Bilinear;

    /// <summary>Grows with every pixel change.</summary>
    public int Version { get; private set; }

    public Vector4 GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Vector4 color)
    {
        pixels[Index(x, y)] = color;
        Version++;
    }

    public void Fill(Vector4 color)
    {
        Array.Fill(pixels, color);
        Version++;
    }

    /// <summary>
    /// A view over the live array, not a copy, so later writes show through it.
    /// </summary>
    public ReadOnlySpan<Vector4> Pixels => pixels;

    /// <summary>Samples at texture coordinates (0..1 across the picture), blending the four nearest texel centres.</summary>
    public Vector4 GetPixelBilinear(float u, float v)
    {
        // Texel centres sit at half steps, hence the 0.5 shift: with Width 4, u = 0.5 gives fx =
        // 1.5, an even blend of texels 1 and 2.
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        // Floor, because a plain cast would turn -0.5 into 0 and make the blend weight negative.
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = Vector4.Lerp(Texel(x0, y0), Texel(x0 + 1, y0), tx);
        var b = Vector4.Lerp(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), tx);
        return Vector4.Lerp(a, b, ty);
    }

    private Vector4 Texel(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            // The % operator keeps the sign, so Width is added before the second one: for Width 4,
            // -1 becomes 3.
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }
        return pixels[y * Width + x];
    }

    private int Index(int x, int y)
    {
        // A negative value cast to uint turns huge, so one comparison covers both ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width} x {Height}.");
        return y * Width + x;
    }

    public static Texture2D Solid(Vector4 color, int width = 1, int height = 1, string name = "")
    {
        var t = new Texture2D(width, height, name);
        t.Fill(color);
        return t;
    }

    /// <summary>A one-row picture whose colour runs through the given stops (position 0..1, colour) left to right.</summary>
    public static Texture2D HorizontalGradient(int width, params (float At, Vector4 Color)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        var ordered = stops.OrderBy(s => s.At).ToArray();
        // Clamp keeps the two ends apart; under Repeat, sampling at u = 1 would blend the last
        // colour with the first.
        var t = new Texture2D(width, 1) { WrapMode = TextureWrapMode.Clamp };
        for (int x = 0; x < width; x++)
        {
            float at = width == 1 ? 0f : x / (float)(width - 1);
            t.pixels[x] = Evaluate(ordered, at);
        }
        t.Version++;
        return t;
    }

    /// <summary>
    /// Needs stops in ascending order. Positions outside them take the nearest end colour; between
    /// stops at 0.2 and 0.6, position 0.3 blends a quarter of the way.
    /// </summary>
    private static Vector4 Evaluate((float At, Vector4 Color)[] stops, float at)
    {
        if (at <= stops[0].At) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
        {
            if (at > stops[i].At) continue;
            float span = stops[i].At - stops[i - 1].At;
            return Vector4.Lerp(stops[i - 1].Color, stops[i].Color, span <= 0f ? 1f : (at - stops[i - 1].At) / span);
        }
        return stops[^1].Color;
    }
}
