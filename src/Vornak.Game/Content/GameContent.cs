using Vornak.Engine;

namespace Vornak.Game.Content;

/// <summary>Registers every level and template of the game with an engine instance.</summary>
public static class GameContent
{
    /// <summary>The level a plain start of the game opens.</summary>
    public const string StartLevel = DemoLevel.LevelName;

    public static void Register(Engine.Engine engine)
    {
        engine.Levels.Register(new DemoLevel());
    }
}
