/*
 * Drives the canvas menu from its first page into a running world and checks what the player sees
 * and what the engine keeps. Most tests start one or more PanelMenuPlayer peers on the shared
 * GamePeers, click widgets by name, then read the page, session, preferences or log. A click
 * already steps the peers four frames (1 + 1 + 2), so many asserts follow it directly; slower
 * results, such as listed badges or a loaded level, are awaited with StepUntil. Peers in one test
 * step together, which lets a host and its clients talk over loopback. The stored-quality theory
 * builds its own engine instead, because its preference must exist before the menu loads.
 */
using System.Numerics;
using Vornak.Engine.UI;
using Vornak.Game.Content;
using Vornak.Game.Persistence;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Menus;

/// <summary>The canvas main menu of "panelmenu", clicked through by name as a player would.</summary>
public sealed class PanelMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every fact and theory row, so the peers of one case are
    /// never stepped by another.
    /// </summary>
    private readonly GamePeers peers = new();

    /// <summary>
    /// xUnit calls this after a case whether it passed or failed, so a failed assert does not leave
    /// its peers running.
    /// </summary>
    public void Dispose() => peers.Dispose();

    /// <summary>
    /// The name tells peers apart where several share a test, such as "host", "early" and "bob"; a
    /// lone player can keep the default.
    /// </summary>
    private PanelMenuPlayer AtMenu(string name = "menu") => PanelMenuPlayer.Start(peers, name);

    [Fact]
    public void A_new_player_creates_a_farmer_named_Hunter_and_enters_zombie_land()
    {
        var player = AtMenu();
        Assert.True(player.Shows(PanelMenuCanvas.MainPanel));
        Assert.Equal("Level: Zombie Land", player.TextOf("LevelText"));
        player.Click("Single Player");
        Assert.True(player.Shows(MainMenuManager.LoadCharacterPanel));
        Assert.NotNull(player.Find("NoCharacters"));

        // "Create" first opens the creator from the character list; further down, the same name
        // submits the new character.
        player.Click("Create");
        player.Click("Farmer");
        Assert.Equal("Farmer", player.TextOf("PresetName"));
        // Exactly one of the five preset buttons carries the accent border: index 1, the same
        // number that is saved with Hunter below.
        Assert.Equal(new[] { false, true, false, false, false }, player.Creator.PresetButtons.Select(b => b.BorderColor == UITheme.Accent));
        player.TypeInto("NameField", "Hun,ter");
        player.Click("Create");
        Assert.Equal("A name cannot contain , ^ or |", player.TextOf("NameMessage"));
        // The refused name left nothing behind: the preference that holds the characters is still
        // empty.
        Assert.Equal("", player.Engine.Preferences.GetString("CHARACTERS"));

        // TypeInto first deletes the seven characters of "Hun,ter". The spaces around the new name
        // are dropped on saving, as the badge and the saved record are both plain "Hunter".
        player.TypeInto("NameField", " Hunter ");
        player.Click("Create");
        Assert.True(player.Shows(MainMenuManager.LoadCharacterPanel));
        // The page opens at once but its badges come some frames later, so the list has to be
        // awaited before the empty notice can be checked.
        peers.StepUntil(() => player.Find("Hunter") != null, "Hunter's badge is listed");
        Assert.Null(player.Find("NoCharacters"));
        Assert.Equal(new CharacterSaveData("Hunter", 1), player.Engine.Scene.FindObjectOfType<PlayerSave>()!.LoadCharacter("Hunter"));
        Assert.Equal("Farmer", player.Find("Hunter")!.GetComponent<CharacterBadge>()!.GUIType!.Content);

        player.Click("Hunter");
        Assert.True(player.Shows(MainMenuManager.EnterWorldPanel));
        Assert.Equal("Hunter", player.TextOf("CharacterName"));
        player.Click("Enter world");
        // Entering loads another level over several frames; a local character is the sign that
        // loading and spawning are both done.
        peers.StepUntil(() => GamePeers.LocalCharacter(player.Engine) != null, "Hunter is in the world");
        Assert.Equal(ZombielandLevel.LevelName, player.Engine.Levels.LoadedLevelName);
        Assert.Equal("Hunter", GamePeers.Session(player.Engine).UserName);
        Assert.Single(GamePeers.Characters(player.Engine));
        // The log line tells the single player route from the network one, which writes
        // NetworkLine instead.
        Assert.Contains(MainMenuManager.SinglePlayerLine, player.Engine.Log.Lines);
    }

    [Fact]
    public void Back_walks_along_the_pages_that_were_opened_and_a_picked_level_goes_back_too()
    {
        var player = AtMenu();
        player.Click("Network");
        player.Click("Host Game");
        Assert.True(player.Shows(PanelMenuCanvas.HostPanel));
        // Main, Network and Host were opened in that order, so the first Back must show Network
        // and the second Main, not jump straight to Main.
        player.Click("Back");
        Assert.True(player.Shows(PanelMenuCanvas.NetworkPanel));
        player.Click("Back");
        Assert.True(player.Shows(PanelMenuCanvas.MainPanel));
        // Opening a page has to close the one before it: after the whole walk a single page object
        // is active.
        Assert.Equal(1, player.Menu.Pages.Count(p => p.GameObject.ActiveSelf));

        player.Click("Settings");
        Assert.Contains(player.Engine.Gui.Calls, c => c.PlainText.StartsWith(SettingsPanel.LookSensitivityCaption, StringComparison.Ordinal));
        // The settings are drawn through Gui calls and not as canvas objects, so Click cannot find
        // their Back by name. The button is looked up among the recorded calls and clicked at the
        // centre of its rectangle.
        var back = player.Engine.Gui.Calls.Last(c => c.Kind == GuiDrawKind.Button && c.PlainText == "Back");
        player.Engine.Gui.ClickAt(back.Rect.Center);
        peers.Step(3);
        Assert.True(player.Shows(PanelMenuCanvas.MainPanel));

        player.Click("Level");
        player.Click("Sandbox");
        // Picking a level returns to the main page without a Back click, and the choice lands both
        // in the menu's SceneStart and in the stored preference.
        Assert.True(player.Shows(PanelMenuCanvas.MainPanel));
        Assert.Equal(SandboxLevel.LevelName, player.Menu.SceneStart);
        Assert.Equal(SandboxLevel.LevelName, player.Engine.Preferences.GetString("StartScene"));
        Assert.Equal("Level: Sandbox", player.TextOf("LevelText"));
    }

    [Fact]
    public void Listed_games_and_levels_lie_in_rows_and_the_content_is_as_tall_as_the_rows()
    {
        var player = AtMenu();
        player.Click("Network");
        player.Click("Find Game");
        var lobby = player.Engine.Scene.FindObjectOfType<GUIGameRoomLoader>()!;
        // A fixed row height of 40 is set before any game is listed, so that the offsets and the
        // content height below can be worked out.
        lobby.GameRoomPrefab!.SizeDelta = new Vector2(400, 40);
        // The search is ended and its result put in by hand, so the rows do not depend on any game
        // really being found on the network.
        player.Session.IsRefreshing = false;
        player.Session.gameList = Enumerable.Range(1, 3).Select(i => new HostRecord
        {
            GameName = "Room" + i, Addresses = new[] { "10.0.0." + i, ":25000" }, Port = 25000, ConnectedPlayers = i, PlayerLimit = 32, Level = "sandbox",
        }).ToArray();
        peers.Step(2);
        var rooms = lobby.Canvas!.Transform.Children.Select(c => c.GetComponent<GUIGameRoom>()!).ToArray();
        // Rows run downwards without a gap: row i lies at -40 * i, giving 0, -40 and -80, and
        // three rows make the content 3 * 40 = 120 tall.
        Assert.Equal(new[] { 0f, -40f, -80f }, rooms.Select(r => r.GetComponent<RectTransform>()!.AnchoredPosition.Y));
        Assert.All(rooms, r => Assert.Equal(5f, r.GetComponent<RectTransform>()!.AnchoredPosition.X));
        Assert.Equal(120f, lobby.Canvas.SizeDelta.Y);
        Assert.Equal("Room2", rooms[1].RoomName!.Content);
        Assert.Equal("10.0.0.2:25000", rooms[1].Address!.Content);
        // No Ping was set on these records, and the row shows that as "?" rather than as a number.
        Assert.Equal("sandbox   2/32 players   ping ?", rooms[1].Details!.Content);
        Assert.Equal("", player.TextOf("LobbyStatus"));

        // Pings are measured after the list arrives; the session then hands over a new list, and the rows follow it.
        player.Session.gameList = player.Session.gameList.Select(h => h with { Ping = 12 }).ToArray();
        // The rows are fetched from the canvas again after stepping, since the array above was
        // taken while the previous list was shown.
        peers.Step(2);
        Assert.Equal("sandbox   2/32 players   ping 12 ms",
            lobby.Canvas.Transform.Children.Select(c => c.GetComponent<GUIGameRoom>()!).ElementAt(1).Details!.Content);

        // Two steps back, from the game list to Network and from there to the main page, where the
        // Level button is.
        player.Click("Back");
        player.Click("Back");
        player.Click("Level");
        var levels = player.Engine.Scene.FindObjectOfType<GUILevelPresetsLoader>()!;
        levels.LevelPrefab!.SizeDelta = new Vector2(400, 40);
        // Opening the page has already drawn the levels at the prefab's former size, so they are
        // drawn again for the new height to count.
        levels.DrawGameLobby();
        peers.Step();
        // Level rows have a gap of 5, unlike the game rows: 40 + 5 gives steps of 45. The gap
        // counts after the last row too, so the content is 3 * 45 = 135 tall.
        Assert.Equal(new[] { 0f, -45f, -90f }, levels.Canvas!.Transform.Children.Select(c => c.GetComponent<RectTransform>()!.AnchoredPosition.Y));
        Assert.Equal(135f, levels.Canvas.SizeDelta.Y);
        Assert.Equal(new[] { "Zombie Land", "Sandbox", "Death Match" },
            levels.Canvas.Transform.Children.Select(c => c.GetComponent<GUILevelPresetSelector>()!.Name!.Content));
    }

    [Fact]
    public void A_lobby_that_hears_nothing_says_so_after_its_time_out()
    {
        var player = AtMenu();
        // A master server that is not there: nothing listens on its port.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            player.Engine.Network.MasterServer.Port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        // The probe was bound to port 0 so that the system picked a free one; the using block has
        // closed it by now and only the number is left.
        player.Click("Network");
        player.Click("Find Game");
        Assert.Equal(GUIGameRoomLoader.RefreshingText, player.TextOf("LobbyStatus"));
        // Seconds become frames by dividing by the frame length. The extra second carries the
        // clock past the window in spite of the cast rounding down.
        peers.Step((int)((GameManager.LanAnswerWindow + 1) / PeerGroup.Frame));
        Assert.Equal(GameManager.MasterNotAnsweringText, player.TextOf("LobbyStatus"));
        // The player can search again from here, as the button is still there after the time-out.
        Assert.NotNull(player.Find("Refresh"));
    }

    /// <summary>
    /// Accepted ports are kept as typed. Zero, text, a negative number and 70000, which is above
    /// the highest port 65535, all bring back the 25000 that was set before.
    /// </summary>
    [Theory]
    [InlineData("25001", 25001, "25001")]
    [InlineData("0", 25000, "25000")]
    [InlineData("41100", 41100, "41100")]
    [InlineData("abc", 25000, "25000")]
    [InlineData("70000", 25000, "25000")]
    [InlineData("-5", 25000, "25000")]
    public void The_port_field_takes_only_a_port_number(string typed, int port, string shown)
    {
        var player = AtMenu();
        // Set before the page opens, so the field starts from a known port and a refused entry has
        // a known value to return to.
        player.Session.Port = 25000;
        player.Click("Network");
        player.Click("Connect IP");
        Assert.Equal("25000", player.Find("PortField")!.GetComponent<InputField>()!.Text);
        // TypeInto ends with Return, and that end of the edit is what makes the field check its
        // text.
        player.TypeInto("PortField", typed);
        Assert.Equal(port, player.Session.Port);
        Assert.Equal(shown, player.Find("PortField")!.GetComponent<InputField>()!.Text);
        // A pop-up is expected just when the typed text is not the port that came out: "25001"
        // stays "25001" and shows none, while "abc" turns into "25000" and shows one.
        Assert.Equal(port.ToString(System.Globalization.CultureInfo.InvariantCulture) != typed, player.Find("PopUp") != null);
    }

    [Fact]
    public void Badges_follow_the_saved_characters_and_a_delete_asks_first()
    {
        var player = AtMenu();
        var save = player.Engine.Scene.FindObjectOfType<PlayerSave>()!;
        // Saved directly, past the creator page, so that a preset number which no button offers
        // can be stored as well.
        save.CreateCharacter(new CharacterSaveData("Hunter", 1));
        save.CreateCharacter(new CharacterSaveData("Medic", 99));
        player.Click("Single Player");
        peers.StepUntil(() => player.Find("Medic") != null, "both badges are listed");
        var medic = player.Find("Medic")!.GetComponent<CharacterBadge>()!;
        // Preset 99 lies beyond the list, and the badge falls back to the icon of the last preset
        // instead of failing.
        Assert.Same(player.Creator.CharacterPresets[^1].Icon, medic.GUIImage!.Texture);
        // Medic is second, so the badge lies one badge height and a gap of 5 below the top; the
        // minus sign means downwards.
        Assert.Equal(-(PanelMenuCanvas.BadgeHeight + 5), medic.GetComponent<RectTransform>()!.AnchoredPosition.Y);

        // With two badges listed this reaches the first one, Hunter's, as the confirmed delete
        // further down shows.
        player.Click("X");
        Assert.NotNull(player.Find("Yes"));
        player.Click("No");
        Assert.Null(player.Find("Yes"));
        Assert.Equal(2, save.LoadAllCharacters().Count);

        player.Click("X");
        player.Click("Yes");
        peers.StepUntil(() => player.Find("Hunter") == null, "Hunter's badge is gone");
        Assert.Equal(new[] { "Medic" }, save.LoadAllCharacters().Select(c => c.PlayerName));
        // The remaining badge moves up into the first place; the list does not keep a hole where
        // Hunter was.
        Assert.Equal(0f, player.Find("Medic")!.GetComponent<RectTransform>()!.AnchoredPosition.Y);

        player.Click("X");
        player.Click("Yes");
        peers.StepUntil(() => player.Find("Medic") == null, "the last badge is gone");
        // Deleting the last character brings back the notice that a new player sees.
        Assert.NotNull(player.Find("NoCharacters"));
    }

    [Fact]
    public void Play_on_a_badge_starts_zombie_land_alone_but_enters_a_game_hosted_here_in_its_own_level()
    {
        var alone = AtMenu("alone");
        alone.Engine.Scene.FindObjectOfType<PlayerSave>()!.CreateCharacter(new CharacterSaveData("Hunter", 1));
        // Sandbox is picked on purpose: Play on a badge has to start zombie land in spite of it
        // when no game is hosted here.
        alone.Click("Level");
        alone.Click("Sandbox");
        alone.Click("Single Player");
        peers.StepUntil(() => alone.Find("Hunter") != null, "Hunter's badge is listed");
        alone.Click("Play");
        peers.StepUntil(() => GamePeers.LocalCharacter(alone.Engine) != null, "Hunter plays");
        Assert.Equal(ZombielandLevel.LevelName, alone.Engine.Levels.LoadedLevelName);
        Assert.Contains(MainMenuManager.SinglePlayerLine, alone.Engine.Log.Lines);

        var host = AtMenu("host");
        // Port 0 lets the system choose a free port. It is set on the session because the port
        // field refuses a typed "0".
        host.Session.Port = 0;
        host.Engine.Scene.FindObjectOfType<PlayerSave>()!.CreateCharacter(new CharacterSaveData("Ann", 2));
        host.Click("Network");
        host.Click("Host Game");
        host.TypeInto("LevelField", SandboxLevel.LevelName);
        // The first "Host Game" opened the host page; this one is that page's own button and
        // starts the server.
        host.Click("Host Game");
        peers.StepUntil(() => host.Find("Ann") != null, "Ann's badge is listed");
        host.Click("Play");
        peers.StepUntil(() => GamePeers.LocalCharacter(host.Engine) != null, "Ann plays on her server");
        // With a server already running on this peer, the same Play button enters the hosted level
        // and the peer stays the server.
        Assert.Equal(SandboxLevel.LevelName, host.Engine.Levels.LoadedLevelName);
        Assert.True(host.Engine.Network.IsServer);
    }

    [Fact]
    public void A_level_typed_on_the_host_page_must_be_a_world_level()
    {
        var player = AtMenu();
        player.Click("Network");
        player.Click("Host Game");
        Assert.Equal(ZombielandLevel.LevelName, player.Find("LevelField")!.GetComponent<InputField>()!.Text);
        // A path and the names of both menu levels: the latter two are real levels, but not worlds
        // that can be hosted.
        foreach (var typed in new[] { "../../etc/passwd", MainMenuLevel.LevelName, PanelMenuLevel.LevelName })
        {
            player.TypeInto("LevelField", typed);
            Assert.Equal(ZombielandLevel.LevelName, player.Menu.SceneStart);
            Assert.Contains("Unknown level", player.TextOf("PopUpText"));
            // The pop-up is closed in each round, so the next one proves that its own entry was
            // refused.
            player.Click("OK");
            Assert.Null(player.Find("PopUp"));
        }
        // The bad name is put straight into the preference and the menu, past the field's check,
        // so that hosting itself has to refuse it: no server starts and the host page stays open.
        player.Engine.Preferences.SetString("StartScene", "../x");
        player.Menu.SceneStart = "../x";
        player.Session.Port = 0;
        player.Click("Host Game");
        Assert.False(player.Engine.Network.IsServer);
        Assert.True(player.Shows(PanelMenuCanvas.HostPanel));
        Assert.Contains("Unknown level \"../x\"", player.TextOf("PopUpText"));
        player.Click("OK");

        player.TypeInto("LevelField", TrainingLevel.LevelName);
        Assert.Equal(TrainingLevel.LevelName, player.Menu.SceneStart);
        player.Click("Host Game");
        Assert.True(player.Engine.Network.IsServer);
        // The server is already listening while the host still has to choose a character.
        Assert.True(player.Shows(MainMenuManager.LoadCharacterPanel));
    }

    /// <summary>
    /// Without a stored value the level goes from the 3 set below to 0. A stored 7 leaves it at 3,
    /// and the preference keeps its 7 rather than being corrected.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData(3, 3, 3)]
    [InlineData(7, 3, 7)]
    public void The_stored_quality_is_put_into_effect_when_the_menu_starts(int? stored, int level, int storedAfter)
    {
        using var engine = GameTestEngine.Create();
        GameContent.Register(engine);
        // The preference and the engine's level must both be in place before the menu level loads,
        // because the menu applies the stored value as it starts.
        if (stored is int q) engine.Preferences.SetInt(GameSettings.QualityKey, q);
        engine.Rendering.QualityLevel = 3;
        engine.Levels.LoadNow(PanelMenuLevel.LevelName);
        engine.Step(1 / 60f);
        Assert.Equal(level, engine.Rendering.QualityLevel);
        Assert.Equal(storedAfter, engine.Preferences.GetInt(GameSettings.QualityKey));
    }

    [Fact]
    public void Quality_buttons_keep_their_choice_and_the_menus_own_levels_do_not()
    {
        var player = AtMenu();
        player.Click("Quality");
        player.Click("Ultra High");
        Assert.Equal(4, player.Engine.Rendering.QualityLevel);
        Assert.Equal(4, player.Engine.Preferences.GetInt(GameSettings.QualityKey));
        Assert.Equal("Ultra High", player.TextOf("CurrentQuality"));
        // Called directly, the menu's own handler changes the running level to 2 but leaves the
        // stored choice at 4, so the player's pick survives it.
        player.Menu.OnClick_High();
        Assert.Equal(2, player.Engine.Rendering.QualityLevel);
        Assert.Equal(4, player.Engine.Preferences.GetInt(GameSettings.QualityKey));
    }

    [Fact]
    public void A_host_that_never_welcomes_is_given_up_after_ten_seconds_and_a_bad_address_is_named_at_once()
    {
        // It takes the connection but never answers the game's handshake: the client waits on "connecting".
        var listener = new LiteNetLib.EventBasedNetListener();
        // Accepting the key gets the client past the transport's connection, so the waiting that
        // follows is for the game's welcome and not for a refused connection.
        listener.ConnectionRequestEvent += request => request.AcceptIfKey("Vornak/1");
        var mute = new LiteNetLib.NetManager(listener) { IPv6Enabled = false };
        // Port 0 again takes any free port; LocalPort gives the number for the address page.
        Assert.True(mute.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6None, 0));
        try
        {
            var player = AtMenu();
            player.Click("Network");
            player.Click("Connect IP");
            player.TypeInto("AddressField", "127.0.0.1");
            player.TypeInto("PortField", mute.LocalPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
            player.Click("Connect");
            player.CreateAndPick("Doctor", "Medic");
            player.Click("Enter world");
            Assert.True(player.Shows(MainMenuManager.ConnectingPanel));
            Assert.Equal(ConnectingEvent.ConnectingText, player.TextOf("TextInfo"));
            // Steps the peers and the mute host together. LiteNetLib raises its events from
            // PollEvents, so without that call the connection request would never be accepted.
            void Wait(float seconds)
            {
                for (int i = 0; i < (int)(seconds / PeerGroup.Frame); i++)
                {
                    mute.PollEvents();
                    peers.Step();
                }
            }
            // The limit is bracketed: at 9.5 seconds the client must still be trying, and one
            // second later, at 10.5, it must have given up.
            Wait(9.5f);
            Assert.Equal(ConnectingEvent.ConnectingText, player.TextOf("TextInfo"));
            Assert.True(player.Engine.Network.IsConnecting);
            Wait(1f);
            Assert.Equal($"Could not connect to server: nobody answered at 127.0.0.1:{mute.LocalPort}. Is the game hosted there?", player.TextOf("TextInfo"));
            Assert.Null(player.Find("Preloading"));
            // Giving up has to clear both the network and the session's own flag, or a later
            // attempt would start from a half-open state.
            Assert.False(player.Engine.Network.IsConnecting || player.Engine.Network.IsActive);
            Assert.False(player.Session.isConnecting);
            // Two more seconds show that nothing late arrives to take the player out of the menu.
            Wait(2f);
            Assert.Equal(PanelMenuLevel.LevelName, player.Engine.Levels.LoadedLevelName);

            player.Click("Cancel");
            Assert.True(player.Shows(PanelMenuCanvas.MainPanel));
            player.Click("Network");
            player.Click("Connect IP");
            // A port that is no port is refused as it is typed, with the address's own port as much as in the port field.
            player.TypeInto("AddressField", "127.0.0.1:99999");
            Assert.Contains("\"127.0.0.1:99999\" is not an address with a port", player.TextOf("PopUpText"));
            player.Click("OK");
            // The top-level domain "invalid" is reserved and never resolves, so the lookup fails
            // on any machine.
            player.TypeInto("AddressField", "nosuchhost.invalid");
            player.Click("Connect");
            // Medic was saved during the first attempt, so the character is picked here and not
            // created again.
            player.Click("Medic");
            player.Click("Enter world");
            // Checked without waiting: unlike a silent host, an unknown name is reported within
            // the frames of the click.
            Assert.Equal("Could not connect to server: there is no host called \"nosuchhost.invalid\". Check the address.", player.TextOf("TextInfo"));
            Assert.Null(player.Find("Preloading"));
        }
        finally
        {
            // The socket is released even when an assert above has thrown.
            mute.Stop();
        }
    }

    [Fact]
    public void Hosted_from_the_menus_the_host_plays_and_a_client_joins_from_the_list_and_one_turned_away_sees_why()
    {
        var host = AtMenu("host");
        host.Session.Port = 0;
        host.Click("Network");
        host.Click("Host Game");
        host.Click("Local Game");
        Assert.Equal("Local network game", host.TextOf("HostMode"));
        host.TypeInto("LevelField", SandboxLevel.LevelName);
        host.Click("Host Game");
        Assert.True(host.Engine.Network.IsServer);
        // The session asked for port 0, so the number the clients need is known only once the
        // server listens.
        int port = host.Engine.Network.ListenPort;

        // Joining before the host has entered its world: it turns the client away, and the client hears why.
        var early = AtMenu("early");
        early.Click("Network");
        early.Click("Connect IP");
        early.TypeInto("AddressField", "127.0.0.1");
        early.TypeInto("PortField", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        early.Click("Connect");
        early.CreateAndPick("Policeman", "Early");
        early.Click("Enter world");
        peers.StepUntil(() => early.Find("PopUp") != null, "the early client is told the host is not ready");
        Assert.Equal(GameManager.HostNotReadyText, early.TextOf("PopUpText"));
        // The reason appears in two places, the pop-up and the connecting page, and each is
        // awaited on its own.
        peers.StepUntil(() => early.TextOf("TextInfo") == GameManager.HostNotReadyText, "the connecting page says why");
        Assert.Equal(PanelMenuLevel.LevelName, early.Engine.Levels.LoadedLevelName);

        host.CreateAndPick("Salaryman", "Ann");
        host.Click("Enter world");
        peers.StepUntil(() => GamePeers.LocalCharacter(host.Engine) != null, "Ann plays on her own server");
        Assert.Equal(SandboxLevel.LevelName, host.Engine.Levels.LoadedLevelName);
        Assert.True(host.Engine.Network.IsServer);

        var bob = AtMenu("bob");
        bob.Click("Network");
        bob.Click("Find Game");
        // Bob's search is ended and the host's record put in by hand, so joining does not hang on
        // discovery over the local network.
        bob.Session.IsRefreshing = false;
        bob.Session.gameList = new[]
        {
            new HostRecord { GameName = "Ann's game", Addresses = new[] { "127.0.0.1" }, Port = port, Level = SandboxLevel.LevelName, FoundOnLan = true },
        };
        peers.StepUntil(() => bob.Find("GameRoom(Clone)") != null || bob.Engine.Scene.FindObjectOfType<GUIGameRoom>() != null, "the game is listed");
        // The row is clicked by whatever name its object bears, as only its component identifies
        // it for sure.
        bob.Click(bob.Engine.Scene.FindObjectOfType<GUIGameRoom>()!.GameObject.Name);
        Assert.True(bob.Shows(MainMenuManager.LoadCharacterPanel));
        // Joining a game marked FoundOnLan must not switch Bob's own session to local games only.
        Assert.False(bob.Session.LanOnly);
        bob.CreateAndPick("Ro Fen", "Bob");
        bob.Click("Enter world");
        Assert.Contains(MainMenuManager.NetworkLine, bob.Engine.Log.Lines);
        // Both ends must count two characters, Ann and Bob; the early client was turned away and
        // has none. Two peers loading and syncing get up to 30 seconds.
        peers.StepUntil(() => GamePeers.Characters(bob.Engine).Length == 2 && GamePeers.Characters(host.Engine).Length == 2,
            "Ann and Bob see each other", seconds: 30);
        Assert.True(bob.Engine.Network.IsClient);
        Assert.Equal(SandboxLevel.LevelName, bob.Engine.Levels.LoadedLevelName);
        Assert.Equal("Bob", GamePeers.Session(bob.Engine).UserName);
    }
}
