using System.Numerics;

namespace Vornak.Game.Content;

/// <summary>
/// The second menu level: the same session object, saves and meadow as "mainmenu", with the canvas main menu
/// in place of the immediate-mode one. Games left from here come back here.
/// </summary>
public sealed class PanelMenuLevel : Level
{
    public const string LevelName = "panelmenu";

    public override string Name => LevelName;

    public override void Build(Engine.Engine engine)
    {
        MainMenuLevel.BuildSession(engine);
        MainMenuLevel.BuildCharacterList(engine);
        MainMenuLevel.BuildCamera(engine);
        PanelMenuCanvas.Add(engine);
        var fade = engine.Scene.CreateObject("Fade").AddComponent<UI.FadeComponent>();
        fade.BG = HudArt.Solid(new Vector4(0, 0, 0, 1), "Fade");
        fade.LoadingBG = MenuArt.Loading();
        MainMenuLevel.BuildBackdrop(engine);
    }
}
