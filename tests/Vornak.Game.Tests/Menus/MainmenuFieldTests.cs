/*
 * Drives the menu's address page with scripted clicks and keystrokes, then checks both what the
 * session holds and what the screen says. The tests start from AtAddressPage, which puts a fresh
 * ClassicMenuPlayer on the peers of the test instance. Input takes effect only as those peers are
 * stepped, so clicks and key taps are followed by steps before a result is read. xUnit builds a
 * new instance for each test case, so no menu or port carries over from one to the next.
 */
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Menus;

/// <summary>The classic menu's address and port fields edit like text fields, and what is wrong in them is said in place.</summary>
public sealed class MainmenuFieldTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    private ClassicMenuPlayer AtAddressPage()
    {
        var player = ClassicMenuPlayer.Start(peers, "menu");
        // The port is set before the page opens, so its field starts from a known five-digit text.
        player.Session.Port = 25000;
        player.Click("Network");
        player.Click("Connect IP");
        return player;
    }

    [Fact]
    public void A_port_not_starting_with_2_is_typed_over_the_old_one_after_deleting_every_digit()
    {
        var player = AtAddressPage();
        // TypeInto taps Backspace once per character, so the field passes through "2" and then
        // empty. If an emptied field filled itself again, the new digits would join the old ones
        // and the text would not be "41100".
        player.TypeInto("Port", "41100");
        Assert.Equal("41100", player.FieldBeside("Port").Text);
        Assert.Equal(41100, player.Session.Port);
    }

    [Fact]
    public void Ctrl_a_selects_a_field_so_typing_or_a_paste_replaces_it_ctrl_c_copies_it_and_delete_clears_it()
    {
        var player = AtAddressPage();
        // Steps after each tap so one key is handled before the next arrives. A modifier held
        // outside stays down through the whole call.
        void Keys(params KeyCode[] keys)
        {
            foreach (var key in keys)
            {
                player.Keys.Tap(key);
                peers.Step(2);
            }
        }
        player.Engine.Gui.ClickAt(player.FieldBeside("Port").Rect.Center);
        peers.Step(2);
        player.Keys.Hold(KeyCode.LeftControl);
        Keys(KeyCode.A);
        player.Keys.Release(KeyCode.LeftControl);
        // Appending to the old text would give "2500031337", so a port of 31337 shows that the
        // selection was replaced.
        player.Keys.Type("31337");
        peers.Step(2);
        Assert.Equal(31337, player.Session.Port);

        player.Keys.ClipboardText = "10.1.2.3";
        player.Engine.Gui.ClickAt(player.FieldBeside("IP").Rect.Center);
        peers.Step(2);
        player.Keys.Hold(KeyCode.LeftControl);
        Keys(KeyCode.A, KeyCode.V);
        Assert.Equal("10.1.2.3", player.Session.IPServer);
        Keys(KeyCode.A);
        Assert.True(player.Engine.Gui.FocusedTextSelected);
        Keys(KeyCode.C);
        player.Keys.Release(KeyCode.LeftControl);
        Keys(KeyCode.Delete);
        Assert.Equal("", player.Session.IPServer);
        Assert.Equal("10.1.2.3", player.Keys.ClipboardText);
    }

    [Theory]
    [InlineData("99999", "Port", "\"99999\" is not a port number (1 to 65535).")]
    [InlineData("0", "Port", "\"0\" is not a port number (1 to 65535).")]
    [InlineData("127.0.0.1:abc", "IP", "\"127.0.0.1:abc\" is not an address with a port")]
    [InlineData("", "IP", "Type the address of the host")]
    public void What_is_wrong_is_said_on_the_address_page_at_once(string typed, string field, string said)
    {
        var player = AtAddressPage();
        player.TypeInto(field, typed);
        player.Click("Connect");
        Assert.Equal(Mainmenu.AddressPage, player.Menu.PageState);
        Assert.True(player.Shows(said), player.Screen);
        // Whatever was typed, the session must be left with a port in range.
        Assert.True(ServerAddress.IsPort(player.Session.Port));
    }

    [Fact]
    public void A_typed_host_and_port_are_taken_and_remembered_for_the_next_menu()
    {
        var player = AtAddressPage();
        // The port after the colon must beat the 25000 still standing in the port field.
        player.TypeInto("IP", "127.0.0.1:41100");
        player.Click("Connect");
        Assert.Equal(Mainmenu.CharacterPage, player.Menu.PageState);
        Assert.Equal(41100, player.Session.Port);
        player.CreateAndPick(1, "Hunter");
        player.Click("Enter world");
        Assert.Equal("127.0.0.1:41100", player.Session.ConnectingTo);
        player.Session.KillGame();
        peers.Step(3);

        // The menu level built afresh, as after a game: the address and port used last.
        player.Engine.Scene.Destroy(player.Session.GameObject);
        peers.Step();
        player.Engine.Levels.LoadNow(Game.Content.MainMenuLevel.LevelName);
        peers.Step(2);
        var again = player.Engine;
        Assert.Equal("127.0.0.1:41100", GamePeers.Session(again).IPServer);
        Assert.Equal(41100, GamePeers.Session(again).Port);
    }

    [Fact]
    public void A_port_typed_with_the_address_wins_over_a_wrong_port_field_and_what_was_said_goes_with_the_next_edit()
    {
        var player = AtAddressPage();
        player.TypeInto("Port", "abc");
        player.Click("Connect");
        Assert.True(player.Shows("\"abc\" is not a port number"), player.Screen);
        // The port field still holds "abc" here. Editing the other field is enough to take the
        // message away, and the port in the address lets Connect go on.
        player.TypeInto("IP", "127.0.0.1:41100");
        Assert.False(player.Shows("is not a port number"), player.Screen);
        player.Click("Connect");
        Assert.Equal(Mainmenu.CharacterPage, player.Menu.PageState);
        Assert.Equal(41100, player.Session.Port);
    }
}
