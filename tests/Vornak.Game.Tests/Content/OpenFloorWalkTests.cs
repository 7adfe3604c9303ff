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
    private const float Clearance = 2.5f;

    private static readonly KeyCode[] Directions = { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D };

    [Theory]
    [InlineData(TrainingLevel.LevelName, -15f, 15f, -5f, 23f)]
    [InlineData(SandboxLevel.LevelName, -20f, 20f, -20f, 20f)]
    public void Open_floor_can_be_walked_in_every_direction(string level, float minX, float maxX, float minZ, float maxZ)
    {
        using var engine = GameTestEngine.Create();
        var keys = new ScriptedInputBackend();
        engine.Input.Backend = keys;
        GameContent.Register(engine, new LaunchOptions { SingleLevel = level, PlayerName = "Ann" });
        engine.Levels.LoadNow(GameContent.StartLevel);
        engine.StepFrames(5, Frame);
        var players = GamePeers.Players(engine)!;
        if (players.playingCharacter == null) players.SpawnPlayer("");
        engine.StepFrames(30, Frame);
        var character = players.playingCharacter!;

        var stuck = new List<string>();
        int tried = 0;
        for (float x = minX; x <= maxX; x += 3f)
            for (float z = minZ; z <= maxZ; z += 3f)
            {
                if (!OpenFloor(engine, character, new Vector3(x, 0f, z), out var at, out var floor)) continue;
                foreach (var key in Directions)
                {
                    float walked = Walked(engine, keys, character, at, key, floor);
                    // A car or anything else loose may have rolled onto the spot: that is not open floor.
                    if (float.IsNaN(walked)) break;
                    if (walked < 0.5f) stuck.Add($"{at} {key}");
                    if (key == Directions[0]) tried++;
                }
            }
        Assert.True(tried > 10, $"only {tried} open places");
        Assert.True(stuck.Count == 0, string.Join("\n", stuck));
    }

    /// <summary>Flat floor with nothing else within reach of a short walk.</summary>
    private static bool OpenFloor(Engine.Engine engine, CharacterSystem character, Vector3 column, out Vector3 at, out Collider? ground)
    {
        at = default;
        ground = null;
        if (!engine.Physics.Raycast(column + Vector3.UnitY * 50f, -Vector3.UnitY, out var floor) || floor.Normal.Y < 0.99f) return false;
        // A floor that travels (the moving platform) carries the walker along: not open floor to measure a walk on.
        if (floor.Collider.GetComponent<Vornak.Game.World.MovingPlatform>() != null) return false;
        ground = floor.Collider;
        at = floor.Point + Vector3.UnitY * 0.05f;
        var near = engine.Physics.OverlapSphere(at + Vector3.UnitY * (Clearance + 0.2f), Clearance);
        return near.All(c => c == floor.Collider || c.Transform.IsChildOf(character.Transform));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float Walked(Engine.Engine engine, ScriptedInputBackend keys, CharacterSystem character, Vector3 at, KeyCode key, Collider? floor)
    {
        character.Transform.Position = at;
        engine.StepFrames(20, Frame);
        var start = character.Transform.Position;
        if (MathF.Abs(start.Y - at.Y) > 0.2f) return float.NaN;
        keys.Hold(key);
        engine.StepFrames(30, Frame);
        keys.Release(key);
        engine.StepFrames(2, Frame);
        // Something that moved in meanwhile (the moving platform gliding by) took the open floor away.
        var end = character.Transform.Position;
        var near = engine.Physics.OverlapSphere(end + Vector3.UnitY * 0.9f, 1f);
        if (near.Any(c => c != floor && !c.Transform.IsChildOf(character.Transform))) return float.NaN;
        return Vector3.Distance(Flat(end), Flat(start));
    }
}
