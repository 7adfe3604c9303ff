/*
 * Steps spawner components inside a seeded engine and checks what they created, where and when.
 * xUnit builds a new instance of the class for each test case, so the engine, floor and enemy
 * template made in the constructor are never shared between cases. A test places its objects, sets
 * their fields, advances time through Run and then reads the spawner's lists and flags. Fields are
 * set before the first Run, since stepping is what brings the spawners to life.
 */
using System.Numerics;
using Vornak.Game.World;

namespace Vornak.Game.Tests.World;

/// <summary>Enemy and object spawners offline: where they put things, when they wake, how fast they refill.</summary>
public sealed class EnemySpawnerTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create(seed: 7);
    private readonly GameObject enemy;

    public EnemySpawnerTests()
    {
        // A box one unit high centred at y -0.5 has its top at y 0, so expected heights over the
        // floor are just the spawner's own offset. It reaches 100 units from the origin along x
        // and z.
        var floor = engine.Scene.CreateObject("Ground");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        enemy = engine.Templates.Define("Dummy");
    }

    public void Dispose() => engine.Dispose();

    private EnemySpawner Spawner(Vector3 scale)
    {
        var go = engine.Scene.CreateObject("EnemySpawner");
        go.Transform.Position = new Vector3(0, 5, 0);
        go.Transform.LocalScale = scale;
        var spawner = go.AddComponent<EnemySpawner>();
        spawner.Objectman = new GameObject?[] { enemy };
        return spawner;
    }

    /// <summary>
    /// Stands at the spawner's height and z, so x alone is the distance between the two.
    /// </summary>
    private GameObject Player(float x)
    {
        var go = engine.Scene.CreateObject("player");
        go.Tag = "Player";
        go.Transform.Position = new Vector3(x, 5, 0);
        return go;
    }

    /// <summary>
    /// Rounds to whole frames at 60 a second: 0.1 gives 6, 1.9 gives 114.
    /// </summary>
    private void Run(float seconds) => engine.StepFrames((int)MathF.Round(seconds * 60f));

    [Fact]
    public void Points_lie_on_whole_units_from_minus_half_the_scale_to_one_short_of_it()
    {
        var ten = engine.Scene.CreateObject("ten");
        ten.Transform.LocalScale = new Vector3(10, 1, 10);
        var one = engine.Scene.CreateObject("one");
        var xs = new HashSet<float>();
        // Scale 10 allows the ten whole values -5 to 4; 500 draws are enough to meet each one,
        // which the count at the end relies on.
        for (int i = 0; i < 500; i++)
        {
            var p = SpawnArea.RandomPoint(ten.Transform, engine.Random, 0.05f);
            Assert.InRange(p.X, -5f, 4f);
            Assert.InRange(p.Z, -5f, 4f);
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(0.05f, p.Y);
            xs.Add(p.X);
            Assert.Equal(new Vector3(0, 0.5f, 0), SpawnArea.RandomPoint(one.Transform, engine.Random, 0.5f));
        }
        Assert.Equal(10, xs.Count);
    }

    /// <summary>
    /// The comparison is strict: a player at exactly the radius leaves the spawner inactive.
    /// </summary>
    [Theory]
    [InlineData(29.9f, true)]
    [InlineData(30f, false)]
    public void The_scale_x_is_the_activation_radius(float distance, bool active)
    {
        var spawner = Spawner(new Vector3(30, 1, 30));
        Player(distance);
        Run(0.1f);
        Assert.Equal(active, spawner.OnActive);
    }

    [Fact]
    public void With_a_player_near_it_reaches_ten_in_about_thirty_seconds_and_refills_three_seconds_after_a_loss()
    {
        var spawner = Spawner(new Vector3(30, 1, 30));
        Player(0);
        // One enemy comes about every three seconds: nine by 29 s, the tenth near 30 s.
        Run(29f);
        Assert.Equal(9, spawner.Spawned.Count);
        Run(2f);
        Assert.Equal(10, spawner.Spawned.Count);
        Assert.All(spawner.Spawned, e => Assert.Equal(0f, e.Transform.Position.Y, 3)); // on the ground below the spawner

        // The tenth came a moment ago: a loss now is made good three seconds after it, not before.
        engine.Scene.Destroy(spawner.Spawned[0]);
        // The interval runs from the last spawn, not from the loss: this ends near 32.9 s, just
        // short of the 33 s mark that the next 0.3 s crosses.
        Run(1.9f);
        Assert.Equal(10, spawner.Spawned.Count);
        Run(0.3f);
        Assert.Equal(11, spawner.Spawned.Count);
        Run(10f);
        // Spawned keeps the destroyed enemy's entry, so it reads 11 while the limit of ten applies
        // to the living.
        Assert.Equal(11, spawner.Spawned.Count);
        Assert.Equal(10, spawner.LivingCount);
    }

    [Fact]
    public void Nobody_near_means_nothing_spawns_unless_the_spawner_ignores_players()
    {
        var waiting = Spawner(new Vector3(30, 1, 30));
        var always = Spawner(new Vector3(30, 1, 30));
        always.PlayerEnter = false;
        // Seven seconds hold two full intervals, at about 3 and 6 s.
        Run(7f);
        Assert.Empty(waiting.Spawned);
        Assert.Equal(2, always.Spawned.Count);
    }

    [Fact]
    public void Object_spawners_fill_at_start_offline_only_while_no_online_game_is_set_up()
    {
        var box = engine.Templates.Define("Crate");
        ObjectsSpawner Make()
        {
            var go = engine.Scene.CreateObject("ObjectsSpawner");
            go.Transform.Position = new Vector3(0, 5, 0);
            go.Transform.LocalScale = new Vector3(6, 1, 6);
            var s = go.AddComponent<ObjectsSpawner>();
            s.Obj = new GameObject?[] { box };
            return s;
        }
        var offline = Make();
        Run(0.1f);
        Assert.Single(offline.Spawned);
        Assert.Equal(0.1f, offline.Spawned[0].Transform.Position.Y, 3);

        // Set before the second spawner first steps, because the choice to fill is made at its
        // start.
        engine.Preferences.SetInt(SpawnerSession.OnlineGameKey, 1);
        var online = Make();
        Run(0.1f);
        Assert.Empty(online.Spawned);
    }

    [Fact]
    public void Over_empty_space_item_and_object_spawners_create_at_the_candidate_point_itself()
    {
        // Far outside the floor, so there is no ground below. The scale stays at its default of 1,
        // which leaves the spawner's own position as the only candidate point.
        var far = new Vector3(500, 5, 500);
        var crates = engine.Scene.CreateObject("ObjectsSpawner");
        crates.Transform.Position = far;
        var objects = crates.AddComponent<ObjectsSpawner>();
        objects.Obj = new GameObject?[] { engine.Templates.Define("Crate") };
        var loot = engine.Scene.CreateObject("ItemSpawner");
        loot.Transform.Position = far;
        var items = loot.AddComponent<ItemSpawner>();
        Run(0.1f);

        Assert.Equal(far, objects.Spawned.Single().Transform.Position);
        Assert.Equal(far, objects.DetectGround(far));
        Assert.Equal(far + new Vector3(0, ItemSpawner.SpawnHeight, 0), items.DetectGround(far + new Vector3(0, ItemSpawner.SpawnHeight, 0)));
        // Over the floor both still stand the offset above the ground point.
        Assert.Equal(new Vector3(3, 0.1f, 2), items.DetectGround(new Vector3(3, 5, 2)));
        Assert.Equal(new Vector3(3, 0.1f, 2), objects.DetectGround(new Vector3(3, 5, 2)));
    }

    [Fact]
    public void A_placeholder_creates_its_object_in_its_place_with_its_item_id_and_goes()
    {
        var crate = engine.Templates.Define("Crate");
        crate.AddComponent<IdRecorder>();
        var go = engine.Scene.CreateObject("ObjectSpawn");
        go.Transform.Position = new Vector3(4, 1, 2);
        var spawn = go.AddComponent<ObjectSpawn>();
        spawn.Item = crate;
        spawn.SetItemID("crate.wood");
        Run(0.1f);
        var created = engine.Scene.FindObjectOfType<IdRecorder>()!;
        Assert.Equal("crate.wood", created.Id);
        Assert.Equal(new Vector3(4, 1, 2), created.Transform.Position);
        // The variable still holds a reference, so this passes only through the engine's equality,
        // which treats a destroyed object as null.
        Assert.True(go == null, "the placeholder is gone");
    }

    /// <summary>
    /// Sits on the template so that the created copy records the id handed over by the placeholder;
    /// the test never calls this SetItemID itself.
    /// </summary>
    private sealed class IdRecorder : Behaviour
    {
        public string Id = "";
        public void SetItemID(string id) => Id = id;
    }
}
