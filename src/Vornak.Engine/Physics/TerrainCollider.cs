using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vornak.Engine;

/// <summary>
/// Makes the <see cref="Terrain"/> on the same object solid: its height grid as chunks of cells whose triangles are
/// tested in place (<see cref="TerrainChunk"/>) and one upright cylinder per tree trunk. Every hit on any of them reports this collider and the terrain's object, so a shot at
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
    private List<TerrainChunk> chunks = new();
    private int patchStamp;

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

    /// <summary>The ground as chunks of <see cref="ChunkCells"/> cells a side, each one proxy on a static body of its own.</summary>
    private void BuildGround(PhysicsWorld world, Terrain t, float[,] heights)
    {
        int samples = heights.GetLength(0);
        int cells = samples - 1;
        float dx = t.Size.X / cells, dz = t.Size.Z / cells, sy = t.Size.Y;
        if (!(dx > 0f) || !(dz > 0f))
        {
            Engine.Log.Write($"Terrain collider on {GameObject.Name} has no ground: the terrain is {t.Size.X} by {t.Size.Z} m.");
            return;
        }
        for (int cz0 = 0; cz0 < cells; cz0 += ChunkCells)
            for (int cx0 = 0; cx0 < cells; cx0 += ChunkCells)
            {
                int cw = Math.Min(ChunkCells, cells - cx0), ch = Math.Min(ChunkCells, cells - cz0);
                var vertices = new JVector[(cw + 1) * (ch + 1)];
                for (int z = 0; z <= ch; z++)
                    for (int x = 0; x <= cw; x++)
                        vertices[z * (cw + 1) + x] = new JVector((cx0 + x) * dx, heights[cz0 + z, cx0 + x] * sy, (cz0 + z) * dz);
                var body = world.AddOwnBody(this, Array.Empty<RigidBodyShape>(), Vector3.Zero, Quaternion.Identity);
                var chunk = new TerrainChunk(this, body, vertices, cw, ch);
                chunks.Add(chunk);
                world.AddChunk(chunk);
            }
    }

    /// <summary>Before a step: every chunk lends triangles near each body and takes back the rest.</summary>
    internal void UpdateContactPatches(PhysicsWorld world, IReadOnlyList<Rigidbody> bodies, float dt)
    {
        if (chunks.Count == 0) return;
        patchStamp++;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].Body;
            if (body == null || body.Shapes.Count == 0) continue;
            var box = body.Shapes[0].WorldBoundingBox;
            for (int s = 1; s < body.Shapes.Count; s++)
            {
                var other = body.Shapes[s].WorldBoundingBox;
                box = new JBoundingBox(JVector.Min(box.Min, other.Min), JVector.Max(box.Max, other.Max));
            }
            float reach = body.Velocity.Length() * dt;
            foreach (var chunk in chunks)
                if (Overlap(chunk.WorldBoundingBox, box, reach + 1f)) chunk.WantPatch(world, box, reach, patchStamp);
        }
        foreach (var chunk in chunks) chunk.TrimPatch(world, patchStamp);
    }

    private static bool Overlap(in JBoundingBox a, in JBoundingBox b, float margin)
        => a.Min.X <= b.Max.X + margin && a.Max.X >= b.Min.X - margin && a.Min.Y <= b.Max.Y + margin && a.Max.Y >= b.Min.Y - margin
           && a.Min.Z <= b.Max.Z + margin && a.Max.Z >= b.Min.Z - margin;

    internal IReadOnlyList<TerrainChunk> Chunks => chunks;

    /// <summary>Lets go of the ground's chunks when the collider leaves its world (their bodies go with its own).</summary>
    internal void DropGround(PhysicsWorld world, bool removeFromTree)
    {
        foreach (var chunk in chunks)
        {
            chunk.ForgetPatch(world);
            if (removeFromTree) world.RemoveChunk(chunk);
        }
        chunks.Clear();
    }

    internal override void PlaceOwnBodies(Transform t)
    {
        base.PlaceOwnBodies(t);
        foreach (var chunk in chunks) World?.MoveChunk(chunk);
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
        chunks = new();
        patchStamp = 0;
    }
}
