using System.Numerics;

namespace Vornak.Game.Content;

/// <summary>The main menu's pictures, drawn in code: the logo, the five preset portraits and the loading picture.</summary>
public static class MenuArt
{
    private static readonly Vector4 Backdrop = new(0.12f, 0.14f, 0.17f, 0.92f);

    /// <summary>A head-and-shoulders portrait of a preset, 100 × 150, in the clothes and headwear of its template.</summary>
    public static Texture2D Portrait(int preset)
    {
        const int w = 100, h = 150;
        var look = CharacterPresets.Look(preset);
        var t = new Texture2D(w, h, "Preset_" + preset);
        // Broad builds fill more of the frame.
        float shoulders = 34 * look.Build.X;
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                // Rows run bottom-up; y here is measured from the top.
                float x = px - w / 2f, y = h - 1 - py;
                var c = Backdrop;
                if (y > 118) c = look.Trousers;
                else if (y > 70 && MathF.Abs(x) < shoulders - (y < 80 ? (80 - y) * 1.5f : 0)) c = look.Shirt;
                if (look.LongCoat && y > 112 && MathF.Abs(x) < shoulders - 2) c = look.Shirt;
                if (look.Tie.W > 0 && y > 72 && y < 112 && MathF.Abs(x) < 3 + (y - 72) * 0.05f) c = look.Tie;
                if (look.ChestMark.W > 0 && MathF.Abs(x - 16) < 4 && MathF.Abs(y - 88) < 4) c = look.ChestMark;
                if (x * x + (y - 48) * (y - 48) < 18 * 18) c = Palette.Skin;
                if (HatCovers(look.Hat, x, y)) c = look.Hat == Headwear.PeakedCap && y > 34 && MathF.Abs(x) < 14 && y < 37 ? PeakShade : look.HatColour;
                t.SetPixel(px, py, c);
            }
        return t;
    }

    private static readonly Vector4 LockMetal = new(0.85f, 0.78f, 0.45f, 1f);

    /// <summary>A padlock, 14 × 16: the server list's mark of a game that asks for a password.</summary>
    public static Texture2D Lock()
    {
        const int w = 14, h = 16;
        var t = new Texture2D(w, h, "Lock");
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                float x = px - (w - 1) / 2f, y = h - 1 - py;
                bool body = y >= 7 && MathF.Abs(x) <= 6.5f;
                bool keyhole = body && MathF.Abs(x) < 1 && y >= 9 && y <= 12;
                float r = MathF.Sqrt(x * x + (y - 7) * (y - 7));
                bool shackle = y < 7 && r >= 3 && r <= 5;
                t.SetPixel(px, py, (body && !keyhole) || shackle ? LockMetal : Colors.Clear);
            }
        return t;
    }

    private static readonly Vector4 PeakShade = new(0.03f, 0.03f, 0.04f, 1f);

    /// <summary>Where the headwear of a portrait lies over the head (a circle of radius 18 around y 48).</summary>
    private static bool HatCovers(Headwear hat, float x, float y) => hat switch
    {
        Headwear.PeakedCap => y < 37 && y > 20 && MathF.Abs(x) < (y > 30 ? 20 : 23),
        Headwear.StrawHat => (y > 30 && y < 35 && MathF.Abs(x) < 34) || (y > 14 && y <= 30 && MathF.Abs(x) < 16),
        Headwear.Helmet => y < 42 && x * x + (y - 44) * (y - 44) < 21 * 21,
        Headwear.Hair or Headwear.SurgicalCap => y < 38 && x * x + (y - 46) * (y - 46) < 19 * 19,
        _ => false,
    };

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
