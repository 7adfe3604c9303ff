using System.Numerics;

namespace Vornak.Game.Content;

/// <summary>The HUD's pictures, drawn pixel by pixel: status icons, bar fills and the crosshair.</summary>
public static class HudArt
{
    public static Texture2D Solid(Vector4 color, string name)
    {
        var t = new Texture2D(4, 4, name);
        t.Fill(color);
        return t;
    }

    /// <summary>A vertical gradient fill, lighter at the top, for the status bars.</summary>
    public static Texture2D Bar(Vector4 color, string name)
    {
        var t = new Texture2D(4, 32, name);
        for (int y = 0; y < 32; y++)
        {
            float shade = 1.15f - y / 32f * 0.35f;
            var c = new Vector4(MathF.Min(1f, color.X * shade), MathF.Min(1f, color.Y * shade), MathF.Min(1f, color.Z * shade), 1f);
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        }
        return t;
    }

    public static Texture2D Heart() => Shape("Icon_HP", Palette.HealthRed, (x, y) =>
    {
        // Two circles over a downward triangle.
        float l = Circle(x, y, -0.45f, -0.25f, 0.5f), r = Circle(x, y, 0.45f, -0.25f, 0.5f);
        bool triangle = y > -0.2f && MathF.Abs(x) < (0.95f - (y + 0.2f) * 1.05f);
        return l < 0f || r < 0f || triangle;
    });

    public static Texture2D Drumstick() => Shape("Icon_Food", Palette.FoodOrange, (x, y) =>
        Circle(x, y, -0.2f, -0.2f, 0.6f) < 0f || (MathF.Abs(x - y) < 0.18f && x > 0f && x < 0.8f) || Circle(x, y, 0.8f, 0.8f, 0.15f) < 0f);

    public static Texture2D Droplet() => Shape("Icon_Water", Palette.WaterBlue, (x, y) =>
        Circle(x, y, 0f, 0.3f, 0.6f) < 0f || (y < 0.3f && y > -0.95f && MathF.Abs(x) < (y + 0.95f) * 0.48f));

    /// <summary>A 64 × 63 cross with a gap in the middle (odd height keeps a centre row).</summary>
    public static Texture2D Crosshair(bool zoomed)
    {
        var t = new Texture2D(64, 63, zoomed ? "CrosshairZoom" : "Crosshair");
        t.Fill(new Vector4(0, 0, 0, 0));
        var white = new Vector4(1, 1, 1, 0.9f);
        int cx = 32, cy = 31, gap = zoomed ? 2 : 6, arm = zoomed ? 30 : 14;
        for (int d = gap; d < gap + arm; d++)
            for (int w = -1; w <= 0; w++)
            {
                Plot(t, cx + d, cy + w, white);
                Plot(t, cx - d, cy + w, white);
                Plot(t, cx + w, cy + d, white);
                Plot(t, cx + w, cy - d, white);
            }
        if (zoomed)
            for (int a = 0; a < 360; a++)
                Plot(t, cx + (int)(28 * MathF.Cos(a * MathF.PI / 180f)), cy + (int)(28 * MathF.Sin(a * MathF.PI / 180f)), white);
        return t;
    }

    private static void Plot(Texture2D t, int x, int y, Vector4 c)
    {
        if (x >= 0 && y >= 0 && x < t.Width && y < t.Height) t.SetPixel(x, y, c);
    }

    private static float Circle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) - r * r;

    private static Texture2D Shape(string name, Vector4 color, Func<float, float, bool> inside) => Paint(name, (color, inside));

    /// <summary>
    /// A 48 × 48 picture of flat shapes in coordinates from −1 (left, top) to 1 (right, bottom), each later
    /// one painted over the earlier, with a dark outline round all of them together.
    /// </summary>
    public static Texture2D Paint(string name, params (Vector4 Color, Func<float, float, bool> Inside)[] layers)
    {
        const int size = 48;
        const float e = 0.07f;
        var t = new Texture2D(size, size, name);
        var outline = new Vector4(0.05f, 0.05f, 0.05f, 0.85f);
        var clear = new Vector4(0, 0, 0, 0);
        bool Any(float x, float y)
        {
            foreach (var layer in layers)
                if (layer.Inside(x, y)) return true;
            return false;
        }
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                // Picture rows run bottom-up; the shapes are described top-down, with a margin for the outline.
                float x = (px + 0.5f) / size * 2.2f - 1.1f, y = 1.1f - (py + 0.5f) / size * 2.2f;
                var color = clear;
                foreach (var layer in layers)
                    if (layer.Inside(x, y)) color = layer.Color;
                if (color.W > 0 && !(Any(x + e, y) && Any(x - e, y) && Any(x, y + e) && Any(x, y - e))) color = outline;
                t.SetPixel(px, py, color);
            }
        return t;
    }
}
