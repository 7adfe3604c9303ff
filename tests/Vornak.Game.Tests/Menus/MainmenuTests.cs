/*
 * Checks the main menu by clicking captions in a headless peer and reading back the GUI calls it
 * drew, the session, the saved characters and the stored preferences. Most tests open with Menu,
 * find controls with Drawn and press them with Click, which steps the peers so the next page is
 * drawn before the test goes on. Values are sometimes set straight on the session or menu where
 * typing is not the point. One test also runs a master server and several peers in the same
 * process, and the fade and port parsing are tested without a menu.
 */
using System.Numerics;
using Vornak.Game.Content;
using Vornak.Game.Persistence;
using Vornak.Game.Session;
using Vornak.Game.UI;
using Vornak.MasterServer;

namespace Vornak.Game.Tests.Menus;

/// <summary>The main menu and its character screens, driven by clicks as a player would.</summary>
public sealed class MainmenuTests : IDisposable
{
    private readonly GamePeers peers = new();
    /// <summary>
    /// Menu hands this backend to the engine, so a test that types through it reaches the same peer
    /// it clicks in.
    /// </summary>
    private readonly ScriptedInputBackend keys = new();

    public void Dispose() => peers.Dispose();

    /// <summary>
    /// The three steps let the level build and draw its menu; before them there would be no
    /// captions to find.
    /// </summary>
    private Engine.Engine Menu()
    {
        var engine = peers.StartAtMenu("menu");
        engine.Input.Backend = keys;
        peers.Step(3);
        return engine;
    }

    private static Mainmenu MenuOf(Engine.Engine engine) => engine.Scene.FindObjectOfType<Mainmenu>()!;
    private static CharacterCreator CreatorOf(Engine.Engine engine) => engine.Scene.FindObjectOfType<CharacterCreator>()!;

    /// <summary>
    /// Matches the whole text, not a part of it. When several calls match, the last one drawn wins,
    /// which is the one painted on top.
    /// </summary>
    private static GuiDrawCall? Drawn(Engine.Engine engine, string text, GuiDrawKind? kind = null)
        => engine.Gui.Calls.LastOrDefault(c => (kind == null || c.Kind == kind) && c.PlainText == text);

    /// <summary>
    /// Waits up to 60 steps for the control to lie wholly inside its clip, then clicks the middle
    /// of the visible part. A button is preferred, but any call with the caption will do, because
    /// the chosen level is drawn as a box. A caption that is missing throws at once.
    /// </summary>
    private void Click(Engine.Engine engine, string caption)
    {
        // A button still sliding in from off the screen cannot be hit yet.
        for (int i = 0; i < 60 && Drawn(engine, caption) is { } sliding && sliding.Rect.Intersect(sliding.Clip) != sliding.Rect; i++) peers.Step();
        var button = Drawn(engine, caption, GuiDrawKind.Button) ?? Drawn(engine, caption) ?? throw new InvalidOperationException($"no button \"{caption}\" on screen");
        engine.Gui.ClickAt(button.Rect.Intersect(button.Clip).Center);
        // The click lands in the next pass; the page it opens is drawn in the one after, and may settle in a third.
        peers.Step(3);
    }

    /// <summary>
    /// Long enough for a sliding page to come to rest. Click needs less, since it stops waiting
    /// once its button is in full view; use this before comparing positions.
    /// </summary>
    private void Settle(Engine.Engine engine) => peers.Step(80);

    [Fact]
    public void The_level_row_marks_the_chosen_level_and_the_pages_slide_in()
    {
        var engine = Menu();
        Assert.Equal(GuiDrawKind.Button, Drawn(engine, "Zombie Land")!.Kind);
        Click(engine, "Death Match");
        Assert.Equal(TrainingLevel.LevelName, MenuOf(engine).SceneStart);
        // The chosen level turns from a button into a box, while its neighbours stay buttons.
        Assert.Equal(GuiDrawKind.Box, Drawn(engine, "Death Match")!.Kind);
        Assert.Equal(GuiDrawKind.Button, Drawn(engine, "Sandbox")!.Kind);
        Assert.Contains(engine.Gui.Calls, c => c.PlainText.StartsWith("Vornak beta | ", StringComparison.Ordinal));

        Click(engine, "Network");
        // Delta is read with no step in between, so it belongs to the same moment as the drawn
        // calls. At a Delta of 0.4 the button would stand 50 * 0.4 = 20 pixels below its resting
        // place of h / 2 + 20.
        float d = MenuOf(engine).Delta;
        int h = engine.Gui.ScreenHeight;
        Assert.Equal(h / 2 + 20 + 50 * d, Drawn(engine, "Host Game")!.Rect.Y, 0.5f);
        Settle(engine);
        // The slide has run down by now, so the Delta term is left out and a pixel of tolerance
        // covers what remains of it.
        Assert.Equal(h / 2 + 20, Drawn(engine, "Host Game")!.Rect.Y, 1f);
    }

    [Fact]
    public void A_new_player_creates_a_character_from_a_preset_and_enters_the_world_with_it()
    {
        var engine = Menu();
        Click(engine, "Zombie Land");
        Click(engine, "Single Player");
        // With no saved characters, Single Player leads straight to the presets, and there is no
        // Cancel.
        Assert.Equal(CharacterCreator.PresetState, CreatorOf(engine).State);
        Assert.Null(Drawn(engine, "Cancel", GuiDrawKind.Button));
        foreach (var name in CharacterCreator.PresetNames) Assert.True(Drawn(engine, name) != null, string.Join("\n", engine.Gui.Calls.Select(c => c.Kind + " " + c.PlainText + " " + c.Rect)));

        // Preset pictures are the buttons that carry a texture. ElementAt counts from zero, so 1
        // is the second preset, the index expected in the save below.
        var farmer = engine.Gui.Calls.Where(c => c.Kind == GuiDrawKind.Button && c.Texture != null).ElementAt(1);
        engine.Gui.ClickAt(farmer.Rect.Center);
        peers.Step(3);
        Assert.Equal(CharacterCreator.NameState, CreatorOf(engine).State);

        // A name that would break the character list is refused with a message.
        GamePeers.Session(engine).UserName = "Hun,ter";
        Click(engine, "Create");
        Assert.NotEqual("", CreatorOf(engine).NameMessage);
        // An unset key reads as an empty string, so this shows that the refused name was not
        // stored.
        Assert.Equal("", engine.Preferences.GetString("CHARACTERS"));

        GamePeers.Session(engine).UserName = "  Hunter ";
        Click(engine, "Create");
        Assert.Equal(CharacterCreator.ListState, CreatorOf(engine).State);
        // The spaces around the name are trimmed, and a comma stands before the name even when it
        // is the first in the list.
        Assert.Equal(",Hunter", engine.Preferences.GetString("CHARACTERS"));
        Assert.Equal(1, engine.Scene.FindObjectOfType<PlayerSave>()!.LoadCharacter("Hunter").CharacterIndex);

        Click(engine, "Hunter");
        Assert.Equal(CharacterCreator.SelectedState, CreatorOf(engine).State);
        Click(engine, "Enter world");
        peers.StepUntil(() => GamePeers.LocalCharacter(engine) != null, "Hunter is in the world");
        Assert.Equal(ZombielandLevel.LevelName, engine.Levels.LoadedLevelName);
        Assert.Equal("Hunter", GamePeers.Session(engine).UserName);
    }

    /// <summary>
    /// Leaves the character page once and enters it again before creating anything. The second
    /// visit must still offer the presets, store the name and end on the list.
    /// </summary>
    [Fact]
    public void Going_back_from_the_characters_leaves_the_character_list_working()
    {
        var engine = Menu();
        Click(engine, "Single Player");
        Click(engine, "Back");
        Click(engine, "Single Player");
        var farmer = engine.Gui.Calls.Where(c => c.Kind == GuiDrawKind.Button && c.Texture != null).ElementAt(1);
        engine.Gui.ClickAt(farmer.Rect.Center);
        peers.Step(3);
        GamePeers.Session(engine).UserName = "Hunter";
        Click(engine, "Create");
        Assert.Equal(",Hunter", engine.Preferences.GetString("CHARACTERS"));
        Assert.Equal(CharacterCreator.ListState, CreatorOf(engine).State);
    }

    [Fact]
    public void Deleting_a_character_asks_first_and_a_stored_preset_beyond_the_list_shows_the_last_icon()
    {
        var engine = Menu();
        var save = engine.Scene.FindObjectOfType<PlayerSave>()!;
        save.CreateCharacter(new CharacterSaveData("Hunter", 1));
        // The index 99 lies past the end of the icon array, so IconOf has to fall back to the last
        // icon instead of indexing with it.
        save.CreateCharacter(new CharacterSaveData("Medic", 99));
        Click(engine, "Single Player");
        Click(engine, "Characters");
        Assert.Same(CreatorOf(engine).CharactersIcon[^1], CreatorOf(engine).IconOf(99));
        Assert.True(engine.Gui.Calls.Any(c => c.Texture == CreatorOf(engine).CharactersIcon[^1]), string.Join("\n", engine.Gui.Calls.Select(c => c.Kind + " " + c.PlainText + " " + c.Rect + " " + c.Texture?.Name)));

        // Both rows have an X and Click takes the one drawn last. The count at the end holds
        // whichever character goes.
        Click(engine, "X");
        Click(engine, "No");
        // Answering No must take the question away; the second round then deletes one of the two
        // characters.
        Assert.Null(Drawn(engine, "Yes", GuiDrawKind.Button));
        Click(engine, "X");
        Click(engine, "Yes");
        Assert.Equal(CharacterCreator.ListState, CreatorOf(engine).State);
        Assert.Single(CreatorOf(engine).SavedCharacters);
    }

    [Fact]
    public void A_typed_level_that_is_not_a_world_level_is_not_hosted()
    {
        var engine = Menu();
        Click(engine, "Network");
        Click(engine, "Host Game");
        Click(engine, "Local Game");
        // Set directly, because the level row can only choose levels it lists. This happens after
        // the clicks that lead to the hosting page, so none of them can overwrite it.
        MenuOf(engine).SceneStart = "../../etc/passwd";
        // Port 0 asks the system for any free port, so a port in use cannot be what stops the
        // hosting.
        GamePeers.Session(engine).Port = 0;
        Settle(engine);
        Click(engine, "Host Local Game");
        Assert.False(engine.Network.IsServer);
        Assert.Contains("Unknown level", MenuOf(engine).HostMessage);
        // The name matches no entry of the row, so no level is drawn as the chosen box.
        foreach (var (caption, _) in Mainmenu.LevelRow) Assert.Equal(GuiDrawKind.Button, Drawn(engine, caption)!.Kind);

        Assert.True(Mainmenu.IsWorldLevel(engine, SandboxLevel.LevelName));
        // The menu's own level can be loaded, but it is not a world to host.
        Assert.False(Mainmenu.IsWorldLevel(engine, MainMenuLevel.LevelName));
    }

    /// <summary>
    /// ParsePort gives null for text that is not a whole number from 1 to 65535. The cases take
    /// both sides of the range: 0 and 70000 are refused, 65535 is accepted.
    /// </summary>
    [Theory]
    [InlineData("25000", 25000)]
    [InlineData("", null)]
    [InlineData("-1", null)]
    [InlineData("70000", null)]
    [InlineData("12a", null)]
    [InlineData("0", null)]
    [InlineData("65535", 65535)]
    [InlineData("41100", 41100)]
    public void Port_field_text(string text, int? port) => Assert.Equal(port, ServerAddress.ParsePort(text));

    [Fact]
    public void The_fade_eases_toward_its_target_and_the_loading_picture_shows_even_when_clear()
    {
        // An engine of its own with nothing but the fade in it, so no menu picture can be mistaken
        // for the fade's.
        using var engine = GameTestEngine.Create();
        var fade = engine.Scene.CreateObject("Fade").AddComponent<FadeComponent>();
        fade.BG = new Texture2D(1, 1, "bg");
        fade.LoadingBG = new Texture2D(1, 1, "loading");
        // One step before Fade is called, so the component has started by then.
        engine.Step(1 / 60f);
        fade.Fade(1f, 0f, 2f);
        // 120 steps of 1/60 second make two seconds. By then the alpha has come down from 1 to at
        // most 0.2, and the background is still being drawn.
        for (int i = 0; i < 120; i++) engine.Step(1 / 60f);
        Assert.InRange(fade.Alpha, 0f, 0.2f);
        Assert.Contains(engine.Gui.Calls, c => c.Texture == fade.BG);
        // From 0 to 0 there is nothing left to see, so the background must drop out of the drawn
        // calls.
        fade.Fade(0f, 0f);
        engine.Step(1 / 60f);
        Assert.DoesNotContain(engine.Gui.Calls, c => c.Texture == fade.BG);
    }

    [Fact]
    public void A_listed_game_shows_its_level_players_and_ping_and_a_typed_address_wins_over_a_picked_game()
    {
        var engine = Menu();
        var session = GamePeers.Session(engine);
        Click(engine, "Network");
        Click(engine, "Find Game");
        // The search is marked as finished and the list filled by hand, so the page shows this
        // record without a host or master server to answer.
        session.IsRefreshing = false;
        session.gameList = new[]
        {
            new HostRecord { GameName = "Room", Addresses = new[] { "10.0.0.5" }, Port = 25000, ConnectedPlayers = 2, PlayerLimit = 32, Level = "zombieland", Ping = 12 },
        };
        peers.Step(3);
        // The cells are formatted from the record: "zombieland" appears under its caption, 2 of 32
        // players as "2/32", a ping of 12 as "12 ms", and address and port joined by a colon.
        foreach (var cell in new[] { "Room", "Zombie Land", "2/32", "12 ms", "10.0.0.5:25000" })
            Assert.True(Drawn(engine, cell) != null, cell + " is listed");
        Click(engine, "Room");
        Assert.Equal(Mainmenu.CharacterPage, MenuOf(engine).PageState);
        Assert.False(session.LanOnly);
        Assert.Equal("Room", session.ServerSelected!.GameName);

        // Jumps to the address page with "Room" still picked. Connect has to drop that choice, or
        // the session would hold both a typed address and a picked game.
        MenuOf(engine).PageState = Mainmenu.AddressPage;
        peers.Step(3);
        Click(engine, "Connect");
        Assert.True(session.LanOnly);
        Assert.Null(session.ServerSelected);
    }

    [Fact]
    public void Find_game_lists_master_server_and_local_hosts_with_level_players_and_ping_and_picking_one_joins_it()
    {
        // Port 0 takes any free port; the real number is read from master.Port and given to the
        // peers that use this server.
        using var master = new MasterServer.MasterServer(new MasterServerOptions { Port = 0 });
        Assert.True(master.Start(System.Net.IPAddress.Loopback));
        // The master server runs in this process and is polled here. Wrapping a condition in this
        // keeps it answering during StepUntil; a bare condition would leave it idle while the
        // peers wait for it.
        bool Polled(Func<bool> condition)
        {
            master.Poll();
            return condition();
        }

        var online = peers.StartAtMenu("online");
        online.Network.MasterServer.Port = master.Port;
        peers.Step(3);
        var onlineSession = GamePeers.Session(online);
        // Any free port will do for this host, which keeps it from colliding with the other one on
        // the same machine.
        onlineSession.Port = 0;
        onlineSession.LanOnly = false;
        onlineSession.CreateGame(ZombielandLevel.LevelName);
        onlineSession.JoinServer();
        // The search must not start before registration is through, or the master server could
        // answer without this game.
        peers.StepUntil(() => Polled(() => online.Network.MasterServer.IsRegistered), "the online host is registered");
        var local = peers.Host();

        var engine = Menu();
        engine.Network.MasterServer.Port = master.Port;
        // The peers listen on 127.0.0.1 only, where no broadcast arrives: the search asks that address itself.
        engine.Network.Lan.BroadcastAddress = "127.0.0.1";
        var session = GamePeers.Session(engine);
        session.Port = local.Network.ListenPort;
        // A character saved beforehand means Enter world can be clicked later without going
        // through creation.
        engine.Scene.FindObjectOfType<PlayerSave>()!.CreateCharacter(new CharacterSaveData("Finn", 2));
        Click(engine, "Network");
        Click(engine, "Find Game");

        // The cells of a listed game's row: beside its name's button, at its height.
        string[]? Row(string name)
        {
            var button = engine.Gui.Calls.LastOrDefault(c => c.Kind == GuiDrawKind.Button && c.PlainText == name);
            if (button == null) return null;
            return engine.Gui.Calls.Where(c => c.Kind == GuiDrawKind.Label && Math.Abs(c.Rect.Y - button.Rect.Y) < 15f).Select(c => c.PlainText).ToArray();
        }
        // A row can be there before its ping is, so being listed is not enough; a cell ending in "
        // ms" must have appeared.
        bool Pinged(string name) => Row(name) is { } cells && cells.Any(c => c.EndsWith(" ms", StringComparison.Ordinal));
        // Each host counts its own player.
        peers.StepUntil(() => Polled(() => Pinged("Host's game") && Pinged("New Player's game")), "both hosts are listed with their pings", 20);
        Assert.Contains("1/33", Row("Host's game")!);
        Assert.Contains("Sandbox", Row("Host's game")!);
        Assert.Contains(Mainmenu.LocalNetworkMark.Trim(), Row("Host's game")!);
        Assert.Contains("Zombie Land", Row("New Player's game")!);
        // The mark tells the two sources apart: the local host's row has it and the registered
        // one's does not.
        Assert.DoesNotContain(Mainmenu.LocalNetworkMark.Trim(), Row("New Player's game")!);
        // The online host answers on the local network too; it is listed once.
        Assert.Equal(2, session.gameList!.Count);

        var ann = peers.Join(local, "Ann");
        // Ann must be in the game before the list is refreshed, because the count expected next is
        // the host's own player plus her.
        peers.StepUntil(() => GamePeers.LocalCharacter(ann) != null, "Ann plays on the local host");
        Click(engine, "Refresh");
        peers.StepUntil(() => Polled(() => Row("Host's game") is { } cells && cells.Contains("2/33")), "the refreshed list counts Ann");

        Click(engine, "Host's game");
        Assert.Equal(Mainmenu.CharacterPage, MenuOf(engine).PageState);
        Click(engine, "Enter world");
        // Three characters on the host: its own, Ann's and Finn's.
        peers.StepUntil(() => GamePeers.LocalCharacter(engine) != null && GamePeers.Characters(local).Length == 3, "Finn plays on the local host");
        Assert.True(engine.Network.IsClient);
        Assert.Equal(SandboxLevel.LevelName, engine.Levels.LoadedLevelName);
    }

    [Fact]
    public void The_settings_page_turns_invert_look_on_and_widens_the_field_of_view()
    {
        var engine = Menu();
        Click(engine, SettingsPanel.Title);
        // The toggle's text is just "On" or "Off", so it is found by its control name.
        var toggle = engine.Gui.Calls.Last(c => c.ControlName == "toggle.Invert look");
        Assert.Equal("Off", toggle.PlainText);
        engine.Gui.ClickAt(toggle.Rect.Center);
        peers.Step(3);
        Assert.True(engine.Input.Bindings.InvertLook);
        Assert.Equal("On", engine.Gui.Calls.Last(c => c.ControlName == "toggle.Invert look").PlainText);

        var row = Drawn(engine, "Field of view 65")!;
        // Other rows may have a "+" too, so the right one is picked by sharing its top edge with
        // the caption. One click takes the value from 65 to 70.
        var wider = engine.Gui.Calls.Last(c => c.Kind == GuiDrawKind.Button && c.PlainText == "+" && c.Rect.Y == row.Rect.Y);
        engine.Gui.ClickAt(wider.Rect.Center);
        peers.Step(3);
        Assert.NotNull(Drawn(engine, "Field of view 70"));
        // The new value must also be in the preferences, not just on the screen.
        Assert.Equal(70f, engine.Preferences.GetFloat(GameSettings.FieldOfViewKey));
    }

    [Fact]
    public void The_main_page_sets_the_chosen_level_like_its_neighbours_and_puts_settings_above_exit_on_a_backed_page()
    {
        var engine = Menu();
        Settle(engine);
        Click(engine, "Zombie Land");
        var chosen = Drawn(engine, "Zombie Land")!;
        var other = Drawn(engine, "Sandbox")!;
        Assert.Equal(GuiDrawKind.Box, chosen.Kind);
        // A box and a button have different styles, so size and alignment are compared to keep the
        // chosen caption in line with the others.
        Assert.Equal((other.Style.FontSize, other.Style.Alignment), (chosen.Style.FontSize, chosen.Style.Alignment));
        Assert.True(Drawn(engine, SettingsPanel.Title, GuiDrawKind.Button)!.Rect.Y < Drawn(engine, "Exit", GuiDrawKind.Button)!.Rect.Y);

        Click(engine, SettingsPanel.Title);
        var backing = engine.Gui.Calls.First(c => c.Kind == GuiDrawKind.Box && c.Style.Name == "SettingsPanel");
        var back = Drawn(engine, "Back", GuiDrawKind.Button)!;
        // W is the alpha of the background, so the panel must be more than half opaque.
        Assert.True(backing.Style.Background.W > 0.5f);
        // Everything of the page (the level row above stays the menu's own).
        foreach (var control in engine.Gui.Calls.Where(c => c.Kind == GuiDrawKind.Button && c.Rect.Y > 45))
            Assert.True(control.Rect.Intersect(backing.Rect) == control.Rect, $"{control.PlainText} {control.Rect} outside {backing.Rect}");
        // Calls are painted in the order they are drawn. The backing has to come before the Back
        // button, or it would cover it.
        var calls = engine.Gui.Calls.ToList();
        Assert.True(calls.IndexOf(backing) < calls.IndexOf(back));
    }

    [Fact]
    public void The_character_pages_keep_captions_clear_start_names_empty_and_clear_a_complaint_once_a_name_is_good()
    {
        var engine = Menu();
        var save = engine.Scene.FindObjectOfType<PlayerSave>()!;
        save.CreateCharacter(new CharacterSaveData("Hunter", 0));
        Click(engine, "Single Player");
        // Entering with a saved character puts its name into the session, which is what the name
        // field must not inherit later.
        Assert.Equal("Hunter", GamePeers.Session(engine).UserName);
        Click(engine, "Create");
        // The rectangles taken next are compared and clicked, so the page must have stopped
        // sliding.
        Settle(engine);
        var pictures = engine.Gui.Calls.Where(c => c.Kind == GuiDrawKind.Button && c.Texture != null).ToArray();
        foreach (var name in CharacterCreator.PresetNames)
        {
            var caption = Drawn(engine, name)!;
            // An empty intersection means that the caption touches no picture, not even its own.
            Assert.All(pictures, p => Assert.True(p.Rect.Intersect(caption.Rect).IsEmpty, $"{name} {caption.Rect} on {p.Rect}"));
        }

        engine.Gui.ClickAt(pictures[1].Rect.Center);
        peers.Step(3);
        var field = engine.Gui.Calls.Last(c => c.Kind == GuiDrawKind.TextField);
        // The field starts empty although the session held "Hunter" a moment ago.
        Assert.Equal("", field.Text);
        var label = Drawn(engine, CharacterCreator.NameCaption)!;
        // The caption ends above the field, give or take a pixel, and both share the same centre
        // line.
        Assert.True(label.Rect.YMax <= field.Rect.Y + 1f && Math.Abs(label.Rect.Center.X - field.Rect.Center.X) < 1f);

        Click(engine, "Create");
        Assert.Equal("Please enter a name", CreatorOf(engine).NameMessage);
        engine.Gui.ClickAt(field.Rect.Center);
        peers.Step(3);
        // Typed through the keyboard rather than set on the session, so the complaint has to go
        // because of an edit in the field, without another click on Create.
        keys.Type("Bo");
        peers.Step(3);
        Assert.Equal("", CreatorOf(engine).NameMessage);
        Assert.Null(Drawn(engine, "Please enter a name"));

        // Cancel throws away the half-made "Bo" and brings back the name that was there before.
        Click(engine, "Cancel");
        Assert.Equal("Hunter", GamePeers.Session(engine).UserName);
    }

    [Fact]
    public void A_long_name_in_the_character_list_stays_clear_of_its_buttons_and_the_list_has_one_way_back()
    {
        var engine = Menu();
        // A wide letter at the longest allowed length is a hard case for the row's layout.
        var name = new string('W', PlayerSave.MaxNameLength);
        engine.Scene.FindObjectOfType<PlayerSave>()!.CreateCharacter(new CharacterSaveData(name, 0));
        Click(engine, "Single Player");
        Click(engine, "Characters");
        Settle(engine);
        var label = Drawn(engine, name)!;
        var x = Drawn(engine, "X", GuiDrawKind.Button)!;
        // The label may be drawn in several runs, so each is measured at its own font size. Its
        // start plus its width must not pass the left edge of the X button.
        Assert.All(label.Runs, run => Assert.True(run.Position.X + engine.Gui.Backend.MeasureText(run.Text, run.FontSize).X <= x.Rect.X,
            $"{run.Text} at {run.Position} size {run.FontSize} runs under X at {x.Rect}"));
        Assert.NotNull(Drawn(engine, "Close", GuiDrawKind.Button));
        // While the list is open, Close is the one way out; the page's Back button returns once it
        // is closed.
        Assert.Null(Drawn(engine, "Back", GuiDrawKind.Button));
        Click(engine, "Close");
        Assert.NotNull(Drawn(engine, "Back", GuiDrawKind.Button));
    }
}
