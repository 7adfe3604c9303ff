/*
 * Drives in-process game peers through joins that fail, end or succeed, and checks what the player
 * is shown. The tests start engines through a GamePeers fixture, step them until a named condition
 * holds, and usually run a few more frames so the menu can draw its text. What is on screen is
 * then read from the recorded GUI calls, and the pending notice from MenuNotice. Network timeouts
 * and faults are set on the client's own engine, so they have to be in place before the wait that
 * depends on them.
 */
using System.Net;
using System.Net.Sockets;
using Vornak.Game.Content;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Session;

/// <summary>What a player sees of joining: while it is tried, when it fails, and when the host goes away.</summary>
public sealed class ConnectionFeedbackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so peers are not shared
    /// between tests and Dispose shuts down those of one case.
    /// </summary>
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    /// <summary>
    /// Binding to port 0 makes the system pick a free UDP port. The socket closes when the method
    /// returns, so the number belongs to a port where nobody listens.
    /// </summary>
    private static int SilentPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The text must lie within a single GUI call, matched by exact case. A phrase drawn in two
    /// calls is not found.
    /// </summary>
    private static bool Shows(Engine.Engine engine, string text) => engine.Gui.Calls.Any(c => c.PlainText.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Joining_a_silent_port_says_where_it_connects_and_then_that_nobody_answered_there()
    {
        int port = SilentPort();
        var client = peers.Start("lonely", new LaunchOptions { ConnectAddress = "127.0.0.1", Port = port, PlayerName = "Ann" });
        // One second of silence is enough to fail the attempt, well inside the limit of 15 given
        // to the wait below.
        client.Network.DisconnectTimeoutMs = 1000;
        peers.Step(3);
        Assert.True(Shows(client, Mainmenu.ConnectingCaption + "127.0.0.1:" + port + "\u2026"), "the connecting line");

        // The connecting line has to be checked before this wait, because it describes an attempt
        // that is over afterwards.
        peers.StepUntil(() => !GamePeers.Session(client).isConnecting, "the attempt fails", 15);
        peers.Step(2);
        Assert.True(Shows(client, $"nobody answered at 127.0.0.1:{port}"), string.Join("\n", client.Gui.Calls.Select(c => c.PlainText)));
        Assert.True(Shows(client, "Single Player"), "the menu is back");
    }

    [Fact]
    public void An_address_that_names_no_host_fails_at_once_with_the_name_on_screen()
    {
        // The .invalid ending is reserved and never resolves, so the failure comes from the name
        // lookup and needs no shortened timeout.
        var client = peers.Start("lost", new LaunchOptions { ConnectAddress = "nosuchhost.invalid", PlayerName = "Ann" });
        peers.StepUntil(() => MenuNotice.Current(client).Length > 0, "the failure is noted");
        peers.Step(2);
        Assert.True(Shows(client, "there is no host called \"nosuchhost.invalid\""));
        Assert.False(GamePeers.Session(client).isConnecting);
    }

    [Fact]
    public void When_the_host_quits_the_client_is_back_in_the_menu_at_once_saying_the_host_closed_the_game()
    {
        var host = peers.Host();
        var client = peers.Join(host, "Ann");
        // Waiting for the character makes the host's departure interrupt a running game and not a
        // join still in progress.
        peers.StepUntil(() => GamePeers.LocalCharacter(client) != null, "Ann plays");

        peers.Leave(host);
        // The limit of 2 is what tests "at once". The session is awaited too, because the level
        // name alone does not show that the menu's session object exists.
        peers.StepUntil(() => client.Levels.LoadedLevelName == MainMenuLevel.LevelName && GamePeers.Session(client) != null, "Ann is back in the menu", 2);
        peers.Step(3);
        Assert.True(Shows(client, MenuNotice.HostClosedText), string.Join("\n", client.Gui.Calls.Select(c => c.PlainText)));
    }

    [Fact]
    public void When_the_host_stops_answering_the_client_is_back_in_the_menu_saying_the_connection_was_lost()
    {
        var host = peers.Host();
        var client = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.LocalCharacter(client) != null, "Ann plays");

        // The port is read while the game runs, since the expected message names it.
        int port = host.Network.ListenPort;
        client.Network.DisconnectTimeoutMs = 1000;
        // A loss fraction of 1.0 leaves no packet through, and it is set only now because the join
        // itself needed the network. The host keeps running and says no goodbye, so the shortened
        // timeout has to end the game.
        client.Network.Faults = new NetworkFaults(LossFraction: 1.0);
        peers.StepUntil(() => client.Levels.LoadedLevelName == MainMenuLevel.LevelName && GamePeers.Session(client) != null, "Ann is back in the menu", 15);
        peers.Step(3);
        Assert.True(Shows(client, $"The connection to the host at 127.0.0.1:{port} was lost."),
            string.Join("\n", client.Gui.Calls.Select(c => c.PlainText)));
    }

    [Fact]
    public void Quitting_a_joined_game_on_purpose_is_no_lost_connection()
    {
        var host = peers.Host();
        var client = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.LocalCharacter(client) != null, "Ann plays");
        GamePeers.Session(client).KillGame();
        peers.StepUntil(() => client.Levels.LoadedLevelName == MainMenuLevel.LevelName, "Ann is back in the menu");
        peers.Step(3);
        // The notice itself is compared with empty text, which also rules out any other wording
        // that a search for one phrase would miss.
        Assert.Equal("", MenuNotice.Current(client));
    }

    [Fact]
    public void A_host_whose_port_is_taken_does_not_join_the_game_holding_it()
    {
        var first = peers.Host();
        // The second engine is told to host on the port the first one already holds.
        var second = peers.Start("second", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = first.Network.ListenPort, PlayerName = "Bob" });
        peers.Step(10);
        Assert.False(second.Network.IsActive);
        Assert.Contains($"port {first.Network.ListenPort} is in use", MenuNotice.Current(second));
        // An empty connection list shows that the second engine did not turn into a client of the
        // first.
        Assert.Empty(first.Network.Connections);
    }

    [Fact]
    public void A_dedicated_host_plays_no_character_and_its_clients_see_only_each_other()
    {
        var host = peers.Start("host", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, PlayerName = "Host", Dedicated = true });
        // Port 0 lets the system choose, so a ListenPort other than 0 tells that the host is bound
        // and can be joined.
        peers.StepUntil(() => host.Network.ListenPort != 0 && host.Levels.LoadedLevelName == SandboxLevel.LevelName, "the host has its world");
        var ann = peers.Join(host, "Ann");
        var bob = peers.Join(host, "Bob");
        // Three engines run, and each must count two characters, the host included. A host that
        // plays would bring the count to three.
        peers.StepUntil(() => peers.Engines.All(e => GamePeers.Characters(e).Length == 2), "every peer sees two characters");
        // The extra steps give a late third character time to appear before the count is repeated.
        peers.Step(60);

        Assert.All(peers.Engines, e => Assert.Equal(2, GamePeers.Characters(e).Length));
        Assert.Null(GamePeers.LocalCharacter(host));
        Assert.False(GamePeers.Players(host)!.OffersRespawn);
        Assert.NotNull(GamePeers.LocalCharacter(ann));
        Assert.NotNull(GamePeers.LocalCharacter(bob));
    }

    [Fact]
    public void A_host_that_lets_the_player_in_but_never_starts_the_game_is_given_up_after_ten_seconds_saying_so_on_the_character_page()
    {
        var host = peers.Host();
        // A host whose session object is gone accepts the connection and never answers the game's handshake.
        host.Scene.Destroy(GamePeers.Session(host));
        peers.Step();
        var player = Menus.ClassicMenuPlayer.Start(peers, "ann");
        player.Click("Network");
        player.Click("Connect IP");
        player.TypeInto("IP", "127.0.0.1:" + host.Network.ListenPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        player.Click("Connect");
        player.CreateAndPick(0, "Ann");
        player.Click("Enter world");
        peers.StepUntil(() => player.Engine.Network.IsClient, "the host lets Ann in");
        // Dividing by the frame length turns 8 seconds into steps. That stays below the 10 second
        // limit, so the client must still be connecting.
        peers.Step((int)(8 / PeerGroup.Frame));
        Assert.True(player.Session.isConnecting);
        Assert.True(player.Shows(Mainmenu.ConnectingCaption + "127.0.0.1:"), player.Screen);

        // With the 8 seconds already run, 4 more reach 12 and so take in the 10 second mark.
        peers.StepUntil(() => !player.Session.isConnecting, "the join is given up", seconds: 4);
        peers.Step(3);
        Assert.False(player.Engine.Network.IsActive);
        Assert.Equal(Mainmenu.CharacterPage, player.Menu.PageState);
        Assert.True(player.Shows($"let this player in but did not start within 10 s"), player.Screen);
    }

    [Fact]
    public void Joining_a_closed_host_from_the_list_names_the_listed_address_where_the_player_looks()
    {
        int port = SilentPort();
        var player = Menus.ClassicMenuPlayer.Start(peers, "ann");
        player.Engine.Network.DisconnectTimeoutMs = 1000;
        // The session holds a different address from the listed record, so the final message shows
        // which of the two was used.
        player.Session.IPServer = "192.0.2.2";
        player.Click("Network");
        player.Click("Find Game");
        // With refreshing off, the hand-made record takes the place of search results and stays
        // listed for the click.
        player.Session.IsRefreshing = false;
        player.Session.gameList = new[] { new HostRecord { GameName = "Gone", Addresses = new[] { "127.0.0.1" }, Port = port, Level = SandboxLevel.LevelName, FoundOnLan = true } };
        peers.Step(3);
        // The button's text may hold more than the game's name, so its latest drawing is found by
        // prefix and then clicked by its full text.
        player.Click(player.Engine.Gui.Calls.Last(c => c.Kind == GuiDrawKind.Button && c.PlainText.StartsWith("Gone", StringComparison.Ordinal)).PlainText);
        player.CreateAndPick(0, "Ann");
        player.Click("Enter world");
        peers.StepUntil(() => !player.Session.isConnecting, "the join fails", seconds: 12);
        peers.Step(3);
        Assert.Equal(Mainmenu.CharacterPage, player.Menu.PageState);
        Assert.True(player.Shows($"nobody answered at 127.0.0.1:{port}"), player.Screen);
    }
}
