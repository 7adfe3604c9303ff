/*
 * Drives the chat through whole engines, alone or as a host with clients, and reads the outcome
 * from the log text and from the GUI's draw calls. A scripted input backend put into one peer
 * presses keys and types as a player would, while lines the field could not produce are sent
 * straight through the network view. Lines take some steps to cross between peers, so tests step
 * until one has arrived, then settle before claiming that nothing more came. The theories at the
 * end check the text cutting on its own, without an engine.
 */
using Vornak.Engine;
using Vornak.Engine.Gui;
using Vornak.Engine.Input;
using Vornak.Game.Content;
using Vornak.Game.Score;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Score;

/// <summary>The chat: how lines show and hide, Return, and what the host makes of what peers send.</summary>
public sealed class ChatTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static ChatLog Chat(Engine.Engine peer) => peer.Scene.FindObjectOfType<ChatLog>()!;

    /// <summary>
    /// Null when the log was not drawn, which is how the tests tell a hidden log from a shown one.
    /// </summary>
    private static GuiDrawCall? LogLabel(Engine.Engine peer)
        => peer.Gui.Calls.FirstOrDefault(c => c.Kind == GuiDrawKind.Label && c.ControlName == ChatLog.LinesName);

    private (Engine.Engine Host, Engine.Engine Ann, Engine.Engine Bob) ThreePlayers()
    {
        var host = peers.Host();
        var ann = peers.Join(host, "Ann");
        var bob = peers.Join(host, "Bob");
        // Score entries are found by join order, Ann as 1 and Bob as 2. A chat line carries the
        // sender's name, so a test that spoke before the names had spread could see a different
        // prefix.
        peers.StepUntil(() => peers.Engines.All(p => p.Scene.FindObjectOfType<ScoreManager>()!.Find("2")?.Name == "Bob"), "everyone knows Bob");
        peers.StepUntil(() => peers.Engines.All(p => p.Scene.FindObjectOfType<ScoreManager>()!.Find("1")?.Name == "Ann"), "everyone knows Ann");
        return (host, ann, bob);
    }

    [Fact]
    public void Return_opens_the_field_and_a_typed_line_reaches_everyone_in_yellow_with_the_senders_name()
    {
        var (host, ann, bob) = ThreePlayers();
        var keys = new ScriptedInputBackend();
        // Only Bob's input is replaced; the other peers get no keys from this script.
        bob.Input.Backend = keys;
        keys.Tap(KeyCode.Return);
        peers.Step(2);
        Assert.True(Chat(bob).ActiveChat);
        Assert.Equal(ChatLog.FieldName, bob.Gui.GetNameOfFocusedControl());
        Assert.Contains(bob.Gui.Calls, c => c.Kind == GuiDrawKind.TextField && c.Rect == ChatLog.FieldRect(bob.Gui.ScreenWidth, bob.Gui.ScreenHeight));

        keys.Type("hi");
        // Gives the field a frame to take in the characters before Return sends them.
        peers.Step(1);
        keys.Tap(KeyCode.Return);
        const string line = "<color=yellow>Bob : </color>hi";
        // The log puts a line break before each line, so matching the break as well proves that
        // this is the whole last line and not the tail of a longer one.
        peers.StepUntil(() => peers.Engines.All(p => Chat(p).Log.EndsWith("\n" + line, StringComparison.Ordinal)), "everyone has Bob's line");
        Assert.False(Chat(bob).ActiveChat);
        var shown = LogLabel(ann)!;
        Assert.Equal(17, shown.Style.FontSize);
        Assert.Equal(TextAnchor.LowerLeft, shown.Style.Alignment);
        // Looks at the drawn runs, not the text: the colour tag must have been turned into a
        // yellow run instead of being shown as characters.
        Assert.Contains(shown.Runs, r => r.Text.Contains("Bob : ", StringComparison.Ordinal) && r.Color == Colors.Yellow);

        // The keys typed into the line do not walk the character.
        var body = GamePeers.LocalCharacter(bob)!;
        var stand = body.Transform.Position;
        keys.Tap(KeyCode.Return);
        peers.Step(2);
        keys.Hold(KeyCode.W);
        peers.Step(30);
        var moved = body.Transform.Position - stand;
        // Height is left out, so a body settling on the ground does not count as walking.
        Assert.True(MathF.Abs(moved.X) + MathF.Abs(moved.Z) < 0.05f, "the character walked while Bob typed");
        keys.Release(KeyCode.W);
        // W was held as a key without typing a character, so the field is still empty and this
        // Return just closes it.
        keys.Tap(KeyCode.Return);
        peers.Step(3);
        Assert.False(Chat(bob).ActiveChat);

        // An empty line is not sent: Return only closes the field.
        int before = Chat(host).Log.Length;
        keys.Tap(KeyCode.Return);
        peers.Step(3);
        Assert.True(Chat(bob).ActiveChat);
        keys.Tap(KeyCode.Return);
        peers.Step(3);
        Assert.False(Chat(bob).ActiveChat);
        // Time for a line to reach the host if one had been sent; without it the unchanged length
        // would prove nothing.
        peers.Settle(0.2);
        Assert.Equal(before, Chat(host).Log.Length);
    }

    [Fact]
    public void A_peer_cannot_speak_for_others_nor_draw_markup_nor_send_endless_lines()
    {
        var (host, ann, bob) = ThreePlayers();
        var view = GamePeers.Session(bob).GetComponent<NetworkView>()!;
        // 433 characters: the tagged text is 33 long and the filler 400, so the line runs past the
        // limit and is cut.
        string spoof = "<color=gray>Host is Quit!</color>" + new string('x', 400);
        // Calls the remote method directly, past the chat field, and names all peers as the
        // target. Each log must still end up with one line from Bob, as the last assertion in the
        // loop checks.
        view.Call(nameof(ChatLog.SendChatMessage), RemoteTarget.All, spoof);
        peers.StepUntil(() => Chat(ann).Log.Contains("Bob : ", StringComparison.Ordinal), "Ann has Bob's line");
        peers.Settle(0.2);

        foreach (var peer in peers.Engines)
        {
            var last = Chat(peer).Log.Split('\n')[^1];
            Assert.StartsWith("<color=yellow>Bob : </color>", last, StringComparison.Ordinal);
            // Strip removes working tags, so the typed gray tag surviving it shows that it became
            // plain text; only the yellow tag around the sender's name is real markup.
            Assert.Equal("Bob : " + spoof[..ChatLog.MaxLineLength], RichText.Strip(last));
            Assert.Single(Chat(peer).Log.Split('\n'), l => l.Contains("Bob : ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void More_than_five_lines_in_five_seconds_are_dropped_with_a_note_to_the_sender_only()
    {
        var (host, ann, bob) = ThreePlayers();
        var chat = Chat(bob);
        // Sent without a step in between, so all seven fall into the same five seconds: 1 to 5
        // pass, 6 and 7 are dropped.
        for (int i = 1; i <= 7; i++) chat.Say("line " + i);
        peers.StepUntil(() => Chat(bob).Log.Contains(ChatLog.TooFastNote, StringComparison.Ordinal), "Bob is told to slow down");
        peers.Settle(0.2);

        foreach (var peer in new[] { host, ann, bob })
        {
            Assert.Contains("Bob : </color>line 5", Chat(peer).Log);
            Assert.DoesNotContain("line 6", Chat(peer).Log);
            Assert.DoesNotContain("line 7", Chat(peer).Log);
        }
        Assert.DoesNotContain(ChatLog.TooFastNote, Chat(ann).Log);
        Assert.DoesNotContain(ChatLog.TooFastNote, Chat(host).Log);
        // Two lines were dropped, but Bob is told once, not once per line.
        Assert.Single(Chat(bob).Log.Split('\n'), l => l == ChatLog.TooFastNote);
    }

    [Fact]
    public void The_log_starts_with_a_line_break_hides_five_seconds_after_the_last_line_and_never_while_the_field_is_open()
    {
        var engine = peers.Start("alone", new LaunchOptions { PlayerName = "Ann" });
        var keys = new ScriptedInputBackend();
        engine.Input.Backend = keys;
        peers.Step(3);
        var chat = Chat(engine);
        // Alone and offline, AddLog adds nothing, whereas SendChatMessage called locally below
        // writes to the log at once and without a name.
        chat.AddLog("offline: nothing is sent");
        Assert.Equal("", chat.Log);

        chat.SendChatMessage("first");
        Assert.Equal("\nfirst", chat.Log);
        peers.Step(1);
        Assert.Equal("\nfirst", LogLabel(engine)!.Text);
        peers.Step(4 * 60);
        Assert.True(chat.ShowsLog);
        // With the steps above that makes 306 frames since the line, about 5.1 seconds at 60
        // frames a second, just past the limit; at 241 frames the log was still showing.
        peers.Step(65);
        Assert.False(chat.ShowsLog);
        Assert.Null(LogLabel(engine));

        keys.Tap(KeyCode.Return);
        // Eight seconds, well past the hiding time, so it is the open field that keeps the log on
        // screen.
        peers.Step(8 * 60);
        Assert.True(chat.ActiveChat);
        Assert.True(chat.ShowsLog);
        Assert.NotNull(LogLabel(engine));
    }

    [Fact]
    public void Only_the_last_lines_are_kept()
    {
        var engine = peers.Start("alone", new LaunchOptions { PlayerName = "Ann" });
        peers.Step(2);
        var chat = Chat(engine);
        // Called locally, these lines are not held to the five in five seconds that apply to lines
        // sent to the host.
        for (int i = 0; i < ChatLog.MaxLines + 10; i++) chat.SendChatMessage("line " + i);
        var lines = chat.Log.Split('\n');
        // The log starts with a line break, so splitting gives one empty piece in front that is
        // not a line. With ten lines too many, numbers 0 to 9 are dropped.
        Assert.Equal(ChatLog.MaxLines, lines.Length - 1);
        Assert.Equal("", lines[0]);
        Assert.Equal("line " + (ChatLog.MaxLines + 9), lines[^1]);
    }

    /// <summary>Types the text as a player does: each letter's key goes down with its character.</summary>
    private void TypeKeys(ScriptedInputBackend keys, string text)
    {
        foreach (char ch in text)
        {
            // Relies on the letter keys following each other in KeyCode: for 'i' the offset is 8,
            // which gives KeyCode.I. Characters other than letters and spaces are typed without a
            // key.
            if (char.IsAsciiLetter(ch)) keys.Tap(KeyCode.A + (char.ToUpperInvariant(ch) - 'A'));
            else if (ch == ' ') keys.Tap(KeyCode.Space);
            keys.Type(ch.ToString());
            // One step per character, so that repeated letters arrive as separate key presses.
            peers.Step(1);
        }
    }

    private (Engine.Engine Host, Engine.Engine Bob, ScriptedInputBackend Keys) BobAtTheChat()
    {
        var host = peers.Host();
        var bob = peers.Join(host, "Bob");
        // Also waits for the canvas, because the callers ask it which panels are open.
        peers.StepUntil(() => GamePeers.LocalCharacter(bob) != null && CharacterHUDCanvas.Find(bob)!.Canvas!.ActiveSelf, "Bob plays with his canvas");
        var keys = new ScriptedInputBackend();
        bob.Input.Backend = keys;
        keys.Tap(KeyCode.Return);
        peers.Step(2);
        Assert.True(Chat(bob).ActiveChat);
        return (host, bob, keys);
    }

    [Fact]
    public void The_open_chat_has_the_keyboard_a_typed_i_opens_no_inventory_and_Escape_only_closes_it()
    {
        var (host, bob, keys) = BobAtTheChat();
        var hud = CharacterHUDCanvas.Find(bob)!;
        TypeKeys(keys, "i think tab is fine");
        // Held, not tapped, so Tab is still down when the board is checked.
        keys.Hold(KeyCode.Tab);
        peers.Step(2);
        Assert.False(hud.IsPanelOpened(CharacterHUDCanvas.InventoryPanel), "the typed i opened the inventory");
        Assert.False(GamePeers.Session(bob).GetComponent<ScoreManager>()!.Shown, "Tab showed the board");
        Assert.Equal("i think tab is fine", bob.Gui.Calls.Single(c => c.Kind == GuiDrawKind.TextField).Text);

        keys.Release(KeyCode.Tab);
        keys.Tap(KeyCode.Escape);
        peers.Step(3);
        Assert.False(Chat(bob).ActiveChat);
        Assert.False(hud.IsPanelOpened(CharacterHUDCanvas.PausePanel), "Escape opened the pause menu too");
        // The chat must give the keyboard back on closing, or the keys tried at the end of this
        // test would reach nothing else.
        Assert.Null(bob.Input.KeyboardOwner);
        peers.Settle(0.2);
        // Escape throws the typed text away; only Return sends it.
        Assert.DoesNotContain("i think", Chat(host).Log);

        // With the chat closed the same keys act again.
        keys.Tap(KeyCode.I);
        peers.Step(2);
        Assert.True(hud.IsPanelOpened(CharacterHUDCanvas.InventoryPanel));
        keys.Tap(KeyCode.I);
        peers.Step(2);
        keys.Tap(KeyCode.Escape);
        peers.Step(2);
        Assert.True(hud.IsPanelOpened(CharacterHUDCanvas.PausePanel));
    }

    [Fact]
    public void Long_lines_wrap_on_words_inside_a_bounded_panel_below_the_bars_and_the_typing_stays_in_its_box()
    {
        var (host, bob, keys) = BobAtTheChat();
        var chat = Chat(bob);
        // Fills the log to its limit with lines too wide for the panel, so both wrapping and
        // overflow are exercised.
        for (int i = 0; i < ChatLog.MaxLines; i++) chat.SendChatMessage("line " + i + " with quite a few words that go on and on until they must wrap at the edge of the panel");
        // Five characters a word, so with a limit divisible by 5 the text fills the field exactly
        // and the counter reads 0.
        string typed = string.Concat(Enumerable.Repeat("word ", ChatLog.MaxLineLength / 5));
        keys.Type(typed);
        peers.Step(2);

        var panel = ChatLog.PanelRect(bob.Gui.ScreenWidth, bob.Gui.ScreenHeight);
        var lines = LogLabel(bob)!;
        Assert.Equal(panel, lines.Clip);
        var runs = lines.Runs.Where(r => r.Position.Y >= panel.Y && r.Position.Y < panel.YMax).ToArray();
        Assert.True(runs.Length > 2, "the panel shows several lines");
        foreach (var run in lines.Runs)
        {
            Assert.True(run.Position.X + bob.Gui.Backend.MeasureText(run.Text, run.FontSize).X <= panel.XMax, "a line runs past the panel: " + run.Text);
            // Every log line contains "wrap at", so a break inside that word would leave a run
            // ending in "wra" or starting with "p at".
            Assert.False(run.Text.EndsWith("wra", StringComparison.Ordinal) || run.Text.StartsWith("p at", StringComparison.Ordinal), "a word was split: " + run.Text);
        }
        // A run may lie wholly below the panel, where the clip hides it, but none may straddle the
        // foot and be drawn cut in half.
        Assert.True(lines.Runs.Where(r => r.Position.Y + r.FontSize > panel.YMax).All(r => r.Position.Y >= panel.YMax), "the lines end at the panel's foot");

        // The status bars of the canvas (top left) stay clear of the panel.
        var status = CharacterHUDCanvas.Find(bob)!.Canvas!.Transform.Find("Status")!.GameObject;
        var bars = Engine.UI.RectTransform.Of(status).ScreenRect;
        // The canvas measures Y upwards from the bottom and the GUI downwards from the top. On a
        // screen 720 high, bars whose rectangle starts at Y 600 have their foot at 120 in GUI
        // terms.
        float barsFoot = bob.Gui.ScreenHeight - bars.Y;
        Assert.True(panel.Y >= barsFoot, $"the chat panel ({panel.Y}) starts above the foot of the bars ({barsFoot})");

        var field = bob.Gui.Calls.Single(c => c.Kind == GuiDrawKind.TextField);
        Assert.Equal(typed[..ChatLog.MaxLineLength], field.Text);
        var shown = field.Runs.Single();
        Assert.True(shown.Position.X + bob.Gui.Backend.MeasureText(shown.Text, shown.FontSize).X <= field.Rect.XMax - 2, "the typed text runs past its box");
        // The field keeps the whole text but draws just its end, so the player sees what was typed
        // last.
        Assert.EndsWith(shown.Text, field.Text, StringComparison.Ordinal);
        Assert.Contains(bob.Gui.Calls, c => c.PlainText == "0 characters left");
    }

    [Fact]
    public void A_typed_line_is_one_line_on_every_screen_and_a_long_one_ends_after_a_word_with_a_note_to_its_sender()
    {
        var (host, ann, bob) = ThreePlayers();
        var view = GamePeers.Session(bob).GetComponent<NetworkView>()!;
        // Four ways to start a new line: a line feed, a carriage return with it, the Unicode line
        // separator and the next-line control. If one got through, the rest would look like a line
        // spoken by Ann.
        foreach (var forged in new[] { "hello\nAnn : I give my things to Bob", "hello\r\nAnn : I give", "hello\u2028Ann : I give", "hello\u0085Ann\t: I give\u0000" })
            view.Call(nameof(ChatLog.SendChatMessage), RemoteTarget.Server, forged);
        string words = string.Concat(Enumerable.Range(0, 40).Select(i => "word" + i + " "));
        // The fifth line in a row, after four forged ones: one more would be dropped by the rate
        // limit and spoil the count of 5 below.
        view.Call(nameof(ChatLog.SendChatMessage), RemoteTarget.Server, words);
        peers.StepUntil(() => peers.Engines.All(p => Chat(p).Log.Contains("word0", StringComparison.Ordinal)), "everyone has the long line");
        peers.Settle(0.2);

        foreach (var peer in peers.Engines)
        {
            var lines = Chat(peer).Log.Split('\n');
            Assert.DoesNotContain(lines, l => l.StartsWith("Ann", StringComparison.Ordinal));
            Assert.Equal(5, lines.Count(l => l.StartsWith("<color=yellow>Bob : </color>", StringComparison.Ordinal)));
            Assert.Contains("<color=yellow>Bob : </color>hello Ann : I give my things to Bob", lines);
            // Takes off the markup and the sender's prefix, leaving just what was kept of the 270
            // typed characters.
            var cut = RichText.Strip(lines.Single(l => l.Contains("word0", StringComparison.Ordinal)))["Bob : ".Length..];
            Assert.True(cut.Length <= ChatLog.MaxLineLength);
            // The kept text followed by a space must still match the start of what was typed,
            // which holds only if the cut fell at the end of a word.
            Assert.True(words.StartsWith(cut + " ", StringComparison.Ordinal), "the line ends inside a word: " + cut);
        }
        Assert.Contains(ChatLog.LineCutNote, Chat(bob).Log);
        Assert.DoesNotContain(ChatLog.LineCutNote, Chat(ann).Log);
    }

    /// <summary>
    /// Line breaks and control characters become a space. The emoji takes two UTF-16 units, so with
    /// a limit of 3 its first half would fit alone; the whole character is dropped, leaving "ab".
    /// </summary>
    [Theory]
    [InlineData("Bob", 32, "Bob")]
    [InlineData("Bob\nAnn : hi", 32, "Bob Ann : hi")]
    [InlineData("a\u2029b\u0007c", 32, "a b c")]
    [InlineData("abcdef", 3, "abc")]
    [InlineData("ab\uD83D\uDE00", 3, "ab")]
    [InlineData("", 3, "")]
    public void Names_and_teams_are_one_line_within_their_length(string typed, int max, string kept)
        => Assert.Equal(kept, PlayerText.Cut(typed, max));

    /// <summary>
    /// At 9 the cut would fall in "one two t", so it goes back to "one two"; at 7 the word ends
    /// exactly at the limit and stays. "onetwothree" has no space within 8 characters, so it is cut
    /// hard at "onetwoth" instead of leaving nothing.
    /// </summary>
    [Theory]
    [InlineData("one two three", 20, "one two three")]
    [InlineData("one two three", 9, "one two")]
    [InlineData("one two three", 7, "one two")]
    [InlineData("onetwothree four", 8, "onetwoth")]
    [InlineData("one\ntwo three", 10, "one two")]
    public void Chat_lines_are_cut_after_a_whole_word_when_one_ends_near_the_limit(string typed, int max, string kept)
        => Assert.Equal(kept, PlayerText.CutAtWord(typed, max));
}
