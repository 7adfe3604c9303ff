/*
 * Turns colour text into vectors, and vectors into bytes and back. TryParse strips the text, looks
 * it up among the names and only then reads it as hex, ending in FromBytes; ToBytes goes the other
 * way. Channels are stored as given, so values outside 0..1 last until ToBytes clamps them.
 */
using System.Globalization;
using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>
/// Colours are <see cref="Vector4"/> (r, g, b, a in 0..1), as the terrain data keeps them; this holds the
/// named ones and the conversions the GUI markup and the backends need.
/// </summary>
public static class Colors
{
    public static readonly Vector4 White = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 Black = new(0f, 0f, 0f, 1f);
    public static readonly Vector4 Clear = new(0f, 0f, 0f, 0f);
    public static readonly Vector4 Gray = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Vector4 Red = new(1f, 0f, 0f, 1f);
    /// <summary>
    /// Half-bright, so "green" and "lime" parse to different colours; full green is Lime.
    /// </summary>
    public static readonly Vector4 Green = new(0f, 0.5f, 0f, 1f);
    public static readonly Vector4 Lime = new(0f, 1f, 0f, 1f);
    public static readonly Vector4 Blue = new(0f, 0f, 1f, 1f);
    public static readonly Vector4 Yellow = new(1f, 0.92f, 0.016f, 1f);
    public static readonly Vector4 Silver = new(0.75f, 0.75f, 0.75f, 1f);
    public static readonly Vector4 Cyan = new(0f, 1f, 1f, 1f);
    public static readonly Vector4 Magenta = new(1f, 0f, 1f, 1f);
    public static readonly Vector4 Orange = new(1f, 0.65f, 0f, 1f);

    /// <summary>
    /// Must stay below the colour fields: static initializers run in textual order, and a table
    /// built earlier would copy zeros.
    /// </summary>
    private static readonly Dictionary<string, Vector4> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = White, ["black"] = Black, ["clear"] = Clear, ["gray"] = Gray, ["grey"] = Gray,
        ["red"] = Red, ["green"] = Green, ["lime"] = Lime, ["blue"] = Blue, ["yellow"] = Yellow,
        ["silver"] = Silver, ["cyan"] = Cyan, ["aqua"] = Cyan, ["magenta"] = Magenta, ["fuchsia"] = Magenta,
        ["orange"] = Orange, ["brown"] = new(0.65f, 0.16f, 0.16f, 1f), ["maroon"] = new(0.5f, 0f, 0f, 1f),
        ["navy"] = new(0f, 0f, 0.5f, 1f), ["olive"] = new(0.5f, 0.5f, 0f, 1f), ["purple"] = new(0.5f, 0f, 0.5f, 1f),
        ["teal"] = new(0f, 0.5f, 0.5f, 1f), ["darkblue"] = new(0f, 0f, 0.63f, 1f), ["lightblue"] = new(0.68f, 0.85f, 0.9f, 1f),
    };

    public static Vector4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour name ("lime", "gray", ...) or "#RRGGBB" / "#RRGGBBAA".</summary>
    public static bool TryParse(string? text, out Vector4 color)
    {
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // Quotes go after the outer blanks, so a quoted name parses, but blanks inside the quotes
        // stay and make it fail.
        text = text.Trim().Trim('"', '\'');
        // Text of nothing but quotes is empty by now, and text[0] below would throw.
        if (text.Length == 0) return false;
        if (Named.TryGetValue(text, out color)) return true;
        if (text[0] != '#' || (text.Length != 7 && text.Length != 9)) return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so an opaque one is appended: #FF8000 reads as 0xFF8000 and
        // becomes 0xFF8000FF, the same r, g, b, a layout as eight digits.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Vector4.Lerp runs past its ends for t outside 0..1; the clamp holds the result between a and
    /// b.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Vector4 WithAlpha(Vector4 c, float alpha) => new(c.X, c.Y, c.Z, alpha);

    public static (byte R, byte G, byte B, byte A) ToBytes(Vector4 c)
        => (ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    /// <summary>
    /// Rounding instead of truncating lets a byte that went through FromBytes come back unchanged.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
