using Vornak.Engine.UI;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Menus;

/// <summary>A player at the canvas menu: clicks and types on one peer while every peer keeps stepping.</summary>
public sealed class PanelMenuPlayer(GamePeers peers, Engine.Engine engine)
{
    public readonly Engine.Engine Engine = engine;
    private readonly UIDriver ui = new(engine);

    /// <summary>A new peer at the canvas menu.</summary>
    public static PanelMenuPlayer Start(GamePeers peers, string name)
    {
        var engine = peers.StartAtMenu(name, Game.Content.PanelMenuLevel.LevelName);
        peers.Step(3);
        return new PanelMenuPlayer(peers, engine);
    }

    public MainMenuManager Menu => MainMenuManager.Find(Engine.Scene)!;
    public CharacterCreatorCanvas Creator => Engine.Scene.FindObjectOfType<CharacterCreatorCanvas>()!;
    public GameManager Session => GamePeers.Session(Engine);

    public bool Shows(string page) => Menu.IsPanelOpened(page);

    public RectTransform? Find(string name) => ui.Find(name);

    public string TextOf(string name) => ui.Get(name).GetComponent<Text>()!.Content;

    public void Click(string name)
    {
        var at = ui.CenterOf(name);
        ui.MoveMouse(at);
        peers.Step();
        ui.Input.Hold(KeyCode.Mouse0);
        peers.Step();
        ui.Input.Release(KeyCode.Mouse0);
        peers.Step(2);
    }

    /// <summary>Replaces a field's text by typing, and ends the edit with Return.</summary>
    public void TypeInto(string field, string text)
    {
        Click(field);
        for (int i = ui.Get(field).GetComponent<InputField>()!.Text.Length; i > 0; i--)
        {
            ui.Input.Tap(KeyCode.Backspace);
            peers.Step(2);
        }
        ui.Input.Type(text);
        peers.Step();
        ui.Input.Tap(KeyCode.Return);
        peers.Step(2);
    }

    /// <summary>From the character list: a new character of a preset, then picked, on the "EnterWorld" page.</summary>
    public void CreateAndPick(string preset, string name)
    {
        Click("Create");
        Click(preset);
        TypeInto("NameField", name);
        Click("Create");
        peers.StepUntil(() => Find(name) != null, name + "'s badge is listed");
        Click(name);
    }
}
