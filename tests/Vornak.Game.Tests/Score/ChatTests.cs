/*
 * Follows a chat line from the key press to the label drawn on every peer. Scripted keys open the
 * field and send the line, the sender's name is put in front of it, and each peer adds the result
 * to its ChatLog, whose text is drawn while it is recent or the field is open. Tests step the
 * peers and then read the log text and the GUI calls of the last frame. Some call the chat's
 * network method directly, to send what the text field would not.
 */
using Vornak.Engine;
using Vornak.Engine.Gui;
using Vornak.Engine.Input;
using Vornak.Game.Content;
using Vornak.Game.Score;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Score;

/// <summary>The chat: how lines show and hide, Return, and what the host makes of what peers send.</summary>
public sealed class ChatTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private static ChatLog Chat(Engine.Engine peer) => peer.Scene.FindObjectOfType<ChatLog>()!;

    /// <summary>
    /// The log label is recognised by its exact rectangle. Null means it was not drawn, which the
    /// tests use as the sign that the log is hidden.
    /// </summary>
    private static GuiDrawCall? LogLabel(Engine.Engine peer)
        => peer.Gui.Calls.FirstOrDefault(c => c.Kind == GuiDrawKind.Label && c.Rect == new Rect(10, 10, peer.Gui.ScreenWidth, 200));

    private (Engine.Engine Host, Engine.Engine Ann, Engine.Engine Bob) ThreePlayers()
    {
        var host = peers.Host();
        var ann = peers.Join(host, "Ann");
        var bob = peers.Join(host, "Bob");
        // Ids follow the order of joining, Ann "1" and Bob "2", so the Join calls must keep their
        // order. Waiting for the names matters because a chat line starts with the sender's name.
        peers.StepUntil(() => peers.Engines.All(p => p.Scene.FindObjectOfType<ScoreManager>()!.Find("2")?.Name == "Bob"), "everyone knows Bob");
        peers.StepUntil(() => peers.Engines.All(p => p.Scene.FindObjectOfType<ScoreManager>()!.Find("1")?.Name == "Ann"), "everyone knows Ann");
        return (host, ann, bob);
    }

    [Fact]
    public void Return_opens_the_field_and_a_typed_line_reaches_everyone_in_yellow_with_the_senders_name()
    {
        var (host, ann, bob) = ThreePlayers();
        var keys = new ScriptedInputBackend();
        bob.Input.Backend = keys;
        keys.Tap(KeyCode.Return);
        peers.Step(2);
        Assert.True(Chat(bob).ActiveChat);
        Assert.Equal(ChatLog.FieldName, bob.Gui.GetNameOfFocusedControl());
        Assert.Contains(bob.Gui.Calls, c => c.Kind == GuiDrawKind.TextField && c.Rect == new Rect(10, 210, 200, 20));

        keys.Type("hi");
        peers.Step(1);
        // With text in the field, Return sends the line and closes the field.
        keys.Tap(KeyCode.Return);
        const string line = "<color=yellow>Bob : </color>hi";
        peers.StepUntil(() => peers.Engines.All(p => Chat(p).Log.EndsWith("\n" + line, StringComparison.Ordinal)), "everyone has Bob's line");
        Assert.False(Chat(bob).ActiveChat);
        var shown = LogLabel(ann)!;
        Assert.Equal(17, shown.Style.FontSize);
        Assert.Equal(TextAnchor.LowerLeft, shown.Style.Alignment);
        // The colour tag has been turned into a coloured run by the time the label is drawn.
        Assert.Contains(shown.Runs, r => r.Text.Contains("Bob : ", StringComparison.Ordinal) && r.Color == Colors.Yellow);

        // The keys typed into the line do not walk the character.
        var body = GamePeers.LocalCharacter(bob)!;
        // Taken before the field opens, to compare with the position after W was held for 30
        // frames.
        var stand = body.Transform.Position;
        keys.Tap(KeyCode.Return);
        peers.Step(2);
        keys.Hold(KeyCode.W);
        peers.Step(30);
        var moved = body.Transform.Position - stand;
        // Height is left out, so a small drop or settling does not count as walking.
        Assert.True(MathF.Abs(moved.X) + MathF.Abs(moved.Z) < 0.05f, "the character walked while Bob typed");
        // W is released before Return closes the field, otherwise the character would start to
        // walk.
        keys.Release(KeyCode.W);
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
        // Gives a wrongly sent line time to reach the host before the lengths are compared.
        peers.Settle(0.2);
        Assert.Equal(before, Chat(host).Log.Length);
    }

    [Fact]
    public void A_peer_cannot_speak_for_others_nor_draw_markup_nor_send_endless_lines()
    {
        var (host, ann, bob) = ThreePlayers();
        var view = GamePeers.Session(bob).GetComponent<NetworkView>()!;
        // Carries its own colour tag and 400 more characters, so one call tests both the markup
        // and the length limit.
        string spoof = "<color=gray>Host is Quit!</color>" + new string('x', 400);
        view.Call(nameof(ChatLog.SendChatMessage), RemoteTarget.All, spoof);
        peers.StepUntil(() => Chat(ann).Log.Contains("Bob : ", StringComparison.Ordinal), "Ann has Bob's line");
        peers.Settle(0.2);

        foreach (var peer in peers.Engines)
        {
            var last = Chat(peer).Log.Split('\n')[^1];
            Assert.StartsWith("<color=yellow>Bob : </color>", last, StringComparison.Ordinal);
            // Strip removes the yellow tag around the name, but the gray tag Bob sent is still
            // there as plain text. The limit is counted on the raw text, tags included.
            Assert.Equal("Bob : " + spoof[..ChatLog.MaxLineLength], RichText.Strip(last));
            // The call went to all peers, yet each must show the line once, not once per path it
            // arrived by.
            Assert.Single(Chat(peer).Log.Split('\n'), l => l.Contains("Bob : ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void More_than_five_lines_in_five_seconds_are_dropped_with_a_note_to_the_sender_only()
    {
        var (host, ann, bob) = ThreePlayers();
        var chat = Chat(bob);
        // No frame is stepped between the calls, so all seven fall within one five-second window:
        // 1 to 5 pass, 6 and 7 are dropped.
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
    }

    [Fact]
    public void The_log_starts_with_a_line_break_hides_five_seconds_after_the_last_line_and_never_while_the_field_is_open()
    {
        var engine = peers.Start("alone", new LaunchOptions { PlayerName = "Ann" });
        var keys = new ScriptedInputBackend();
        engine.Input.Backend = keys;
        peers.Step(3);
        var chat = Chat(engine);
        chat.AddLog("offline: nothing is sent");
        Assert.Equal("", chat.Log);

        // Called directly, without a network, the method adds the text as it is, with no name in
        // front.
        chat.SendChatMessage("first");
        Assert.Equal("\nfirst", chat.Log);
        peers.Step(1);
        Assert.Equal("\nfirst", LogLabel(engine)!.Text);
        // At 60 frames a second this is about 4 seconds after the line, so the log still shows.
        // The next 65 frames bring it to about 5.1 seconds, just past the limit.
        peers.Step(4 * 60);
        Assert.True(chat.ShowsLog);
        peers.Step(65);
        Assert.False(chat.ShowsLog);
        Assert.Null(LogLabel(engine));

        keys.Tap(KeyCode.Return);
        // Eight seconds without a new line would hide the log if the field were closed.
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
        for (int i = 0; i < ChatLog.MaxLines + 10; i++) chat.SendChatMessage("line " + i);
        var lines = chat.Log.Split('\n');
        // The log begins with a line break, so the split gives one empty part in front, which is
        // not counted.
        Assert.Equal(ChatLog.MaxLines, lines.Length - 1);
        Assert.Equal("", lines[0]);
        Assert.Equal("line " + (ChatLog.MaxLines + 9), lines[^1]);
    }
}
