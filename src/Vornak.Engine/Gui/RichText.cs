using System.Numerics;
using System.Text;
using Vornak.Engine.Rendering;

namespace Vornak.Engine.Gui;

/// <summary>A stretch of text in one colour.</summary>
public readonly record struct TextSpan(string Text, Vector4 Color);

/// <summary>
/// Colour markup in GUI texts: "&lt;color=NAME&gt;" or "&lt;color=#RRGGBB(AA)&gt;" up to "&lt;/color&gt;", nestable.
/// "&lt;b&gt;", "&lt;i&gt;" and their closing tags are accepted and dropped. Anything else, including an unknown colour
/// or a closing tag without an opening one, stays as literal text, so a typed "&lt;" is never lost.
/// </summary>
public static class RichText
{
    public static List<TextSpan> Parse(string? text, Vector4 baseColor)
    {
        text ??= "";
        var spans = new List<TextSpan>();
        var stack = new Stack<Vector4>();
        var color = baseColor;
        var run = new StringBuilder();

        void Flush()
        {
            if (run.Length == 0) return;
            spans.Add(new TextSpan(run.ToString(), color));
            run.Clear();
        }

        int i = 0;
        // Once no '>' follows, none follows any later '<' either: a text of many '<' stays linear.
        bool closeAhead = true;
        while (i < text.Length)
        {
            if (text[i] == '<' && closeAhead)
            {
                int close = text.IndexOf('>', i + 1);
                closeAhead = close >= 0;
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Colors.TryParse(tag[6..].ToString(), out var c))
                    {
                        Flush();
                        stack.Push(color);
                        color = new Vector4(c.X, c.Y, c.Z, c.W * baseColor.W);
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush();
                        color = stack.Pop();
                        i = close + 1;
                        continue;
                    }
                    if (tag is "b" or "/b" or "i" or "/i")
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            run.Append(text[i]);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>
    /// The text as it was typed, safe to put inside markup: every "&lt;" is followed by an empty bold pair,
    /// so no tag can begin there and the parser keeps the "&lt;" as a letter.
    /// </summary>
    public static string Escape(string text) => text.Contains('<') ? text.Replace("<", EscapedOpen) : text;

    private const string EscapedOpen = "<<b></b>";

    /// <summary>The text without its markup.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var span in Parse(text, Colors.White)) sb.Append(span.Text);
        return sb.ToString();
    }
}
