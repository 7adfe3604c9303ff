/*
 * Plays matches between a host and one or two clients and checks that their scoreboards, pings and
 * kill feeds agree. The host keeps the counts and sends rows out; clients may name themselves, but
 * their other claims must not change a row. A test joins peers, waits until the boards show them,
 * acts through the host's ScoreManager, a client's session view or real shots, then waits again
 * and compares each peer. IDs follow the order of joining: the host is "0", the first client "1",
 * the next "2". PickSide must run before a test that needs characters.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Gui;
using Vornak.Engine.Input;
using Vornak.Game.Content;
using Vornak.Game.Score;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Score;

/// <summary>The scoreboard between real peers: who may change which row, and kills and deaths in a team match.</summary>
public sealed class ScorePeerTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static ScoreManager Board(Engine.Engine peer) => peer.Scene.FindObjectOfType<ScoreManager>()!;

    private static ChatLog Chat(Engine.Engine peer) => peer.Scene.FindObjectOfType<ChatLog>()!;

    private static NetworkView SessionView(Engine.Engine peer) => GamePeers.Session(peer).GetComponent<NetworkView>()!;

    /// <summary>
    /// An absent row reads as an empty name, so a wait can poll this before the row has arrived.
    /// </summary>
    private static string NameOn(Engine.Engine peer, string id) => Board(peer).Find(id)?.Name ?? "";

    /// <summary>
    /// The two side cards are the buttons that have a texture; index 0 leads to PUPPY and 1 to
    /// KITTY. On return the character exists on this player's own peer, but other peers may not
    /// have their copy yet, so callers wait for that separately.
    /// </summary>
    private void PickSide(Engine.Engine peer, int side)
    {
        peers.StepUntil(() => peer.Gui.Calls.Count(c => c.Kind == GuiDrawKind.Button && c.Texture != null) == 2, "the side choice shows");
        peer.Gui.ClickAt(peer.Gui.Calls.Where(c => c.Kind == GuiDrawKind.Button && c.Texture != null).ElementAt(side).Rect.Center);
        peers.StepUntil(() => GamePeers.LocalCharacter(peer) != null, "the player has spawned");
    }

    [Fact]
    public void A_joining_client_writes_its_name_into_its_own_row_and_everyone_converges_on_the_hosts_rows()
    {
        var host = peers.Host(TrainingLevel.LevelName);
        var ann = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.Session(ann).ID == "1", "Ann has her ID");
        // Checked with no further wait: once Ann knows her ID, her own board must already carry
        // her name in row "1", and not in the host's row "0".
        Assert.Equal("Ann", NameOn(ann, "1"));
        Assert.NotEqual("Ann", NameOn(ann, "0"));

        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => peers.Engines.All(p => NameOn(p, "0") == "Host" && NameOn(p, "1") == "Ann" && NameOn(p, "2") == "Bob"), "every board names all three");
        Assert.Contains("<color=gray>Bob is Joined!</color>", Chat(ann).Log);
        // The join message names the player and must not show the address the connection came
        // from.
        Assert.DoesNotContain("127.0.0.1", Chat(ann).Log);
    }

    /// <summary>The rows a player sees on the board: those of players still here, in ID order.</summary>
    private static string Shown(Engine.Engine peer)
        => string.Join("; ", Board(peer).PlayerList.Where(r => r.IsConnected).OrderBy(r => r.ID, StringComparer.Ordinal)
            .Select(r => $"{r.ID} {r.Name} {r.Team} {r.Score}/{r.Dead}"));

    /// <summary>
    /// The texts must match exactly. With no team there are two spaces before the counts, as in "1
    /// Ann  1/0". Rows sort by ID as text, so "10" would come before "2".
    /// </summary>
    private bool BoardsAgree(string expected) => peers.Engines.All(p => Shown(p) == expected);

    /// <summary>
    /// Tab stays down on this one peer until it is released through the returned backend; other
    /// peers keep their own input.
    /// </summary>
    private static ScriptedInputBackend HoldTab(Engine.Engine peer)
    {
        var keys = new ScriptedInputBackend();
        peer.Input.Backend = keys;
        keys.Hold(KeyCode.Tab);
        return keys;
    }

    private static KillFeed Feed(Engine.Engine peer) => peer.Scene.FindObjectOfType<KillFeed>()!;

    [Fact]
    public void Kills_deaths_a_leaver_and_a_late_joiner_show_alike_on_every_board_and_quiet_rows_are_not_resent()
    {
        var host = peers.Host(TrainingLevel.LevelName);
        var ann = peers.Join(host, "Ann");
        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => BoardsAgree("0 Host  0/0; 1 Ann  0/0; 2 Bob  0/0"), "every board names all three");

        // AddScore and AddDead take the amount first and the ID second, the other way round from
        // UpdatePlayerScore.
        Board(host).AddScore(1, "1");
        Board(host).AddDead(1, "2");
        peers.StepUntil(() => BoardsAgree("0 Host  0/0; 1 Ann  1/0; 2 Bob  0/1"), "Ann's kill and Bob's death are on every board");

        // The counter is attached after the boards agree, so it records only what is sent from
        // here on. In these 60 steps nothing changes, and no row update may go out.
        var traffic = host.Network.Traffic = new NetworkTraffic();
        peers.Step(60);
        Assert.False(traffic.Calls.ContainsKey(nameof(ScoreManager.UpdateScoreBoards)), "rows that did not change were sent again");

        peers.Leave(bob);
        peers.StepUntil(() => BoardsAgree("0 Host  0/0; 1 Ann  1/0"), "Bob's row is gone from every board");
        // A leaver's row is hidden through IsConnected, not removed: Bob's death is still stored
        // on Ann's board.
        Assert.Equal(1, Board(ann).Find("2")!.Dead);

        var cat = peers.Join(host, "Cat");
        // Cat gets ID "3", since Bob's "2" is not handed out again, and her board must include
        // Ann's kill, which happened before she joined.
        peers.StepUntil(() => BoardsAgree("0 Host  0/0; 1 Ann  1/0; 3 Cat  0/0"), "the late joiner's board matches the others");
        HoldTab(cat);
        peers.Step(2);
        Assert.Contains(cat.Gui.Calls, c => c.PlainText == "Ann");
        Assert.DoesNotContain(cat.Gui.Calls, c => c.PlainText == "Bob");
    }

    [Fact]
    public void What_a_client_says_changes_only_its_own_row_and_never_the_hosts_counts()
    {
        var host = peers.Host(TrainingLevel.LevelName);
        var ann = peers.Join(host, "Ann");
        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => peers.Engines.All(p => NameOn(p, "2") == "Bob" && NameOn(p, "1") == "Ann"), "every board names the clients");

        // Calls through Bob's session view reach the host as coming from peer 2, and the host can
        // compare that sender with the row they name.
        var cheat = SessionView(bob);
        // Each call tries another way in: the host's name, Ann's whole row, deaths for Ann, kills
        // for Bob himself, and last the host's own row message sent straight to the other peers.
        cheat.Call(nameof(ScoreManager.UpdatePlayerInfo), RemoteTarget.Server, "0", "Hacked", "X", true);
        cheat.Call(nameof(ScoreManager.UpdatePlayer), RemoteTarget.Server, "1", 50, 0, "Hacked", "X", true);
        cheat.Call(nameof(ScoreManager.UpdatePlayerScore), RemoteTarget.Server, "1", 0, 3);
        cheat.Call(nameof(ScoreManager.UpdatePlayerScore), RemoteTarget.Server, "2", 9, 0);
        cheat.Call(nameof(ScoreManager.UpdateScoreBoards), RemoteTarget.Others, "1", 99, 99, "Hacked", "X", true, 1);
        // There is no event to wait for when nothing should happen, so the peers run on for a
        // while before the rows are checked.
        peers.Settle();

        foreach (var peer in peers.Engines)
        {
            Assert.Equal(("Host", 0, 0), (NameOn(peer, "0"), Board(peer).Find("0")!.Score, Board(peer).Find("0")!.Dead));
            Assert.Equal(("Ann", 0, 0), (NameOn(peer, "1"), Board(peer).Find("1")!.Score, Board(peer).Find("1")!.Dead));
            Assert.Equal(0, Board(peer).Find("2")!.Score);
        }
        // The log shows that the host received claims from peer 2 and turned them down, so the
        // unchanged rows are not due to lost calls.
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Score from peer 2: ignored", StringComparison.Ordinal));

        // Even its own death only counts where the host saw it: Bob has no character that died.
        cheat.Call(nameof(ScoreManager.UpdatePlayerScore), RemoteTarget.Server, "2", 0, 1);
        peers.Settle();
        Assert.All(peers.Engines, p => Assert.Equal(0, Board(p).Find("2")!.Dead));
    }

    [Fact]
    public void Every_board_shows_the_round_trip_the_host_measures_to_each_player()
    {
        var host = peers.Host(TrainingLevel.LevelName);
        var ann = peers.Join(host, "Ann");
        var bob = peers.Join(host, "Bob");
        peers.StepUntil(() => BoardsAgree("0 Host  0/0; 1 Ann  0/0; 2 Bob  0/0"), "every board names all three");
        // What the host receives comes late: its round trips to both clients grow by that much.
        host.Network.Faults = new NetworkFaults(LatencyMs: 80);
        // Delaying one direction by 80 ms adds about that much to the whole round trip. The limit
        // of 70 leaves some room for timing, yet an undelayed loopback connection stays far below
        // it.
        peers.StepUntil(() => peers.Engines.All(p => Board(p).Find("1")!.Ping >= 70 && Board(p).Find("2")!.Ping >= 70), "every board has the slow round trips", seconds: 30);
        foreach (var peer in peers.Engines)
        {
            // The host has no round trip to itself, so its own row keeps 0.
            Assert.Equal(0, Board(peer).Find("0")!.Ping);
            Assert.InRange(Board(peer).Find("1")!.Ping, 70, 400);
        }

        // A client's own claim is not a ping: only the host's rows carry one.
        SessionView(ann).Call(nameof(ScoreManager.UpdateScoreBoards), RemoteTarget.Others, "1", 0, 0, "Ann", "", true, 1);
        peers.Settle();
        Assert.True(Board(bob).Find("1")!.Ping >= 70);

        HoldTab(ann);
        peers.Step(2);
        var pingHeading = ann.Gui.Calls.Single(c => c.PlainText == ScoreManager.PingHeading);
        // Ann's own name is drawn with colour tags on her board, so it is looked up by PlainText.
        // The ping cell is then the one in the ping column at the same height.
        var annRow = ann.Gui.Calls.Single(c => c.PlainText == "Ann");
        var annPing = ann.Gui.Calls.Single(c => c.LocalRect.X == ScoreManager.PingColumn.X && c.Rect.Y == annRow.Rect.Y);
        Assert.Equal(Board(ann).Find("1")!.Ping.ToString(System.Globalization.CultureInfo.InvariantCulture), annPing.Text);
        Assert.Equal(pingHeading.Rect.X, annPing.Rect.X);
    }

    [Fact]
    public void A_clients_kill_names_the_weapon_the_host_knows_it_holds()
    {
        var host = peers.Host(TrainingLevel.LevelName);
        var bob = peers.Join(host, "Bob");
        PickSide(host, 0);
        PickSide(bob, 1);
        peers.StepUntil(() => peers.Engines.All(p => Board(p).Find("1")?.Team == "KITTY" && GamePeers.Characters(p).Length == 2), "both players are in the arena everywhere");
        var shooter = GamePeers.LocalCharacter(bob)!;
        // The weapon is read before the shots, so that the name expected in the feed is that of
        // the one in hand when the kill happens.
        var held = shooter.inventory!.HeldKind;
        Assert.NotNull(held);
        var target = GamePeers.LocalCharacter(host)!;
        // Bob shoots on his own peer, so his aim is at his copy of the host's character, and the
        // damage has to travel to the host to count.
        var copy = GamePeers.Characters(bob).Single(c => c.GetComponent<NetworkView>()!.ViewId == target.GetComponent<NetworkView>()!.ViewId);
        // Copies trail their owner after a spawn. Shots are placed around the copy, so it must
        // first stand within 0.05 of the real position.
        peers.StepUntil(() => Vector3.Distance(copy.Transform.Position, target.Transform.Position) < 0.05f, "Bob sees the host where it is");
        shooter.Transform.Position = copy.Transform.Position - new Vector3(0, 0, 2f);
        // Gives Bob's new place, 2 units before the target, time to reach the host before he
        // fires.
        peers.Step(10);
        var weapon = (Game.Combat.FPSWeaponEquipment)held!.ItemFPS!;
        while (GamePeers.LocalCharacter(host) != null)
        {
            var aim = copy.Transform.Position + new Vector3(0, 1.2f, 0);
            // The call passes damage, shooter ID and team but no weapon name, so the name in the
            // feed has to come from what the host knows about Bob.
            shooter.DoDamage(aim - new Vector3(0, 0, 1.5f), new[] { Vector3.UnitZ }, weapon.Damage, 3f, 1, shooter.ID, shooter.Team);
            peers.Step(10);
        }
        peers.StepUntil(() => peers.Engines.All(p => Feed(p).Lines.Any()), "the kill feed has the kill everywhere");
        // Feed lines carry colour markup, which is stripped before comparing. Single also makes
        // sure that one kill gives one line.
        foreach (var peer in peers.Engines)
            Assert.Equal("Bob killed Host (" + held.ItemName + ")", RichText.Strip(Feed(peer).Lines.Single()));
    }

    [Fact]
    public void A_kill_in_the_team_match_counts_on_every_board_and_a_leavers_row_hides_with_its_counts()
    {
        var host = peers.Host(TrainingLevel.LevelName);
        var bob = peers.Join(host, "Bob");
        PickSide(host, 0);
        PickSide(bob, 1);
        Assert.Contains("Spawn Player Team : KITTY", bob.Log.Lines);
        peers.StepUntil(() => peers.Engines.All(p => Board(p).Find("0")!.Team == "PUPPY" && Board(p).Find("1")?.Team == "KITTY"), "both teams are on every board");

        var victim = GamePeers.LocalCharacter(bob)!;
        var attacker = GamePeers.LocalCharacter(host)!;
        // The host fires at its own copy of Bob, while the loop below ends when Bob's peer has
        // lost its character.
        var copy = GamePeers.Characters(host).Single(c => c.GetComponent<NetworkView>()!.ViewId == victim.GetComponent<NetworkView>()!.ViewId);
        peers.StepUntil(() => Vector3.Distance(copy.Transform.Position, victim.Transform.Position) < 0.05f, "the host sees Bob where he is");
        while (GamePeers.LocalCharacter(bob) != null)
        {
            var target = copy.Transform.Position + new Vector3(0, 1.2f, 0);
            var origin = target - new Vector3(0, 0, 1.5f);
            attacker.DoDamage(origin, new[] { Vector3.UnitZ }, 50, 3f, 1, attacker.ID, attacker.Team);
            peers.Step(5);
        }
        peers.StepUntil(() => peers.Engines.All(p => Board(p).Find("1")!.Dead == 1 && Board(p).Find("0")!.Score == 1), "the kill is on every board");
        // The kill must not count the wrong way round either: no kill for the victim and no death
        // for the attacker.
        Assert.Equal((0, 0), (Board(host).Find("1")!.Score, Board(host).Find("0")!.Dead));

        // The kill feed: one line, from the host's count, on every peer, at the top right.
        peers.StepUntil(() => peers.Engines.All(p => Feed(p).Lines.Any()), "the kill feed has the kill everywhere");
        foreach (var peer in peers.Engines)
        {
            var line = RichText.Strip(Feed(peer).Lines.Single());
            Assert.StartsWith("Host killed Bob", line, StringComparison.Ordinal);
            Assert.Equal(RichText.Strip(Feed(host).Lines.Single()), line);
            var shown = peer.Gui.Calls.Single(c => c.ControlName == KillFeed.LineName);
            // Top right means inside the right edge, starting in the right half and less than 50
            // from the top.
            Assert.True(shown.Rect.XMax <= peer.Gui.ScreenWidth && shown.Rect.X > peer.Gui.ScreenWidth / 2 && shown.Rect.Y < 50, "the line is not at the top right: " + shown.Rect);
        }
        // ShowSeconds is turned into steps at 60 to the second, with 10 more so that the line has
        // surely run out.
        peers.Step((int)(KillFeed.ShowSeconds * 60) + 10);
        Assert.Empty(Feed(bob).Lines);
        Assert.DoesNotContain(bob.Gui.Calls, c => c.ControlName == KillFeed.LineName);

        // Bob has no character after his death, so the side choice is open again. He spawns once
        // more and leaves as a living player.
        PickSide(bob, 1);
        peers.Leave(bob);
        peers.StepUntil(() => !Board(host).Find("1")!.IsConnected, "Bob's row is hidden");
        // Leaving clears IsConnected but keeps the death on the host's row, so the counts are
        // hidden, not lost.
        Assert.Equal(1, Board(host).Find("1")!.Dead);
        Assert.Contains("<color=gray>Bob is Quit!</color>", Chat(host).Log);
        // The board that Tab shows while the host plays is the same drawn board as after a death.
        HoldTab(host);
        peers.Step(3);
        Assert.True(Board(host).Shown);
        // Finding "Host" next shows that the board is drawn, so Bob's absence here comes from his
        // hidden row and not from an empty screen.
        Assert.DoesNotContain(host.Gui.Calls, c => c.PlainText == "Bob");
        Assert.Contains(host.Gui.Calls, c => c.PlainText == "Host");
    }
}
