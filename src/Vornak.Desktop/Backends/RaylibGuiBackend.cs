/*
 * Turns the engine's list of GUI draw calls into raylib drawing, in list order, so later calls
 * cover earlier ones. Draw sets the clipping for each call and passes it to DrawCall, which layers
 * background, border, picture, text and caret. FontFor supplies the font for both measuring and
 * drawing, loading each size on first use and keeping it until Dispose. Pictures come from the
 * render backend's texture cache, which this class borrows and does not release.
 */
using System.Numerics;
using Raylib_cs;
using Vornak.Engine;
using Vornak.Engine.Gui;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Vornak.Desktop.Backends;

/// <summary>
/// Draws the GUI pass with raylib in a TrueType font loaded at each size used, so text stays crisp from small
/// labels to big titles. Falls back to raylib's built-in font when the font file is missing.
/// </summary>
public sealed class RaylibGuiBackend : IGuiBackend, IDisposable
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Preference naming another font file.</summary>
    public const string FontPreference = "gui.FontPath";

    /// <summary>
    /// Only these glyphs are rasterised: 32 to 126, 160 to 255, and the ellipsis, bullet, two
    /// dashes and euro sign. Text needing any other character requires its code point here.
    /// </summary>
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(new[] { 0x2026, 0x2022, 0x2013, 0x2014, 0x20AC }).ToArray();

    private readonly Dictionary<int, Font> fonts = new();
    private readonly string? fontPath;
    private readonly RaylibRenderBackend? pictures;

    public RaylibGuiBackend(Engine.Engine engine, RaylibRenderBackend? pictureCache)
    {
        pictures = pictureCache;
        var configured = engine.Preferences.GetString(FontPreference);
        // The configured file wins if it exists; a bad path falls through to the default, and the
        // log line appears only when neither is found.
        fontPath = new[] { configured, DefaultFontPath }.FirstOrDefault(p => !string.IsNullOrEmpty(p) && File.Exists(p));
        if (fontPath == null) engine.Log.Write($"GUI font not found at {DefaultFontPath}; using the built-in font.");
    }

    public bool UsesTrueTypeFont => fontPath != null;

    internal Font FontFor16 => FontFor(16);

    private Font FontFor(int size)
    {
        // The clamp limits only the size the glyphs are rasterised at. Text of size 200 uses the
        // 160 font, and raylib scales it up when drawing.
        size = Math.Clamp(size, 6, 160);
        if (fonts.TryGetValue(size, out var font)) return font;
        // The built-in font belongs to raylib, so it is not put in the dictionary, whose fonts
        // Dispose unloads.
        if (fontPath == null) return Raylib.GetFontDefault();
        font = Raylib.LoadFontEx(fontPath, size, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[size] = font;
        return font;
    }

    public Vector2 MeasureText(string text, int fontSize)
    {
        var size = Raylib.MeasureTextEx(FontFor(fontSize), text, fontSize, Spacing(fontSize));
        // The height depends on the font size alone, not on the text: size 20 gives 23.4, even for
        // an empty string.
        return new Vector2(size.X, fontSize * 1.17f);
    }

    /// <summary>
    /// The built-in font needs gaps between letters. The division is in whole numbers: size 24
    /// gives 2, and size 8 gives 0, raised to 1.
    /// </summary>
    private float Spacing(int fontSize) => fontPath == null ? Math.Max(1, fontSize / 10) : 0f;

    public void Draw(IReadOnlyList<GuiDrawCall> calls)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var full = new Rect(0, 0, w, h);
        Rect? scissor = null;
        foreach (var call in calls)
        {
            var visible = call.Rect.Intersect(call.Clip);
            if (visible.IsEmpty) continue;
            // Scissor changes only when the clip differs from the active one, so neighbouring
            // calls with the same clip share it. Null stands for no scissor, which is also how a
            // full-screen clip is drawn.
            if (call.Clip != scissor)
            {
                if (scissor != null) Raylib.EndScissorMode();
                scissor = null;
                if (call.Clip != full)
                {
                    Raylib.BeginScissorMode((int)call.Clip.X, (int)call.Clip.Y, (int)MathF.Ceiling(call.Clip.Width), (int)MathF.Ceiling(call.Clip.Height));
                    scissor = call.Clip;
                }
            }
            DrawCall(call);
        }
        // A scissor left open would go on clipping whatever is drawn next.
        if (scissor != null) Raylib.EndScissorMode();
    }

    private void DrawCall(GuiDrawCall call)
    {
        var r = ToRaylib(call.Rect);
        var style = call.Style;
        var tint = call.Tint;
        if (call.Kind == GuiDrawKind.Texture)
        {
            DrawPicture(call.Texture, r, tint);
            return;
        }
        // A background image replaces the fill colour, and a fully transparent background draws
        // nothing.
        if (style.BackgroundImage != null) DrawPicture(style.BackgroundImage, r, tint);
        else if (style.Background.W > 0)
        {
            var fill = Color(style.Background * tint);
            if (call.Kind == GuiDrawKind.ScrollBar) Raylib.DrawRectangleRounded(r, 0.5f, 4, fill);
            else Raylib.DrawRectangleRounded(r, Roundness(r), 6, fill);
        }
        if (style.Border.W > 0 && call.Kind != GuiDrawKind.ScrollBar)
            Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r), 6, call.State == GuiControlState.Hover ? 1.6f : 1f, Color(style.Border * tint));
        if (call.Texture != null)
        {
            float pad = style.Padding;
            DrawPicture(call.Texture, new RlRect(r.X + pad, r.Y + pad, r.Width - pad * 2, r.Height - pad * 2), tint);
        }
        // Labels get a dark copy one pixel right and down, drawn first so the text lies over it;
        // its alpha follows the text's, so both fade together.
        bool shadow = call.Kind == GuiDrawKind.Label;
        foreach (var run in call.Runs)
        {
            var font = FontFor(run.FontSize);
            if (shadow)
                Raylib.DrawTextEx(font, run.Text, run.Position + new Vector2(1, 1), run.FontSize, Spacing(run.FontSize), new RlColor(0, 0, 0, (int)(150 * run.Color.W)));
            Raylib.DrawTextEx(font, run.Text, run.Position, run.FontSize, Spacing(run.FontSize), Color(run.Color));
        }
        // The caret blinks once a second: at 0.3 s the expression is 0 and it shows, at 0.7 s it
        // is 1 and it hides.
        if (call.Kind == GuiDrawKind.TextField && call.State == GuiControlState.Focused && (int)(Raylib.GetTime() * 2) % 2 == 0)
        {
            // The caret sits one pixel after the last run, or at the left padding when the field
            // is empty.
            float x = call.Runs.Count > 0 ? call.Runs[^1].Position.X + MeasureText(call.Runs[^1].Text, call.Runs[^1].FontSize).X + 1 : r.X + style.Padding;
            Raylib.DrawRectangle((int)x, (int)(r.Y + r.Height * 0.2f), 2, (int)(r.Height * 0.6f), Color(style.TextColor * tint));
        }
    }

    /// <summary>
    /// Raylib's corner radius is half the shorter side times this share, so a 32 pixel high box
    /// gets 8 / 32 = 0.25 and a 4 pixel radius. Below 16 pixels the share stops at 0.5.
    /// </summary>
    private static float Roundness(RlRect r) => Math.Clamp(8f / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 0.5f);

    private void DrawPicture(Engine.Rendering.Texture2D? picture, RlRect dest, Vector4 tint)
    {
        // Without a picture cache, pictures are skipped and the rest of the GUI still draws.
        if (picture == null || pictures == null) return;
        var texture = pictures.TextureFor(picture);
        // Pictures are stored bottom row first; draw them flipped so row 0 lands at the bottom.
        var source = new RlRect(0, 0, picture.Width, -picture.Height);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Color(tint));
    }

    private static RlRect ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor Color(Vector4 c) => RaylibRenderBackend.ToRaylib(c);

    /// <summary>
    /// Unloading frees font textures, so call this while the window's OpenGL context still exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
