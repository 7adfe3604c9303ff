using System.Globalization;

namespace Vornak.Game.Score;

/// <summary>
/// The scoreboard, the one board of every level and state (playing, dead, choosing a side): shown while Tab
/// is held, rows grouped by team under their headings, with kills, deaths and the round trip the host
/// measures to each player; the local player's row stands out.
/// </summary>
public sealed partial class ScoreManager
{
    public const int PanelWidth = 450;
    public const int PanelHeight = 350;
    public const int RowHeight = 35;
    public const string TeamHeadingPrefix = "TEAM ";
    public const string NameHeading = "Player";
    public const string KillsHeading = "Kills";
    public const string DeathsHeading = "Deaths";
    public const string PingHeading = "Ping";

    /// <summary>Where each column starts and how wide it is, inside the panel.</summary>
    public static readonly (float X, float Width) NameColumn = (20, 210), KillsColumn = (235, 65), DeathsColumn = (305, 65), PingColumn = (375, 65);

    /// <summary>Name of the box behind the local player's row.</summary>
    public const string OwnRowName = "OwnScoreRow";

    /// <summary>Whether the board is on screen: while Tab is held in a game.</summary>
    public bool Shown { get; private set; }

    /// <summary>The row ID of this peer's player: the host and the single player are "0".</summary>
    public string LocalID => Engine.Network.IsClient && gameManager != null ? gameManager.ID : "0";

    protected override void OnGUI()
    {
        if (!Shown || !DrawGUI) return;
        var gui = Engine.Gui;
        if (skin != null) gui.Skin = skin;
        // In front of the side choice of a team match, which shows while a player waits to spawn.
        int depth = gui.Depth;
        gui.Depth = depth - 1;
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        var label = gui.Skin.Label;
        gui.Box(new Rect(w / 2 - PanelWidth / 2 - 10, h / 2 - PanelHeight / 2 - 10, PanelWidth + 20, PanelHeight + 20));
        gui.BeginGroup(new Rect(w / 2 - PanelWidth / 2, h / 2 - PanelHeight / 2, PanelWidth, PanelHeight));
        label.FontSize = 19;
        label.Alignment = TextAnchor.MiddleLeft;
        Cell(gui, NameColumn, 0, NameHeading);
        label.Alignment = TextAnchor.MiddleCenter;
        Cell(gui, KillsColumn, 0, KillsHeading);
        Cell(gui, DeathsColumn, 0, DeathsHeading);
        Cell(gui, PingColumn, 0, PingHeading);
        // The content height is the count of the previous frame: this frame's is known only after drawing.
        scrollPosition = gui.BeginScrollView(new Rect(0, 0, PanelWidth, PanelHeight), scrollPosition, new Rect(0, 0, 430, playerCount * RowHeight));
        playerCount = 1;
        string own = LocalID;
        foreach (var team in TeamList)
        {
            if (team.Length > 0)
            {
                label.Alignment = TextAnchor.MiddleLeft;
                Cell(gui, NameColumn, playerCount * RowHeight, "<color=orange>" + TeamHeadingPrefix + PlayerText.Shown(team, PlayerText.MaxTeamLength) + "</color>");
                playerCount++;
            }
            foreach (var row in PlayerList)
            {
                if (!row.IsConnected || row.Team != team) continue;
                int y = playerCount * RowHeight;
                bool mine = row.ID == own;
                if (mine)
                {
                    gui.SetNextControlName(OwnRowName);
                    gui.Box(new Rect(NameColumn.X - 8, y, PingColumn.X + PingColumn.Width - NameColumn.X + 16, 30));
                }
                string name = PlayerText.Shown(row.Name, PlayerText.MaxNameLength);
                label.Alignment = TextAnchor.MiddleLeft;
                Cell(gui, NameColumn, y, mine ? "<color=yellow>" + name + "</color>" : name);
                label.Alignment = TextAnchor.MiddleCenter;
                Cell(gui, KillsColumn, y, row.Score.ToString(CultureInfo.InvariantCulture));
                Cell(gui, DeathsColumn, y, row.Dead.ToString(CultureInfo.InvariantCulture));
                Cell(gui, PingColumn, y, row.Ping < 0 ? "-" : row.Ping.ToString(CultureInfo.InvariantCulture));
                playerCount++;
            }
        }
        gui.EndScrollView();
        gui.EndGroup();
        gui.Depth = depth;
    }

    private static void Cell(ImmediateGui gui, (float X, float Width) column, float y, string text) => gui.Label(new Rect(column.X, y, column.Width, 30), text);
}
