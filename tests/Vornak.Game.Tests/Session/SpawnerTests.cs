/*
 * Checks where PlayerSpawner puts a new character: scattered over the spawner's scale on
 * whole-unit steps, then dropped onto whatever lies below. Each test builds a small engine through
 * the Spawner helper, asks SpawnPoint for positions and disposes the engine itself. Seed 5 makes
 * the random draws repeatable.
 */
using System.Numerics;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Session;

public class SpawnerTests
{
    private static (Engine.Engine, PlayerSpawner) Spawner(Vector3 scale, bool ground = true)
    {
        // The floor box is 1 high and centred at -0.5, so its top is at Y 0, ten units below the
        // spawner.
        var engine = GameTestEngine.Create(seed: 5);
        if (ground)
        {
            var floor = engine.Scene.CreateObject("Ground");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        }
        var spawner = engine.Scene.CreateObject("Spawner");
        spawner.Transform.Position = new Vector3(0.5f, 10, 0.5f);
        spawner.Transform.LocalScale = scale;
        return (engine, spawner.AddComponent<PlayerSpawner>());
    }

    [Fact]
    public void Spawn_points_lie_on_a_whole_unit_grid_around_the_centre_dropped_to_the_ground()
    {
        var (engine, spawner) = Spawner(new Vector3(10, 1, 10));
        using var _ = engine;
        var xs = new HashSet<float>();
        for (int i = 0; i < 400; i++)
        {
            var p = spawner.SpawnPoint();
            Assert.Equal(1f, p.Y, 3); // ground 0 + the default offset of one unit up
            float dx = p.X - 0.5f, dz = p.Z - 0.5f;
            Assert.Equal(MathF.Round(dx), dx, 3);
            // A width of 10 gives offsets -5 to 4: the upper end, 5, is left out, which makes ten
            // columns.
            Assert.InRange(dx, -5f, 4f);
            Assert.InRange(dz, -5f, 4f);
            xs.Add(MathF.Round(dx));
        }
        Assert.Equal(10, xs.Count);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.9f)]
    public void A_spawner_narrower_than_two_units_always_uses_its_centre(float size)
    {
        var (engine, spawner) = Spawner(new Vector3(size, 1, size));
        using var _ = engine;
        for (int i = 0; i < 20; i++) Assert.Equal(new Vector3(0.5f, 1, 0.5f), spawner.SpawnPoint());
    }

    [Fact]
    public void Above_empty_space_the_spawn_point_is_not_adjusted()
    {
        var (engine, spawner) = Spawner(Vector3.One, ground: false);
        using var _ = engine;
        // With nothing below, Y stays at 10, so the one-unit lift is not added either.
        Assert.Equal(new Vector3(0.5f, 10, 0.5f), spawner.SpawnPoint());
    }
}
