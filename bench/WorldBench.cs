/*
 * Measures the mean time of cutting down one tree on a large wooded terrain. Run builds the whole
 * scene first, then repeats the fell 100 times, with the clock running only around the cut and the
 * updates that follow it. Both random seeds are fixed, so tree positions and the order of felling
 * repeat from run to run.
 */
using System.Diagnostics;
using System.Numerics;
using Vornak.Engine;
using Vornak.Game.World;

namespace Vornak.Bench;

/// <summary>
/// Felling one tree among 2000 on a 256 m terrain with trunk colliders and a built navigation grid: finding
/// the tree, rebuilding the tree list, the trunks and the navigation around the stump.
/// </summary>
public sealed class WorldBench : IBenchSuite
{
    private const int Trees = 2000;
    private const int Fells = 100;
    private const float Size = 256f;

    public string Name => "world";

    public void Run(BenchReport report)
    {
        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false, Seed = 3 });
        var go = engine.Scene.CreateObject("Terrain");
        var terrain = go.AddComponent<Terrain>();
        terrain.Size = new Vector3(Size, 20f, Size);
        terrain.SetHeights(new float[129, 129]);
        terrain.TreePrototypes.Add(new TreePrototype());
        var random = new Random(7);
        terrain.TreeInstances = Enumerable.Range(0, Trees)
            .Select(_ => new TreeInstance(new Vector3((float)random.NextDouble(), 0, (float)random.NextDouble()), 0)).ToArray();
        go.AddComponent<TerrainCollider>();
        var trees = go.AddComponent<TreesManager>();
        var navigation = NavigationSystem.For(engine);
        engine.StepFrames(2);
        // Reading the grid here keeps its first build out of the timed loop.
        _ = navigation.Grid;

        double total = 0;
        for (int i = 0; i < Fells; i++)
        {
            // The count is read afresh on each pass because felling rebuilds the tree list; a
            // stale count could pick an index past its end.
            int index = random.Next(terrain.TreeCount);
            var foot = terrain.TreeWorldPosition(terrain.GetTree(index));
            trees.LoggerChecker(index);
            // LoggerChecker must leave at least one entry, or [^1] throws. One hit point lets the
            // single Cuttree call finish the tree.
            trees.TreeLoggers[^1].HP = 1;
            var clock = Stopwatch.StartNew();
            trees.Cuttree(foot, 50);
            // The collider sync and the grid read belong to the cost of a fell, so both stay
            // inside the clock.
            engine.Physics.SyncTransforms();
            _ = navigation.Grid;
            total += clock.Elapsed.TotalMilliseconds;
            trees.TreeLoggers.Clear();
        }
        report.Figure("tree_fell_ms_2000_trees", total / Fells, "ms");
    }
}
