/*
 * Joins a password-protected host from the classic menu and from the canvas menu, going through
 * the same course in both: a wrong password, the refusal, the right one, and a character in the
 * world. A dedicated host peer and a player peer share one GamePeers and step together. The dialog
 * is drawn through Gui calls in both menus, so it is read from the recorded calls and typed into
 * through the raw input. Both tests end by checking that one connection is left and that neither
 * log contains the password.
 */
using System.Globalization;
using Vornak.Game.Content;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Menus;

/// <summary>Joining a host with a join password from either main menu: the menu asks for it in a dialog.</summary>
public sealed class PasswordDialogTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    [Fact]
    public void The_menu_asks_for_the_password_shows_it_masked_and_joins_with_it_after_a_wrong_one()
    {
        var host = peers.Start("host", new LaunchOptions
        {
            HostLevel = SandboxLevel.LevelName, Port = 0, Dedicated = true, Server = new ServerSettings { Password = "sesame" },
        });
        // The real port is typed into the menu below, so it is not enough that the server runs;
        // its port must be known too.
        peers.StepUntil(() => host.Network.IsServer && host.Network.ListenPort != 0, "the host is listening");

        var ann = ClassicMenuPlayer.Start(peers, "Ann");
        ann.Click("Network");
        ann.Click("Connect IP");
        ann.TypeInto("IP", "127.0.0.1");
        ann.TypeInto("Port", host.Network.ListenPort.ToString(CultureInfo.InvariantCulture));
        ann.Click("Connect");
        ann.CreateAndPick(1, "Ann");
        ann.Click("Enter world");
        peers.StepUntil(() => ann.Shows("This game needs a password:"), "the menu asks for the password");

        // No field is clicked first: the dialog takes the keys as soon as it is open.
        ann.Keys.Type("open up");
        peers.Step(2);
        // One asterisk per character, the space included: "open up" gives seven.
        Assert.Contains(ann.Engine.Gui.Calls, c => c.Kind == GuiDrawKind.TextField && c.Text == "*******");
        Assert.False(ann.Shows("open up"));
        ann.Click("Join");
        peers.StepUntil(() => ann.Shows("Wrong password. Try again:"), "the host refuses the wrong one");

        // Nothing is deleted before typing, so the retry relies on the dialog having emptied its
        // field after the refusal.
        ann.Keys.Type("sesame");
        peers.Step(2);
        ann.Click("Join");
        peers.StepUntil(() => GamePeers.LocalCharacter(ann.Engine) != null, "Ann plays on the host");
        // The refused attempt must not linger on the host beside the successful one.
        Assert.Single(host.Network.Connections);
        Assert.DoesNotContain(host.Log.Lines.Concat(ann.Engine.Log.Lines), l => l.Contains("sesame", StringComparison.Ordinal));
    }

    [Fact]
    public void The_canvas_menu_asks_for_the_password_too_and_its_buttons_take_no_click_meanwhile()
    {
        var host = peers.Start("host", new LaunchOptions
        {
            HostLevel = SandboxLevel.LevelName, Port = 0, Dedicated = true, Server = new ServerSettings { Password = "sesame" },
        });
        peers.StepUntil(() => host.Network.IsServer && host.Network.ListenPort != 0, "the host is listening");

        var ann = PanelMenuPlayer.Start(peers, "Ann");
        ann.Click("Network");
        ann.Click("Connect IP");
        ann.TypeInto("AddressField", "127.0.0.1");
        ann.TypeInto("PortField", host.Network.ListenPort.ToString(CultureInfo.InvariantCulture));
        ann.Click("Connect");
        ann.CreateAndPick("Doctor", "Ann");
        ann.Click("Enter world");
        // Looks for an exact caption among the Gui calls, because the player's own Shows only
        // knows canvas pages.
        bool Shows(string text) => ann.Engine.Gui.Calls.Any(c => c.PlainText == text);
        peers.StepUntil(() => Shows(JoinPasswordDialog.AskCaption), "the menu asks for the password");
        // Cancel lies on the page beneath and must be shut off while the dialog is open, or one
        // press could reach both.
        Assert.False(Engine.UI.CanvasGroup.AllowsRaycasts(ann.Find("Cancel")!.GameObject));

        // TypeInto needs a canvas field to click, which the dialog has not, so keys and mouse go
        // straight to the scripted backend.
        var keys = (Engine.Input.ScriptedInputBackend)ann.Engine.Input.Backend;
        keys.Type("open up");
        peers.Step(2);
        Assert.Contains(ann.Engine.Gui.Calls, c => c.Kind == GuiDrawKind.TextField && c.Text == "*******");
        ClickGui(JoinPasswordDialog.JoinCaption);
        peers.StepUntil(() => Shows(JoinPasswordDialog.WrongCaption), "the host refuses the wrong one");

        keys.Type("sesame");
        peers.Step(2);
        ClickGui(JoinPasswordDialog.JoinCaption);
        peers.StepUntil(() => GamePeers.LocalCharacter(ann.Engine) != null, "Ann plays on the host");
        Assert.Single(host.Network.Connections);
        Assert.DoesNotContain(host.Log.Lines.Concat(ann.Engine.Log.Lines), l => l.Contains("sesame", StringComparison.Ordinal));

        // A real press of the mouse over the dialog's button: the canvas beneath sees the same press.
        void ClickGui(string caption)
        {
            // The last matching call gives the button's place. Press and release fall in separate
            // frames, as in PanelMenuPlayer.Click, so that each is seen.
            var at = ann.Engine.Gui.Calls.Last(c => c.Kind == GuiDrawKind.Button && c.PlainText == caption).Rect.Center;
            keys.MoveMouse(at);
            peers.Step();
            keys.Hold(KeyCode.Mouse0);
            peers.Step();
            keys.Release(KeyCode.Mouse0);
            peers.Step(2);
        }
    }
}
