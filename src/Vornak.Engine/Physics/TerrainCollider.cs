using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vornak.Engine;

/// <summary>
/// Makes the <see cref="Terrain"/> on the same object solid: its height grid as triangle chunks and one upright
/// cylinder per tree trunk. Every hit on any of them reports this collider and the terrain's object, so a shot at
/// a trunk reaches the terrain's components. Rays hit the ground from above only (its triangles face up) and pass
/// through it from below; trunks are hit from every side. The trunks are rebuilt whenever the tree list changes.
/// </summary>
public sealed class TerrainCollider : Collider
{
    /// <summary>Grid cells per side of one triangle chunk.</summary>
    public const int ChunkCells = 32;

    private const int TrunkGroup = 1;

    private int builtVersion = -1;

    /// <summary>The trunk bodies standing, by where and how big they are, so a changed tree list touches only what changed.</summary>
    private Dictionary<Trunk, List<Jitter2.Dynamics.RigidBody>> trunks = new();
    private Dictionary<Trunk, List<Jitter2.Dynamics.RigidBody>> spareTrunks = new();
    private readonly HashSet<Jitter2.Dynamics.RigidBody> goneTrunks = new();

    private readonly record struct Trunk(Vector3 Foot, float Radius, float Height);
    private float[,]? builtHeights;
    private Terrain? terrain;

    internal override bool HasManyShapes => true;
    internal override bool CanAttachToBody => false;

    /// <summary>Set when the terrain changed since the shapes were built (or appeared after this collider).</summary>
    internal bool IsStale => terrain != null ? terrain.Version != builtVersion || terrain.IsDestroyed : GetComponent<Terrain>() != null;

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;

    internal override void BuildOwnBodies(PhysicsWorld world)
    {
        terrain = GetComponent<Terrain>();
        if (terrain == null)
        {
            Engine.Log.Write($"Terrain collider on {GameObject.Name} has no terrain on its object.");
            return;
        }
        builtVersion = terrain.Version;
        builtHeights = terrain.GetHeights();
        BuildGround(world, terrain, builtHeights);
        BuildTrunks(world, terrain);
    }

    /// <summary>
    /// Only the trunks change when the heights are unchanged (trees felled or restored): trunks still standing
    /// keep their bodies, gone ones lose them and new ones get one.
    /// </summary>
    internal bool TryRebuildTrunksOnly(PhysicsWorld world)
    {
        if (terrain == null || terrain.IsDestroyed || builtHeights == null) return false;
        var heights = terrain.GetHeights();
        if (!SameHeights(heights, builtHeights)) return false;
        builtVersion = terrain.Version;
        (spareTrunks, trunks) = (trunks, spareTrunks);
        trunks.Clear();
        int count = terrain.TreeCount;
        for (int i = 0; i < count; i++)
        {
            if (!TrunkOf(terrain, i, out var trunk)) continue;
            if (spareTrunks.TryGetValue(trunk, out var standing) && standing.Count > 0)
            {
                Keep(trunk, standing[^1]);
                standing.RemoveAt(standing.Count - 1);
            }
            else Keep(trunk, AddTrunk(world, trunk));
        }
        goneTrunks.Clear();
        foreach (var left in spareTrunks.Values)
            foreach (var body in left) goneTrunks.Add(body);
        world.RemoveOwnBodies(this, goneTrunks);
        goneTrunks.Clear();
        spareTrunks.Clear();
        return true;
    }

    private void BuildGround(PhysicsWorld world, Terrain t, float[,] heights)
    {
        int samples = heights.GetLength(0);
        int cells = samples - 1;
        float dx = t.Size.X / cells, dz = t.Size.Z / cells, sy = t.Size.Y;
        for (int cz0 = 0; cz0 < cells; cz0 += ChunkCells)
            for (int cx0 = 0; cx0 < cells; cx0 += ChunkCells)
            {
                int cw = Math.Min(ChunkCells, cells - cx0), ch = Math.Min(ChunkCells, cells - cz0);
                var vertices = new JVector[(cw + 1) * (ch + 1)];
                for (int z = 0; z <= ch; z++)
                    for (int x = 0; x <= cw; x++)
                        vertices[z * (cw + 1) + x] = new JVector((cx0 + x) * dx, heights[cz0 + z, cx0 + x] * sy, (cz0 + z) * dz);
                var indices = new int[cw * ch * 6];
                int k = 0;
                for (int z = 0; z < ch; z++)
                    for (int x = 0; x < cw; x++)
                    {
                        int a = z * (cw + 1) + x, b = a + 1, c = a + cw + 1, d = c + 1;
                        // Wound so each triangle faces up (+y): rays from above hit, rays from below pass.
                        indices[k++] = a; indices[k++] = c; indices[k++] = b;
                        indices[k++] = b; indices[k++] = c; indices[k++] = d;
                    }
                var mesh = new TriangleMesh(vertices, indices, ignoreDegenerated: true);
                var shapes = new RigidBodyShape[mesh.Indices.Length];
                for (int i = 0; i < shapes.Length; i++) shapes[i] = new ColliderTriangleShape(this, mesh, i);
                world.AddOwnBody(this, shapes, Vector3.Zero, Quaternion.Identity);
            }
    }

    private void BuildTrunks(PhysicsWorld world, Terrain t)
    {
        trunks.Clear();
        int count = t.TreeCount;
        for (int i = 0; i < count; i++)
            if (TrunkOf(t, i, out var trunk)) Keep(trunk, AddTrunk(world, trunk));
    }

    private bool TrunkOf(Terrain t, int index, out Trunk trunk)
    {
        trunk = default;
        var tree = t.GetTree(index);
        if (tree.PrototypeIndex < 0 || tree.PrototypeIndex >= t.TreePrototypes.Count) return false;
        var prototype = t.TreePrototypes[tree.PrototypeIndex];
        float radius = prototype.TrunkRadius * (tree.WidthScale > 0 ? tree.WidthScale : 1f);
        float height = prototype.TrunkHeight * (tree.HeightScale > 0 ? tree.HeightScale : 1f);
        if (radius <= 0f || height <= 0f) return false;
        trunk = new Trunk(t.TreeWorldPosition(tree) - Transform.Position, radius, height);
        return true;
    }

    private Jitter2.Dynamics.RigidBody AddTrunk(PhysicsWorld world, Trunk trunk)
        => world.AddOwnBody(this, new RigidBodyShape[] { new ColliderCylinderShape(this, trunk.Height, trunk.Radius) },
            trunk.Foot + new Vector3(0f, trunk.Height * 0.5f, 0f), Quaternion.Identity, TrunkGroup);

    private void Keep(Trunk trunk, Jitter2.Dynamics.RigidBody body)
    {
        if (!trunks.TryGetValue(trunk, out var bodies)) trunks[trunk] = bodies = new List<Jitter2.Dynamics.RigidBody>(1);
        bodies.Add(body);
    }

    private static bool SameHeights(float[,] a, float[,] b)
    {
        if (a.GetLength(0) != b.GetLength(0) || a.GetLength(1) != b.GetLength(1)) return false;
        var sa = System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref a[0, 0], a.Length);
        var sb = System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref b[0, 0], b.Length);
        return sa.SequenceEqual(sb);
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        builtVersion = -1;
        builtHeights = null;
        terrain = null;
        trunks = new();
        spareTrunks = new();
    }
}
