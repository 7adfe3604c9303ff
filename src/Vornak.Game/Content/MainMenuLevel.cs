using System.Numerics;
using Vornak.Game.Session;

namespace Vornak.Game.Content;

/// <summary>
/// The menu level: it holds the session object, which then carries the session into the world. The launch
/// request of the command line is used once; coming back here later shows the menu instead.
/// </summary>
public sealed class MainMenuLevel(LaunchOptions? launch) : Level
{
    private LaunchOptions? pendingLaunch = launch;

    public const string LevelName = "mainmenu";

    public override string Name => LevelName;

    public override void Build(Engine.Engine engine)
    {
        var session = engine.Scene.CreateObject("GameManager");
        session.AddComponent<NetworkView>();
        session.AddComponent<GameManager>();
        // On the session object, so the scoreboard and the chat live through every level of the session.
        session.AddComponent<Score.ScoreManager>();
        session.AddComponent<Score.ChatLog>();

        engine.Scene.CreateObject(nameof(Persistence.ScoreInst)).AddComponent<Persistence.ScoreInst>();
        Persistence.PlayerSave.AddTo(engine.Scene);

        var camera = engine.Scene.CreateObject("MenuCamera");
        camera.Transform.Position = new Vector3(0, 3, -6);
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        camera.AddComponent<Camera>();

        if (pendingLaunch != null)
        {
            engine.Scene.CreateObject("SessionStarter").AddComponent<SessionStarter>().Options = pendingLaunch;
            pendingLaunch = null;
        }
        engine.Scene.CreateObject("Menu").AddComponent<UI.SimpleMenu>();
    }
}
