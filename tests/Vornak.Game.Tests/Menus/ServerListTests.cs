using System.Net;
using Vornak.Game.Content;
using Vornak.Game.Persistence;
using Vornak.Game.Session;
using Vornak.Game.UI;
using Vornak.MasterServer;

namespace Vornak.Game.Tests.Menus;

/// <summary>The server list as players meet it: the master server's state, the games' names, player counts and order.</summary>
public sealed class ServerListTests : IDisposable
{
    private readonly GamePeers peers = new();
    /// <summary>
    /// Stays null in tests that start no master, which is why Polled and Dispose reach it with a
    /// null check.
    /// </summary>
    private MasterServer.MasterServer? master;

    public void Dispose()
    {
        peers.Dispose();
        master?.Dispose();
    }

    /// <summary>
    /// Binds to port 0 so that the system picks a free UDP port, reads the number while the socket
    /// is still open, and lets the using close it on return, so that requests sent there get no
    /// answer.
    /// </summary>
    private static int SilentPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Port 0 lets the system choose, so callers read the real number from the returned master's
    /// Port after Start. The field is what Polled and Dispose work on, so a test should call this
    /// once: a second master would push the first out of their reach.
    /// </summary>
    private MasterServer.MasterServer StartMaster()
    {
        master = new MasterServer.MasterServer(new MasterServerOptions { Port = 0 });
        Assert.True(master.Start(IPAddress.Loopback));
        return master;
    }

    /// <summary>
    /// Gives the master a turn before each look at the condition. Used inside StepUntil, this lets
    /// peers and master take turns, so a request sent in one step can be answered in time for a
    /// later one.
    /// </summary>
    private bool Polled(Func<bool> condition)
    {
        master?.Poll();
        return condition();
    }

    [Fact]
    public void An_unreachable_master_server_is_said_to_be_not_answering_with_a_refresh_that_finds_it_once_it_runs()
    {
        var player = ClassicMenuPlayer.Start(peers, "finn");
        int port = SilentPort();
        player.Engine.Network.MasterServer.Port = port;
        player.Click("Network");
        player.Click("Find Game");
        Assert.True(player.Shows("Refreshing.."));
        // Turns a time into frames by dividing it by the length of one frame. The extra 1 carries
        // the clock past the answer window, also when the cast drops a fraction.
        peers.Step((int)((GameManager.LanAnswerWindow + 1) / PeerGroup.Frame));
        Assert.False(player.Shows("Refreshing.."), player.Screen);
        Assert.True(player.Shows(GameManager.MasterNotAnsweringText), player.Screen);
        Assert.True(player.Shows("No game Found"));

        var running = StartMaster();
        // The port is changed while the list page is open, so the later click on Refresh must pick
        // up the new one without a way back through the menu.
        player.Engine.Network.MasterServer.Port = running.Port;
        var host = peers.Start("host", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, PlayerName = "Ann", ServerName = "Ann's valley" });
        host.Network.MasterServer.Port = running.Port;
        GamePeers.Session(host).LanOnly = false;
        peers.StepUntil(() => host.Levels.LoadedLevelName == SandboxLevel.LevelName, "the host plays");
        // Hosted from the command line it is a local game; listed on the master server it is asked to be.
        host.Network.MasterServer.RegisterHost(GameManager.DefaultGameType, GamePeers.Session(host).ListedName, level: SandboxLevel.LevelName);
        // The refresh has to wait for this: asked earlier, the master would have no game to hand
        // out.
        peers.StepUntil(() => Polled(() => host.Network.MasterServer.IsRegistered), "the host is registered");
        player.Click("Refresh");
        peers.StepUntil(() => Polled(() => player.Drawn("Ann's valley", GuiDrawKind.Button) != null), "the game is listed by its name");
        Assert.False(player.Shows(GameManager.MasterNotAnsweringText));
        // The finder has only looked and not joined, so the one player counted is the host's own.
        Assert.True(player.Shows("1/33"), player.Screen);
    }

    [Fact]
    public void Games_on_the_local_network_are_listed_while_the_master_server_is_said_to_be_not_answering()
    {
        var host = peers.Host();
        var player = ClassicMenuPlayer.Start(peers, "finn");
        player.Engine.Network.MasterServer.Port = SilentPort();
        // The peers listen on 127.0.0.1 only, where no broadcast arrives: the search asks that address itself.
        player.Engine.Network.Lan.BroadcastAddress = "127.0.0.1";
        // The search asks on the port held by the player's session, so it is set to the one the
        // host really listens on before the page opens.
        player.Session.Port = host.Network.ListenPort;
        player.Click("Network");
        player.Click("Find Game");
        peers.StepUntil(() => player.Drawn("Host's game", GuiDrawKind.Button) != null, "the local game is listed");
        // The local answer arrives inside the window, while the master may still reply, so the
        // note must not be up yet.
        Assert.False(player.Shows(GameManager.MasterNotAnsweringText));
        // A whole window counted from here, on top of the frames already spent waiting for the
        // local game, is sure to end after the window that began with the search.
        peers.Step((int)(GameManager.LanAnswerWindow / PeerGroup.Frame));
        Assert.True(player.Shows(GameManager.MasterNotAnsweringText), player.Screen);
        Assert.NotNull(player.Drawn("Host's game", GuiDrawKind.Button));
        Assert.NotNull(player.Drawn("Refresh", GuiDrawKind.Button));
    }

    [Fact]
    public void The_local_network_search_asks_on_the_default_port_as_well_as_on_the_one_set_in_the_menu()
    {
        var usual = peers.Host();
        var other = peers.Start("other", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, PlayerName = "Otto" });
        // The launch option asks for port 0, so the real number exists only once the host listens;
        // read sooner, it would send the search to port 0.
        peers.StepUntil(() => other.Network.IsServer && other.Network.ListenPort != 0, "the other host is listening");
        var player = ClassicMenuPlayer.Start(peers, "finn");
        player.Engine.Network.MasterServer.Port = SilentPort();
        player.Engine.Network.Lan.BroadcastAddress = "127.0.0.1";
        // The first host stands for one on the default port; the menu's port was set for the other.
        player.Session.LanSearchPort = usual.Network.ListenPort;
        player.Session.Port = other.Network.ListenPort;
        player.Click("Network");
        player.Click("Find Game");
        // Both rows must be drawn at the same time. A search on just one of the two ports would
        // list one game and let this wait run out.
        peers.StepUntil(() => player.Drawn("Host's game", GuiDrawKind.Button) != null && player.Drawn("Otto's game", GuiDrawKind.Button) != null, "both games are listed");
    }

    [Fact]
    public void A_game_hosted_from_the_menu_registers_only_once_its_player_plays_under_the_name_typed_on_the_host_page()
    {
        var running = StartMaster();
        var host = ClassicMenuPlayer.Start(peers, "host");
        host.Engine.Network.MasterServer.Port = running.Port;
        host.Click("Sandbox");
        host.Click("Network");
        host.Click("Host Game");
        host.Click("Master Server");
        host.TypeInto("Name", "Ann's valley");
        // The same caption is clicked twice: the first click opened the host page, this one starts
        // the server with the name typed in between.
        host.Click("Host Game");
        Assert.True(host.Engine.Network.IsServer);
        // Sixty frames and a poll give an early registration time to arrive, so the check below
        // does not pass merely because it looked too soon.
        peers.Step(60);
        running.Poll();
        Assert.False(host.Engine.Network.MasterServer.IsRegistered);

        host.CreateAndPick(2, "Ann");
        host.Click("Enter world");
        peers.StepUntil(() => Polled(() => host.Engine.Network.MasterServer.IsRegistered), "the host registers once Ann plays");

        var finder = ClassicMenuPlayer.Start(peers, "finn");
        finder.Engine.Network.MasterServer.Port = running.Port;
        finder.Click("Network");
        finder.Click("Find Game");
        peers.StepUntil(() => Polled(() => finder.Drawn("Ann's valley", GuiDrawKind.Button) != null), "the game is listed by its name");
        Assert.True(finder.Shows("1/33"), finder.Screen);
        Assert.True(finder.Shows("127.0.0.1:" + host.Engine.Network.ListenPort.ToString(System.Globalization.CultureInfo.InvariantCulture)), finder.Screen);
        Assert.Equal("Ann's valley", host.Engine.Preferences.GetString(GameManager.GameNameKey));
    }

    [Fact]
    public void The_list_orders_by_ping_nearest_first_or_by_players_fullest_first_and_ties_keep_their_order()
    {
        var player = ClassicMenuPlayer.Start(peers, "finn");
        player.Click("Network");
        player.Click("Find Game");
        // Ends the refresh that Find Game began, because the list comes from the test and not from
        // an answer.
        player.Session.IsRefreshing = false;
        HostRecord Game(string name, int players, int ping)
            => new() { GameName = name, Addresses = new[] { "10.0.0.1" }, Port = 25000, ConnectedPlayers = players, PlayerLimit = 33, Ping = ping, Level = "sandbox" };
        // Unknown and Near tie at one player, and Unknown has a ping of -1, so the two orders
        // below cover a tie and a missing ping.
        player.Session.gameList = new[] { Game("Far", 3, 80), Game("Unknown", 1, -1), Game("Near", 1, 5), Game("Full", 9, 40) };
        peers.Step(3);
        string[] Names() => player.Session.OrderedList().Select(h => h.GameName).ToArray();
        // Rows further down have a larger Y, so "less than" means drawn higher up.
        float RowOf(string name) => player.Drawn(name, GuiDrawKind.Button)!.Rect.Y;

        Assert.Equal(new[] { "Far", "Unknown", "Near", "Full" }, Names());
        player.Click(Mainmenu.PingCaption);
        // The pings run 5, 40, 80 and then -1: a negative ping counts as unknown and goes last,
        // where a plain ascending sort would put it first.
        Assert.Equal(new[] { "Near", "Full", "Far", "Unknown" }, Names());
        Assert.True(RowOf("Near") < RowOf("Full") && RowOf("Far") < RowOf("Unknown"));
        player.Click(Mainmenu.PlayersCaption);
        // The counts run 9, 3, 1, 1. Unknown stands before Near as in gameList, although the ping
        // order had Near first, so each order starts from the list as received and not from the
        // previous order.
        Assert.Equal(new[] { "Full", "Far", "Unknown", "Near" }, Names());
        Assert.True(RowOf("Full") < RowOf("Far") && RowOf("Unknown") < RowOf("Near"));
    }

    [Fact]
    public void The_settings_page_sets_the_master_server_as_address_and_port_and_says_what_is_wrong()
    {
        var player = ClassicMenuPlayer.Start(peers, "finn");
        player.Click(SettingsPanel.Title);
        var field = player.Engine.Gui.Calls.Last(c => c.ControlName == "field." + SettingsPanel.MasterServerCaption);
        Assert.Equal("127.0.0.1:23466", field.Text);
        player.Engine.Gui.ClickAt(field.Rect.Center);
        peers.Step(2);
        // Control and A select the whole text, so that what is typed next replaces the old address
        // instead of adding to it.
        player.Keys.Hold(KeyCode.LeftControl);
        player.Keys.Tap(KeyCode.A);
        peers.Step(2);
        player.Keys.Release(KeyCode.LeftControl);
        player.Keys.Type("master.example.org:abc");
        peers.Step(2);
        Assert.True(player.Shows("is not an address with a port"), player.Screen);
        // The host half of the text was good, yet the old address stays: address and port are
        // taken together or not at all.
        Assert.Equal("127.0.0.1", player.Engine.Network.MasterServer.Address);
        // Three backspaces remove "abc" and keep the colon, so typing 4000 makes
        // "master.example.org:4000".
        for (int i = 0; i < 3; i++)
        {
            player.Keys.Tap(KeyCode.Backspace);
            peers.Step(2);
        }
        player.Keys.Type("4000");
        peers.Step(2);
        Assert.Equal("master.example.org", player.Engine.Network.MasterServer.Address);
        Assert.Equal(4000, player.Engine.Network.MasterServer.Port);
        Assert.Equal("master.example.org", player.Engine.Preferences.GetString(GameSettings.MasterAddressKey));
        Assert.Equal(4000, player.Engine.Preferences.GetInt(GameSettings.MasterPortKey));
        Assert.False(player.Shows("is not an address with a port"));
    }
}
