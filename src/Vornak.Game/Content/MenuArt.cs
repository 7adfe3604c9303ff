using System.Numerics;

namespace Vornak.Game.Content;

/// <summary>The main menu's pictures, drawn in code: the logo, the five preset portraits and the loading picture.</summary>
public static class MenuArt
{
    /// <summary>Shirt, trousers and hat of each character preset, in preset order.</summary>
    public static readonly (Vector4 Shirt, Vector4 Trousers, Vector4 Hat)[] PresetColours =
    {
        (new(0.16f, 0.22f, 0.42f, 1f), new(0.10f, 0.12f, 0.22f, 1f), new(0.08f, 0.10f, 0.20f, 1f)),
        (new(0.62f, 0.30f, 0.18f, 1f), new(0.24f, 0.34f, 0.55f, 1f), new(0.80f, 0.70f, 0.36f, 1f)),
        (new(0.85f, 0.86f, 0.88f, 1f), new(0.16f, 0.16f, 0.18f, 1f), new(0f, 0f, 0f, 0f)),
        (new(0.66f, 0.12f, 0.12f, 1f), new(0.20f, 0.18f, 0.16f, 1f), new(0.12f, 0.10f, 0.08f, 1f)),
        (new(0.95f, 0.96f, 0.97f, 1f), new(0.36f, 0.58f, 0.60f, 1f), new(0f, 0f, 0f, 0f)),
    };

    private static readonly Vector4 Backdrop = new(0.12f, 0.14f, 0.17f, 0.92f);

    /// <summary>A head-and-shoulders portrait of a preset, 100 × 150.</summary>
    public static Texture2D Portrait(int preset)
    {
        const int w = 100, h = 150;
        var (shirt, trousers, hat) = PresetColours[Math.Clamp(preset, 0, PresetColours.Length - 1)];
        var t = new Texture2D(w, h, "Preset_" + preset);
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                // Rows run bottom-up; y here is measured from the top.
                float x = px - w / 2f, y = h - 1 - py;
                var c = Backdrop;
                if (y > 118) c = trousers;
                else if (y > 70 && MathF.Abs(x) < 34 - (y < 80 ? (80 - y) * 1.5f : 0)) c = shirt;
                if (x * x + (y - 48) * (y - 48) < 18 * 18) c = Palette.Skin;
                if (hat.W > 0 && y < 40 && y > 22 && MathF.Abs(x) < (y > 34 ? 26 : 17)) c = hat;
                t.SetPixel(px, py, c);
            }
        return t;
    }

    /// <summary>The game's name in block letters on a dark band, 512 × 128.</summary>
    public static Texture2D Logo()
    {
        const int w = 512, h = 128;
        var t = new Texture2D(w, h, "Logo");
        var band = new Vector4(0.05f, 0.06f, 0.07f, 0.75f);
        var ink = new Vector4(0.82f, 0.16f, 0.12f, 1f);
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
                t.SetPixel(px, py, band);
        // V O R N A K, each letter on a 5 × 7 grid, a cell 12 pixels.
        string[] letters =
        {
            "10001100011000101010010100010000100", "01110100011000110001100011000101110", "11110100011000111110101001001010001",
            "10001110011010110011100011000110001", "01110100011000111111100011000110001", "10001100101010011000101001001010001",
        };
        for (int l = 0; l < letters.Length; l++)
            for (int cell = 0; cell < letters[l].Length && cell < 35; cell++)
            {
                if (letters[l][cell] != '1') continue;
                int gx = cell % 5, gy = cell / 5;
                int x0 = 40 + l * 76 + gx * 12, y0 = h - 22 - gy * 12;
                for (int dy = 0; dy < 11; dy++)
                    for (int dx = 0; dx < 11; dx++)
                        if (x0 + dx < w && y0 - dy >= 0) t.SetPixel(x0 + dx, y0 - dy, ink);
            }
        return t;
    }

    /// <summary>The full-screen picture while a level loads.</summary>
    public static Texture2D Loading() => HudArt.Solid(new Vector4(0.03f, 0.035f, 0.04f, 1f), "Loading");
}
