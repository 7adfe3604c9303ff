using Vornak.Engine;
using Vornak.Game.Session;

namespace Vornak.Game.Content;

/// <summary>Registers every level and template of the game with an engine instance.</summary>
public static class GameContent
{
    /// <summary>The level a plain start of the game opens.</summary>
    public const string StartLevel = MainMenuLevel.LevelName;

    /// <summary>The levels that hold the menus and the session object rather than a world to play in.</summary>
    public static readonly string[] MenuLevels = { MainMenuLevel.LevelName, PanelMenuLevel.LevelName };

    /// <summary>Whether a level name (typed, stored or sent by a peer) names a world level of this game.</summary>
    public static bool IsWorldLevel(Engine.Engine engine, string? level)
        => engine.Levels.IsKnown(level) && Array.IndexOf(MenuLevels, level) < 0;

    /// <param name="launch">What the command line asked for; null builds the menu level without starting anything.</param>
    /// <param name="dayLength">
    /// Seconds of a whole day in the world levels, however they are entered (the menu too); null takes the
    /// launch's, or each level's own.
    /// </param>
    public static void Register(Engine.Engine engine, LaunchOptions? launch = null, float? dayLength = null)
    {
        ItemTemplates.Register(engine);
        CharacterTemplates.Register(engine);
        ZombieTemplates.Register(engine);
        ExplosiveTemplates.Register(engine);
        CarTemplates.Register(engine);
        SurvivalItemTemplates.Register(engine);
        engine.Levels.Register(new MainMenuLevel(launch));
        engine.Levels.Register(new PanelMenuLevel());
        var sandbox = new SandboxLevel();
        var zombieland = new ZombielandLevel();
        var training = new TrainingLevel();
        if ((dayLength ?? launch?.DayLength) is float day) sandbox.DayLength = zombieland.DayLength = training.DayLength = day;
        engine.Levels.Register(sandbox);
        engine.Levels.Register(zombieland);
        engine.Levels.Register(new DemoLevel());
        engine.Levels.Register(new UiDemoLevel());
        engine.Levels.Register(training);
    }
}
