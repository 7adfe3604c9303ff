using Vornak.Engine;

namespace Vornak.Game.Tests;

/// <summary>A quiet offline engine with a fixed seed and an in-memory profile.</summary>
public static class GameTestEngine
{
    public static Engine.Engine Create(string? name = null, int seed = 1)
    {
        var engine = new Engine.Engine(new EngineOptions { Name = name, LogToConsole = false, Seed = seed });
        engine.Time.UseSimulatedRealtime = true;
        return engine;
    }
}
