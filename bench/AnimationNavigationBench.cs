/*
 * Times the engine's animation and navigation and reports each result as a named figure. The
 * animation suite steps three engines, one empty, one with Animator characters and one with
 * LegacyAnimation characters, and subtracts the empty engine's frame time to get a cost per
 * character. The navigation suite builds the same seeded world twice, with obstacle components and
 * with colliders, and times the grid rebuild in each. It then runs path searches and a chasing
 * crowd in the first world, so Rebuild has to come before them. One stopwatch is restarted for
 * each later section, which keeps setup out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Bench;

/// <summary>Cost of animating crowds of humanoids per frame.</summary>
public sealed class AnimationBench : IBenchSuite
{
    public string Name => "animation";

    public void Run(BenchReport report)
    {
        const int characters = 200;
        const int frames = 300;
        // One controller serves every animator here; the characters differ only in the LowerState
        // value each is given below.
        var controller = new AnimatorController("crowd").AddInt("LowerState").AddInt("UpperState").AddTrigger("Shoot");
        var idle = controller.BaseLayer.AddState("Idle", HumanoidClips.Idle());
        var walk = controller.BaseLayer.AddState("Walk", HumanoidClips.Walk());
        idle.AddTransition(walk).WhenInt("LowerState", 1);
        walk.AddTransition(idle).WhenInt("LowerState", 0);
        var upper = controller.AddLayer("Upper", HumanoidBones.UpperBody);
        var empty = upper.AddState("Empty");
        var attack = upper.AddState("Attack", HumanoidClips.AttackSwing());
        // The upper layer rests in a state without a clip until Shoot fires, and leaves the swing
        // on exit time, not on a parameter, so the trigger alone is enough to start another one.
        empty.AddTransition(attack).WhenTrigger("Shoot");
        attack.AddTransition(empty).AfterExitTime(1f);

        using var empty0 = new Engine.Engine(new EngineOptions { LogToConsole = false });
        using var animated = new Engine.Engine(new EngineOptions { LogToConsole = false });
        using var legacy = new Engine.Engine(new EngineOptions { LogToConsole = false });
        var animators = new List<Animator>();
        var walkClip = HumanoidClips.Walk();
        for (int i = 0; i < characters; i++)
        {
            var a = animated.Scene.CreateObject("zombie " + i);
            HumanoidBones.Build(a);
            var animator = a.AddComponent<Animator>();
            animator.Controller = controller;
            // Odd characters get 1, which meets the Idle to Walk condition, and even ones get 0,
            // so 100 of the 200 are told to walk.
            animator.SetInteger("LowerState", i % 2);
            animators.Add(animator);

            var l = legacy.Scene.CreateObject("player " + i);
            HumanoidBones.Build(l);
            l.AddComponent<LegacyAnimation>().Clip = walkClip;
        }
        // Ten untimed frames per engine keep first-frame work and JIT compilation out of the
        // averages.
        empty0.StepFrames(10);
        animated.StepFrames(10);
        legacy.StepFrames(10);

        double baseline = TimeFrames(empty0, frames, null);
        double animatorMs = TimeFrames(animated, frames, f =>
        {
            // With f from 0 to 299 this fires on frames 0, 30 and so on up to 270: ten swings per
            // character, one every half second of simulated time.
            if (f % 30 == 0) foreach (var a in animators) a.SetTrigger("Shoot");
        });
        double legacyMs = TimeFrames(legacy, frames, null);
        report.Figure("frame_ms_200_animators_two_layers", animatorMs, "ms");
        // Milliseconds times 1000 over the head count gives microseconds each: 2.2 ms against a
        // 0.2 ms baseline would be 2 * 1000 / 200 = 10 us.
        report.Figure("animator_cost_per_character", (animatorMs - baseline) * 1000 / characters, "us");
        report.Figure("frame_ms_200_legacy_walkers", legacyMs, "ms");
        report.Figure("legacy_cost_per_character", (legacyMs - baseline) * 1000 / characters, "us");
    }

    private static double TimeFrames(Engine.Engine engine, int frames, Action<int>? each)
    {
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            // The callback runs inside the timed span, so whatever it does counts towards the mean
            // frame.
            each?.Invoke(f);
            engine.Step(1f / 60f);
        }
        return clock.Elapsed.TotalMilliseconds / frames;
    }
}

/// <summary>Building a level's walkable grid, long searches across it, and a crowd of chasing agents.</summary>
public sealed class NavigationBench : IBenchSuite
{
    public string Name => "navigation";

    public void Run(BenchReport report)
    {
        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false, Seed = 7 });
        BuildWorld(engine, withPhysics: false);
        var navigation = NavigationSystem.For(engine);
        var clock = Stopwatch.StartNew();
        navigation.Rebuild();
        report.Figure("grid_build_ms_256m_terrain_300_boxes_500_trees", clock.Elapsed.TotalMilliseconds, "ms");
        report.Figure("grid_cells", navigation.Grid.Width * navigation.Grid.Depth, "cells");

        // The same layout again in a second engine, so the two build figures differ by where the
        // obstacles come from, not by where they stand.
        using (var physical = new Engine.Engine(new EngineOptions { LogToConsole = false, Seed = 7 }))
        {
            BuildWorld(physical, withPhysics: true);
            // This step comes before the clock restarts, so it is not part of the build time.
            physical.Step(1f / 60f);
            var physicalNavigation = NavigationSystem.For(physical);
            clock.Restart();
            physicalNavigation.Rebuild();
            report.Figure("grid_build_ms_same_world_from_colliders", clock.Elapsed.TotalMilliseconds, "ms");
        }

        var random = new Random(3);
        var corners = new List<Vector3>();
        const int searches = 100;
        // An untimed search from corner to corner takes the first-call cost before the average
        // starts.
        navigation.FindPath(new Vector3(5f, 0f, 5f), new Vector3(250f, 0f, 250f), corners);
        clock.Restart();
        long expanded = 0;
        for (int i = 0; i < searches; i++)
        {
            // Starts fall between 5 and 45 and goals between 210 and 250 on both axes, so every
            // search has at least 165 m to cover along each axis.
            var from = new Vector3(random.NextSingle() * 40f + 5f, 0f, random.NextSingle() * 40f + 5f);
            var to = new Vector3(250f - random.NextSingle() * 40f, 0f, 250f - random.NextSingle() * 40f);
            navigation.FindPath(from, to, corners);
            expanded += navigation.Pathfinder.LastExpansions;
        }
        report.Figure("search_ms_across_the_map", clock.Elapsed.TotalMilliseconds / searches, "ms");
        report.Figure("search_cells_expanded", expanded / (double)searches, "cells");

        clock.Restart();
        for (int i = 0; i < searches * 10; i++)
        {
            // Starts lie between 20 and 220 and the offset is at most 15 m per axis, so goals stay
            // between 5 and 235, inside the 256 m terrain. The straight distance can reach about
            // 21 m on the diagonal.
            var from = new Vector3(random.NextSingle() * 200f + 20f, 0f, random.NextSingle() * 200f + 20f);
            var to = from + new Vector3(random.NextSingle() * 30f - 15f, 0f, random.NextSingle() * 30f - 15f);
            navigation.FindPath(from, to, corners);
        }
        report.Figure("search_ms_within_15m", clock.Elapsed.TotalMilliseconds / (searches * 10), "ms");

        // A hundred agents chasing a target running at 6 m/s, setting the destination every frame as the AI does.
        var agents = new List<NavAgent>();
        for (int i = 0; i < 100; i++)
        {
            var go = engine.Scene.CreateObject("zombie " + i);
            // Integer division and remainder lay the agents out in ten rows of ten, 3 m apart:
            // agent 57 stands at x = 100 + 7 * 3 = 121, z = 100 + 5 * 3 = 115.
            go.Transform.Position = new Vector3(100f + i % 10 * 3f, 0f, 100f + i / 10 * 3f);
            agents.Add(go.AddComponent<NavAgent>());
        }
        engine.StepFrames(2);
        const int frames = 300;
        // The counter keeps running from the earlier searches, so only the difference from here
        // belongs to the chase.
        int searchesBefore = navigation.SearchCount;
        clock.Restart();
        for (int f = 0; f < frames; f++)
        {
            // The target circles at radius 20 m by 0.005 rad a frame, which is 0.1 m a frame or 6
            // m/s at 60 frames a second.
            var target = new Vector3(128f + 20f * MathF.Cos(f * 0.005f), 0f, 128f + 20f * MathF.Sin(f * 0.005f));
            foreach (var agent in agents) agent.SetDestination(target);
            engine.Step(1f / 60f);
        }
        report.Figure("frame_ms_100_chasing_agents", clock.Elapsed.TotalMilliseconds / frames, "ms");
        // The divisor is agent-seconds: 100 agents * 300 frames / 60 = 500, so 1000 searches would
        // read as 2 per agent per second.
        report.Figure("searches_per_agent_per_s", (navigation.SearchCount - searchesBefore) / (agents.Count * frames / 60.0), "1/s");
    }

    private static void BuildWorld(Engine.Engine engine, bool withPhysics)
    {
        // The fixed seed gives both worlds the same trees and boxes, as long as both make the same
        // draws in the same order. An extra draw for one kind of world only would shift everything
        // placed after it.
        var random = new Random(11);
        var terrainObject = engine.Scene.CreateObject("terrain");
        var terrain = terrainObject.AddComponent<Terrain>();
        terrain.Size = new Vector3(256f, 30f, 256f);
        // 257 samples enclose 256 intervals, one per metre of the 256 m sides.
        const int n = 257;
        var heights = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                heights[z, x] = 0.2f + 0.1f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f);
        terrain.SetHeights(heights);
        terrain.TreePrototypes.Add(new TreePrototype());
        var trees = new TreeInstance[500];
        for (int i = 0; i < trees.Length; i++) trees[i] = new TreeInstance(new Vector3(random.NextSingle(), 0f, random.NextSingle()), 0);
        terrain.TreeInstances = trees;
        if (withPhysics) terrainObject.AddComponent<TerrainCollider>();

        for (int i = 0; i < 300; i++)
        {
            var box = engine.Scene.CreateObject("rock " + i);
            var p = new Vector3(random.NextSingle() * 240f + 8f, 0f, random.NextSingle() * 240f + 8f);
            // The heights must be set before this sample. The 1 m lift is half of the 2 m box
            // height chosen below.
            p.Y = terrain.SampleHeight(p) + 1f;
            box.Transform.Position = p;
            box.Transform.Rotation = Rotations.Euler(0f, random.NextSingle() * 360f, 0f);
            var size = new Vector3(1f + random.NextSingle() * 6f, 2f, 1f + random.NextSingle() * 2f);
            if (withPhysics) box.AddComponent<BoxCollider>().Size = size;
            else box.AddComponent<NavObstacle>().Size = size;
        }
    }
}
