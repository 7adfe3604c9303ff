/*
 * Measures how fast the engine's physics answers queries and steps scenes. Run creates one set of
 * terrain heights and boxes, builds it once in an engine and once in a bare Jitter2 World, and
 * passes both to the ray and overlap measurements; character moves use the engine alone. One
 * seeded Random runs through all of these, so the order and number of draws decide the inputs of
 * whatever follows. The step, car and sandbox measurements each create their own engine, and
 * TimeFrames advances it and returns sorted frame times.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vornak.Engine;

namespace Vornak.Bench;

/// <summary>
/// Ray casts, sphere overlaps and capsule moves in a scene of 2,000 static boxes on a 256 × 256 terrain, each next
/// to raw Jitter2 answering the same queries over the same geometry in the same run (each "cost ratio" is our time
/// per query over Jitter's: 1 is as fast, above 1 slower), and the length of a physics step with 300 dynamic boxes
/// and 50 walking capsules.
/// </summary>
public sealed class PhysicsBench : IBenchSuite
{
    private const int Boxes = 2_000;
    /// <summary>
    /// Cells, not samples: the height grid has 257 × 257 entries, and each cell is 512 / 256 = 2
    /// units wide.
    /// </summary>
    private const int TerrainCells = 256;
    private const float TerrainSize = 512f;
    private const float TerrainHeight = 30f;

    public string Name => "physics";

    public void Run(BenchReport report)
    {
        // A fixed seed gives the same boxes, rays and centres in each run, so figures from
        // separate runs can be compared.
        var random = new Random(7);
        var heights = MakeHeights();
        var boxes = new List<(Vector3 Position, Vector3 Size)>();
        for (int i = 0; i < Boxes; i++)
        {
            var size = new Vector3(1f + (float)random.NextDouble() * 3f, 1f + (float)random.NextDouble() * 3f, 1f + (float)random.NextDouble() * 3f);
            float x = (float)random.NextDouble() * TerrainSize, z = (float)random.NextDouble() * TerrainSize;
            // Position is the centre of a box, so half its height is added to rest the base on the
            // sampled ground: ground at 12 and height 3 give y = 13.5.
            boxes.Add((new Vector3(x, Height(heights, x, z) + size.Y * 0.5f, z), size));
        }

        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false });
        var build = Stopwatch.StartNew();
        BuildScene(engine, heights, boxes);
        // Part of the build time, and needed before the queries, since no engine step runs between
        // building the scene and casting the first ray.
        engine.Physics.SyncTransforms();
        report.Figure("scene_build_ms", build.Elapsed.TotalMilliseconds, "ms");
        build.Restart();
        using var raw = BuildRawWorld(heights, boxes);
        report.Figure("raw_jitter_scene_build_ms", build.Elapsed.TotalMilliseconds, "ms");

        MeasureRays(report, engine, raw, random);
        MeasureOverlaps(report, engine, raw, random);
        // Runs after the rays and overlaps because it adds walkers to the engine's scene that the
        // raw world does not have; earlier, they would spoil the comparison.
        MeasureMoves(report, engine, random);
        MeasureStep(report);
        MeasureCars(report);
        MeasureSandboxTerrain(report);
        MeasureSandboxLevel(report);
    }

    /// <summary>The real sandbox level, headless: loading it (its terrain collider included), its first step and its exit.</summary>
    private static void MeasureSandboxLevel(BenchReport report)
    {
        // Not in a using statement, because Dispose is itself timed at the end.
        var engine = new Engine.Engine(new EngineOptions { LogToConsole = false });
        // Registration has to come first: LoadNow finds the level by its name.
        Vornak.Game.Content.GameContent.Register(engine);
        var clock = Stopwatch.StartNew();
        engine.Levels.LoadNow(Vornak.Game.Content.SandboxLevel.LevelName);
        report.Figure("sandbox_level_load_ms", clock.Elapsed.TotalMilliseconds, "ms");
        clock.Restart();
        engine.Step(0.02f);
        report.Figure("sandbox_first_step_ms", clock.Elapsed.TotalMilliseconds, "ms");
        // A hundred frames, two simulated seconds, whose times are dropped; they make the exit
        // figure that of a level which has been running.
        TimeFrames(engine, 100);
        clock.Restart();
        engine.Dispose();
        report.Figure("sandbox_exit_ms", clock.Elapsed.TotalMilliseconds, "ms");
    }

    private static void MeasureRays(BenchReport report, Engine.Engine engine, World raw, Random random)
    {
        const int count = 200_000;
        var origins = new Vector3[count];
        var directions = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // Origins lie between 2 and 32 units up while the ground varies from 4.5 to 25.5, so
            // some rays start below the surface.
            origins[i] = new Vector3((float)random.NextDouble() * TerrainSize, 2f + TerrainHeight * (float)random.NextDouble(), (float)random.NextDouble() * TerrainSize);
            // The vertical part is never positive, so rays point level or downwards. Normalising
            // makes the limit of 100 a distance in world units on both sides.
            var d = new Vector3((float)random.NextDouble() * 2 - 1, -(float)random.NextDouble(), (float)random.NextDouble() * 2 - 1);
            directions[i] = Vector3.Normalize(d);
        }
        var physics = engine.Physics;
        int hitsOurs = 0, hitsRaw = 0;
        // Both sides answer 5,000 untimed rays first, so compilation is not charged to the first
        // round.
        for (int i = 0; i < 5_000; i++) { physics.Raycast(origins[i], directions[i], out _, 100f); RawRay(raw, origins[i], directions[i]); }

        // Alternating rounds, best of each, so neither side pays for warming the caches or the clock speed.
        double ours = 0, rawRate = 0;
        for (int round = 0; round < 3; round++)
        {
            // Reset per round, so the hit fractions below describe the last round alone and not
            // the sum of three.
            hitsOurs = hitsRaw = 0;
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < count; i++) if (physics.Raycast(origins[i], directions[i], out _, 100f)) hitsOurs++;
            ours = Math.Max(ours, count / clock.Elapsed.TotalSeconds);
            clock.Restart();
            for (int i = 0; i < count; i++) if (RawRay(raw, origins[i], directions[i])) hitsRaw++;
            rawRate = Math.Max(rawRate, count / clock.Elapsed.TotalSeconds);
        }

        report.Figure("rays_per_s", ours, "rays/s");
        report.Figure("raw_jitter_rays_per_s", rawRate, "rays/s");
        // The raw rate comes first because cost is the inverse of rate: 3 million raw rays per
        // second against 2 million of ours gives 1.5, meaning ours takes half as long again per
        // ray.
        report.Ratio("ray_cost_ratio", rawRate, ours);
        // The two hit fractions are a check on the comparison: if they drift apart, the sides are
        // no longer answering the same question and the cost ratio loses its meaning.
        report.Figure("ray_hit_fraction", (double)hitsOurs / count, "");
        report.Figure("raw_ray_hit_fraction", (double)hitsRaw / count, "");
    }

    private static bool RawRay(World world, Vector3 origin, Vector3 direction)
        => world.DynamicTree.RayCast(new JVector(origin.X, origin.Y, origin.Z), new JVector(direction.X, direction.Y, direction.Z), 100f,
            null, null, out _, out _, out _);

    private static void MeasureOverlaps(BenchReport report, Engine.Engine engine, World raw, Random random)
    {
        const int count = 100_000;
        const float radius = 3f;
        var centres = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float x = (float)random.NextDouble() * TerrainSize, z = (float)random.NextDouble() * TerrainSize;
            centres[i] = new Vector3(x, 1f + (float)random.NextDouble() * TerrainHeight, z);
        }
        var physics = engine.Physics;
        // Both lists are reused for all queries, so the timed loops do not pay for a new list each
        // time.
        var found = new List<Collider>();
        var candidates = new List<IDynamicTreeProxy>();
        long foundOurs = 0, foundRaw = 0;
        for (int i = 0; i < 2_000; i++) { physics.OverlapSphere(centres[i], radius, found); RawOverlap(raw, centres[i], radius, candidates); }

        double ours = 0, rawRate = 0;
        for (int round = 0; round < 3; round++)
        {
            foundOurs = foundRaw = 0;
            var clock = Stopwatch.StartNew();
            // Adding up the results gives the averages reported below, which show whether both
            // sides find about the same amount.
            for (int i = 0; i < count; i++) foundOurs += physics.OverlapSphere(centres[i], radius, found);
            ours = Math.Max(ours, count / clock.Elapsed.TotalSeconds);
            clock.Restart();
            for (int i = 0; i < count; i++) foundRaw += RawOverlap(raw, centres[i], radius, candidates);
            rawRate = Math.Max(rawRate, count / clock.Elapsed.TotalSeconds);
        }

        report.Figure("overlaps_per_s", ours, "queries/s");
        report.Figure("raw_jitter_overlaps_per_s", rawRate, "queries/s");
        report.Ratio("overlap_cost_ratio", rawRate, ours);
        report.Figure("overlap_results_per_query", (double)foundOurs / count, "colliders");
        report.Figure("raw_overlap_bodies_per_query", (double)foundRaw / count, "bodies");
    }

    /// <summary>
    /// Shared by all RawOverlap calls to avoid a new set per query. Each call clears it first, so
    /// calls must not run at the same time.
    /// </summary>
    private static readonly HashSet<RigidBody> foundBodies = new();

    /// <summary>
    /// Works in two stages: the tree returns everything whose bounding box touches the cube around
    /// the sphere, then an exact test rejects the false candidates. With radius 3 a corner of that
    /// cube is about 5.2 units from the centre, so the cube alone would count too much.
    /// </summary>
    private static int RawOverlap(World world, Vector3 centre, float radius, List<IDynamicTreeProxy> candidates)
    {
        var c = new JVector(centre.X, centre.Y, centre.Z);
        candidates.Clear();
        world.DynamicTree.Query(candidates, new JBoundingBox(c - new JVector(radius), c + new JVector(radius)));
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        int n = 0;
        // As ours, one answer per body: the first overlapping shape of a body ends the tests of its other shapes.
        foundBodies.Clear();
        foreach (var proxy in candidates)
        {
            // Skips proxies that are not body shapes and bodies already counted. The set lookup
            // comes before the exact test because a terrain chunk is one body with many triangles,
            // and after its first match the others need no testing.
            if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body || foundBodies.Contains(body)) continue;
            var orientation = body.Orientation;
            var position = body.Position;
            // The sphere sits at c with identity orientation, as turning a sphere changes nothing;
            // the shape takes the orientation and position of its body.
            if (!NarrowPhase.Overlap(sphere, shape, identity, orientation, c, position)) continue;
            foundBodies.Add(body);
            n++;
        }
        return n;
    }

    private static void MeasureMoves(BenchReport report, Engine.Engine engine, Random random)
    {
        const int capsules = 50;
        const int rounds = 400;
        var controllers = new List<CharacterController>();
        for (int i = 0; i < capsules; i++)
        {
            var go = engine.Scene.CreateObject("walker " + i);
            float x = 20f + (float)random.NextDouble() * (TerrainSize - 40f), z = 20f + (float)random.NextDouble() * (TerrainSize - 40f);
            // At 60 the walkers start clear of everything: the ground reaches at most 25.5 and a
            // box adds at most 4 above its sample.
            go.Transform.Position = new Vector3(x, 60f, z);
            var c = go.AddComponent<CharacterController>();
            c.Center = new Vector3(0, 1, 0);
            controllers.Add(c);
            // One long downward move puts the walker on whatever lies below before the clock
            // starts, so the timed moves begin in contact with the ground.
            c.Move(new Vector3(0, -100f, 0));
        }
        // ToArray fixes the headings here. Left as a lazy query, each enumeration would draw new
        // random numbers.
        var headings = controllers.Select(_ => (float)(random.NextDouble() * Math.PI * 2)).ToArray();
        var clock = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < capsules; i++)
            {
                // A tenth of a unit forward and 0.4 down per move: the downward part keeps the
                // capsule on the ground where it slopes away, so each move includes ground
                // contact.
                var step = new Vector3(MathF.Sin(headings[i]), 0, MathF.Cos(headings[i])) * 0.1f;
                controllers[i].Move(step - new Vector3(0, 0.4f, 0));
            }
        // 50 × 400 = 20,000 moves. The rate is taken before the walkers are destroyed and the
        // engine stepped, so that clean-up is not counted.
        double rate = capsules * rounds / clock.Elapsed.TotalSeconds;
        report.Figure("controller_moves_per_s", rate, "moves/s");
        foreach (var c in controllers) engine.Scene.Destroy(c.GameObject);
        engine.Step(0.02f);
    }

    private static void MeasureStep(BenchReport report)
    {
        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false });
        var floor = engine.Scene.CreateObject("floor");
        // The floor is 1 thick and centred at -0.5, which puts its top at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var random = new Random(3);
        // The index splits into column, row and layer. Crate 237 is column 7, row 3, layer 2: x
        // from -4.5 to -4.2 with the random shift, y = 7 and z = -10.5.
        for (int i = 0; i < 300; i++)
        {
            var go = engine.Scene.CreateObject("crate " + i);
            // Three layers of a 10 × 10 grid dropped from a few metres, so they land on one another.
            go.Transform.Position = new Vector3(-15 + (i % 10) * 1.5f + (float)random.NextDouble() * 0.3f, 3f + (i / 100) * 2f, -15 + (i / 10 % 10) * 1.5f);
            go.AddComponent<Rigidbody>().Mass = 10f;
            go.AddComponent<BoxCollider>();
        }
        // Ten columns by five rows starting at z = 10, while the crates drop between z = -15 and
        // -1.5, so the two groups begin apart.
        for (int i = 0; i < 50; i++)
        {
            var go = engine.Scene.CreateObject("walker " + i);
            go.Transform.Position = new Vector3(-40 + (i % 10) * 8f, 0f, 10 + (i / 10) * 6f);
            // Added before Walker, whose Awake looks the controller up on the same object.
            var c = go.AddComponent<CharacterController>();
            c.Center = new Vector3(0, 1, 0);
            go.AddComponent<Walker>().Heading = (float)(random.NextDouble() * Math.PI * 2);
        }
        // The first two seconds: crates falling, piling and settling, all of them awake.
        var falling = TimeFrames(engine, 100);
        // Afterwards most crates sleep and the walkers dominate.
        var resting = TimeFrames(engine, 400);
        report.Figure("step_ms_300_boxes_50_capsules", falling.Average(), "ms");
        // TimeFrames sorts its result, so the index is a percentile: 100 × 0.95 = 95, with five of
        // the hundred frames at or above it.
        report.Figure("step_ms_300_boxes_50_capsules_p95", falling[(int)(falling.Length * 0.95)], "ms");
        report.Figure("step_ms_300_boxes_resting_50_capsules", resting.Average(), "ms");
    }

    /// <summary>
    /// A terrain of the sandbox's grid (129 × 129 samples over 256 m, 32,768 triangles) with fifty crates dropped on
    /// it: building its collider, the first physics step, and dropping the whole engine at exit.
    /// </summary>
    private static void MeasureSandboxTerrain(BenchReport report)
    {
        const int samples = 129;
        const float size = 256f, height = 30f;
        var heights = new float[samples, samples];
        for (int z = 0; z < samples; z++)
            for (int x = 0; x < samples; x++)
                heights[z, x] = 0.3f + 0.2f * MathF.Sin(x * 0.09f) * MathF.Cos(z * 0.07f) + 0.05f * MathF.Sin((x + z) * 0.3f);
        var engine = new Engine.Engine(new EngineOptions { LogToConsole = false });
        var ground = engine.Scene.CreateObject("terrain");
        // Shifts the terrain by half its size so its middle is at the origin, under the crates,
        // which span -40 to 32 in x and -20 to 12 in z.
        ground.Transform.Position = new Vector3(-size / 2, 0, -size / 2);
        var terrain = ground.AddComponent<Terrain>();
        terrain.Size = new Vector3(size, height, size);
        terrain.SetHeights(heights);
        for (int i = 0; i < 50; i++)
        {
            var crate = engine.Scene.CreateObject("crate " + i);
            // The samples peak at 0.55, or 16.5 units, so crates at 32 start well above the ground
            // and none begins inside it.
            crate.Transform.Position = new Vector3(-40 + (i % 10) * 8f, height + 2f, -20 + (i / 10) * 8f);
            crate.AddComponent<Rigidbody>().Mass = 10f;
            crate.AddComponent<BoxCollider>();
        }
        // Heights and crates are already in place, so the clock covers adding the collider and the
        // sync that follows it, not the preparation.
        var clock = Stopwatch.StartNew();
        ground.AddComponent<TerrainCollider>();
        engine.Physics.SyncTransforms();
        report.Figure("terrain_collider_build_ms", clock.Elapsed.TotalMilliseconds, "ms");
        clock.Restart();
        // Timed on its own, so one-time work in the first step shows up instead of vanishing in an
        // average.
        engine.Step(0.02f);
        report.Figure("terrain_first_step_ms", clock.Elapsed.TotalMilliseconds, "ms");
        TimeFrames(engine, 150);
        clock.Restart();
        engine.Dispose();
        report.Figure("terrain_exit_ms", clock.Elapsed.TotalMilliseconds, "ms");
    }

    /// <summary>Four of the game's cars driven in circles on a flat floor: wheels, anti-roll bars, drive model and visuals.</summary>
    private static void MeasureCars(BenchReport report)
    {
        using var engine = new Engine.Engine(new EngineOptions { LogToConsole = false });
        // Place builds cars from the registered templates, so this must precede the loop below.
        Vornak.Game.Content.CarTemplates.Register(engine);
        var floor = engine.Scene.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        // The cars stand 30 units apart, at x = -45, -15, 15 and 45, just above the floor, and
        // each gets a CarDriver to keep it moving.
        for (int i = 0; i < 4; i++)
            Vornak.Game.Content.CarTemplates.Place(engine, new Vector3(-45 + i * 30, 0.05f, 0), 0f)!.AddComponent<CarDriver>();
        // The first simulated second is dropped, so the cars settling on their wheels and pulling
        // away does not enter the figures.
        TimeFrames(engine, 50);
        var driven = TimeFrames(engine, 400);
        report.Figure("step_ms_4_cars", driven.Average(), "ms");
        report.Figure("step_ms_4_cars_p95", driven[(int)(driven.Length * 0.95)], "ms");
    }

    /// <summary>
    /// Advances the engine by 0.02 s per frame, whatever the real time taken, and times each Step
    /// alone. The result is in ascending order of duration, not in frame order: averages are
    /// unaffected and percentiles can be read by index. Callers that average need at least one
    /// frame.
    /// </summary>
    private static double[] TimeFrames(Engine.Engine engine, int frames)
    {
        var samples = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            long start = Stopwatch.GetTimestamp();
            engine.Step(0.02f);
            samples[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(samples);
        return samples;
    }

    /// <summary>Full throttle with a little steering, as a driver in the seat would give every frame.</summary>
    public sealed class CarDriver : Component
    {
        private Vornak.Game.Vehicles.Car car = null!;

        /// <summary>
        /// Requires a Car on the same object; Update uses the reference without a null check.
        /// </summary>
        protected override void Awake() => car = GetComponent<Vornak.Game.Vehicles.Car>()!;

        protected override void Update() => car.driving(new Vector3(0.3f, 1f, 0f), false);
    }

    /// <summary>Walks in a slowly turning circle, pushed down like a grounded character.</summary>
    private sealed class Walker : Component
    {
        /// <summary>
        /// Angle in radians, with 0 facing +Z. MeasureStep sets a random start so the walkers
        /// spread in different directions.
        /// </summary>
        public float Heading;
        private CharacterController controller = null!;

        protected override void Awake() => controller = GetComponent<CharacterController>()!;

        protected override void FixedUpdate()
        {
            // Turning 0.5 radians per second at 4 units per second gives a circle of radius 4 /
            // 0.5 = 8 units, completed in about 12.6 seconds if nothing is in the way.
            Heading += 0.5f * Time.DeltaTime;
            var step = new Vector3(MathF.Sin(Heading), 0, MathF.Cos(Heading)) * (4f * Time.DeltaTime);
            controller.Move(step - new Vector3(0, 0.4f, 0));
        }
    }

    /// <summary>
    /// Samples stay between 0.5 - 0.35 = 0.15 and 0.5 + 0.35 = 0.85, within the 0 to 1 range that
    /// TerrainHeight scales. The first index is z and the second x, an order that Height and
    /// BuildRawWorld rely on.
    /// </summary>
    private static float[,] MakeHeights()
    {
        var h = new float[TerrainCells + 1, TerrainCells + 1];
        for (int z = 0; z <= TerrainCells; z++)
            for (int x = 0; x <= TerrainCells; x++)
                h[z, x] = 0.5f + 0.25f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.07f) + 0.1f * MathF.Sin((x + z) * 0.21f);
        return h;
    }

    /// <summary>
    /// Takes the sample at the lower corner of the cell without interpolating: x = 5 gives 5 / 512
    /// × 256 = 2.5, so column 2. On a slope a box may therefore sink in or stand off slightly.
    /// Clamping keeps positions on or beyond the border inside the array.
    /// </summary>
    private static float Height(float[,] h, float x, float z)
    {
        int cx = Math.Clamp((int)(x / TerrainSize * TerrainCells), 0, TerrainCells), cz = Math.Clamp((int)(z / TerrainSize * TerrainCells), 0, TerrainCells);
        return h[cz, cx] * TerrainHeight;
    }

    private static void BuildScene(Engine.Engine engine, float[,] heights, List<(Vector3 Position, Vector3 Size)> boxes)
    {
        var ground = engine.Scene.CreateObject("terrain");
        var terrain = ground.AddComponent<Terrain>();
        terrain.Size = new Vector3(TerrainSize, TerrainHeight, TerrainSize);
        // Size and heights are set before the collider is added, so it has the finished terrain to
        // build from.
        terrain.SetHeights(heights);
        ground.AddComponent<TerrainCollider>();
        for (int i = 0; i < boxes.Count; i++)
        {
            var go = engine.Scene.CreateObject("box " + i);
            go.Transform.Position = boxes[i].Position;
            go.AddComponent<BoxCollider>().Size = boxes[i].Size;
        }
    }

    /// <summary>The same geometry straight in Jitter: one static body per terrain chunk and per box.</summary>
    private static World BuildRawWorld(float[,] heights, List<(Vector3 Position, Vector3 Size)> boxes)
    {
        var world = new World();
        // Using the engine's own chunk size splits the ground into bodies the same way on both
        // sides. It must divide 256 evenly, or the last chunk would read past the height array.
        const int chunk = TerrainCollider.ChunkCells;
        float cell = TerrainSize / TerrainCells;
        for (int cz0 = 0; cz0 < TerrainCells; cz0 += chunk)
            for (int cx0 = 0; cx0 < TerrainCells; cx0 += chunk)
            {
                // One more vertex than cells in each direction. Neighbouring chunks repeat their
                // shared border row, which closes the surface without a gap.
                var vertices = new JVector[(chunk + 1) * (chunk + 1)];
                for (int z = 0; z <= chunk; z++)
                    for (int x = 0; x <= chunk; x++)
                        vertices[z * (chunk + 1) + x] = new JVector((cx0 + x) * cell, heights[cz0 + z, cx0 + x] * TerrainHeight, (cz0 + z) * cell);
                var indices = new List<int>();
                for (int z = 0; z < chunk; z++)
                    for (int x = 0; x < chunk; x++)
                    {
                        // Corners of one cell: a at the origin, b one step along x, c one step
                        // along z, d opposite a. Both triangles, a-c-b and b-c-d, are wound so
                        // that their normals point up; swapping two corners would turn one over.
                        int a = z * (chunk + 1) + x, b = a + 1, c = a + chunk + 1, d = c + 1;
                        indices.AddRange(new[] { a, c, b, b, c, d });
                    }
                var mesh = new TriangleMesh(vertices, indices.ToArray());
                var body = world.CreateRigidBody();
                body.MotionType = MotionType.Static;
                // Preserve leaves the mass alone: a static body needs none, and flat triangles
                // have no volume to derive it from.
                body.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
            }
        foreach (var (position, size) in boxes)
        {
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.AddShape(new BoxShape(new JVector(size.X, size.Y, size.Z)), MassInertiaUpdateMode.Preserve);
            // Set to the same centre as in BuildScene, with full edge lengths given to BoxShape
            // above, so both worlds hold identical boxes.
            body.Position = new JVector(position.X, position.Y, position.Z);
        }
        return world;
    }
}
