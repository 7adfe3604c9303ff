/*
 * Puts several players on a spawner that has only one spot and checks that they end up apart and
 * unhurt. OneSpotLevel supplies the spot by building the sandbox and moving every spawner to the
 * same place. One test calls Spawn directly in a single engine, a few frames apart; the other lets
 * three clients join a host together. Both then step 180 times before judging, so that harm done
 * on landing or by overlapping has time to show.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Session;

/// <summary>Spawn points are taken only where nobody stands: at one spot, and when several players join at once.</summary>
public sealed class SpawnRoomTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    /// <summary>The sandbox with every spawn area shrunk to one and the same point.</summary>
    private sealed class OneSpotLevel : Level
    {
        public const string LevelName = "onespot";

        public override string Name => LevelName;

        public override void Build(Engine.Engine engine)
        {
            // The sandbox is built first so that its spawners exist to be moved. All of them move,
            // so it makes no difference which one a player is given.
            new SandboxLevel().Build(engine);
            foreach (var spawner in engine.Scene.FindObjectsOfType<PlayerSpawner>())
            {
                spawner.Transform.Position = new Vector3(0, SandboxLevel.FloorHeight + 6, 0);
                spawner.Transform.LocalScale = Vector3.One;
            }
        }
    }

    private static float Apart(CharacterSystem a, CharacterSystem b)
    {
        var d = a.Transform.Position - b.Transform.Position;
        // Height is left out, so a player standing on another's head counts as 0 apart and fails.
        // A difference of (3, 5, 4) gives 5.
        d.Y = 0f;
        return d.Length();
    }

    [Fact]
    public void Players_spawned_one_after_another_at_a_one_point_spawner_stand_apart_and_live()
    {
        using var engine = GameTestEngine.Create();
        GameContent.Register(engine);
        engine.Levels.Register(new OneSpotLevel());
        engine.Levels.LoadNow(OneSpotLevel.LevelName);
        engine.StepFrames(5);
        var spawner = engine.Scene.FindObjectOfType<PlayerSpawner>()!;
        var template = engine.Templates.Get("Player")!;
        var players = new List<CharacterSystem>();
        for (int i = 0; i < 6; i++)
        {
            players.Add(spawner.Spawn(template).GetComponent<CharacterSystem>()!);
            // Lets each player exist in the world for a moment before the next one looks for room.
            engine.StepFrames(2);
        }
        engine.StepFrames(180);

        // Full health is required, not just survival, so even slight damage from spawning fails
        // the test.
        Assert.All(players, p => Assert.True(EngineObject.Alive(p) && p.HP == p.HPmax, "a player died of spawning"));
        // j starts after i, so each pair is compared once and nobody with himself: 15 pairs for
        // six players.
        for (int i = 0; i < players.Count; i++)
            for (int j = i + 1; j < players.Count; j++)
                Assert.True(Apart(players[i], players[j]) > 0.6f, $"players {i} and {j} stand in each other");
    }

    [Fact]
    public void Clients_with_one_seed_joining_at_once_at_a_one_point_spawner_all_live_apart()
    {
        var host = peers.Start("host", new LaunchOptions { HostLevel = OneSpotLevel.LevelName, Port = 0, PlayerName = "Host" });
        // The launch options only name the level, so it must be registered before the steps below
        // can load it. Each client needs its own registration as well.
        host.Levels.Register(new OneSpotLevel());
        peers.StepUntil(() => host.Network.IsServer && host.Network.ListenPort != 0 && GamePeers.LocalCharacter(host) != null, "the host plays");
        var clients = new List<Engine.Engine>();
        for (int i = 0; i < 3; i++)
        {
            // The shared seed gives the clients the same random sequence, so chance cannot spread
            // them out. The test takes no step of its own between the starts, so that they join
            // together.
            var client = peers.Start("c" + i, new LaunchOptions { ConnectAddress = "127.0.0.1", Port = host.Network.ListenPort, PlayerName = "C" + i }, seed: 77);
            client.Levels.Register(new OneSpotLevel());
            clients.Add(client);
        }
        peers.StepUntil(() => GamePeers.Characters(host).Length == 4 && clients.All(c => GamePeers.LocalCharacter(c) != null), "every client has spawned");
        peers.Step(180);

        // Each player is taken from the engine that owns it, not from the host's copies.
        var players = new[] { host }.Concat(clients).Select(e => GamePeers.LocalCharacter(e)).ToArray();
        Assert.All(players, p => Assert.True(p != null && EngineObject.Alive(p) && p.HP == p.HPmax, "a player died of spawning"));
        for (int i = 0; i < players.Length; i++)
            for (int j = i + 1; j < players.Length; j++)
                Assert.True(Apart(players[i]!, players[j]!) > 0.6f, $"players {i} and {j} stand in each other");
    }
}
