/*
 * Drives the score rows and the Tab scoreboard in a single engine, without a network. The
 * constructor loads the training level with scripted keys; tests then change rows through
 * ScoreManager or by hurting the spawned character, step some frames and read the result. Rows are
 * checked on the board object, the drawing through engine.Gui.Calls, which reflects the latest
 * frame, so a frame must be stepped after a change before looking there. The local player is Ann,
 * with row ID "0".
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Gui;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Game.Content;
using Vornak.Game.Score;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Score;

/// <summary>The rows and the Tab scoreboard of one peer playing alone.</summary>
public sealed class ScoreBoardTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create();
    private readonly ScriptedInputBackend keys = new();

    public ScoreBoardTests()
    {
        // The scripted backend goes in before the level loads and the first frames run, so the key
        // state comes from the test from the start.
        engine.Input.Backend = keys;
        GameContent.Register(engine, new LaunchOptions { SingleLevel = TrainingLevel.LevelName, PlayerName = "Ann" });
        engine.Levels.LoadNow(GameContent.StartLevel);
        // Three frames let the loaded scene get going before a test looks up its objects.
        engine.StepFrames(3, 1f / 60f);
    }

    public void Dispose() => engine.Dispose();

    private ScoreManager Board => engine.Scene.FindObjectOfType<ScoreManager>()!;

    [Fact]
    public void Rows_are_appended_even_twice_updated_first_by_id_and_counted_by_adding()
    {
        var board = Board;
        board.ClearPlayerList();
        board.AddPlayer("5");
        board.AddPlayer("5");
        // AddPlayer does not look for an existing ID, so two rows "5" exist here. UpdatePlayer
        // changes the first match and leaves the second at (0, "").
        board.UpdatePlayer("5", 3, 1, "Eve", "", true);
        Assert.Equal(2, board.PlayerList.Count);
        Assert.Equal((3, "Eve"), (board.PlayerList[0].Score, board.PlayerList[0].Name));
        Assert.Equal((0, ""), (board.PlayerList[1].Score, board.PlayerList[1].Name));

        // Removing the duplicate and zeroing the score gives a known start: two calls of
        // UpdatePlayerScore add up to 2, while UpdatePlayer then overwrites that with 7 instead of
        // reaching 9.
        board.PlayerList.RemoveAt(1);
        board.PlayerList[0].Score = 0;
        board.UpdatePlayerScore("5", 1, 0);
        board.UpdatePlayerScore("5", 1, 0);
        Assert.Equal(2, board.PlayerList[0].Score);
        board.UpdatePlayer("5", 7, 0, "Eve", "", true);
        Assert.Equal(7, board.PlayerList[0].Score);

        // Neither call creates a row for an unknown ID, and the team named in the ignored update
        // must not enter TeamList either.
        board.UpdatePlayerScore("9", 1, 1);
        board.UpdatePlayerInfo("9", "Nobody", "X", true);
        Assert.Single(board.PlayerList);
        Assert.DoesNotContain("X", board.TeamList);
    }

    [Fact]
    public void The_board_lists_rows_without_a_team_first_then_each_team_under_its_heading_35_apart()
    {
        var board = Board;
        board.ClearPlayerList();
        board.TeamList.Clear();
        // The list was just cleared, so these calls also show that UpdatePlayer appends a row for
        // an unknown ID, unlike UpdatePlayerScore and UpdatePlayerInfo.
        board.UpdatePlayer("0", 2, 1, "Ann", "", true);
        board.UpdatePlayer("1", 0, 3, "Bob", "PUPPY", true);
        board.UpdatePlayer("2", 4, 0, "Cat", "KITTY", true);
        board.UpdatePlayer("3", 9, 9, "Gone", "KITTY", false);
        board.UpdatePlayer("4", 1, 0, "Dan", "PUPPY", true);
        // Teams stand in the order they were first seen, once each: "" from Ann, PUPPY from Bob,
        // KITTY from Cat. Dan's later PUPPY adds nothing.
        Assert.Equal(new[] { "", "PUPPY", "KITTY" }, board.TeamList);

        keys.Hold(KeyCode.Tab);
        engine.StepFrames(1, 1f / 60f);
        // Player names and team headings share X 20; the Y condition leaves out what is drawn at
        // the very top of the group.
        var labels = engine.Gui.Calls.Where(c => c.Kind == GuiDrawKind.Label && c.LocalRect.X == 20 && c.LocalRect.Y > 0).ToList();
        Assert.Equal(new[] { "Ann", "TEAM PUPPY", "Bob", "Dan", "TEAM KITTY", "Cat" }, labels.Select(c => c.PlainText));
        // A team heading takes up a line like a player does: Ann 35, TEAM PUPPY 70, Bob 105, Dan
        // 140, TEAM KITTY 175, Cat 210. The disconnected "Gone" leaves no gap.
        Assert.Equal(new[] { 35f, 70f, 105f, 140f, 175f, 210f }, labels.Select(c => c.LocalRect.Y));
        Assert.Equal("Bob", labels[2].Text);
        // Text keeps the markup and PlainText drops it, so the yellow of the own row can be seen
        // only in Text.
        Assert.Equal("<color=yellow>Ann</color>", labels[0].Text);
        // Bob's cells are found by column X and his line at 105. His ping reads "-" because no
        // round trip is known for him here.
        var bobKills = engine.Gui.Calls.Single(c => c.LocalRect.X == ScoreManager.KillsColumn.X && c.LocalRect.Y == 105);
        var bobDeaths = engine.Gui.Calls.Single(c => c.LocalRect.X == ScoreManager.DeathsColumn.X && c.LocalRect.Y == 105);
        var bobPing = engine.Gui.Calls.Single(c => c.LocalRect.X == ScoreManager.PingColumn.X && c.LocalRect.Y == 105);
        Assert.Equal(("0", "3", "-"), (bobKills.Text, bobDeaths.Text, bobPing.Text));
        Assert.Equal(TextAnchor.MiddleCenter, bobKills.Style.Alignment);
        foreach (var heading in new[] { "Player", "Kills", "Deaths", "Ping" })
            Assert.Equal(19, engine.Gui.Calls.Single(c => c.Text == heading).Style.FontSize);
        var box = engine.Gui.Calls.First(c => c.Kind == GuiDrawKind.Box);
        // The box is centred on a 1280 by 720 screen: half of 470 is 235 and half of 370 is 185,
        // which puts its corner at (405, 175).
        Assert.Equal(new Rect(1280 / 2 - 235, 720 / 2 - 185, 470, 370), box.Rect);
        // playerCount is not the number of names shown: four are drawn here and it is 7.
        Assert.Equal(7, board.playerCount);
    }

    [Fact]
    public void A_name_with_markup_shows_as_typed()
    {
        Board.UpdatePlayer("7", 0, 0, "<color=red>Admin</color>", "", true);
        keys.Hold(KeyCode.Tab);
        engine.StepFrames(1, 1f / 60f);
        // If the board let the name act as markup, PlainText would be just "Admin"; finding the
        // tags in it shows that they are drawn as characters.
        Assert.Contains(engine.Gui.Calls, c => c.PlainText == "<color=red>Admin</color>");
    }

    [Fact]
    public void Tab_shows_the_board_while_it_is_held_and_only_while_playing()
    {
        keys.Hold(KeyCode.Tab);
        engine.StepFrames(2, 1f / 60f);
        Assert.True(Board.Shown);
        // Half a second more with the key down shows that the board follows the held state and
        // does not toggle or time out.
        engine.StepFrames(30, 1f / 60f);
        Assert.True(Board.Shown);
        Assert.Contains(engine.Gui.Calls, c => c.Text == ScoreManager.NameHeading);
        keys.Release(KeyCode.Tab);
        engine.StepFrames(1, 1f / 60f);
        Assert.False(Board.Shown);
        Assert.DoesNotContain(engine.Gui.Calls, c => c.Text == ScoreManager.NameHeading);

        // A tap shows it for its one frame only: nothing stays open.
        keys.Tap(KeyCode.Tab);
        engine.StepFrames(3, 1f / 60f);
        Assert.False(Board.Shown);

        engine.Scene.FindObjectOfType<GameManager>()!.IsPlaying = false;
        engine.Scene.FindObjectOfType<GameManager>()!.OfflineMode = true;
        // The key is down just as before, so a hidden board here can only come from the game
        // state.
        keys.Hold(KeyCode.Tab);
        engine.StepFrames(1, 1f / 60f);
        Assert.False(Board.Shown);
        Assert.DoesNotContain(engine.Gui.Calls, c => c.Text == ScoreManager.NameHeading);
    }

    [Fact]
    public void Playing_alone_counts_the_death_and_the_attackers_kill_on_the_board()
    {
        var board = Board;
        // Row "3" has no character behind it. The damage call below names its attacker by ID, and
        // that is enough to credit the kill.
        board.AddPlayer("3");
        // The player has no character until a side is taken, so one is spawned directly instead of
        // through the side choice.
        engine.Scene.FindObjectOfType<DeathMatchMod>()!.playerManager!.SpawnPlayer(DeathMatchMod.TeamAName, engine.Scene.FindObjectOfType<DeathMatchMod>()!.SpawnA);
        engine.StepFrames(3, 1f / 60f);
        var me = GamePeers.Players(engine)!.playingCharacter!;
        me.ApplyDamage(500, System.Numerics.Vector3.UnitZ, "3", "KITTY");
        engine.StepFrames(3, 1f / 60f);

        Assert.True(GamePeers.Players(engine)!.playingCharacter == null);
        Assert.Equal((0, 1), (board.Find("0")!.Score, board.Find("0")!.Dead));
        Assert.Equal((1, 0), (board.Find("3")!.Score, board.Find("3")!.Dead));
    }

    /// <summary>What the board shows: its headings, and each row as "name kills deaths ping", the own one marked.</summary>
    private string BoardSeen()
    {
        // Each name label is joined with the three cells at the same screen height, giving for
        // instance "Bob 0 0 -". Team headings are skipped because they have no such cells and
        // Single would throw. The name is taken from Text, so the own row keeps its colour tags.
        var calls = engine.Gui.Calls;
        var rows = calls.Where(c => c.LocalRect.X == ScoreManager.NameColumn.X && c.Kind == GuiDrawKind.Label && !c.PlainText.StartsWith(ScoreManager.TeamHeadingPrefix, StringComparison.Ordinal)).Select(name =>
            string.Join(" ", new[] { name.Text }.Concat(new[] { ScoreManager.KillsColumn, ScoreManager.DeathsColumn, ScoreManager.PingColumn }
                .Select(col => calls.Single(c => c.LocalRect.X == col.X && c.Rect.Y == name.Rect.Y).Text))));
        return string.Join("; ", rows);
    }

    [Fact]
    public void Tab_shows_one_board_alive_dead_and_choosing_a_side_with_the_own_row_highlighted()
    {
        var match = engine.Scene.FindObjectOfType<DeathMatchMod>()!;
        var board = Board;
        board.AddPlayer("3");
        board.UpdatePlayer("3", 0, 0, "Bob", DeathMatchMod.TeamBName, true);
        keys.Hold(KeyCode.Tab);
        engine.StepFrames(2, 1f / 60f);
        // No side is picked yet, so this is the board as drawn over the side choice.
        Assert.True(match.IsChoosing);
        string choosing = BoardSeen();
        Assert.Contains("<color=yellow>Ann</color> 0 0 -", choosing);
        Assert.Contains(engine.Gui.Calls, c => c.ControlName == ScoreManager.OwnRowName);

        match.playerManager!.SpawnPlayer(DeathMatchMod.TeamAName, match.SpawnA);
        engine.StepFrames(3, 1f / 60f);
        Assert.True(CharacterHUDCanvas.Find(engine)!.Canvas!.ActiveSelf);
        string alive = BoardSeen();
        Assert.Contains("<color=yellow>Ann</color> 0 0 -", alive);
        Assert.Contains("Bob 0 0 -", alive);

        GamePeers.Players(engine)!.playingCharacter!.ApplyDamage(500, Vector3.UnitZ, "3", "KITTY");
        engine.StepFrames(3, 1f / 60f);
        Assert.True(match.IsChoosing);
        // The expected text is the board seen alive with two changes, Ann's deaths and Bob's kills
        // going from 0 to 1. Any other difference between the two boards fails the comparison.
        Assert.Equal(alive.Replace("Ann</color> 0 0", "Ann</color> 0 1", StringComparison.Ordinal).Replace("Bob 0 0", "Bob 1 0", StringComparison.Ordinal), BoardSeen());
        var ownBox = engine.Gui.Calls.Single(c => c.ControlName == ScoreManager.OwnRowName);
        var ownName = engine.Gui.Calls.Single(c => c.Text == "<color=yellow>Ann</color>");
        Assert.Equal(ownName.Rect.Y, ownBox.Rect.Y);
        // In front of the side cards.
        Assert.True(ownName.Depth < engine.Gui.Calls.First(c => c.Kind == GuiDrawKind.Button && c.Texture != null).Depth);
    }

    [Fact]
    public void Each_heading_stands_over_its_column()
    {
        keys.Hold(KeyCode.Tab);
        engine.StepFrames(2, 1f / 60f);
        var calls = engine.Gui.Calls;
        var row = calls.Single(c => c.PlainText == "Ann" && c.LocalRect.Y > 0);
        foreach (var (heading, column) in new[] { (ScoreManager.NameHeading, ScoreManager.NameColumn), (ScoreManager.KillsHeading, ScoreManager.KillsColumn), (ScoreManager.DeathsHeading, ScoreManager.DeathsColumn), (ScoreManager.PingHeading, ScoreManager.PingColumn) })
        {
            var shown = calls.Single(c => c.Text == heading);
            // LocalRect.X picks the column inside the board, while Rect.Y picks Ann's line on the
            // screen.
            var cell = calls.Single(c => c.LocalRect.X == column.X && c.Rect.Y == row.Rect.Y);
            // Both left edge and width must match, so that text aligned within the two rectangles
            // lines up too.
            Assert.Equal((shown.Rect.X, shown.Rect.Width), (cell.Rect.X, cell.Rect.Width));
            Assert.True(shown.Rect.YMax <= cell.Rect.Y, heading + " stands above its column");
        }
    }
}
