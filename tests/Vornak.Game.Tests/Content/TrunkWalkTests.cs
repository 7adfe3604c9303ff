using System.Numerics;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Content;

/// <summary>A player walking straight into a tree trunk in the sandbox.</summary>
public sealed class TrunkWalkTests
{
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    public void Walking_into_a_trunk_slides_round_it_at_a_walk(float offCentre)
    {
        using var engine = GameTestEngine.Create();
        var keys = new ScriptedInputBackend();
        engine.Input.Backend = keys;
        GameContent.Register(engine, new LaunchOptions { SingleLevel = SandboxLevel.LevelName, PlayerName = "Ann" });
        engine.Levels.LoadNow(GameContent.StartLevel);
        for (int i = 0; i < 600 && GamePeers.LocalCharacter(engine) == null; i++) engine.StepFrames(1);
        var character = GamePeers.LocalCharacter(engine)!;
        var terrain = engine.Scene.FindObjectOfType<Terrain>()!;
        // A lone tree on fairly level ground, with room before and behind it.
        var foot = Enumerable.Range(0, terrain.TreeCount).Select(i => terrain.TreeWorldPosition(terrain.GetTree(i)))
            .First(p => Enumerable.Range(0, terrain.TreeCount).Select(j => terrain.TreeWorldPosition(terrain.GetTree(j)))
                .All(q => q == p || Vector3.Distance(q, p) > 8f)
                && MathF.Abs(terrain.SampleHeight(p + new Vector3(0, 0, -5)) - terrain.SampleHeight(p + new Vector3(0, 0, 5))) < 0.5f);
        var start = foot + new Vector3(offCentre, 0, -4f);
        start.Y = terrain.SampleHeight(start) + 0.1f;
        character.Transform.Position = start;
        character.Transform.Rotation = Quaternion.Identity;
        engine.StepFrames(20);
        keys.Hold(KeyCode.W);
        float walked = 0f;
        for (int frame = 0; frame < 180 && character.Transform.Position.Z < foot.Z + 1.5f; frame++, walked += 1f / 60f) engine.StepFrames(1);
        keys.Release(KeyCode.W);
        // Eight metres at a walk of some 3.5 m/s, with the trunk in the way: not much more than the open walk.
        Assert.True(character.Transform.Position.Z >= foot.Z + 1.5f, $"held up by the trunk at {character.Transform.Position}, tree at {foot}");
        Assert.True(walked < 2.6f, $"took {walked:0.0} s to get round the trunk");
    }
}
