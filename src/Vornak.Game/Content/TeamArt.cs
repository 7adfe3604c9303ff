/*
 * Draws two team cards into textures by evaluating a colour for each pixel. Puppy and Kitty pass
 * Card a team name, a background colour and a face function; Card paints a shaded background, a
 * border and the face, then Letters stamps the name over the result. The face functions work in
 * scaled coordinates and combine the Ellipse and Triangle tests, returning null where the
 * background should remain. Drawing coordinates run top-down, and Put flips them on the way into
 * the texture.
 */
using System.Numerics;

namespace Vornak.Game.Content;

/// <summary>
/// The pictures on the two side buttons of a team match, drawn pixel by pixel: a puppy and a kitty face
/// on the team's colour, with the team's name in block letters underneath.
/// </summary>
public static class TeamArt
{
    public const int Width = 150;
    public const int Height = 200;

    private const int LetterScale = 4;
    /// <summary>
    /// First row of the name. Seven cells at scale 4 take 28 rows, 158 to 185, which stays clear of
    /// the bottom border starting at 196.
    /// </summary>
    private const int NameTop = 158;

    /// <summary>
    /// Each call draws a new texture. The background colour is repeated in TrainingLevel.TeamColour
    /// for the spawn pad, so change both together.
    /// </summary>
    public static Texture2D Puppy() => Card("TeamPuppy", Score.DeathMatchMod.TeamAName, new Vector4(0.93f, 0.55f, 0.20f, 1f), PuppyFace);

    public static Texture2D Kitty() => Card("TeamKitty", Score.DeathMatchMod.TeamBName, new Vector4(0.42f, 0.36f, 0.80f, 1f), KittyFace);

    private static readonly Vector4 Ink = new(0.06f, 0.05f, 0.05f, 1f);
    private static readonly Vector4 Pink = new(0.95f, 0.50f, 0.58f, 1f);
    private static readonly Vector4 Paper = new(1f, 0.97f, 0.90f, 1f);

    /// <summary>The colour of the face at a point (x right, y down, both -1..1), or null where the card shows.</summary>
    private delegate Vector4? Face(float x, float y);

    private static Texture2D Card(string name, string team, Vector4 colour, Face face)
    {
        var t = new Texture2D(Width, Height, name);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Brightness falls from 1.1 at the top to about 0.75 at the bottom. Values above 1
                // are clamped below: an orange red channel of 0.93 gives 1.023 in the first row
                // and becomes 1.
                float shade = 1.1f - y / (float)Height * 0.35f;
                var c = new Vector4(MathF.Min(1f, colour.X * shade), MathF.Min(1f, colour.Y * shade), MathF.Min(1f, colour.Z * shade), 1f);
                bool border = x < 4 || y < 4 || x >= Width - 4 || y >= Height - 4;
                if (border) c = Paper;
                else if (y < NameTop - 8)
                {
                    // The face fills a square over the name.
                    float fx = (x - Width / 2f) / 70f, fy = (y - 76f) / 70f;
                    // Pixel (75, 76) maps to (0, 0), and 70 pixels make one unit. A null from the
                    // face keeps the shaded background.
                    c = face(fx, fy) ?? c;
                }
                Put(t, x, y, c);
            }
        // Must follow the pixel loop, which would otherwise paint over the letters.
        Letters(t, team, NameTop);
        return t;
    }

    /// <summary>
    /// Shapes are tested front to back and the first hit wins: tongue, nose, eyes, muzzle, head,
    /// ears. Reordering changes what covers what; the nose, for example, would vanish behind the
    /// muzzle.
    /// </summary>
    private static Vector4? PuppyFace(float x, float y)
    {
        var fur = new Vector4(0.62f, 0.42f, 0.24f, 1f);
        var ear = new Vector4(0.36f, 0.22f, 0.12f, 1f);
        var muzzle = new Vector4(0.93f, 0.84f, 0.70f, 1f);
        // The ellipse spans y 0.46 to 0.78; cutting it at 0.58 gives the tongue a flat top.
        if (Ellipse(x, y, -0.05f, 0.62f, 0.12f, 0.16f) && y > 0.58f) return Pink;
        if (Ellipse(x, y, 0f, 0.28f, 0.16f, 0.11f)) return Ink;
        if (Ellipse(x, y, -0.28f, -0.12f, 0.09f, 0.11f) || Ellipse(x, y, 0.28f, -0.12f, 0.09f, 0.11f)) return Ink;
        if (Ellipse(x, y, 0f, 0.42f, 0.36f, 0.28f)) return muzzle;
        if (Ellipse(x, y, 0f, 0.08f, 0.62f, 0.66f)) return fur;
        if (Ellipse(x, y, -0.66f, 0.05f, 0.2f, 0.5f) || Ellipse(x, y, 0.66f, 0.05f, 0.2f, 0.5f)) return ear;
        return null;
    }

    private static Vector4? KittyFace(float x, float y)
    {
        var fur = new Vector4(0.72f, 0.72f, 0.76f, 1f);
        var eye = new Vector4(0.36f, 0.80f, 0.30f, 1f);
        bool leftEar = Triangle(x, y, -0.62f, -0.2f, -0.5f, -0.95f, -0.1f, -0.45f);
        bool rightEar = Triangle(x, y, 0.62f, -0.2f, 0.5f, -0.95f, 0.1f, -0.45f);
        // Whiskers: taking the absolute value of x mirrors one line to both sides. It drops
        // outward, passing y = 0.36 at x = 0.5, and ends at 0.85, beyond the head's 0.62.
        if (MathF.Abs(y - 0.3f - MathF.Abs(x) * 0.12f) < 0.02f && MathF.Abs(x) > 0.22f && MathF.Abs(x) < 0.85f) return Ink;
        if (Triangle(x, y, -0.1f, 0.2f, 0.1f, 0.2f, 0f, 0.32f)) return Pink;
        // The narrow pupil is tested before the round eye of the same centre, or the eye would
        // hide it.
        if (Ellipse(x, y, -0.26f, -0.02f, 0.04f, 0.12f) || Ellipse(x, y, 0.26f, -0.02f, 0.04f, 0.12f)) return Ink;
        if (Ellipse(x, y, -0.26f, -0.02f, 0.13f, 0.13f) || Ellipse(x, y, 0.26f, -0.02f, 0.13f, 0.13f)) return eye;
        if (Ellipse(x, y, 0f, 0.1f, 0.62f, 0.55f)) return fur;
        // Reached outside the head ellipse, so the head overlaps the ear bases. A smaller triangle
        // inside each ear is pink and the rest is fur.
        if (leftEar || rightEar)
            return Triangle(x, y, -0.55f, -0.3f, -0.48f, -0.8f, -0.22f, -0.45f) || Triangle(x, y, 0.55f, -0.3f, 0.48f, -0.8f, 0.22f, -0.45f) ? Pink : fur;
        return null;
    }

    /// <summary>
    /// Scales the offset by each radius and compares with the unit circle, edge included. Radii
    /// must not be zero.
    /// </summary>
    private static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return dx * dx + dy * dy <= 1f;
    }

    /// <summary>
    /// Each value tells which side of one edge the point lies on. Mixed signs mean outside; zeros
    /// count as inside. Either corner order works, which the mirrored right ear depends on.
    /// </summary>
    private static bool Triangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d1 = (x - bx) * (ay - by) - (ax - bx) * (y - by);
        float d2 = (x - cx) * (by - cy) - (bx - cx) * (y - cy);
        float d3 = (x - ax) * (cy - ay) - (cx - ax) * (y - ay);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    /// <summary>Block letters, five by seven cells, for the team names.</summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['P'] = new[] { "11110", "10001", "10001", "11110", "10000", "10000", "10000" },
        ['U'] = new[] { "10001", "10001", "10001", "10001", "10001", "10001", "01110" },
        ['Y'] = new[] { "10001", "10001", "01010", "00100", "00100", "00100", "00100" },
        ['K'] = new[] { "10001", "10010", "10100", "11000", "10100", "10010", "10001" },
        ['I'] = new[] { "01110", "00100", "00100", "00100", "00100", "00100", "01110" },
        ['T'] = new[] { "11111", "00100", "00100", "00100", "00100", "00100", "00100" },
    };

    private static void Letters(Texture2D t, string text, int top)
    {
        const int advance = 6 * LetterScale;
        // Five columns plus one blank make an advance of 24, and the gap after the last letter is
        // dropped for centring. Five letters take 116 pixels and start at 17; seven would take 164
        // and be cut at both sides.
        int left = (Width - (text.Length * advance - LetterScale)) / 2;
        for (int i = 0; i < text.Length; i++)
        {
            // A character without a glyph, lower case included, still uses up its cell and leaves
            // a gap.
            if (!Glyphs.TryGetValue(text[i], out var rows)) continue;
            for (int row = 0; row < rows.Length; row++)
                for (int col = 0; col < rows[row].Length; col++)
                {
                    if (rows[row][col] != '1') continue;
                    for (int sy = 0; sy < LetterScale; sy++)
                        for (int sx = 0; sx < LetterScale; sx++)
                            Put(t, left + i * advance + col * LetterScale + sx, top + row * LetterScale + sy, Paper);
                }
        }
    }

    /// <summary>Picture rows run bottom-up; the card is described top-down.</summary>
    private static void Put(Texture2D t, int x, int y, Vector4 c)
    {
        // Points outside the picture are dropped. Row 0 of the card goes to texture row 199.
        if (x >= 0 && y >= 0 && x < t.Width && y < t.Height) t.SetPixel(x, t.Height - 1 - y, c);
    }
}
