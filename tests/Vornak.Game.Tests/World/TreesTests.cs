/*
 * Hits trees on a small terrain through TreesManager and checks both the terrain's tree array and
 * the manager's own records. A first hit creates a logger with full hit points for the tree's
 * index, later hits wear it down, and at zero or below the tree leaves the array and its index
 * joins the removed list. Removal shifts later trees down by one, so the removed indices only make
 * sense when replayed in order from the starting trees. The constructor runs one frame before any
 * test acts, and Hit steps one frame after each blow.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.World;

namespace Vornak.Game.Tests.World;

/// <summary>Chopping trees offline: hit points, which tree falls, the wood, the removed-index list, resets.</summary>
public sealed class TreesTests : IDisposable
{
    private readonly Engine.Engine engine = GameTestEngine.Create();
    private readonly Terrain terrain;
    private readonly TreesManager trees;

    /// <summary>Marks the wood a felled tree drops.</summary>
    private sealed class Wood : Behaviour;

    /// <summary>A flat 100 m square; tree i stands at x = i (metres from the terrain's corner), z = 50.</summary>
    public TreesTests()
    {
        var go = engine.Scene.CreateObject("Terrain");
        terrain = go.AddComponent<Terrain>();
        terrain.Size = new Vector3(100, 10, 100);
        terrain.TreePrototypes.Add(new TreePrototype());
        // Tree positions are fractions of the terrain's size: 5 / 100 across a 100 m side puts
        // tree 5 at x = 5 m, and 0.5 puts the row at z = 50 m.
        terrain.TreeInstances = Enumerable.Range(0, 12).Select(i => new TreeInstance(new Vector3(i / 100f, 0, 0.5f), 0)).ToArray();
        trees = go.AddComponent<TreesManager>();
        var wood = engine.Templates.Define("Wood");
        wood.AddComponent<Wood>();
        trees.WoodDrop = wood;
        engine.StepFrames(1);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The point is 3 m up while the trees stand on flat ground, yet a reach of 0.5 m must find
    /// them, so the tests rely on reach ignoring height.
    /// </summary>
    private static Vector3 At(float x) => new(x, 3f, 50f);

    private void Hit(float x, int damage = 50)
    {
        trees.OnHit(new DamagePackage { Position = At(x), Damage = damage });
        // Hits within the same frame count as one, so without this step repeated calls would do no
        // further damage.
        engine.StepFrames(1);
    }

    /// <summary>
    /// Rounding removes float error from the fractions, so positions can be compared as exact
    /// metres.
    /// </summary>
    private float[] TreeXs() => terrain.TreeInstances.Select(t => MathF.Round(t.Position.X * 100f)).ToArray();

    [Fact]
    public void The_first_hit_only_marks_a_tree_and_the_fifth_fells_it_leaving_ten_logs_around()
    {
        Hit(5f);
        Assert.Equal(200, Assert.Single(trees.TreeLoggers).HP);
        // The marking hit did no damage, so three more leave 200 - 150 = 50, and the next one
        // brings the tree to zero.
        for (int i = 0; i < 3; i++) Hit(5f);
        Assert.Equal(50, trees.TreeLoggers[0].HP);
        Assert.Equal(12, terrain.TreeCount);
        Hit(5f);
        Assert.Equal(11, terrain.TreeCount);
        Assert.DoesNotContain(5f, TreeXs());
        Assert.Equal(new[] { 5 }, trees.RemovedIndexList);
        var logs = engine.Scene.FindObjectsOfType<Wood>();
        Assert.Equal(10, logs.Length);
        Assert.All(logs, l => Assert.InRange(l.Transform.Position.X, 2f, 8f));
    }

    [Fact]
    public void Of_two_trees_in_reach_the_first_that_falls_goes_and_the_earlier_one_keeps_its_damage()
    {
        // Tree 3 is marked and worn down to 100; tree 4 is marked and worn to 0 by hits between the two.
        trees.BlastArea = 0.5f;
        Hit(3f);
        Hit(3f, 100);
        Hit(4f);
        Hit(4f, 150);
        // Tree 3 stands at 100 and tree 4 at 200 - 150 = 50. From x = 3.5 both are 0.5 m away and
        // so within 0.8 m, while trees 2 and 5 are 1.5 m off. The 60 damage leaves tree 3 at 40
        // and takes tree 4 below zero.
        trees.BlastArea = 0.8f;
        Hit(3.5f, 60);
        Assert.DoesNotContain(4f, TreeXs());
        Assert.Contains(3f, TreeXs());
        Assert.Equal(40, trees.TreeLoggers.Single(l => l.index == 3).HP);
    }

    [Fact]
    public void Eight_pellets_in_one_frame_count_as_one_hit()
    {
        for (int i = 0; i < 8; i++) trees.OnHit(new DamagePackage { Position = At(7f), Damage = 50 });
        for (int i = 0; i < 8; i++) trees.OnHit(new DamagePackage { Position = At(7f), Damage = 50 });
        engine.StepFrames(1);
        Assert.Equal(200, Assert.Single(trees.TreeLoggers).HP);
    }

    [Fact]
    public void Felling_a_tree_and_the_one_moving_into_its_place_gives_a_list_that_replays_to_the_same_trees()
    {
        trees.TreeHP = 50;
        // With 50 hit points, the first hit marks the tree and the second fells it. The tree from
        // x = 6 then sits at index 5.
        Hit(5f); Hit(5f);
        // The logger for index 5 now refers to the tree that moved up (the one at x = 6): it is already marked.
        Hit(6f);
        Assert.Equal("5,5,", trees.GetRemovedTrees());
        var expected = TreeXs();

        // Puts back all twelve trees so the replay has the same start as the chopping. Removing
        // index 5 twice takes x = 5 and then x = 6.
        terrain.TreeInstances = trees.treesBackup!;
        trees.UpdateRemovedTrees("5,5,");
        Assert.Equal(expected, TreeXs());
        // Replaying again starts from the level's trees, so it removes nothing more.
        trees.UpdateRemovedTrees("5,5,");
        Assert.Equal(expected, TreeXs());
    }

    /// <summary>
    /// Empty and non-numeric pieces are skipped, as are " 4" for its leading space and 2147483648
    /// for being one past the int range. A sign is accepted, and -1 and 99 stay because parsing
    /// does not check them against the tree count.
    /// </summary>
    [Theory]
    [InlineData("3,x,,7,", new[] { 3, 7 })]
    [InlineData("", new int[0])]
    [InlineData("-1,99,2", new[] { -1, 99, 2 })]
    [InlineData(" 4,+5,2147483648,", new[] { 5 })]
    public void Removed_index_texts_keep_only_the_whole_numbers(string text, int[] expected)
        => Assert.Equal(expected, TreesManager.ParseIndices(text));

    [Fact]
    public void Indices_outside_the_list_remove_nothing()
    {
        // Valid indices run from 0 to 11, so 12 is the first one past the end.
        trees.RemoveATrees(-1);
        trees.RemoveATrees(12);
        trees.UpdateRemovedTrees("-3,40,");
        Assert.Equal(12, terrain.TreeCount);
        // The replayed text is kept as given although neither index removed a tree, and nothing
        // remains of the two direct calls.
        Assert.Equal("-3,40,", trees.GetRemovedTrees());
        Assert.Equal("", TreesManager.FormatIndices(new List<int>()));
    }

    [Fact]
    public void After_the_reset_time_every_tree_grows_back_and_the_list_empties()
    {
        trees.TreeHP = 50;
        Hit(2f); Hit(2f);
        Assert.Equal(11, terrain.TreeCount);
        trees.ResetTime = 10f;
        // 11 s of frames, one more than the reset time.
        engine.StepFrames(11 * 60);
        Assert.Equal(12, terrain.TreeCount);
        Assert.Empty(trees.RemovedIndexList);
        Assert.Empty(trees.TreeLoggers);
    }

    [Fact]
    public void Quitting_leaves_the_terrain_with_the_trees_it_started_with()
    {
        trees.TreeHP = 50;
        Hit(2f); Hit(2f);
        engine.Shutdown();
        Assert.Equal(12, terrain.TreeCount);
    }

    [Fact]
    public void A_felled_trees_trunk_no_longer_stops_rays_or_paths()
    {
        var collider = terrain.GameObject.AddComponent<TerrainCollider>();
        terrain.SetHeights(new float[3, 3]);
        // One tree alone, so no neighbour's trunk keeps its ground blocked.
        terrain.TreeInstances = new[] { new TreeInstance(new Vector3(0.5f, 0, 0.5f), 0) };
        // The ray runs 1 m above flat ground from z = 48 to z = 52, so only the trunk at z = 50
        // can stop it.
        var from = new Vector3(50f, 1f, 48f);
        Assert.True(engine.Physics.Raycast(from, Vector3.UnitZ, out _, 4f));
        var navigation = NavigationSystem.For(engine);
        Assert.False(navigation.Grid.IsWalkable(new Vector3(50f, 0f, 50f)));
        int rebuilt = navigation.Version;
        trees.TreeHP = 50;
        Hit(50f); Hit(50f);
        Assert.False(engine.Physics.Raycast(from, Vector3.UnitZ, out _, 4f));
        Assert.True(navigation.Grid.IsWalkable(new Vector3(50f, 0f, 50f)));
        // Felling the tree costs exactly one rebuild of the navigation grid; the marking hit
        // causes none.
        Assert.Equal(rebuilt + 1, navigation.Version);
        Assert.NotNull(collider);
    }
}
