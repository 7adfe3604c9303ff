using System.Numerics;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Content;

/// <summary>A player walks wherever the floor is open, in every direction, in an offline game.</summary>
public sealed class OpenFloorWalkTests
{
    private const float Frame = 1f / 60f;

    private static readonly KeyCode[] Directions = { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D };

    [Fact]
    public void The_training_arena_floor_can_be_walked_in_every_direction()
    {
        using var engine = GameTestEngine.Create();
        var keys = new ScriptedInputBackend();
        engine.Input.Backend = keys;
        GameContent.Register(engine, new LaunchOptions { SingleLevel = TrainingLevel.LevelName, PlayerName = "Ann" });
        engine.Levels.LoadNow(GameContent.StartLevel);
        engine.StepFrames(5, Frame);
        var players = GamePeers.Players(engine)!;
        players.SpawnPlayer("");
        engine.StepFrames(30, Frame);
        var character = players.playingCharacter!;

        var stuck = new List<string>();
        for (float x = -15f; x <= 15f; x += 3f)
            for (float z = -5f; z <= 23f; z += 3f)
            {
                var at = new Vector3(x, 0.05f, z);
                if (NearCover(engine, at)) continue;
                foreach (var key in Directions)
                {
                    float walked = Walked(engine, keys, character, at, key);
                    if (walked < 0.5f) stuck.Add($"{at} {key} {walked}");
                }
            }
        Assert.True(stuck.Count == 0, string.Join("\n", stuck));
    }

    private static bool NearCover(Engine.Engine engine, Vector3 at)
        => engine.Scene.FindObjectsOfType<BoxCollider>()
            .Where(b => b.GameObject.Name is "Crate" or "LowWall" or "Pillar")
            .Any(b => Vector3.DistanceSquared(Flat(b.Transform.Position), Flat(at)) < 4f * 4f);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float Walked(Engine.Engine engine, ScriptedInputBackend keys, CharacterSystem character, Vector3 at, KeyCode key)
    {
        character.Transform.Position = at;
        engine.StepFrames(20, Frame);
        var start = character.Transform.Position;
        keys.Hold(key);
        engine.StepFrames(30, Frame);
        keys.Release(key);
        engine.StepFrames(2, Frame);
        return Vector3.Distance(Flat(character.Transform.Position), Flat(start));
    }
}
