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
        BuildSession(engine);
        BuildCharacterList(engine);
        BuildCamera(engine);

        if (pendingLaunch != null)
        {
            engine.Scene.CreateObject("SessionStarter").AddComponent<SessionStarter>().Options = pendingLaunch;
            pendingLaunch = null;
        }
        BuildMenu(engine);
        BuildBackdrop(engine);
    }

    /// <summary>The session object with what travels with it, and the score counters: what every menu level holds.</summary>
    public static void BuildSession(Engine.Engine engine)
    {
        var session = engine.Scene.CreateObject("GameManager");
        // Both menu levels build it, and a host and its clients may have started from different ones.
        session.AddComponent<NetworkView>().SharedName = GameManager.SessionViewName;
        session.AddComponent<GameManager>();
        session.AddComponent<DeviceProof>();
        // On the session object, so the scoreboard and the chat live through every level of the session.
        session.AddComponent<Score.ScoreManager>();
        session.AddComponent<Score.ChatLog>();
        session.AddComponent<Score.KillFeed>();
        // The placed-object save goes with the session object from level to level.
        session.AddComponent<Persistence.SceneSave>();

        engine.Scene.CreateObject(nameof(Persistence.ScoreInst)).AddComponent<Persistence.ScoreInst>();
    }

    /// <summary>
    /// The player save the menus read the character list from. It has no network view: the network objects a
    /// session leaves behind are cleared when it ends (also by "Back" from the characters), and the list must
    /// outlive that; the world levels keep the records that go over the network.
    /// </summary>
    public static void BuildCharacterList(Engine.Engine engine)
        => engine.Scene.CreateObject(nameof(Persistence.PlayerSave)).AddComponent<Persistence.PlayerSave>();

    public static void BuildCamera(Engine.Engine engine)
    {
        var camera = engine.Scene.CreateObject("MenuCamera");
        camera.Transform.Position = new Vector3(0, 3, -6);
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        camera.AddComponent<Camera>();
    }

    /// <summary>The template a character of a preset plays.</summary>
    public static Character.CharacterSystem? PresetTemplate(Engine.Engine engine, int preset)
        => engine.Templates.Get(CharacterPresets.Look(preset).Template)?.GetComponent<Character.CharacterSystem>();

    private static void BuildMenu(Engine.Engine engine)
    {
        var menu = engine.Scene.CreateObject("Menu");
        var creator = menu.AddComponent<UI.CharacterCreator>();
        for (int preset = 0; preset < UI.CharacterCreator.PresetNames.Length; preset++)
        {
            creator.CharactersIcon.Add(MenuArt.Portrait(preset));
            if (PresetTemplate(engine, preset) is { } template) creator.CharacterBase.Add(template);
        }
        menu.AddComponent<UI.Mainmenu>().LogoGame = MenuArt.Logo();
        var fade = menu.AddComponent<UI.FadeComponent>();
        fade.BG = HudArt.Solid(new Vector4(0, 0, 0, 1), "Fade");
        fade.LoadingBG = MenuArt.Loading();
        fade.Alpha = 1f;
    }

    private const float TrunkHeight = 2.4f;

    /// <summary>A quiet meadow with a few trees and a hut behind the menu.</summary>
    public static void BuildBackdrop(Engine.Engine engine)
    {
        LevelPieces.SunAndFog(engine, new Vector3(30, -40, 0), 1.0f, new Vector4(0.42f, 0.45f, 0.52f, 1f), new Vector4(0.70f, 0.76f, 0.84f, 1f), 20f, 120f);
        LevelPieces.Solid(engine, "Meadow", new Vector3(0, -0.5f, 20), new Vector3(200, 1, 200), new Vector4(0.30f, 0.44f, 0.22f, 1f));
        LevelPieces.Solid(engine, "Hut", new Vector3(5, 1.5f, 14), new Vector3(5, 3, 4), new Vector4(0.45f, 0.32f, 0.22f, 1f), Rotations.Euler(0, 20, 0));
        LevelPieces.Solid(engine, "HutRoof", new Vector3(5, 3.3f, 14), new Vector3(5.6f, 0.6f, 4.6f), new Vector4(0.30f, 0.18f, 0.14f, 1f), Rotations.Euler(0, 20, 0));
        var random = new Random(7);
        for (int i = 0; i < 24; i++)
        {
            var spot = new Vector3(random.Next(-40, 40), 0, random.Next(8, 70));
            if (MathF.Abs(spot.X) < 4 && spot.Z < 20) continue;
            var tree = engine.Scene.CreateObject("Tree");
            // The trunk's mesh is centred on its object: lift it by half its height to stand on the meadow into the crown.
            tree.Transform.Position = spot + new Vector3(0, TrunkHeight * 0.5f, 0);
            MeshRenderer.Add(tree, Meshes.Cylinder(0.25f, TrunkHeight), new Vector4(0.35f, 0.24f, 0.15f, 1f), true);
            var crown = engine.Scene.CreateObject("Crown");
            crown.Transform.Position = spot + new Vector3(0, 2.2f, 0);
            MeshRenderer.Add(crown, Meshes.Cone(1.6f, 4f), new Vector4(0.16f, 0.34f, 0.18f, 1f), true);
        }
    }
}
