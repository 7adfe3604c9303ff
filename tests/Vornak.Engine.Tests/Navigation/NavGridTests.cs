/*
 * Checks an exact overlap test for turned boxes, and the walkable grid an engine builds from
 * terrain and obstacles. The overlap test runs on bare vectors. The others create a private
 * engine, fill its scene by hand or through registered levels, and then query the grid that
 * NavigationSystem.For(engine) gives or step an agent across the ground. The scene is filled
 * before the first query or destination, so the grid sees the finished geometry. Engines are
 * disposed with their test, so no state passes between tests.
 */
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Engine.Tests.Navigation;

public class NavGridTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, true)]      // centres together
    [InlineData(1.4f, 0f, 0f, true)]    // faces touching within the turned box's reach
    [InlineData(2.2f, 0f, 0f, false)]   // clear along x
    [InlineData(1.6f, 0f, 1.6f, false)] // off the turned box's corner (a plain bounds test would say yes)
    [InlineData(0f, 3f, 0f, false)]     // above it
    public void A_turned_box_overlaps_an_axis_aligned_one_exactly(float x, float y, float z, bool expected)
    {
        // A 2 x 2 x 2 box turned 45 degrees about y reaches 1.414 along x and z.
        var turned = new OrientedBox(Vector3.Zero, Vector3.One, Rotations.Euler(0f, 45f, 0f));
        // The second box is given by centre and half extents. For (1.6, 0, 1.6) its nearest corner
        // is (1.1, 1.1), inside the 1.414 bounds, but along the diagonal that corner lies 2.2 /
        // 1.414 = 1.556 out while the turned box's face is at 1.
        Assert.Equal(expected, turned.Overlaps(new Vector3(x, y, z), new Vector3(0.5f, 0.5f, 0.5f)));
    }

    /// <summary>
    /// Samples are fractions of Size.Y, so 0.5 means 5 m, and they are stored as [z, x] although
    /// the height function takes (x, z). With 41 samples over 40 m the spacing is exactly 1 m,
    /// which lets the tests write heights in metre coordinates.
    /// </summary>
    private static Terrain Terrain(Engine engine, Func<int, int, float> height, int resolution = 41)
    {
        var terrain = engine.Scene.CreateObject("terrain").AddComponent<Terrain>();
        terrain.Size = new Vector3(40f, 10f, 40f);
        var samples = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                samples[z, x] = height(x, z);
        terrain.SetHeights(samples);
        return terrain;
    }

    [Fact]
    public void Agents_on_a_terrain_take_the_gentle_way_up_and_follow_the_ground()
    {
        using var engine = TestEngine.Create();
        // One sample per metre. A 5 m cliff between z = 19 and 20, except a ramp of about 24 degrees for x in 30..38.
        Terrain(engine, (x, z) => x >= 30 && x <= 38 ? 0.5f * Math.Clamp((z - 14) / 11f, 0f, 1f) : (z >= 20 ? 0.5f : 0f));
        var go = engine.Scene.CreateObject("animal");
        go.Transform.Position = new Vector3(10f, 0f, 10f);
        var agent = go.AddComponent<NavAgent>();
        agent.Speed = 6f;

        Assert.True(agent.SetDestination(new Vector3(10f, 5f, 30f)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        var heights = new List<float>();
        bool climbedOnRamp = false;
        // The step limit makes an agent that gets stuck fail at the HasArrived check below instead
        // of hanging the run.
        for (int i = 0; i < 60 * 30 && !agent.HasArrived; i++)
        {
            engine.Step(TestEngine.Frame);
            var p = agent.Transform.Position;
            var terrain = engine.Scene.FindObjectOfType<Terrain>()!;
            Assert.Equal(terrain.SampleHeight(p), p.Y, 3);
            if (p.Z > 15f && p.Z < 24f) climbedOnRamp |= p.X >= 29f;
            // The band stops short of the samples at z = 19 and 20 and of the ramp's edge near x =
            // 30, so an agent rounding the ramp's corner is not taken for one on the cliff face.
            Assert.False(p.Z > 19.1f && p.Z < 19.9f && p.X < 28.5f, $"on the cliff at {p}");
            heights.Add(p.Y);
        }
        Assert.True(agent.HasArrived);
        Assert.True(climbedOnRamp);
        Assert.Equal(5f, heights[^1], 2);
    }

    [Fact]
    public void Tree_trunks_on_a_terrain_are_obstacles()
    {
        using var engine = TestEngine.Create();
        var terrain = Terrain(engine, (_, _) => 0f);
        terrain.TreePrototypes.Add(new TreePrototype { TrunkRadius = 0.5f });
        // Tree positions are fractions of the terrain's size: 0.5 of 40 m puts the trunk at (20,
        // 20).
        terrain.TreeInstances = new[] { new TreeInstance(new Vector3(0.5f, 0f, 0.5f), 0) };
        var grid = NavigationSystem.For(engine).Grid;
        Assert.False(grid.IsWalkable(new Vector3(20f, 0f, 20f)));
        // This point is 0.8 m from the trunk's centre, outside its 0.5 m radius, so it is blocked
        // because the grid also keeps room for the agent's body.
        Assert.False(grid.IsWalkable(new Vector3(20.8f, 0f, 20f)));
        Assert.True(grid.IsWalkable(new Vector3(22f, 0f, 20f)));
    }

    [Fact]
    public void Each_level_gets_its_own_grid_when_it_loads()
    {
        using var engine = TestEngine.Create();
        engine.Levels.Register("walled", e =>
        {
            var wall = e.Scene.CreateObject("wall");
            wall.Transform.Position = new Vector3(0f, 1f, 0f);
            wall.AddComponent<NavObstacle>().Size = new Vector3(10f, 2f, 1f);
            e.Scene.CreateObject<NavAgent>("zombie").Transform.Position = new Vector3(0f, 0f, -5f);
        });
        engine.Levels.Register("open", e => e.Scene.CreateObject<NavAgent>("zombie").Transform.Position = new Vector3(0f, 0f, -5f));

        engine.Levels.LoadNow("walled");
        var navigation = NavigationSystem.For(engine);
        // Read before Grid is touched, so that a grid built lazily on first use would show up as a
        // changed version.
        int version = navigation.Version;
        Assert.False(navigation.Grid.IsWalkable(Vector3.Zero));
        Assert.Equal(version, navigation.Version); // built during the load, not again on use

        engine.Levels.LoadNow("open");
        Assert.True(navigation.Version > version);
        Assert.True(navigation.Grid.IsWalkable(Vector3.Zero));
    }

    [Fact]
    public void Obstacles_lower_than_a_step_are_walked_over_and_a_grid_too_large_widens_its_cells()
    {
        using var engine = TestEngine.Create();
        var kerb = engine.Scene.CreateObject("kerb");
        kerb.Transform.Position = new Vector3(0f, 0.1f, 0f);
        kerb.AddComponent<NavObstacle>().Size = new Vector3(4f, 0.2f, 4f);
        var navigation = NavigationSystem.For(engine);
        // The kerb's top is at 0.1 + 0.1 = 0.2 m, low enough to count as a step.
        Assert.True(navigation.Grid.IsWalkable(Vector3.Zero));

        navigation.Settings.MaxCells = 1000;
        // The grid has already been built under the old limit, so it takes a rebuild for the new
        // one to count.
        navigation.Rebuild();
        Assert.True(navigation.Grid.Width * navigation.Grid.Depth <= 1000);
        Assert.Contains(engine.Log.Lines, l => l.Contains("cells widened"));
    }
}
