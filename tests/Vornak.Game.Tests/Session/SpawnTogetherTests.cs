/*
 * Spawns two characters from the "Player" template into overlapping places in the sandbox level,
 * lets the simulation run, and checks that they come apart without either losing hit points. Each
 * case builds its own engine and differs only in the second character's offset.
 */
using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Content;

namespace Vornak.Game.Tests.Session;

/// <summary>Two players put at one spot at the same moment (equal random seeds pick equal spawn points).</summary>
public class SpawnTogetherTests
{
    /// <summary>
    /// Each label goes into the failure message. The pairs start 0, 1.2 and about 0.67 apart, the
    /// last from the root of 0.09 + 0.36.
    /// </summary>
    public static TheoryData<string, Vector3> Overlaps => new()
    {
        { "the same point", Vector3.Zero },
        { "one on the other's head", new Vector3(0, 1.2f, 0) },
        { "half inside", new Vector3(0.3f, 0.6f, 0) },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Players_spawned_into_each_other_are_pushed_apart_and_both_live(string how, Vector3 offset)
    {
        using var engine = GameTestEngine.Create();
        GameContent.Register(engine);
        engine.Levels.LoadNow(SandboxLevel.LevelName);
        engine.StepFrames(5);
        var template = engine.Templates.Get("Player")!;
        var at = new Vector3(0, 2, 0);
        var first = engine.Scene.Instantiate(template, at, Quaternion.Identity).GetComponent<HumanCharacter>()!;
        var second = engine.Scene.Instantiate(template, at + offset, Quaternion.Identity).GetComponent<HumanCharacter>()!;
        // Gives the push 120 frames to act, and any damage from the overlap or the landing time to
        // show in the hit points.
        engine.StepFrames(120);

        Assert.True(first.HP == 100 && second.HP == 100, $"spawned at {how}: {first.HP} and {second.HP} hit points");
        Assert.True(Vector3.Distance(first.Transform.Position, second.Transform.Position) > 0.5f, $"spawned at {how}: still inside each other");
    }
}
