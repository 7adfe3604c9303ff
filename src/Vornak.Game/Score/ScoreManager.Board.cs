using System.Globalization;

namespace Vornak.Game.Score;

/// <summary>The scoreboard Tab opens: rows grouped by team, each team under its heading.</summary>
public sealed partial class ScoreManager
{
    public const int PanelWidth = 450;
    public const int PanelHeight = 350;
    public const int RowHeight = 35;
    public const string TeamHeadingPrefix = "TEAM ";

    private UI.CharacterHUDCanvas? hud;

    // The session object outlives levels: each level may or may not bring a canvas with a board of its own.
    protected override void OnLevelLoaded(string levelName) => hud = UI.CharacterHUDCanvas.Find(Engine);

    /// <summary>
    /// The level's canvas is on screen (its player has a character) with a "Scoreboard" page of its own. Tab
    /// opens that page then, and this board stays away so the player sees one board; without a canvas, or
    /// while it is hidden (dead, waiting for the side choice), this is the board Tab shows.
    /// </summary>
    public bool CanvasShowsBoard
        => hud != null && hud.Canvas != null && hud.Canvas.ActiveInHierarchy && hud.FindPage(UI.CharacterHUDCanvas.ScoreboardPanel) != null;

    protected override void OnGUI()
    {
        if (!Toggle || !DrawGUI || CanvasShowsBoard) return;
        var gui = Engine.Gui;
        if (skin != null) gui.Skin = skin;
        // In front of the side choice of a team match, which shows while a player waits to spawn.
        int depth = gui.Depth;
        gui.Depth = depth - 1;
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        var label = gui.Skin.Label;
        label.Alignment = TextAnchor.MiddleLeft;
        label.FontSize = 35;
        gui.Box(new Rect(w / 2 - PanelWidth / 2 - 10, h / 2 - PanelHeight / 2 - 10, PanelWidth + 20, PanelHeight + 20));
        gui.BeginGroup(new Rect(w / 2 - PanelWidth / 2, h / 2 - PanelHeight / 2, PanelWidth, PanelHeight));
        label.FontSize = 19;
        gui.Label(new Rect(20, 0, 200, 30), "Player Name");
        gui.Label(new Rect(250, 0, 100, 30), "Kills");
        gui.Label(new Rect(360, 0, 100, 30), "Death");
        // The content height is the count of the previous frame: this frame's is known only after drawing.
        scrollPosition = gui.BeginScrollView(new Rect(0, 0, PanelWidth, PanelHeight), scrollPosition, new Rect(0, 0, 430, playerCount * RowHeight));
        playerCount = 1;
        foreach (var team in TeamList)
        {
            if (team.Length > 0)
            {
                label.Alignment = TextAnchor.MiddleLeft;
                gui.Label(new Rect(20, playerCount * RowHeight, 200, 30), TeamHeadingPrefix + PlayerText.Shown(team, PlayerText.MaxTeamLength));
                playerCount++;
            }
            foreach (var row in PlayerList)
            {
                if (!row.IsConnected || row.Team != team) continue;
                int y = playerCount * RowHeight;
                label.Alignment = TextAnchor.MiddleLeft;
                gui.Label(new Rect(20, y, 200, 30), "<color=lime>" + PlayerText.Shown(row.Name, PlayerText.MaxNameLength) + "</color>");
                label.Alignment = TextAnchor.MiddleCenter;
                gui.Label(new Rect(250, y, 50, 30), row.Score.ToString(CultureInfo.InvariantCulture));
                gui.Label(new Rect(360, y, 30, 30), row.Dead.ToString(CultureInfo.InvariantCulture));
                playerCount++;
            }
        }
        gui.EndScrollView();
        gui.EndGroup();
        gui.Depth = depth;
    }
}
