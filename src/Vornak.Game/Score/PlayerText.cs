using System.Globalization;
using Vornak.Engine.Gui;

namespace Vornak.Game.Score;

/// <summary>What other players typed (names, teams, chat), made safe to keep and to draw as rich text.</summary>
public static class PlayerText
{
    public const int MaxNameLength = 32;

    /// <summary>Team names are short words; a longer one is cut.</summary>
    public const int MaxTeamLength = 32;

    /// <summary>Cuts the text to its limit and makes its markup show as typed.</summary>
    public static string Shown(string? text, int maxLength) => RichText.Escape(Cut(text, maxLength));

    /// <summary>The text on one line, cut to its limit.</summary>
    public static string Cut(string? text, int maxLength)
    {
        var line = OneLine(text);
        return line.Length <= maxLength ? line : line[..EndBefore(line, maxLength)];
    }

    /// <summary>
    /// The text on one line, cut to its limit after the last whole word when there is one near the end,
    /// else at the limit itself (one endless word).
    /// </summary>
    public static string CutAtWord(string? text, int maxLength)
    {
        var line = OneLine(text);
        if (line.Length <= maxLength) return line;
        int space = line.LastIndexOf(' ', maxLength);
        if (space >= maxLength * 2 / 3) return line[..space].TrimEnd();
        return line[..EndBefore(line, maxLength)];
    }

    /// <summary>
    /// Line breaks, tabs and every other control character become a space: what one player types is
    /// always one line on everyone's screen, so it can never show as a second line in another's name.
    /// </summary>
    public static string OneLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int i = 0;
        while (i < text.Length && !Breaks(text[i])) i++;
        if (i == text.Length) return text;
        var chars = text.ToCharArray();
        for (; i < chars.Length; i++)
            if (Breaks(chars[i])) chars[i] = ' ';
        return new string(chars);
    }

    private static bool Breaks(char c)
        => char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    /// <summary>A cut never splits a character made of two halves.</summary>
    private static int EndBefore(string text, int maxLength)
        => maxLength <= 0 ? 0 : char.IsHighSurrogate(text[maxLength - 1]) ? maxLength - 1 : maxLength;
}
