using System.Numerics;

namespace Vornak.Engine;

/// <summary>
/// Walkability from the physics world's static colliders: the ground under a point is the first static
/// surface a ray straight down meets, and a place is blocked where spheres stacked through the box
/// overlap a static collider. Bodies, characters (capsules and hit boxes) and triggers move or pass through, so they do
/// not count; terrain colliders only give ground (their slopes are judged by the grid's step and slope limits).
/// </summary>
public sealed class PhysicsNavigationGeometry : INavigationGeometry
{
    private readonly PhysicsWorld physics;
    private readonly List<RaycastHit> hits = new();
    private readonly List<Collider> overlaps = new();
    private readonly BoundsIndex solids = new();
    private readonly List<Terrain> terrains = new();
    private readonly float top;

    public PhysicsNavigationGeometry(PhysicsWorld physics, Scene scene, int layerMask = PhysicsWorld.AllLayers)
    {
        this.physics = physics;
        LayerMask = layerMask;
        // A level may place objects after giving them colliders: bring every shape to its object first.
        physics.SyncTransforms(all: true);
        float highest = float.NegativeInfinity;
        NavArea? area = null;
        foreach (var collider in scene.FindObjectsOfType<Collider>())
        {
            if (!IsStatic(collider) || !collider.IsActiveAndEnabled) continue;
            foreach (var shape in collider.Shapes)
            {
                var box = shape.WorldBoundingBox;
                Reach(box, ref area, ref highest);
                if (collider is not TerrainCollider) solids.Add(new Vector3(box.Min.X, box.Min.Y, box.Min.Z), new Vector3(box.Max.X, box.Max.Y, box.Max.Z));
            }
            if (collider is not TerrainCollider tc) continue;
            foreach (var chunk in tc.Chunks) Reach(chunk.WorldBoundingBox, ref area, ref highest);
            if ((tc.Chunks.Count > 0 || tc.Shapes.Count > 0) && tc.GetComponent<Terrain>() is { } t && !terrains.Contains(t)) terrains.Add(t);
        }
        Extent = area;
        top = float.IsFinite(highest) ? highest + 1f : 1f;
        HasStaticColliders = area != null;
    }

    private static void Reach(in Jitter2.LinearMath.JBoundingBox box, ref NavArea? area, ref float highest)
    {
        var a = new NavArea(box.Min.X, box.Min.Z, box.Max.X, box.Max.Z);
        area = area?.Union(a) ?? a;
        highest = MathF.Max(highest, box.Max.Y);
    }

    public int LayerMask { get; }

    /// <summary>False when the scene has no static collider the grid could stand on or go around.</summary>
    public bool HasStaticColliders { get; }

    public NavArea? Extent { get; }

    public bool TryGetGroundHeight(float x, float z, out float height)
    {
        height = 0f;
        // Where no other solid stands, a terrain's own heights are its collider's surface: no ray needed.
        if (!solids.Covers(x, z) && TerrainHeight(x, z, out height)) return true;
        var origin = new Vector3(x, top, z);
        // The nearest hit is nearly always static ground; only a body or capsule in the way needs every hit.
        if (physics.Raycast(origin, -Vector3.UnitY, out var first, top + 10_000f, LayerMask) && IsStatic(first.Collider))
        {
            height = first.Point.Y;
            return true;
        }
        physics.RaycastAll(origin, -Vector3.UnitY, hits, top + 10_000f, LayerMask);
        float nearest = float.PositiveInfinity;
        foreach (var hit in hits)
        {
            if (!IsStatic(hit.Collider) || hit.Distance >= nearest) continue;
            nearest = hit.Distance;
            height = hit.Point.Y;
        }
        return float.IsFinite(nearest);
    }

    private bool TerrainHeight(float x, float z, out float height) => TerrainGround.TryHighest(terrains, x, z, out height);

    public bool IsBlocked(Vector3 center, Vector3 halfExtents)
    {
        // Most of a level is open ground: ask physics only where some solid's bounds come near.
        if (!solids.Touches(center - halfExtents, center + halfExtents)) return false;
        float radius = MathF.Max(MathF.Min(halfExtents.X, halfExtents.Z), 0.01f);
        float bottom = center.Y - halfExtents.Y + radius;
        float upper = center.Y + halfExtents.Y - radius;
        int count = upper > bottom ? (int)MathF.Ceiling((upper - bottom) / radius) + 1 : 1;
        for (int i = 0; i < count; i++)
        {
            float y = count == 1 ? center.Y : bottom + (upper - bottom) * i / (count - 1);
            physics.OverlapSphere(new Vector3(center.X, y, center.Z), radius, overlaps, LayerMask);
            foreach (var c in overlaps)
                if (IsStatic(c) && c is not TerrainCollider) return true;
        }
        return false;
    }

    /// <summary>
    /// A collider neither moved by a body nor carried by a character: a character's hit boxes hang under its
    /// capsule without a body of their own, and would leave a hole in the grid wherever it stood at a rebuild,
    /// so that hunters stop short of a player they should reach.
    /// </summary>
    private static bool IsStatic(Collider c)
        => EngineObject.Alive(c) && !c.IsTrigger && c.AttachedRigidbody == null && c is not CharacterController
           && c.GetComponentInParent<CharacterController>() == null;
}

/// <summary>World boxes filed in square buckets of the ground plane, to tell quickly whether any is near a place.</summary>
internal sealed class BoundsIndex
{
    private const float BucketSize = 4f;
    private readonly Dictionary<(int, int), List<(Vector3 Min, Vector3 Max)>> buckets = new();

    public void Add(Vector3 min, Vector3 max)
    {
        for (int x = Bucket(min.X); x <= Bucket(max.X); x++)
            for (int z = Bucket(min.Z); z <= Bucket(max.Z); z++)
            {
                if (!buckets.TryGetValue((x, z), out var list)) buckets[(x, z)] = list = new();
                list.Add((min, max));
            }
    }

    public bool Touches(Vector3 min, Vector3 max)
    {
        for (int x = Bucket(min.X); x <= Bucket(max.X); x++)
            for (int z = Bucket(min.Z); z <= Bucket(max.Z); z++)
            {
                if (!buckets.TryGetValue((x, z), out var list)) continue;
                foreach (var (bmin, bmax) in list)
                    if (bmax.X >= min.X && bmin.X <= max.X && bmax.Y >= min.Y && bmin.Y <= max.Y && bmax.Z >= min.Z && bmin.Z <= max.Z)
                        return true;
            }
        return false;
    }

    /// <summary>Whether any box stands over the point of the ground plane, at any height.</summary>
    public bool Covers(float x, float z)
    {
        if (!buckets.TryGetValue((Bucket(x), Bucket(z)), out var list)) return false;
        foreach (var (min, max) in list)
            if (x >= min.X && x <= max.X && z >= min.Z && z <= max.Z) return true;
        return false;
    }

    private static int Bucket(float v) => (int)MathF.Floor(v / BucketSize);
}

/// <summary>Several sources read as one: the highest ground any of them has, blocked where any is.</summary>
public sealed class CombinedNavigationGeometry(params INavigationGeometry[] sources) : INavigationGeometry
{
    public IReadOnlyList<INavigationGeometry> Sources => sources;

    public NavArea? Extent
    {
        get
        {
            NavArea? area = null;
            foreach (var s in sources)
                if (s.Extent is { } a) area = area?.Union(a) ?? a;
            return area;
        }
    }

    public bool TryGetGroundHeight(float x, float z, out float height)
    {
        bool found = false;
        height = 0f;
        foreach (var s in sources)
        {
            if (!s.TryGetGroundHeight(x, z, out float h)) continue;
            height = found ? MathF.Max(height, h) : h;
            found = true;
        }
        return found;
    }

    public bool IsBlocked(Vector3 center, Vector3 halfExtents)
    {
        foreach (var s in sources)
            if (s.IsBlocked(center, halfExtents)) return true;
        return false;
    }
}
