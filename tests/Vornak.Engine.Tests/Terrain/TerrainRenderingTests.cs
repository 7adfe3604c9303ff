/*
 * Checks what the terrain hands to the renderer by stepping an engine a frame and reading the
 * items a recording backend received for trees, ground chunks and grass. Create builds the scene
 * of engine, backend, camera and flat terrain, and Wood swaps in trees placed by their distance
 * from the camera. A test then sets distances, heights or tree lists, steps a frame so that the
 * drawn items are renewed, and picks them out by the start of their mesh name, so those names are
 * part of what is tested. Each test owns the engine it gets and disposes it with a using
 * declaration.
 */
using System.Numerics;
using Vornak.Engine.Rendering;
using TerrainComponent = Vornak.Engine.Terrain;

namespace Vornak.Engine.Tests.TerrainDrawing;

public sealed class TerrainRenderingTests
{
    /// <summary>
    /// Lays flat ground of 100 by 100 with the camera 20 in front of its near edge, so that draw
    /// distances can be worked out by hand. Tree positions are fractions of the terrain's size:
    /// three trees get x = 0.2, 0.5 and 0.8, which is 20, 50 and 80 on the ground. A fourth would
    /// land at 1.1, past the edge.
    /// </summary>
    private static (Engine Engine, RecordingRenderBackend Backend, TerrainComponent Terrain) Create(int trees = 3)
    {
        var engine = TestEngine.Create();
        var backend = new RecordingRenderBackend();
        engine.Rendering.Backend = backend;
        var camera = engine.Scene.CreateObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(50, 10, -20);
        // The farthest ground corner in these tests, on the 400 wide terrain, is about 550 away,
        // so the clip plane cuts nothing off before the terrain's own distances do.
        camera.FarClipPlane = 1000;
        var terrain = engine.Scene.CreateObject("ground").AddComponent<TerrainComponent>();
        terrain.Size = new Vector3(100, 10, 100);
        terrain.SetHeights(new float[33, 33]);
        terrain.TreePrototypes.Add(new TreePrototype());
        terrain.TreeInstances = Enumerable.Range(0, trees).Select(i => new TreeInstance(new Vector3(0.2f + i * 0.3f, 0, 0.3f), 0)).ToArray();
        return (engine, backend, terrain);
    }

    /// <summary>
    /// Counts one item per tree, whichever of the two looks it has. Merged "Far trees" meshes are
    /// not matched, so the count equals the trees only where they are drawn singly.
    /// </summary>
    private static int TreesDrawn(RecordingRenderBackend backend)
        => backend.LastItems.Count(i => i.Mesh.Name.StartsWith("Trunk") || i.Mesh.Name.StartsWith("Tree far look"));

    [Fact]
    public void A_tree_removed_from_the_list_is_gone_in_the_next_frame_and_the_others_keep_their_order()
    {
        var (engine, backend, terrain) = Create();
        using var _ = engine;
        // This frame draws the old list first, so the second frame has to notice the change and
        // not merely build from a fresh start.
        engine.StepFrames(1);
        Assert.Equal(3, TreesDrawn(backend));

        var list = terrain.TreeInstances.ToList();
        var kept = new[] { list[0].Position, list[2].Position };
        list.RemoveAt(1);
        // The list was made from the copy the getter returns, so nothing changes on the terrain
        // until the array is assigned back.
        terrain.TreeInstances = list.ToArray();
        engine.StepFrames(1);
        Assert.Equal(2, TreesDrawn(backend));
        Assert.Equal(kept, terrain.TreeInstances.Select(t => t.Position));
    }

    [Fact]
    public void The_tree_list_is_handed_out_as_a_copy()
    {
        var (engine, _, terrain) = Create();
        using var __ = engine;
        var copy = terrain.TreeInstances;
        copy[0].Position = new Vector3(0.9f, 0, 0.9f);
        Assert.NotEqual(copy[0].Position, terrain.GetTree(0).Position);
    }

    [Fact]
    public void Trees_beyond_the_tree_distance_are_not_drawn_and_far_ones_use_the_cheap_look()
    {
        var (engine, backend, terrain) = Create();
        using var _ = engine;
        // The nearest tree stands about 51 from the camera, so a limit of 5 puts all three in
        // their far look, and the tree distance of 10 below leaves none.
        terrain.TreeBillboardDistance = 5f;
        engine.StepFrames(1);
        Assert.Equal(3, backend.LastItems.Count(i => i.Mesh.Name.StartsWith("Tree far look")));
        terrain.TreeDistance = 10f;
        engine.StepFrames(1);
        Assert.Equal(0, TreesDrawn(backend));
        // The distance goes back up to 1000 together with this switch, so only the switch can be
        // the reason that nothing is drawn.
        terrain.DrawTreesAndFoliage = false;
        terrain.TreeDistance = 1000f;
        engine.StepFrames(1);
        Assert.Equal(0, TreesDrawn(backend));
    }

    /// <summary>Four trees in one merge cell, 31 to 44 m from the camera, and one alone in the next cell, 50 m away.</summary>
    private static (Engine Engine, RecordingRenderBackend Backend, TerrainComponent Terrain) Wood()
    {
        var wood = Create(trees: 0);
        // The pairs are x and z in metres, divided by the terrain's size of 100. From the camera
        // at (50, 10, -20) they are about 33, 32, 42, 44 and 50 away, in this order, and the
        // expected counts of the tests rest on these numbers.
        wood.Terrain.TreeInstances = new[] { (40f, 10f), (48f, 10f), (40f, 20f), (56f, 22f), (70f, 25f) }
            .Select(p => new TreeInstance(new Vector3(p.Item1 / 100f, 0, p.Item2 / 100f), 0)).ToArray();
        return wood;
    }

    private static int Named(RecordingRenderBackend backend, string name) => backend.LastItems.Count(i => i.Mesh.Name.StartsWith(name));

    [Fact]
    public void Far_trees_of_one_cell_go_out_as_one_mesh_and_a_felled_one_is_gone_from_it_in_the_next_frame()
    {
        var (engine, backend, terrain) = Wood();
        using var _ = engine;
        terrain.TreeBillboardDistance = 5f;
        engine.StepFrames(1);
        // The lone tree is the yardstick: its mesh holds the triangles of one far look, so the
        // merged mesh must hold four times as many.
        var lone = Assert.Single(backend.LastItems, i => i.Mesh.Name.StartsWith("Tree far look"));
        var merged = Assert.Single(backend.LastItems, i => i.Mesh.Name.StartsWith("Far trees"));
        Assert.Equal(4 * lone.Mesh.TriangleCount, merged.Mesh.TriangleCount);
        Assert.Equal(Colors.White, merged.Color);

        var list = terrain.TreeInstances.ToList();
        // Index 2 is the tree at (40, 20), inside the merged cell. Removing the last one would
        // take away the lone tree and leave the merged mesh as it was.
        list.RemoveAt(2);
        terrain.TreeInstances = list.ToArray();
        engine.StepFrames(1);
        merged = Assert.Single(backend.LastItems, i => i.Mesh.Name.StartsWith("Far trees"));
        Assert.Equal(3 * lone.Mesh.TriangleCount, merged.Mesh.TriangleCount);
    }

    [Theory]
    // The near distance runs through the cell: the two nearer trees show their near look, the others their far look.
    [InlineData(38f, 1000f, 2, 3)]
    // The tree distance runs through the cell: the two nearer trees are drawn, the rest and the lone tree are not.
    [InlineData(5f, 40f, 0, 2)]
    public void A_cell_that_a_draw_distance_runs_through_draws_its_trees_one_by_one(float nearDistance, float treeDistance, int near, int far)
    {
        var (engine, backend, terrain) = Wood();
        using var _ = engine;
        terrain.TreeBillboardDistance = nearDistance;
        terrain.TreeDistance = treeDistance;
        engine.StepFrames(1);
        // Both limits, 38 and 40, fall between the trees at 33 and 42. A merged mesh is drawn
        // whole and in one look, so it cannot show a cell split that way.
        Assert.Equal(0, Named(backend, "Far trees"));
        Assert.Equal(near, Named(backend, "Trunk"));
        Assert.Equal(far, Named(backend, "Tree far look"));
    }

    [Fact]
    public void Changing_trees_does_not_count_as_changing_the_ground()
    {
        var (engine, _, terrain) = Create();
        using var __ = engine;
        int heights = terrain.HeightsVersion, all = terrain.Version;
        // Two counters are told apart here: a new tree list must raise the general version and
        // leave the heights version alone, while new heights raise the latter by exactly one.
        terrain.TreeInstances = Array.Empty<TreeInstance>();
        Assert.Equal(heights, terrain.HeightsVersion);
        Assert.True(terrain.Version > all);
        terrain.SetHeights(new float[5, 5]);
        Assert.Equal(heights + 1, terrain.HeightsVersion);
    }

    [Fact]
    public void The_ground_is_drawn_in_chunks_small_enough_for_one_draw_each()
    {
        var (engine, backend, terrain) = Create(trees: 0);
        using var _ = engine;
        // 257 by 257 is 66049 grid points, enough that the ground has to be split to keep each
        // mesh under the vertex limit.
        terrain.SetHeights(new float[257, 257]);
        engine.StepFrames(1);
        var chunks = backend.LastItems.Where(i => i.Mesh.Name.StartsWith("Terrain chunk")).ToList();
        Assert.NotEmpty(chunks);
        Assert.All(chunks, c => Assert.True(c.Mesh.VertexCount <= Mesh.MaxVerticesPerDrawMesh));
        // At full detail every grid point is a vertex of some chunk.
        var finest = Vornak.Engine.Rendering.TerrainDrawing.BuildGround(terrain).Select(c => c.Levels[0]);
        // The ground is flat at zero, so the height filter drops the skirt vertices hanging below
        // it, and Distinct folds together the points that neighbouring chunks share on their
        // edges.
        var points = finest.SelectMany(m => m.Vertices.ToArray()).Where(v => v.Y == 0f).Distinct().Count();
        Assert.Equal(257 * 257, points);
    }

    [Fact]
    public void Far_ground_is_coarser_and_every_level_meets_its_neighbours_on_the_chunk_edge_with_a_skirt_below()
    {
        var (engine, backend, terrain) = Create(trees: 0);
        using var _ = engine;
        var heights = new float[129, 129];
        // The first index is z and the second x. The waves keep the heights between 0.1 and 0.9
        // and leave no flat stretch on which a wrong level would go unnoticed.
        for (int z = 0; z < 129; z++)
            for (int x = 0; x < 129; x++)
                heights[z, x] = 0.5f + 0.4f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.45f);
        terrain.SetHeights(heights);
        terrain.Size = new Vector3(400, 10, 400);
        engine.StepFrames(1);
        var drawn = backend.LastItems.Where(i => i.Mesh.Name.StartsWith("Terrain chunk")).Select(i => i.Mesh.Name).ToList();
        Assert.Contains(drawn, n => n.EndsWith("level 0"));
        Assert.Contains(drawn, n => n.EndsWith("level 2"));

        // 129 samples span 128 cells, so one cell is 3.125 wide.
        float cell = 400f / 128f;
        foreach (var chunk in Vornak.Engine.Rendering.TerrainDrawing.BuildGround(terrain))
        {
            var fine = chunk.Levels[0];
            for (int level = 1; level < chunk.Levels.Length; level++)
                Assert.True(chunk.Levels[level].TriangleCount < chunk.Levels[level - 1].TriangleCount);
            foreach (var mesh in chunk.Levels)
            {
                // Skirt vertices are included. The ground is sampled at their x and z only, so
                // they do not pull down the lowest ground computed from this array.
                var vertices = mesh.Vertices.ToArray();
                // The corners of the chunk are in every level, at the heights of the grid.
                foreach (var corner in new[] { chunk.Bounds.Min, chunk.Bounds.Max })
                    Assert.Contains(vertices, v => MathF.Abs(v.X - corner.X) < 1e-3f && MathF.Abs(v.Z - corner.Z) < 1e-3f
                        && MathF.Abs(v.Y - terrain.SampleHeightLocal(v.X, v.Z)) < 1e-3f);
                // The skirt reaches below the lowest ground of the chunk by more than a coarse step can leave open.
                float lowestGround = vertices.Min(v => terrain.SampleHeightLocal(v.X, v.Z));
                Assert.True(vertices.Min(v => v.Y) < lowestGround - cell);
            }
        }
    }

    [Fact]
    public void No_grass_grows_under_a_solid_floor_while_it_grows_around_it()
    {
        var (engine, backend, terrain) = Create(trees: 0);
        using var _ = engine;
        // The floor is about 51 from the camera and the shed about 55, so both lie well within the
        // distance at which grass is drawn.
        terrain.DetailObjectDistance = 80f;
        var floor = engine.Scene.CreateObject("floor");
        // A box 0.1 thick centred at 0.05 rests on the ground. The turn by 30 degrees means that
        // clearing an axis-aligned rectangle would not do.
        floor.Transform.Position = new Vector3(50, 0.05f, 30);
        floor.Transform.Rotation = Rotations.Euler(0, 30, 0);
        MeshRenderer.Add(floor, Meshes.Box(new Vector3(8, 0.1f, 6)), Colors.White, isStatic: true);
        floor.AddComponent<BoxCollider>().Size = new Vector3(8, 0.1f, 6);
        var shed = engine.Scene.CreateObject("roof high above");
        // The underside of this roof is at 5.85, high enough that the grass below it must stay.
        shed.Transform.Position = new Vector3(30, 6f, 30);
        MeshRenderer.Add(shed, Meshes.Box(new Vector3(8, 0.3f, 8)), Colors.White, isStatic: true);
        shed.AddComponent<BoxCollider>().Size = new Vector3(8, 0.3f, 8);
        engine.StepFrames(1);

        var blades = backend.LastItems.Where(i => i.Mesh.Name.StartsWith("Grass")).SelectMany(i => i.Mesh.Vertices.ToArray()).ToList();
        // Going back into the floor's own space undoes its turn, so a plain comparison with its
        // half sizes, 4 and 3, less a margin of 0.5, is enough.
        Matrix4x4.Invert(floor.Transform.LocalToWorldMatrix, out var toFloor);
        bool UnderFloor(Vector3 p)
        {
            // Blades lean and spread a little around their foot: keep clear of the floor's rim.
            var local = Vector3.Transform(p, toFloor);
            return MathF.Abs(local.X) < 3.5f && MathF.Abs(local.Z) < 2.5f;
        }
        Assert.DoesNotContain(blades, UnderFloor);
        // The floor's corners are 5 from its centre, so a ring from 6 to 12 lies wholly outside
        // it.
        Assert.Contains(blades, p => Vector3.Distance(p, new Vector3(50, 0, 30)) is > 6f and < 12f);
        Assert.Contains(blades, p => MathF.Abs(p.X - 30) < 3f && MathF.Abs(p.Z - 30) < 3f);
    }

    [Fact]
    public void Grass_grows_out_to_the_detail_distance_and_not_at_all_at_density_zero()
    {
        var (engine, backend, terrain) = Create(trees: 0);
        using var _ = engine;
        int Grass() => backend.LastItems.Count(i => i.Mesh.Name.StartsWith("Grass"));
        // The nearest ground is about 22 from the camera, so 30 reaches only a strip of it; 90
        // takes in far more. The count is of drawn items, not blades.
        terrain.DetailObjectDistance = 30f;
        engine.StepFrames(1);
        int near = Grass();
        Assert.True(near > 0);
        terrain.DetailObjectDistance = 90f;
        engine.StepFrames(1);
        Assert.True(Grass() > near);
        terrain.DetailObjectDensity = 0f;
        engine.StepFrames(1);
        Assert.Equal(0, Grass());
    }
}
