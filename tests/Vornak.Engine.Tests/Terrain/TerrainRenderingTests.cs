using System.Numerics;
using Vornak.Engine.Rendering;
using TerrainComponent = Vornak.Engine.Terrain;

namespace Vornak.Engine.Tests.TerrainDrawing;

public sealed class TerrainRenderingTests
{
    private static (Engine Engine, RecordingRenderBackend Backend, TerrainComponent Terrain) Create(int trees = 3)
    {
        var engine = TestEngine.Create();
        var backend = new RecordingRenderBackend();
        engine.Rendering.Backend = backend;
        var camera = engine.Scene.CreateObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(50, 10, -20);
        camera.FarClipPlane = 1000;
        var terrain = engine.Scene.CreateObject("ground").AddComponent<TerrainComponent>();
        terrain.Size = new Vector3(100, 10, 100);
        terrain.SetHeights(new float[33, 33]);
        terrain.TreePrototypes.Add(new TreePrototype());
        terrain.TreeInstances = Enumerable.Range(0, trees).Select(i => new TreeInstance(new Vector3(0.2f + i * 0.3f, 0, 0.3f), 0)).ToArray();
        return (engine, backend, terrain);
    }

    private static int TreesDrawn(RecordingRenderBackend backend)
        => backend.LastItems.Count(i => i.Mesh.Name.StartsWith("Trunk") || i.Mesh.Name.StartsWith("Tree far look"));

    [Fact]
    public void A_tree_removed_from_the_list_is_gone_in_the_next_frame_and_the_others_keep_their_order()
    {
        var (engine, backend, terrain) = Create();
        using var _ = engine;
        engine.StepFrames(1);
        Assert.Equal(3, TreesDrawn(backend));

        var list = terrain.TreeInstances.ToList();
        var kept = new[] { list[0].Position, list[2].Position };
        list.RemoveAt(1);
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
        terrain.TreeBillboardDistance = 5f;
        engine.StepFrames(1);
        Assert.Equal(3, backend.LastItems.Count(i => i.Mesh.Name.StartsWith("Tree far look")));
        terrain.TreeDistance = 10f;
        engine.StepFrames(1);
        Assert.Equal(0, TreesDrawn(backend));
        terrain.DrawTreesAndFoliage = false;
        terrain.TreeDistance = 1000f;
        engine.StepFrames(1);
        Assert.Equal(0, TreesDrawn(backend));
    }

    [Fact]
    public void Changing_trees_does_not_count_as_changing_the_ground()
    {
        var (engine, _, terrain) = Create();
        using var __ = engine;
        int heights = terrain.HeightsVersion, all = terrain.Version;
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
        terrain.SetHeights(new float[257, 257]);
        engine.StepFrames(1);
        var chunks = backend.LastItems.Where(i => i.Mesh.Name.StartsWith("Terrain chunk")).ToList();
        Assert.NotEmpty(chunks);
        Assert.All(chunks, c => Assert.True(c.Mesh.VertexCount <= Mesh.MaxVerticesPerDrawMesh));
        Assert.Equal(257 * 257 + DuplicatedEdgeVertices(257), chunks.Sum(c => c.Mesh.VertexCount));
    }

    // Neighbouring chunks each carry the shared edge row, so the sum exceeds the grid by those rows.
    private static int DuplicatedEdgeVertices(int n)
    {
        int perSide = (n - 1) / 64;
        return (perSide - 1) * n * 2 + (perSide - 1) * (perSide - 1);
    }

    [Fact]
    public void Grass_grows_out_to_the_detail_distance_and_not_at_all_at_density_zero()
    {
        var (engine, backend, terrain) = Create(trees: 0);
        using var _ = engine;
        int Grass() => backend.LastItems.Count(i => i.Mesh.Name.StartsWith("Grass"));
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
