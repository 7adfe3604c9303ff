/*
 * Turns an item template's identifier into an inventory texture. For asks Layers for a list of
 * coloured shapes and passes them to HudArt.Paint, or falls back to HudArt.Solid when there is no
 * list. Each shape is a yes-or-no test of a point, put together from the small geometry helpers at
 * the end, with x growing to the right and y growing downwards from -1 to 1. Nothing is cached
 * here, so each call of For makes a new texture.
 */
using System.Numerics;
using Layer = (System.Numerics.Vector4 Color, System.Func<float, float, bool> Inside);

namespace Vornak.Game.Content;

/// <summary>
/// The inventory's picture of each item kind, drawn in code as a few flat shapes with a dark outline, so a
/// player tells a rifle from its rounds at a glance. A kind without a picture of its own gets a plain tile.
/// </summary>
public static class ItemIcons
{
    /// <summary>
    /// These colours need an alpha above 0: Paint draws its outline just where the chosen colour's
    /// alpha is positive, so a transparent layer would also lose its edge.
    /// </summary>
    private static readonly Vector4 Steel = new(0.20f, 0.21f, 0.23f, 1f);
    private static readonly Vector4 Blade = new(0.72f, 0.74f, 0.78f, 1f);
    private static readonly Vector4 Brass = new(0.86f, 0.68f, 0.28f, 1f);
    private static readonly Vector4 Red = new(0.76f, 0.18f, 0.14f, 1f);
    private static readonly Vector4 Olive = new(0.36f, 0.40f, 0.24f, 1f);
    private static readonly Vector4 Light = new(0.93f, 0.93f, 0.90f, 1f);
    private static readonly Vector4 Tin = new(0.74f, 0.76f, 0.78f, 1f);
    private static readonly Vector4 LightWood = new(0.70f, 0.54f, 0.32f, 1f);
    private static readonly Vector4 Khaki = new(0.56f, 0.52f, 0.34f, 1f);

    /// <summary>
    /// plainColor is used for the fallback tile alone, which is 4 by 4 pixels instead of 48 by 48;
    /// name goes to the texture in both cases.
    /// </summary>
    public static Texture2D For(string template, Vector4 plainColor, string name)
    {
        var layers = Layers(template);
        return layers == null ? HudArt.Solid(plainColor, name) : HudArt.Paint(name, layers);
    }

    /// <summary>
    /// Order within a list matters, since the last layer containing a point gives its colour. The
    /// outline is taken from the inside of the combined shape, 0.07 deep, so a part standing alone
    /// needs to be wider than 0.14 to show its own colour, and touching layers get no line between
    /// them. Returning null, not an empty list, selects the plain tile.
    /// </summary>
    private static Layer[]? Layers(string template) => template switch
    {
        ItemTemplates.Rifle => new Layer[]
        {
            new(LightWood, (x, y) => Box(x, y, -0.98f, -0.2f, -0.5f, 0.4f)),
            new(Steel, (x, y) => Box(x, y, -0.55f, -0.26f, 0.55f, 0.12f) || Box(x, y, 0.5f, -0.16f, 1f, 0.0f)
                                 || Slanted(x, y, 0.0f, 0.1f, 0.26f, 0.7f, -0.12f) || Slanted(x, y, -0.44f, 0.1f, -0.2f, 0.55f, 0.1f)),
        },
        ItemTemplates.Shotgun => new Layer[]
        {
            new(Steel, (x, y) => Box(x, y, -0.52f, -0.22f, 0.12f, 0.14f) || Box(x, y, 0.1f, -0.2f, 1f, -0.02f)),
            new(LightWood, (x, y) => Box(x, y, -1f, -0.16f, -0.5f, 0.4f) || Box(x, y, 0.18f, -0.04f, 0.6f, 0.2f)),
        },
        ItemTemplates.Pistol => new Layer[]
        {
            new(Steel, (x, y) => Box(x, y, -0.6f, -0.45f, 0.65f, -0.12f) || Slanted(x, y, -0.52f, -0.12f, -0.16f, 0.6f, 0.25f)),
        },
        ItemTemplates.RifleAmmo => Rounds(Olive, Brass, count: 3, width: 0.22f, top: -0.75f),
        ItemTemplates.ShotgunShells => Rounds(Red, Brass, count: 3, width: 0.28f, top: -0.55f, roundTip: false),
        ItemTemplates.PistolAmmo => Rounds(Steel, Brass, count: 3, width: 0.2f, top: -0.3f),
        ItemTemplates.Axe => new Layer[]
        {
            new(LightWood, (x, y) => Along(x, y, -0.7f, 0.9f, 0.35f, -0.75f, 0.12f)),
            new(Blade, (x, y) => Box(x, y, 0.05f, -0.95f, 0.85f, -0.25f) && x < 0.45f + MathF.Abs(y + 0.6f) * 1.2f && (x > 0.3f || MathF.Abs(y + 0.6f) < 0.18f)),
        },
        ItemTemplates.Wood => new Layer[]
        {
            new(Palette.Wood, (x, y) => Box(x, y, -0.85f, -0.35f, 0.55f, 0.35f)),
            new(LightWood, (x, y) => Circle(x, y, 0.55f, 0f, 0.36f)),
            new(Palette.Wood, (x, y) => Circle(x, y, 0.55f, 0f, 0.14f)),
        },
        ItemTemplates.Planks => new Layer[]
        {
            new(LightWood, (x, y) => Box(x, y, -0.9f, -0.6f, 0.9f, -0.28f) || Box(x, y, -0.8f, -0.16f, 0.95f, 0.16f) || Box(x, y, -0.95f, 0.28f, 0.85f, 0.6f)),
        },
        ItemTemplates.CannedFood => new Layer[]
        {
            new(Tin, (x, y) => Box(x, y, -0.5f, -0.7f, 0.5f, 0.75f)),
            new(Palette.FoodOrange, (x, y) => Box(x, y, -0.5f, -0.3f, 0.5f, 0.35f)),
        },
        ItemTemplates.WaterBottle => new Layer[]
        {
            new(Palette.WaterBlue, (x, y) => Box(x, y, -0.38f, -0.35f, 0.38f, 0.9f) || Box(x, y, -0.16f, -0.7f, 0.16f, -0.3f)
                                            || (y > -0.5f && y < -0.3f && MathF.Abs(x) < 0.16f + (y + 0.5f) * 1.1f)),
            new(Light, (x, y) => Box(x, y, -0.2f, -0.92f, 0.2f, -0.7f)),
        },
        ItemTemplates.Medkit => new Layer[]
        {
            new(Light, (x, y) => Box(x, y, -0.85f, -0.6f, 0.85f, 0.7f)),
            new(Palette.HealthRed, (x, y) => Box(x, y, -0.14f, -0.4f, 0.14f, 0.5f) || Box(x, y, -0.45f, -0.09f, 0.45f, 0.19f)),
        },
        ItemTemplates.Grenade => new Layer[]
        {
            new(Steel, (x, y) => Box(x, y, -0.2f, -0.8f, 0.2f, -0.45f) || Along(x, y, 0.1f, -0.7f, 0.55f, -0.1f, 0.07f)),
            new(Olive, (x, y) => Ellipse(x, y, 0f, 0.2f, 0.55f, 0.7f)),
        },
        ItemTemplates.WoodenCrate => new Layer[]
        {
            new(Palette.Wood, (x, y) => Box(x, y, -0.8f, -0.8f, 0.8f, 0.8f)),
            new(LightWood, (x, y) => Box(x, y, -0.8f, -0.8f, 0.8f, 0.8f) && !Box(x, y, -0.62f, -0.62f, 0.62f, 0.62f)
                                     || Along(x, y, -0.62f, 0.62f, 0.62f, -0.62f, 0.1f)),
        },
        ItemTemplates.Foundation => new Layer[]
        {
            new(Palette.Concrete, (x, y) => y > -0.3f && y < 0.25f && x > -0.95f + (0.25f - y) * 0.5f && x < 0.95f - (0.25f - y) * 0.5f),
            new(new Vector4(0.45f, 0.44f, 0.41f, 1f), (x, y) => Box(x, y, -0.95f, 0.25f, 0.95f, 0.5f)),
        },
        ItemTemplates.Wall => new Layer[]
        {
            new(Palette.Wood, (x, y) => Box(x, y, -0.8f, -0.75f, 0.8f, 0.75f)),
            new(LightWood, (x, y) => Box(x, y, -0.8f, -0.75f, 0.8f, 0.75f) && (int)MathF.Floor((x + 0.8f) / 0.4f) % 2 == 0),
        },
        ItemTemplates.Hat => new Layer[]
        {
            new(Palette.Wood, (x, y) => Ellipse(x, y, 0f, 0.3f, 0.95f, 0.2f) || Box(x, y, -0.5f, -0.4f, 0.5f, 0.3f)),
            new(Palette.Roof, (x, y) => Box(x, y, -0.5f, 0.05f, 0.5f, 0.2f)),
        },
        ItemTemplates.Vest => new Layer[]
        {
            new(Khaki, (x, y) => Box(x, y, -0.7f, -0.55f, 0.7f, 0.85f) && !(Box(x, y, -0.22f, -0.6f, 0.22f, 0.85f) && y < 0.2f + MathF.Abs(x) * 0.5f)
                                 && !(MathF.Abs(x) > 0.45f && y < -0.1f)),
            new(Olive, (x, y) => Box(x, y, -0.6f, 0.35f, -0.3f, 0.6f) || Box(x, y, 0.3f, 0.35f, 0.6f, 0.6f)),
        },
        ItemTemplates.Boots => new Layer[]
        {
            new(Palette.Boots, (x, y) => Box(x, y, -0.55f, -0.8f, 0.05f, 0.65f) || Box(x, y, -0.55f, 0.2f, 0.85f, 0.65f)),
            new(Steel, (x, y) => Box(x, y, -0.55f, 0.65f, 0.85f, 0.8f)),
        },
        _ => null,
    };

    /// <summary>Cartridges standing side by side: a coloured case, a brass base and a pointed or flat tip.</summary>
    private static Layer[] Rounds(Vector4 caseColor, Vector4 metal, int count, float width, float top, bool roundTip = true)
    {
        // The row is centred on x = 0. Three rounds of width 0.22 have gaps of 0.11 and a span of
        // 0.88, so their left edges are at -0.44, -0.11 and 0.22.
        float gap = width * 0.5f, span = count * width + (count - 1) * gap;
        // Tests a point against the rounds, for one of two layers: the metal parts (tip and base)
        // when tipOnly is true, the coloured case otherwise.
        bool Round(float x, float y, bool tipOnly)
        {
            for (int i = 0; i < count; i++)
            {
                float left = -span / 2 + i * (width + gap), cx = left + width / 2;
                // The tip is the upper half of a disc as wide as the round. With top = -0.75 and
                // width = 0.22 its centre is at y = -0.64, where the body takes over.
                bool tip = roundTip && Circle(x, y, cx, top + width / 2, width / 2) && y < top + width / 2;
                // The body starts half a width below top even without a tip, so the flat shells
                // with top = -0.55 and width = 0.28 begin at -0.41.
                bool body = Box(x, y, left, top + width / 2, left + width, 0.8f);
                // The case ends just before y = 0.62 and the metal base runs from there to 0.8, so
                // the two layers meet without overlapping.
                if (tipOnly ? tip || Box(x, y, left, 0.62f, left + width, 0.8f) : body && y < 0.62f) return true;
            }
            return false;
        }
        return new Layer[] { new(caseColor, (x, y) => Round(x, y, tipOnly: false)), new(metal, (x, y) => Round(x, y, tipOnly: true)) };
    }

    /// <summary>
    /// Edges count as inside. The corners have to be given as left, top, right, bottom; swapped
    /// ones match no point.
    /// </summary>
    private static bool Box(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    /// <summary>
    /// Compares squared distances and answers true or false, unlike HudArt's method of the same
    /// name, which returns a number that is negative inside.
    /// </summary>
    private static bool Circle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    /// <summary>
    /// Both radii must be above 0, because they are divided by.
    /// </summary>
    private static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry)
        => (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) <= 1f;

    /// <summary>A band of half-width <paramref name="half"/> from (x0, y0) to (x1, y1).</summary>
    private static bool Along(float x, float y, float x0, float y0, float x1, float y1, float half)
    {
        // Projects the point onto the segment and measures its distance from there. For the
        // crate's diagonal from (-0.62, 0.62) to (0.62, -0.62), the point (0, 0) gives t = 1.5376
        // / 3.0752 = 0.5 and distance 0. The two ends must differ, or length2 is 0.
        float dx = x1 - x0, dy = y1 - y0, length2 = dx * dx + dy * dy;
        // Clamping t keeps the nearest point on the segment, which rounds the ends of the band and
        // makes it reach half beyond them.
        float t = Math.Clamp(((x - x0) * dx + (y - y0) * dy) / length2, 0f, 1f);
        float px = x0 + t * dx - x, py = y0 + t * dy - y;
        return px * px + py * py <= half * half;
    }

    /// <summary>A grip leaning back: a box from y0 to y1 whose left edge moves right by <paramref name="lean"/> over its height.</summary>
    private static bool Slanted(float x, float y, float x0, float y0, float x1, float y1, float lean)
    {
        // The shift grows from 0 at y0 to -lean at y1 and applies to both edges, so a positive
        // lean carries the bottom to the left. The pistol grip with lean 0.25 goes from
        // -0.52..-0.16 at the top to -0.77..-0.41 at the bottom; the rifle's part with -0.12 goes
        // to the right.
        float shift = (y - y0) / (y1 - y0) * -lean;
        return y >= y0 && y <= y1 && x >= x0 + shift && x <= x1 + shift;
    }
}
