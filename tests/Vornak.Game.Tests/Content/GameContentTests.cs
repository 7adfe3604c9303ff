/*
 * Loads the registered levels one after another in a single engine and runs ten frames in each, so
 * leftovers of one level can also disturb the next.
 */
using Vornak.Engine;
using Vornak.Game.Content;

namespace Vornak.Game.Tests.Content;

public class GameContentTests
{
    [Fact]
    public void Every_registered_level_builds_and_runs_a_few_frames_without_errors()
    {
        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false, Seed = 1 });
        GameContent.Register(engine);
        Assert.Contains(GameContent.StartLevel, engine.Levels.Names);
        foreach (var level in engine.Levels.Names.ToArray())
        {
            Assert.True(engine.Levels.LoadNow(level));
            engine.StepFrames(10);
            Assert.Equal(level, engine.Levels.LoadedLevelName);
        }
        // Exceptions are counted over the whole run.
        Assert.Equal(0, engine.Log.ExceptionCount);
    }
}
