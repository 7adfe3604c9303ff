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

    public static string Cut(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Length <= maxLength ? text : text[..maxLength];
    }
}
