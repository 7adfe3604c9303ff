/*
 * Checks the terrain collider against rays, falling bodies and triggers, for its ground and for
 * its tree trunks. Most tests start from MakeTerrain, a plain slope whose heights can be worked
 * out by hand, and compare hits with Terrain.SampleHeight. Others change something after the
 * collider exists (the tree list, the enabled flag, the position, or a terrain added late) and
 * check that the next ray sees it. Moving the terrain needs SyncTransforms before the query, while
 * the other changes are checked without a sync or a step.
 */
using System.Numerics;

namespace Vornak.Engine.Tests.Physics;

public sealed class TerrainColliderTests
{
    /// <summary>A 64 × 64 m terrain sloping up along x (height = x / 8) with two trees.</summary>
    private static (Terrain Terrain, TerrainCollider Collider) MakeTerrain(Engine engine)
    {
        var go = engine.Scene.CreateObject("terrain");
        // The object's position is the terrain's low corner, not its middle, so this spreads the
        // 64 m over -32 to 32 on both axes.
        go.Transform.Position = new Vector3(-32, 0, -32);
        var terrain = go.AddComponent<Terrain>();
        terrain.Size = new Vector3(64, 8, 64);
        // 65 samples make 64 cells of 1 m. Heights are fractions of Size.Y and are indexed z
        // first: x 32 gives 32 / 64 * 8 = 4 m, the ground at the world's origin.
        const int samples = 65;
        var heights = new float[samples, samples];
        for (int z = 0; z < samples; z++)
            for (int x = 0; x < samples; x++)
                heights[z, x] = x / 64f;
        terrain.SetHeights(heights);
        terrain.TreePrototypes.Add(new TreePrototype { TrunkRadius = 0.5f, TrunkHeight = 6f });
        // Tree positions are fractions of the terrain's size, so the first tree stands at world
        // (0, 0) and the second at x -16, z 16. The second's scale of 2 widens its trunk from
        // radius 0.5 to 1.
        terrain.TreeInstances = new[]
        {
            new TreeInstance(new Vector3(0.5f, 0, 0.5f), 0),
            new TreeInstance(new Vector3(0.25f, 0, 0.75f), 0, 2f),
        };
        return (terrain, go.AddComponent<TerrainCollider>());
    }

    /// <summary>
    /// The points lie off the trees and, in two of the three cases, between samples, so the height
    /// has to be interpolated. At x 0.3 it is (0.3 + 32) / 8 = 4.04.
    /// </summary>
    [Theory]
    [InlineData(-30f, -20f)]
    [InlineData(0.3f, 10.7f)]
    [InlineData(25.5f, 3.2f)]
    public void Rays_from_above_hit_the_ground_at_its_height(float x, float z)
    {
        using var engine = TestEngine.Create();
        var (terrain, collider) = MakeTerrain(engine);

        Assert.True(engine.Physics.Raycast(new Vector3(x, 100, z), -Vector3.UnitY, out var hit, 1000f));

        Assert.Same(collider, hit.Collider);
        Assert.Same(terrain.GameObject, hit.GameObject);
        Assert.Equal(terrain.SampleHeight(new Vector3(x, 0, z)), hit.Point.Y, 3);
        // A rise of 1 in 8 along x gives the unnormalised normal (-1/8, 1, 0), whose y comes to
        // about 0.992 and is the same all over the slope.
        Assert.Equal(Vector3.Normalize(new Vector3(-1f / 8f, 1, 0)).Y, hit.Normal.Y, 3);
    }

    /// <summary>
    /// The ground is one-sided. The ray starts at y -50 and is 200 long, so it crosses the surface
    /// at about 1.5 and must still report nothing.
    /// </summary>
    [Fact]
    public void Rays_from_below_pass_through_the_ground()
    {
        using var engine = TestEngine.Create();
        MakeTerrain(engine);

        Assert.False(engine.Physics.Raycast(new Vector3(-20, -50, -20), Vector3.UnitY, out _, 200f));
    }

    [Fact]
    public void A_shot_at_a_trunk_from_the_side_reports_the_terrain_with_the_point_on_the_trunk()
    {
        using var engine = TestEngine.Create();
        var (terrain, collider) = MakeTerrain(engine);
        float groundAtTree = terrain.SampleHeight(Vector3.Zero);

        // The ground does not change along z, so the ray stays 1.5 m above it all the way and the
        // trunk is the first thing it meets. The trunk's radius of 0.5 puts the hit at z -0.5,
        // 19.5 m from the start.
        Assert.True(engine.Physics.Raycast(new Vector3(0, groundAtTree + 1.5f, -20), Vector3.UnitZ, out var hit, 100f));

        Assert.Same(collider, hit.Collider);
        Assert.Same(terrain.GameObject, hit.GameObject);
        Assert.Equal(-0.5f, hit.Point.Z, 2);
        Assert.Equal(-1f, hit.Normal.Z, 2);

        // Ground and two trunks along one ray still make one entry: the terrain's nearest hit.
        var all = engine.Physics.RaycastAll(new Vector3(0, groundAtTree + 1.5f, -20), Vector3.UnitZ, 100f);
        var entry = Assert.Single(all);
        Assert.Equal(hit.Distance, entry.Distance, 3);
    }

    [Fact]
    public void Changing_the_tree_list_rebuilds_the_trunks()
    {
        using var engine = TestEngine.Create();
        var (terrain, _) = MakeTerrain(engine);
        float y = terrain.SampleHeight(Vector3.Zero) + 1.5f;
        Assert.True(engine.Physics.Raycast(new Vector3(0, y, -20), Vector3.UnitZ, out _, 30f));

        var standing = terrain.TreeInstances;

        // Felled: gone for the very next ray, without waiting for a physics step.
        terrain.TreeInstances = new[] { terrain.GetTree(1) };

        Assert.False(engine.Physics.Raycast(new Vector3(0, y, -20), Vector3.UnitZ, out _, 30f));
        // The tree that was number 1 is number 0 in the new list, so its position is looked up
        // after the change.
        var second = terrain.TreeWorldPosition(terrain.GetTree(0));
        Assert.True(engine.Physics.Raycast(second + new Vector3(-10, 2, 0), Vector3.UnitX, out var hit, 30f));
        // The wide trunk has a radius of 1, so a ray coming along x meets it 1 m before its
        // centre.
        Assert.Equal(second.X - 1f, hit.Point.X, 2);

        // Grown back: the felled trunk stops rays again and the one that stood throughout still does.
        terrain.TreeInstances = standing;
        Assert.True(engine.Physics.Raycast(new Vector3(0, y, -20), Vector3.UnitZ, out _, 30f));
        Assert.True(engine.Physics.Raycast(second + new Vector3(-10, 2, 0), Vector3.UnitX, out hit, 30f));
        Assert.Equal(second.X - 1f, hit.Point.X, 2);
    }

    [Fact]
    public void A_body_dropped_on_the_terrain_comes_to_rest_on_it()
    {
        using var engine = TestEngine.Create();
        var (terrain, _) = MakeTerrain(engine);
        var body = PhysicsScene.Body(engine, new Vector3(-20, 10, -20), Vector3.One);

        PhysicsScene.Run(engine, 3f);

        // A unit box lying flat has its centre about 0.5 above the ground. The range also takes in
        // some sinking and a box caught on its edge, at about 0.7.
        Assert.InRange(body.Transform.Position.Y - terrain.SampleHeight(body.Transform.Position), 0.3f, 0.9f);
    }

    [Fact]
    public void A_terrain_added_after_its_collider_is_picked_up()
    {
        using var engine = TestEngine.Create();
        var go = engine.Scene.CreateObject("late terrain");
        go.AddComponent<TerrainCollider>();
        var terrain = go.AddComponent<Terrain>();
        terrain.Size = new Vector3(10, 2, 10);
        // Four samples are a single cell, flat at 0.5 * 2 = 1 m. The ray comes down in the middle
        // of it, with no step after the terrain was added.
        terrain.SetHeights(new float[2, 2] { { 0.5f, 0.5f }, { 0.5f, 0.5f } });

        Assert.True(engine.Physics.Raycast(new Vector3(5, 10, 5), -Vector3.UnitY, out var hit));
        Assert.Equal(1f, hit.Point.Y, 3);
    }

    [Fact]
    public void A_disabled_terrain_collider_lets_rays_through_and_a_moved_one_is_hit_where_it_went()
    {
        using var engine = TestEngine.Create();
        var (terrain, collider) = MakeTerrain(engine);
        var above = new Vector3(-20, 50, -20);
        float ground = terrain.SampleHeight(above);

        collider.Enabled = false;
        Assert.False(engine.Physics.Raycast(above, -Vector3.UnitY, out _, 100f));

        collider.Enabled = true;
        Assert.True(engine.Physics.Raycast(above, -Vector3.UnitY, out var hit, 100f));
        Assert.Equal(ground, hit.Point.Y, 3);

        // Well away from where it stood, so nothing of it is left there and everything of it is here.
        var shift = new Vector3(100, 5, 0);
        terrain.Transform.Position += shift;
        engine.Physics.SyncTransforms();
        Assert.False(engine.Physics.Raycast(above, -Vector3.UnitY, out _, 100f));
        Assert.True(engine.Physics.Raycast(above + shift, -Vector3.UnitY, out hit, 100f));
        Assert.Equal(ground + 5f, hit.Point.Y, 3);
        // The body starts at y 15 over ground that is now at 6.5, so it shows that contacts moved
        // along with the terrain and not only the rays.
        var body = PhysicsScene.Body(engine, above + shift - new Vector3(0, 40, 0), Vector3.One);
        PhysicsScene.Run(engine, 2f);
        Assert.InRange(body.Transform.Position.Y - (ground + 5f), 0.3f, 0.9f);
    }

    [Fact]
    public void A_moving_trigger_that_reaches_the_ground_hears_the_terrain()
    {
        using var engine = TestEngine.Create();
        var (terrain, collider) = MakeTerrain(engine);
        var probe = engine.Scene.CreateObject("probe");
        probe.Transform.Position = new Vector3(10, terrain.SampleHeight(new Vector3(10, 0, 10)) + 3f, 10);
        // A kinematic body stays where it is put, so only the move below can bring the probe to
        // the ground.
        probe.AddComponent<Rigidbody>().IsKinematic = true;
        probe.AddComponent<SphereCollider>().IsTrigger = true;
        var heard = probe.AddComponent<TriggerLog>();

        PhysicsScene.Run(engine, 0.1f);
        Assert.Empty(heard.Entered);

        // Taking off the 3 m puts the sphere's centre right on the surface. The list is compared
        // as a whole, so a second enter event during the steps that follow would fail the test.
        probe.Transform.Position -= new Vector3(0, 3f, 0);
        PhysicsScene.Run(engine, 0.1f);
        Assert.Equal(new Collider[] { collider }, heard.Entered);
    }

    private sealed class TriggerLog : Component, ITriggerEnterHandler
    {
        /// <summary>
        /// Keeps one entry per event, repeats included, so a test can tell one enter from several.
        /// </summary>
        public readonly List<Collider> Entered = new();

        public void OnTriggerEnter(Collider other) => Entered.Add(other);
    }
}
