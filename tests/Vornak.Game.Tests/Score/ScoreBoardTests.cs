/*
 * Runs the score rows and the drawn scoreboard against a real engine with no network peers. The
 * constructor installs scripted keys, registers the game with one level and steps a few frames, so
 * a ScoreManager is already in the scene when a test starts. Tests then change rows through its
 * methods or through damage to a character, step the engine, and read the result from the row
 * list, the recorded GUI calls or the canvas elements. Stepping matters, because drawing and key
 * handling happen inside a frame and the recorded calls are what the board is judged by.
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

    /// <summary>
    /// The scripted backend goes in before the level loads, so the scene reads its keys from the
    /// start. Registration must come before LoadNow, which takes its level from GameContent, and
    /// the three frames let the loaded objects start up.
    /// </summary>
    public ScoreBoardTests()
    {
        engine.Input.Backend = keys;
        GameContent.Register(engine, new LaunchOptions { SingleLevel = TrainingLevel.LevelName, PlayerName = "Ann" });
        engine.Levels.LoadNow(GameContent.StartLevel);
        engine.StepFrames(3, 1f / 60f);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Searches the scene on every use. The null-forgiving mark means a test stops with a null
    /// reference if the level has no ScoreManager.
    /// </summary>
    private ScoreManager Board => engine.Scene.FindObjectOfType<ScoreManager>()!;

    /// <summary>
    /// Row rules without any drawing. AddPlayer does not look for an existing ID, while the update
    /// methods act on the first row with a matching ID, so the second "5" keeps its blank name and
    /// zero score.
    /// </summary>
    [Fact]
    public void Rows_are_appended_even_twice_updated_first_by_id_and_counted_by_adding()
    {
        var board = Board;
        board.ClearPlayerList();
        board.AddPlayer("5");
        board.AddPlayer("5");
        board.UpdatePlayer("5", 3, 1, "Eve", "", true);
        Assert.Equal(2, board.PlayerList.Count);
        Assert.Equal((3, "Eve"), (board.PlayerList[0].Score, board.PlayerList[0].Name));
        Assert.Equal((0, ""), (board.PlayerList[1].Score, board.PlayerList[1].Name));

        // Drops the duplicate and zeroes the score, so the next sums start from one known row. Two
        // calls that add 1 give 2, whereas UpdatePlayer with 7 gives 7 and not 9: one method adds,
        // the other overwrites.
        board.PlayerList.RemoveAt(1);
        board.PlayerList[0].Score = 0;
        board.UpdatePlayerScore("5", 1, 0);
        board.UpdatePlayerScore("5", 1, 0);
        Assert.Equal(2, board.PlayerList[0].Score);
        board.UpdatePlayer("5", 7, 0, "Eve", "", true);
        Assert.Equal(7, board.PlayerList[0].Score);

        // An ID without a row is ignored by both methods: no row is created, and the team "X" that
        // came with it does not reach TeamList either.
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
        // TeamList is cleared separately from the rows, since its order decides the order of the
        // headings checked below.
        board.TeamList.Clear();
        board.UpdatePlayer("0", 2, 1, "Ann", "", true);
        board.UpdatePlayer("1", 0, 3, "Bob", "PUPPY", true);
        board.UpdatePlayer("2", 4, 0, "Cat", "KITTY", true);
        // This row arrives as not connected. It stays out of the drawn list, and its high counts
        // must not show up under KITTY.
        board.UpdatePlayer("3", 9, 9, "Gone", "KITTY", false);
        board.UpdatePlayer("4", 1, 0, "Dan", "PUPPY", true);
        // Teams are kept once, in order of first appearance. Dan comes after Cat in the row list,
        // yet is drawn under PUPPY because that team was seen first.
        Assert.Equal(new[] { "", "PUPPY", "KITTY" }, board.TeamList);

        board.Toggle = true;
        engine.StepFrames(1, 1f / 60f);
        // Position picks out the column of names and team headings: x is 20 and y lies below the
        // top edge. Without the y condition, a label at the very top of the same column would join
        // the list.
        var labels = engine.Gui.Calls.Where(c => c.Kind == GuiDrawKind.Label && c.LocalRect.X == 20 && c.LocalRect.Y > 0).ToList();
        Assert.Equal(new[] { "Ann", "TEAM PUPPY", "Bob", "Dan", "TEAM KITTY", "Cat" }, labels.Select(c => c.PlainText));
        // Headings and names share one running line number: the first line sits at 35, and the
        // sixth at 6 x 35 = 210.
        Assert.Equal(new[] { 35f, 70f, 105f, 140f, 175f, 210f }, labels.Select(c => c.LocalRect.Y));
        Assert.Equal("<color=lime>Bob</color>", labels[2].Text);
        // Bob is on the third line, so his numbers are looked up at y = 3 x 35 = 105, with kills
        // at x 250 and deaths at x 360.
        var bobKills = engine.Gui.Calls.Single(c => c.LocalRect.X == 250 && c.LocalRect.Y == 105);
        var bobDeaths = engine.Gui.Calls.Single(c => c.LocalRect.X == 360 && c.LocalRect.Y == 105);
        Assert.Equal(("0", "3"), (bobKills.Text, bobDeaths.Text));
        Assert.Equal(TextAnchor.MiddleCenter, bobKills.Style.Alignment);
        foreach (var heading in new[] { "Player Name", "Kills", "Death" })
            Assert.Equal(19, engine.Gui.Calls.Single(c => c.Text == heading).Style.FontSize);
        var box = engine.Gui.Calls.First(c => c.Kind == GuiDrawKind.Box);
        // On a 1280 by 720 screen this is x 405, y 175, which centres the 470 by 370 box: half of
        // 470 is 235 and half of 370 is 185.
        Assert.Equal(new Rect(1280 / 2 - 235, 720 / 2 - 185, 470, 370), box.Rect);
        // The counter follows drawn lines, not players. Four names and two headings make six
        // lines, and it ends one past them at 7.
        Assert.Equal(7, board.playerCount);
    }

    /// <summary>
    /// A player's name is free text. PlainText is what remains once markup has been applied, so
    /// finding the tags in it shows that they were drawn as characters and did not colour the name.
    /// </summary>
    [Fact]
    public void A_name_with_markup_shows_as_typed()
    {
        Board.UpdatePlayer("7", 0, 0, "<color=red>Admin</color>", "", true);
        Board.Toggle = true;
        engine.StepFrames(1, 1f / 60f);
        Assert.Contains(engine.Gui.Calls, c => c.PlainText == "<color=red>Admin</color>");
    }

    [Fact]
    public void Tab_opens_and_closes_the_board_only_while_playing()
    {
        keys.Tap(KeyCode.Tab);
        engine.StepFrames(2, 1f / 60f);
        Assert.True(Board.Toggle);
        keys.Tap(KeyCode.Tab);
        engine.StepFrames(2, 1f / 60f);
        Assert.False(Board.Toggle);

        // The second half takes the game out of play while leaving it offline, so it is IsPlaying
        // that keeps Tab from opening the board. The board is closed at this point, which makes a
        // Toggle of true a sure sign that the key got through.
        engine.Scene.FindObjectOfType<GameManager>()!.IsPlaying = false;
        engine.Scene.FindObjectOfType<GameManager>()!.OfflineMode = true;
        keys.Tap(KeyCode.Tab);
        engine.StepFrames(1, 1f / 60f);
        Assert.False(Board.Toggle);
        Assert.DoesNotContain(engine.Gui.Calls, c => c.Text == "Player Name");
    }

    [Fact]
    public void Playing_alone_counts_the_death_and_the_attackers_kill_on_the_board()
    {
        var board = Board;
        // The kill needs a row to land on, because score updates for an unknown ID are dropped. No
        // such player exists in the scene; the row alone is enough.
        board.AddPlayer("3");
        engine.Scene.FindObjectOfType<DeathMatchMod>()!.playerManager!.SpawnPlayer(DeathMatchMod.TeamAName, engine.Scene.FindObjectOfType<DeathMatchMod>()!.SpawnA);
        engine.StepFrames(3, 1f / 60f);
        var me = GamePeers.Players(engine)!.playingCharacter!;
        // Damage of 500 kills the character in one blow, and the shooter is named just by the ID
        // "3" and a team other than the victim's. The player alone has the ID "0", so the death
        // goes to row "0" and the kill to row "3".
        me.ApplyDamage(500, System.Numerics.Vector3.UnitZ, "3", "KITTY");
        engine.StepFrames(3, 1f / 60f);

        Assert.True(GamePeers.Players(engine)!.playingCharacter == null);
        Assert.Equal((0, 1), (board.Find("0")!.Score, board.Find("0")!.Dead));
        Assert.Equal((1, 0), (board.Find("3")!.Score, board.Find("3")!.Dead));
    }

    /// <summary>
    /// Two boards answer to the same key. With a living character Tab opens the canvas panel and
    /// nothing is drawn by the GUI calls; "Player Name" among those calls is the sign of the drawn
    /// board.
    /// </summary>
    [Fact]
    public void Tab_shows_one_board_the_canvas_one_while_the_player_has_a_character_and_the_drawn_one_after_death()
    {
        var match = engine.Scene.FindObjectOfType<DeathMatchMod>()!;
        match.playerManager!.SpawnPlayer(DeathMatchMod.TeamAName, match.SpawnA);
        engine.StepFrames(3, 1f / 60f);
        var hud = CharacterHUDCanvas.Find(engine)!;

        keys.Tap(KeyCode.Tab);
        engine.StepFrames(2, 1f / 60f);
        Assert.True(hud.IsPanelOpened(CharacterHUDCanvas.ScoreboardPanel));
        Assert.DoesNotContain(engine.Gui.Calls, c => c.Text == "Player Name");

        // Tab is not pressed again here. The board was open when the character died, so the drawn
        // one takes over by itself, and the next Tab closes it.
        GamePeers.Players(engine)!.playingCharacter!.ApplyDamage(500, Vector3.UnitZ, "3", "KITTY");
        engine.StepFrames(3, 1f / 60f);
        Assert.Contains(engine.Gui.Calls, c => c.Text == "Player Name");

        keys.Tap(KeyCode.Tab);
        engine.StepFrames(2, 1f / 60f);
        Assert.DoesNotContain(engine.Gui.Calls, c => c.Text == "Player Name");
    }

    [Fact]
    public void The_canvas_board_names_its_columns_over_the_numbers()
    {
        var match = engine.Scene.FindObjectOfType<DeathMatchMod>()!;
        match.playerManager!.SpawnPlayer(DeathMatchMod.TeamAName, match.SpawnA);
        engine.StepFrames(3, 1f / 60f);
        keys.Tap(KeyCode.Tab);
        engine.StepFrames(3, 1f / 60f);

        var page = CharacterHUDCanvas.Find(engine)!.FindPage(CharacterHUDCanvas.ScoreboardPanel)!.GameObject;
        var texts = page.GetComponentsInChildren<Text>().Where(t => t.GameObject.ActiveInHierarchy && t.Enabled).ToArray();
        var row = page.GetComponentsInChildren<GUIScoreBar>().Single(r => r.Player?.ID == "0");
        // Pairs each heading text with the matching field of the player's own row, so the
        // comparison follows the row wherever the layout puts it.
        foreach (var (heading, column) in new[] { (HudCanvas.ScoreNameHeading, row.Name!), (HudCanvas.ScoreKillsHeading, row.Kills!), (HudCanvas.ScoreDeathsHeading, row.Deads!) })
        {
            var shown = texts.Single(t => t.Content == heading).RectTransform.ScreenRect;
            // Screen y grows upward here.
            var below = column.RectTransform.ScreenRect;
            // Left edges must agree to one decimal place, and the heading's lower edge must be at
            // or over the top of the number's rectangle.
            Assert.Equal(below.X, shown.X, 1);
            Assert.True(shown.Y >= below.YMax, heading + " stands above its column");
        }
    }

    [Fact]
    public void The_panel_board_lays_out_headings_and_rows_of_players_still_here_when_shown()
    {
        var board = Board;
        board.ClearPlayerList();
        board.TeamList.Clear();
        board.UpdatePlayer("0", 2, 1, "Ann", "PUPPY", true);
        board.UpdatePlayer("1", 0, 0, "Gone", "PUPPY", false);
        board.UpdatePlayer("2", 5, 3, "Bob", "KITTY", true);

        // The test builds its own small templates with known heights, 30 for a player row and 40
        // for a team heading, because the positions checked below are derived from them.
        var rowTemplate = engine.Templates.Define("ScoreRow");
        RectTransform.Of(rowTemplate).SizeDelta = new Vector2(300, 30);
        var bar = rowTemplate.AddComponent<GUIScoreBar>();
        bar.Name = UIBuilder.CreateText(rowTemplate, "Name", "");
        bar.Kills = UIBuilder.CreateText(rowTemplate, "Kills", "");
        bar.Deads = UIBuilder.CreateText(rowTemplate, "Deads", "");
        var headingTemplate = engine.Templates.Define("TeamRow");
        RectTransform.Of(headingTemplate).SizeDelta = new Vector2(300, 40);
        var heading = headingTemplate.AddComponent<GUITeamBar>();
        heading.TeamName = UIBuilder.CreateText(headingTemplate, "TeamName", "");

        var canvas = UIBuilder.CreateCanvas(engine, "Scoreboard");
        // The canvas is hidden while the loader is added and given its fields. Showing it
        // afterwards is what makes the loader build its rows, with the templates already in place.
        canvas.GameObject.SetActive(false);
        var content = UIBuilder.CreateElement(canvas.GameObject, "Content");
        content.SizeDelta = new Vector2(300, 10);
        var loader = canvas.GameObject.AddComponent<GUIScoreBarLoader>();
        loader.Canvas = content;
        loader.GUIScorePrefab = bar;
        loader.GUITeamPrefab = heading;
        canvas.GameObject.SetActive(true);
        engine.StepFrames(2, 1f / 60f);

        var rows = content.Transform.Children.Select(c => c.GameObject).ToArray();
        Assert.Equal(4, rows.Length);
        Assert.Equal(new[] { "TEAM_PUPPY", "Ann", "TEAM_KITTY", "Bob" },
            rows.Select(r => r.GetComponent<GUITeamBar>() is { } t ? "TEAM_" + t.TeamName!.Content : r.GetComponent<GUIScoreBar>()!.Name!.Content));
        // These positions fit the line index times the line's own height: 0 x 40, 1 x 30, 2 x 40
        // and 3 x 30. Changing either template height therefore moves its own kind of line and
        // leaves the other kind alone.
        Assert.Equal(new[] { 0f, -30f, -80f, -90f }, rows.Select(r => RectTransform.Of(r).AnchoredPosition.Y));
        var bob = rows[3].GetComponent<GUIScoreBar>()!;
        Assert.Equal(("5", "3"), (bob.Kills!.Content, bob.Deads!.Content));
        Assert.True(bob.Name!.Enabled);
        // The content grows to 4 lines x 30 = 120 and keeps its width of 300, replacing the height
        // of 10 it was given.
        Assert.Equal(new Vector2(300, 120), content.SizeDelta);

        // Uses the row object fetched before the update. It turns from 5 to 6 after a frame, so a
        // row reads its player's counts while shown and need not be built again.
        board.UpdatePlayerScore("2", 1, 0);
        engine.StepFrames(1, 1f / 60f);
        Assert.Equal("6", bob.Kills.Content);
    }
}
