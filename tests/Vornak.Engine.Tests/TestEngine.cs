using Vornak.Engine;

namespace Vornak.Engine.Tests;

/// <summary>A quiet engine with an in-memory profile and a fixed seed.</summary>
public static class TestEngine
{
    public const float Frame = 1f / 60f;

    public static Engine Create(string? name = null, int seed = 1)
    {
        var engine = new Engine(new EngineOptions { Name = name, LogToConsole = false, Seed = seed });
        engine.Time.UseSimulatedRealtime = true;
        return engine;
    }
}
