/*
 * Turns a string and a rectangle into positioned, single-colour text runs, and cuts overlong field
 * text to its visible end. Layout works in two passes: it first fills lines with measured tokens,
 * then aligns each line and merges its pieces into runs. Nothing is kept between calls, and every
 * width comes from the backend passed in, so wrapping follows that backend's metrics. For text
 * fields, ImmediateGui.Record calls TailThatFits first and lays out what it returns.
 */
using System.Numerics;
using System.Text;

namespace Vornak.Engine.Gui;

/// <summary>Places (rich) text inside a rectangle: padding, word wrap, line breaks and the nine alignments.</summary>
internal static class GuiTextLayout
{
    private readonly record struct Piece(string Text, Vector4 Color, float Width);

    public static List<GuiTextRun> Layout(string text, Rect rect, GuiStyleSnapshot style, bool richText, Vector4 tint, IGuiBackend measure)
    {
        var runs = new List<GuiTextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        int size = style.FontSize;
        var baseColor = style.TextColor * tint;
        var spans = richText ? RichText.Parse(text, baseColor) : new List<TextSpan> { new(text, baseColor) };
        // One fixed sample sets the height of every line, so empty lines take the same space as
        // full ones.
        float lineHeight = measure.MeasureText("Ag", size).Y;
        float maxWidth = rect.Width - style.Padding * 2;

        var lines = new List<List<Piece>> { new() };
        float lineWidth = 0;
        foreach (var span in spans)
        {
            foreach (var token in Tokens(span.Text))
            {
                if (token == "\n")
                {
                    lines.Add(new List<Piece>());
                    lineWidth = 0;
                    continue;
                }
                float w = measure.MeasureText(token, size).X;
                bool isSpace = token.Trim().Length == 0;
                // With maxWidth 100 and 80 used, a word of 30 wraps. The lineWidth > 0 test keeps
                // a word wider than the whole line from leaving an empty line before it; such a
                // word overflows unbroken.
                if (style.WordWrap && lineWidth > 0 && !isSpace && lineWidth + w > maxWidth)
                {
                    // Trailing spaces would count towards the line's width and shift centred or
                    // right-aligned text.
                    TrimTrailingSpace(lines[^1]);
                    lines.Add(new List<Piece>());
                    lineWidth = 0;
                }
                // A wrapped line opens with its word, so this drops indentation after an explicit
                // line break; the first line keeps its own.
                if (isSpace && lineWidth == 0 && style.WordWrap && lines.Count > 1) continue;
                lines[^1].Add(new Piece(token, span.Color, w));
                lineWidth += w;
            }
        }

        float total = lines.Count * lineHeight;
        // Text taller than the rectangle is not cut here: with Y 100, height 40 and total 60,
        // middle alignment starts at 90.
        float top = Vertical(style.Alignment) switch
        {
            0 => rect.Y + style.Padding,
            1 => rect.Y + (rect.Height - total) * 0.5f,
            _ => rect.YMax - style.Padding - total,
        };
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float width = line.Sum(p => p.Width);
            float x = Horizontal(style.Alignment) switch
            {
                0 => rect.X + style.Padding,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.XMax - style.Padding - width,
            };
            float y = top + l * lineHeight;
            // Neighbouring pieces of one colour become one run: fewer draw calls, and kerning stays intact.
            var sb = new StringBuilder();
            Vector4 color = default;
            float startX = x;
            foreach (var piece in line)
            {
                if (sb.Length > 0 && piece.Color != color)
                {
                    runs.Add(new GuiTextRun(sb.ToString(), new Vector2(startX, y), size, color));
                    sb.Clear();
                }
                if (sb.Length == 0) { startX = x; color = piece.Color; }
                sb.Append(piece.Text);
                x += piece.Width;
            }
            // Flushes the line's last run. An empty line adds none, yet still moves later lines
            // down through its index.
            if (sb.Length > 0) runs.Add(new GuiTextRun(sb.ToString(), new Vector2(startX, y), size, color));
        }
        return runs;
    }

    /// <summary>The longest end of one line of text that fits the width (room left for a cursor), or all of it.</summary>
    public static string TailThatFits(string text, float width, int size, IGuiBackend measure)
    {
        float room = width - CursorRoom;
        if (text.Length == 0 || measure.MeasureText(text, size).X <= room) return text;
        // A shorter end is never wider: search for the first start whose end fits.
        int low = 1, high = text.Length;
        while (low < high)
        {
            int mid = (low + high) / 2;
            if (measure.MeasureText(text[mid..], size).X <= room) high = mid;
            else low = mid + 1;
        }
        return text[low..];
    }

    /// <summary>Pixels kept free after the text of a field for the blinking cursor.</summary>
    private const float CursorRoom = 4f;

    private static void TrimTrailingSpace(List<Piece> line)
    {
        while (line.Count > 0 && line[^1].Text.Trim().Length == 0) line.RemoveAt(line.Count - 1);
    }

    /// <summary>Words, runs of spaces and line breaks, in order.</summary>
    private static IEnumerable<string> Tokens(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '\n') { yield return "\n"; i++; continue; }
            // Skipping the carriage return makes "\r\n" a single break.
            if (text[i] == '\r') { i++; continue; }
            bool space = text[i] == ' ' || text[i] == '\t';
            int start = i;
            while (i < text.Length && text[i] != '\n' && text[i] != '\r' && (text[i] == ' ' || text[i] == '\t') == space) i++;
            yield return text[start..i];
        }
    }

    /// <summary>
    /// Both helpers rely on the declaration order of TextAnchor: MiddleRight is 5, giving row 1 and
    /// column 2.
    /// </summary>
    private static int Vertical(TextAnchor a) => (int)a / 3;
    private static int Horizontal(TextAnchor a) => (int)a % 3;
}
