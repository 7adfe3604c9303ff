using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Menus;

/// <summary>A player at the immediate-mode menu of "mainmenu": clicks captions and types into fields while every peer keeps stepping.</summary>
public sealed class ClassicMenuPlayer
{
    public readonly Engine.Engine Engine;
    public readonly ScriptedInputBackend Keys = new();
    private readonly GamePeers peers;

    private ClassicMenuPlayer(GamePeers peers, Engine.Engine engine)
    {
        this.peers = peers;
        Engine = engine;
        engine.Input.Backend = Keys;
    }

    /// <summary>A new peer at the main menu.</summary>
    public static ClassicMenuPlayer Start(GamePeers peers, string name)
    {
        var player = new ClassicMenuPlayer(peers, peers.StartAtMenu(name));
        peers.Step(3);
        return player;
    }

    public Mainmenu Menu => Engine.Scene.FindObjectOfType<Mainmenu>()!;
    public CharacterCreator Creator => Engine.Scene.FindObjectOfType<CharacterCreator>()!;
    public GameManager Session => GamePeers.Session(Engine);

    public GuiDrawCall? Drawn(string text, GuiDrawKind? kind = null)
        => Engine.Gui.Calls.LastOrDefault(c => (kind == null || c.Kind == kind) && c.PlainText == text);

    public bool Shows(string fragment) => Engine.Gui.Calls.Any(c => c.PlainText.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Everything on screen, one call a line, for failure messages.</summary>
    public string Screen => string.Join("\n", Engine.Gui.Calls.Select(c => c.Kind + " " + c.PlainText));

    public void Click(string caption)
    {
        // A button still sliding in from off the screen cannot be hit yet.
        for (int i = 0; i < 60 && Drawn(caption) is { } sliding && sliding.Rect.Intersect(sliding.Clip) != sliding.Rect; i++) peers.Step();
        var button = Drawn(caption, GuiDrawKind.Button) ?? Drawn(caption) ?? throw new InvalidOperationException($"no \"{caption}\" on screen:\n{Screen}");
        Engine.Gui.ClickAt(button.Rect.Intersect(button.Clip).Center);
        // The click lands in the next pass; the page it opens is drawn in the one after, and may settle in a third.
        peers.Step(3);
    }

    /// <summary>The text field drawn to the right of a label ("IP", "Port", "Level"), whatever it holds.</summary>
    public GuiDrawCall FieldBeside(string label)
    {
        var caption = Drawn(label, GuiDrawKind.Label) ?? throw new InvalidOperationException($"no label \"{label}\" on screen:\n{Screen}");
        return Engine.Gui.Calls.Last(c => c.Kind == GuiDrawKind.TextField && Math.Abs(c.Rect.Y - caption.Rect.Y) < 1f);
    }

    /// <summary>Clicks into the field beside a label and types, first taking out what it held when asked.</summary>
    public void TypeInto(string label, string text, bool replace = true)
    {
        Engine.Gui.ClickAt(FieldBeside(label).Rect.Center);
        peers.Step(2);
        if (replace)
        {
            for (int i = FieldBeside(label).Text.Length; i > 0; i--)
            {
                Keys.Tap(KeyCode.Backspace);
                peers.Step(2);
            }
        }
        Keys.Type(text);
        peers.Step(2);
    }

    /// <summary>On the character page: a new character of a preset, created and picked.</summary>
    public void CreateAndPick(int preset, string name)
    {
        peers.Step(30);
        var portrait = Engine.Gui.Calls.Where(c => c.Kind == GuiDrawKind.Button && c.Texture != null).ElementAt(preset);
        Engine.Gui.ClickAt(portrait.Rect.Center);
        peers.Step(3);
        Session.UserName = name;
        Click("Create");
        Click(name);
    }

    /// <summary>From the main page: a local game of the level hosted on the session's port, with a character in it.</summary>
    public void HostAndPlay(string levelCaption, string name)
    {
        Click(levelCaption);
        Click("Network");
        Click("Host Game");
        Click("Local Game");
        Click("Host Local Game");
        CreateAndPick(2, name);
        Click("Enter world");
    }
}
