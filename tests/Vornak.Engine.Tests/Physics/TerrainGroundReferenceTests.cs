/*
 * Compares two engines that hold the same ground in different forms. The constructor fills the
 * terrain engine, while the other is filled by BuildReference the first time the Reference
 * property is read, so tests must go through that property and not through the field. Random tests
 * use fixed seeds and also check how many hits they had, so that agreement on nothing but misses
 * cannot pass. xUnit makes a new instance for each test case, so both engines start fresh and
 * Dispose ends them.
 */
using System.Numerics;

namespace Vornak.Engine.Tests.Physics;

/// <summary>
/// The terrain collider next to the same ground built the plain way, one triangle shape per grid triangle (a mesh
/// collider per 32-cell chunk) with a cylinder per trunk, in a second engine: rays, sphere casts, overlaps, walking
/// characters and falling bodies must come out the same in both.
/// </summary>
public sealed class TerrainGroundReferenceTests : IDisposable
{
    /// <summary>
    /// 65 samples give 64 cells a side, which is two chunks of 32 in each direction, with their
    /// common corner at sample 32.
    /// </summary>
    private const int Samples = 65;
    /// <summary>
    /// With Size this centres the ground on the origin, x -48 to 48 and z -40 to 40, in cells of
    /// 1.5 by 1.25 m. The unequal sides help to show up x and z being swapped.
    /// </summary>
    private static readonly Vector3 Corner = new(-48, -3, -40);
    private static readonly Vector3 Size = new(96, 24, 80);
    /// <summary>
    /// The default tolerance, a tenth of a millimetre. Comparisons that build up error over time or
    /// over a sweep pass a wider one.
    /// </summary>
    private const float Close = 1e-4f;

    private readonly Engine terrainWorld = TestEngine.Create("terrain");
    private readonly Engine reference = TestEngine.Create("triangles");
    private readonly TerrainCollider collider;
    private readonly Terrain terrain;

    public TerrainGroundReferenceTests()
    {
        var heights = new float[Samples, Samples];
        // The waves add at most 0.3 + 0.15 = 0.45 to either side of 0.5, so the fractions stay
        // within 0.05 and 0.95, or world heights from -1.8 to 19.8.
        for (int z = 0; z < Samples; z++)
            for (int x = 0; x < Samples; x++)
                // Gentle to steeper than 60 degrees within a few cells, crossing the chunk borders at 32.
                heights[z, x] = 0.5f + 0.3f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + 0.15f * MathF.Sin((x - 2 * z) * 0.4f);

        var go = terrainWorld.Scene.CreateObject("terrain");
        go.Transform.Position = Corner;
        terrain = go.AddComponent<Terrain>();
        terrain.Size = Size;
        terrain.SetHeights(heights);
        // BuildReference repeats the radius 0.4 and the height 5 as plain numbers, so a change
        // here has to be made there too.
        terrain.TreePrototypes.Add(new TreePrototype { TrunkRadius = 0.4f, TrunkHeight = 5f });
        terrain.TreeInstances = new[]
        {
            new TreeInstance(new Vector3(0.3f, 0, 0.4f), 0),
            new TreeInstance(new Vector3(0.52f, 0, 0.5f), 0, 1.5f),
            new TreeInstance(new Vector3(0.8f, 0, 0.2f), 0),
        };
        collider = go.AddComponent<TerrainCollider>();
        this.heights = heights;
    }

    private readonly float[,] heights;
    private bool referenceBuilt;

    /// <summary>The reference world, its ground built on first use.</summary>
    private Engine Reference
    {
        // The flag keeps the ground from being added again on later reads. A test that needs only
        // the terrain, such as the one dropping bodies on the hills, does not pay for the build.
        get
        {
            if (!referenceBuilt) BuildReference(reference, terrain, heights);
            referenceBuilt = true;
            return reference;
        }
    }

    /// <summary>Chunks of mesh colliders over the same grid, wound the same way, and the trunks as plain cylinders.</summary>
    private static void BuildReference(Engine engine, Terrain terrain, float[,] heights)
    {
        // Taken from the collider so that both grounds are cut at the same borders. The cell count
        // must be a multiple of it, as 64 is of 32; otherwise the last chunk would read past the
        // end of heights.
        const int chunk = TerrainCollider.ChunkCells;
        int cells = Samples - 1;
        float dx = Size.X / cells, dz = Size.Z / cells;
        for (int cz0 = 0; cz0 < cells; cz0 += chunk)
            for (int cx0 = 0; cx0 < cells; cx0 += chunk)
            {
                // One more vertex than cells each way, 33 * 33 for 32 cells. Neighbouring chunks
                // both hold the samples on their border, so no gap opens between them.
                var vertices = new Vector3[(chunk + 1) * (chunk + 1)];
                for (int z = 0; z <= chunk; z++)
                    for (int x = 0; x <= chunk; x++)
                        vertices[z * (chunk + 1) + x] = new Vector3((cx0 + x) * dx, heights[cz0 + z, cx0 + x] * Size.Y, (cz0 + z) * dz);
                var indices = new List<int>();
                for (int z = 0; z < chunk; z++)
                    for (int x = 0; x < chunk; x++)
                    {
                        // The corners of one cell: a at (x, z), b one step along x, c one step
                        // along z, d across from a. For the first cell they are 0, 1, 33 and 34.
                        // Both triangles share the diagonal from b to c and are wound so that
                        // their normals point up. Cutting along the other diagonal would change
                        // the surface inside every cell that is not flat.
                        int a = z * (chunk + 1) + x, b = a + 1, c = a + chunk + 1, d = c + 1;
                        indices.AddRange(new[] { a, c, b, b, c, d });
                    }
                var go = engine.Scene.CreateObject("ground chunk");
                go.Transform.Position = Corner;
                go.AddComponent<MeshCollider>().SetMesh(vertices, indices.ToArray());
            }
        for (int i = 0; i < terrain.TreeCount; i++)
        {
            var tree = terrain.GetTree(i);
            // A scale of zero or less counts as 1. The tree with scale 1.5 gets a radius of 0.4 *
            // 1.5 = 0.6.
            float radius = 0.4f * (tree.WidthScale > 0 ? tree.WidthScale : 1f), height = 5f * (tree.HeightScale > 0 ? tree.HeightScale : 1f);
            var trunk = engine.Scene.CreateObject("trunk");
            // A cylinder is centred on its object, so it is raised by half its height to stand
            // with its foot on the ground.
            trunk.Transform.Position = terrain.TreeWorldPosition(tree) + new Vector3(0, height / 2, 0);
            var cylinder = trunk.AddComponent<CylinderCollider>();
            cylinder.Radius = radius;
            cylinder.Height = height;
        }
    }

    /// <summary>
    /// Disposes the field and not the Reference property, which would build the ground just to
    /// throw it away.
    /// </summary>
    public void Dispose()
    {
        terrainWorld.Dispose();
        reference.Dispose();
    }

    /// <summary>
    /// The point on the terrain's surface at the given world x and z.
    /// </summary>
    private Vector3 Ground(float x, float z) => new(x, terrain.SampleHeight(new Vector3(x, 0, z)), z);

    /// <summary>
    /// Rays aimed at places where neighbouring triangles or chunks could disagree. A cell is 1.5 by
    /// 1.25 m, so 20 and 12 cells from the corner is exactly a vertex, 10.5 and 10.5 is the middle
    /// of a cell's diagonal, and (0, 0) is where the four chunks meet. The table is static and has
    /// no terrain to ask for heights, so rays that need one carry y 0 as a mark for the test to
    /// replace.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> NamedRays => new()
    {
        { "straight down onto a grid vertex", new Vector3(-48 + 1.5f * 20, 40, -40 + 1.25f * 12), -Vector3.UnitY },
        { "straight down onto the corner of four chunks", new Vector3(0, 40, 0), -Vector3.UnitY },
        { "straight down onto a cell's diagonal", new Vector3(-48 + 1.5f * 10.5f, 40, -40 + 1.25f * 10.5f), -Vector3.UnitY },
        { "straight down off the grid", new Vector3(60, 40, 0), -Vector3.UnitY },
        { "along a chunk border", new Vector3(-40, 30, 0), Vector3.Normalize(new Vector3(1, -0.3f, 0)) },
        { "grazing across all four chunks", new Vector3(-47, 22, -39), Vector3.Normalize(new Vector3(1, -0.12f, 0.85f)) },
        { "level, low over the hills", new Vector3(-47, 5, 3), Vector3.UnitX },
        { "up from under the ground", new Vector3(0, -20, 0), Vector3.UnitY },
        { "slanting up from below", new Vector3(-30, -10, -30), Vector3.Normalize(new Vector3(1, 0.5f, 1)) },
        { "at the first trunk", new Vector3(-48 + 96 * 0.3f, 0, -60), Vector3.UnitZ },
        { "through the thick trunk", new Vector3(-60, 0, -40 + 80 * 0.5f), Vector3.UnitX },
        { "from inside a trunk", new Vector3(-48 + 96 * 0.8f, 0, -40 + 80 * 0.2f), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(NamedRays))]
    public void A_ray_hits_as_the_triangles_did(string what, Vector3 origin, Vector3 direction)
    {
        // Height 0 in the table stands for 1.5 m over the ground below the nearest point of the grid.
        if (origin.Y == 0) origin.Y = Ground(Math.Clamp(origin.X, -48, 48), Math.Clamp(origin.Z, -40, 40)).Y + 1.5f;
        // Whether the ray hits does not matter here, only that both engines agree, so the result
        // is not used.
        AssertSameRay(origin, direction, what);
    }

    [Fact]
    public void Rays_in_every_direction_hit_as_the_triangles_did()
    {
        // A fixed seed gives the same rays on every run, so a failing ray number can be looked up
        // again.
        var random = new Random(11);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            // The range reaches past the ground's edges and below its surface, so some rays start
            // outside the grid or underneath it.
            var origin = new Vector3(Next(random, -55, 55), Next(random, -5, 30), Next(random, -45, 45));
            var direction = Vector3.Normalize(new Vector3(Next(random, -1, 1), Next(random, -1, 0.4f), Next(random, -1, 1)));
            if (AssertSameRay(origin, direction, $"ray {i}")) hits++;
        }
        // Asks for at least 150 hits and at least 10 misses, so that both outcomes are really
        // compared.
        Assert.InRange(hits, 150, 390);
    }

    /// <summary>
    /// Casts one ray in both engines and fails unless hit, distance, point and normal agree. It
    /// also holds RaycastAll to the nearest hit, and returns whether the ray hit so that callers
    /// can count.
    /// </summary>
    private bool AssertSameRay(Vector3 origin, Vector3 direction, string what)
    {
        bool hit = terrainWorld.Physics.Raycast(origin, direction, out var ours, 200f);
        bool expected = Reference.Physics.Raycast(origin, direction, out var theirs, 200f);
        Assert.True(expected == hit, $"{what}: hit {hit}, the triangles {expected}");
        var all = terrainWorld.Physics.RaycastAll(origin, direction, 200f);
        if (!hit)
        {
            Assert.Empty(all);
            return false;
        }
        // Trunks are separate objects in the reference but belong to the terrain here, so only the
        // terrain's side is checked for its collider.
        Assert.Same(collider, ours.Collider);
        AssertClose(theirs.Distance, ours.Distance, what);
        AssertClose(theirs.Point, ours.Point, what);
        if ((theirs.Normal - ours.Normal).Length() > Close)
        {
            // On an edge or a corner, where triangles meet, either one's normal is the ground's.
            var around = NormalsAround(ours.Point);
            // Both normals must belong to triangles meeting at the point, so the two engines may
            // pick different neighbours but may not invent a normal.
            Assert.True(around.Any(n => (n - ours.Normal).Length() <= Close) && around.Any(n => (n - theirs.Normal).Length() <= Close),
                $"{what}: normal {ours.Normal}, the triangles {theirs.Normal}, none of them meeting there");
        }
        // Ground and trunks along one ray are one entry, at the nearest of their hits.
        var entry = Assert.Single(all);
        AssertClose(ours.Distance, entry.Distance, what);
        return true;
    }

    /// <summary>The normals of the triangles next to a point of the ground, from rays straight down a hair around it.</summary>
    private List<Vector3> NormalsAround(Vector3 point)
    {
        var normals = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            // The turn of 0.3 radians keeps the samples off the grid's lines. They fall at about
            // 17, 62, 107, 152, 197, 242, 287 and 332 degrees, while the edges at a vertex run at
            // 0, 90, 140, 180, 270 and 320, so each of the six triangles meeting there gets at
            // least one ray.
            float angle = i * MathF.PI / 4f + 0.3f;
            var origin = point + new Vector3(0.02f * MathF.Cos(angle), 5f, 0.02f * MathF.Sin(angle));
            if (Reference.Physics.Raycast(origin, -Vector3.UnitY, out var hit, 10f)) normals.Add(hit.Normal);
        }
        return normals;
    }

    [Fact]
    public void Sphere_casts_stop_where_they_stopped_on_the_triangles()
    {
        var random = new Random(5);
        int hits = 0;
        for (int i = 0; i < 150; i++)
        {
            var origin = new Vector3(Next(random, -50, 50), Next(random, 8, 30), Next(random, -42, 42));
            // With y at -1 before normalising, all casts go down, at most about 55 degrees from
            // the vertical.
            var direction = Vector3.Normalize(new Vector3(Next(random, -1, 1), -1, Next(random, -1, 1)));
            float radius = Next(random, 0.2f, 1.2f);
            bool hit = terrainWorld.Physics.SphereCast(origin, radius, direction, out var ours, 80f);
            bool expected = Reference.Physics.SphereCast(origin, radius, direction, out var theirs, 80f);
            Assert.True(expected == hit, $"cast {i}: hit {hit}, the triangles {expected}");
            if (!hit) continue;
            hits++;
            Assert.Same(collider, ours.Collider);
            AssertClose(theirs.Distance, ours.Distance, $"cast {i}");
            // A sphere that starts in the ground touches it at once, somewhere in the overlap.
            if (theirs.Distance == 0f) continue;
            // The touching point and the normal get ten times the tolerance of the distance.
            AssertClose(theirs.Point, ours.Point, $"cast {i}", 1e-3f);
            AssertClose(theirs.Normal, ours.Normal, $"cast {i}", 1e-3f);
        }
        Assert.InRange(hits, 100, 150);
    }

    [Fact]
    public void Spheres_near_the_ground_overlap_it_as_they_overlapped_the_triangles()
    {
        var random = new Random(3);
        int overlapping = 0;
        for (int i = 0; i < 300; i++)
        {
            // Centres lie up to 1.5 m above or below the surface with radii of 0.1 to 1.5, so many
            // spheres only just reach the ground or just miss it, from both sides.
            var center = Ground(Next(random, -47, 47), Next(random, -39, 39)) + new Vector3(0, Next(random, -1.5f, 1.5f), 0);
            float radius = Next(random, 0.1f, 1.5f);
            bool ours = terrainWorld.Physics.OverlapSphere(center, radius).Contains(collider);
            // The reference ground is many colliders, so any one of them counts, while the terrain
            // must answer with its single collider.
            bool expected = Reference.Physics.OverlapSphere(center, radius).Length > 0;
            Assert.True(expected == ours, $"sphere {i} at {center} radius {radius}: {ours}, the triangles {expected}");
            if (ours) overlapping++;
        }
        Assert.InRange(overlapping, 100, 290);
    }

    /// <summary>
    /// Each row is a name, a starting x and z, and a heading in degrees, where 0 walks along +z and
    /// 90 along +x.
    /// </summary>
    public static TheoryData<string, float, float, float> Walks => new()
    {
        { "across the valley floor", -20f, -30f, 0f },
        { "up a gentle slope", -35f, 10f, 90f },
        { "into a slope too steep to climb", 10f, 25f, 200f },
        { "down a steep slope", 20f, -5f, 300f },
        { "over a chunk border", -2f, -2f, 45f },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_character_walks_as_it_walked_on_the_triangles(string what, float x, float z, float heading)
    {
        var ours = PhysicsScene.Character(terrainWorld, Ground(x, z) + new Vector3(0, 0.5f, 0));
        var theirs = PhysicsScene.Character(Reference, Ground(x, z) + new Vector3(0, 0.5f, 0));
        var direction = new Vector3(MathF.Sin(heading * MathF.PI / 180f), 0, MathF.Cos(heading * MathF.PI / 180f));
        ours.InputMoveDirection = theirs.InputMoveDirection = direction;
        // 150 frames of 0.02 s make 3 s of walking. Comparing after each frame names the first one
        // where the two part, before the difference has grown.
        for (int frame = 0; frame < 150; frame++)
        {
            PhysicsScene.Run(terrainWorld, 0.02f);
            PhysicsScene.Run(Reference, 0.02f);
            AssertClose(theirs.Transform.Position, ours.Transform.Position, $"{what}, frame {frame}", 1e-3f);
            Assert.True(theirs.Grounded == ours.Grounded, $"{what}, frame {frame}: grounded {ours.Grounded}, on the triangles {theirs.Grounded}");
            Assert.True(theirs.Flags == ours.Flags, $"{what}, frame {frame}: {ours.Flags}, on the triangles {theirs.Flags}");
        }
        // Two characters stuck at the start would agree on everything, so the walk must also have
        // gone more than 1 m.
        Assert.True((ours.Transform.Position - Ground(x, z)).Length() > 1f, $"{what}: the character did not get anywhere");
    }

    [Fact]
    public void Bodies_dropped_on_the_hills_stay_on_them_and_hear_them()
    {
        var random = new Random(9);
        var bodies = new List<(Rigidbody Body, List<Collider> Touched)>();
        for (int i = 0; i < 8; i++)
        {
            // Starting points keep 8 m from the ground's edges so that a body sliding down a slope
            // has room before it would leave the terrain.
            var body = PhysicsScene.Body(terrainWorld, Ground(Next(random, -40, 40), Next(random, -32, 32)) + new Vector3(0, 2, 0), new Vector3(1, 0.6f, 0.8f));
            body.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Next(random, 0, 3), Next(random, 0, 1), 0);
            // Holds on to the log's own list, which is still empty here and fills while the
            // simulation runs.
            bodies.Add((body, body.GameObject.AddComponent<CollisionLog>().Others));
        }

        PhysicsScene.Run(terrainWorld, 4f);

        foreach (var (body, touched) in bodies)
        {
            var rest = body.Transform.Position;
            // Resting or tumbling down a slope, never sunk into it.
            Assert.True(rest.Y - terrain.SampleHeight(rest) > 0.2f, $"a body sank to {rest}");
            Assert.Contains(collider, touched);
        }
    }

    [Fact]
    public void A_body_dropped_on_a_gentle_plane_lands_where_it_landed_on_the_triangles()
    {
        // On the hills a body tumbles or slides, and how comes out differently at the least change in the order the
        // solver meets its contacts (it follows the shapes' ids; two builds of the triangles alone differ as much).
        // Dropped flat on a gentle plane it lands one way only.
        var plane = new float[Samples, Samples];
        // Per metre the plane rises 0.001 * 24 / 1.5 = 0.016 along x and 0.0005 * 24 / 1.25 =
        // 0.0096 along z, about one degree.
        for (int z = 0; z < Samples; z++)
            for (int x = 0; x < Samples; x++)
                plane[z, x] = 0.2f + x * 0.001f + z * 0.0005f;
        // Fresh engines, because those in the fields already hold the hills.
        using var ours = TestEngine.Create("plane terrain");
        using var theirs = TestEngine.Create("plane triangles");
        var drops = new[] { new Vector3(-20, 4, -10), new Vector3(0.1f, 4, 0.1f), new Vector3(25, 4, 30) };
        // The bodies before the ground, as the terrain's contact triangles come after its bodies.
        var oursBodies = drops.Select(p => PhysicsScene.Body(ours, p, new Vector3(1, 0.6f, 0.8f))).ToList();
        // ToList makes the bodies here and now. Left as a lazy Select, they would be created only
        // when the list is read, after the ground, and again at each reading.
        var theirBodies = drops.Select(p => PhysicsScene.Body(theirs, p, new Vector3(1, 0.6f, 0.8f))).ToList();
        var go = ours.Scene.CreateObject("plane");
        go.Transform.Position = Corner;
        var planeTerrain = go.AddComponent<Terrain>();
        planeTerrain.Size = Size;
        planeTerrain.SetHeights(plane);
        go.AddComponent<TerrainCollider>();
        // The plane has no trees, so the part that places trunks adds nothing.
        BuildReference(theirs, planeTerrain, plane);

        PhysicsScene.Run(ours, 2f);
        PhysicsScene.Run(theirs, 2f);

        for (int i = 0; i < drops.Length; i++)
        {
            AssertClose(theirBodies[i].Transform.Position, oursBodies[i].Transform.Position, $"body {i}", 0.03f);
            // Half the box's height is 0.3, and the slope is too slight to change that noticeably,
            // so a box lying flat is within 0.02 of it.
            Assert.InRange(oursBodies[i].Transform.Position.Y - planeTerrain.SampleHeight(oursBodies[i].Transform.Position), 0.28f, 0.32f);
        }
    }

    /// <summary>Notes whom its body began to touch.</summary>
    private sealed class CollisionLog : Component, ICollisionEnterHandler
    {
        public List<Collider> Others = new();

        public void OnCollisionEnter(Collision collision) => Others.Add(collision.Collider);
    }

    /// <summary>
    /// Maps one draw from 0 to 1 onto low to high. Each call uses up one number of the seeded
    /// sequence, so adding or reordering calls changes all the values after it, and with them the
    /// hit counts the tests expect.
    /// </summary>
    private static float Next(Random random, float low, float high) => low + (float)random.NextDouble() * (high - low);

    /// <summary>
    /// A difference equal to the tolerance passes. NaN fails, since no comparison with it is true.
    /// </summary>
    private static void AssertClose(float expected, float actual, string what, float tolerance = Close)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: {actual}, the triangles {expected}");

    /// <summary>
    /// Measures the straight distance between the two vectors, not each component on its own.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, string what, float tolerance = Close)
        => Assert.True((expected - actual).Length() <= tolerance, $"{what}: {actual}, the triangles {expected}");
}
