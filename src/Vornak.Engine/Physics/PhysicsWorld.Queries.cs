using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vornak.Engine;

public sealed partial class PhysicsWorld
{
    // Query state lives in fields so the filters are allocated once; queries never run inside one another.
    private int queryLayers;
    private bool queryTriggers;
    private RigidBodyShape? queryIgnoreShape;
    private Rigidbody? queryIgnoreBody;
    private Transform? queryIgnoreHierarchy;
    private Predicate<Collider>? queryAccept;
    private bool queryPassesCarried;
    private float queryMaxDistance;
    private List<RaycastHit>? queryHits;
    private JVector queryOrigin, queryDirection;
    private DynamicTree.RayCastFilterPost collectAllHits = null!;
    private DynamicTree.RayCastFilterPost acceptHit = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> overlapScratch = new();
    private readonly List<int> chunkTriangles = new();

    /// <summary>How far, in lengths of its motion vector, the sweep under way looks: terrain chunks test no triangle beyond.</summary>
    internal float SweepReach { get; private set; } = float.PositiveInfinity;

    private void InitialiseQueries()
    {
        sweepPre = Accepts;
        collectAllHits = CollectHit;
        // Filtering hits rather than candidates: far fewer calls, since most boxes a ray passes are missed anyway.
        acceptHit = result => result.Normal.LengthSquared() > 0f && result.Entity != null && Accepts(result.Entity);
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape { Owner: var owner }) return false;
        if (owner.IsTrigger && !queryTriggers) return false;
        if (queryLayers != AllLayers && (queryLayers & (1 << owner.GameObject.Layer)) == 0) return false;
        if (queryIgnoreShape != null && ReferenceEquals(proxy, queryIgnoreShape)) return false;
        if (queryIgnoreBody != null && owner.Attached == queryIgnoreBody) return false;
        if (queryIgnoreHierarchy != null && owner.CachedTransform != null && owner.CachedTransform.IsChildOf(queryIgnoreHierarchy)) return false;
        if (queryAccept != null && !queryAccept(owner)) return false;
        if (queryPassesCarried && owner.Carrier is { } carrier && InsideCarrier(proxy, owner, carrier)) return false;
        return true;
    }

    /// <summary>How far inside its carrier's capsule a collider must lie for capsule queries to leave it to the capsule.</summary>
    private const float CarriedMargin = 0.01f;

    /// <summary>
    /// Whether a collider carried by a character (a hit box) lies wholly inside that character's capsule, which the
    /// query meets too. Another capsule then always touches the carrier first and deeper, so the carried shape
    /// cannot change what a capsule sweep or overlap finds, and the query skips its costly test.
    /// </summary>
    private bool InsideCarrier(IDynamicTreeProxy proxy, Collider owner, CharacterController carrier)
    {
        if (owner.Attached != null || carrier.World != this || carrier.IsTrigger || carrier.OwnBodies.Count == 0 || !carrier.IsActiveAndEnabled) return false;
        if (queryLayers != AllLayers && (queryLayers & (1 << carrier.GameObject.Layer)) == 0) return false;
        if (owner.CachedTransform == null || !owner.CachedTransform.IsChildOf(carrier.Transform)) return false;
        var axis = carrier.OwnBodies[0].Body.Position.ToNumerics();
        float reach = carrier.Radius - CarriedMargin;
        float half = carrier.HalfLength;
        switch (proxy)
        {
            case ColliderSphereShape sphere when sphere.RigidBody is { } body:
                return DistanceToAxis(body.Position.ToNumerics(), axis, half) + sphere.Radius <= reach;
            case ColliderBoxShape box when box.RigidBody is { } body:
            {
                var rotation = body.Orientation.ToNumerics();
                var center = body.Position.ToNumerics();
                var extent = box.Size.ToNumerics() * 0.5f;
                // The distance to a segment is convex, so the box's corners are its farthest points.
                for (int corner = 0; corner < 8; corner++)
                {
                    var local = new Vector3((corner & 1) == 0 ? -extent.X : extent.X, (corner & 2) == 0 ? -extent.Y : extent.Y, (corner & 4) == 0 ? -extent.Z : extent.Z);
                    if (DistanceToAxis(center + Vector3.Transform(local, rotation), axis, half) > reach) return false;
                }
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>Distance from a point to an upright segment of half length <paramref name="half"/> about <paramref name="middle"/>.</summary>
    private static float DistanceToAxis(Vector3 point, Vector3 middle, float half)
    {
        float y = Math.Clamp(point.Y, middle.Y - half, middle.Y + half);
        return Vector3.Distance(point, new Vector3(middle.X, y, middle.Z));
    }

    private void BeginQuery(int layers, TriggerQuery triggers, RigidBodyShape? ignoreShape = null, Rigidbody? ignoreBody = null)
    {
        SyncTransforms(all: false);
        queryLayers = layers;
        queryTriggers = triggers == TriggerQuery.Include;
        queryIgnoreShape = ignoreShape;
        queryIgnoreBody = ignoreBody;
        queryIgnoreHierarchy = null;
        queryAccept = null;
        queryPassesCarried = false;
    }

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/>. Triggers are skipped unless asked for.
    /// Colliders that contain the ray's origin are not hit (a shot from inside the shooter's own capsule goes out).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        BeginQuery(layerMask, triggers);
        return RaycastCore(origin, direction, maxDistance, out hit);
    }

    /// <summary>A nearest-hit ray that ignores every collider of one body (wheels looking for the ground).</summary>
    internal bool RaycastIgnoring(Rigidbody? body, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        BeginQuery(AllLayers, TriggerQuery.Ignore, ignoreBody: body);
        return RaycastCore(origin, direction, maxDistance, out hit);
    }

    private bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (disposed || !(maxDistance > 0f) || !Normalise(ref direction)) return false;
        var o = origin.ToJ();
        var d = direction.ToJ();
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.RayCast(o, d, null, acceptHit, out var proxy, out var normal, out float lambda)
            : World.DynamicTree.RayCast(o, d, maxDistance, null, acceptHit, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape shape) return false;
        hit = new RaycastHit(origin + direction * lambda, normal.ToNumerics(), lambda, shape.Owner);
        return true;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along a direction and reports the first
    /// collider it would touch within <paramref name="maxDistance"/>: the distance travelled, the contact point and the
    /// surface normal there. A sphere that starts overlapping something hits it at distance 0. Colliders of
    /// <paramref name="ignoreHierarchy"/> and its descendants are passed through, and so is every collider that
    /// <paramref name="accept"/>, when given, turns down.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Ignore, Transform? ignoreHierarchy = null, Predicate<Collider>? accept = null)
    {
        hit = default;
        if (disposed || !(maxDistance > 0f) || !(radius > 0f) || !Normalise(ref direction)) return false;
        BeginQuery(layerMask, triggers);
        queryIgnoreHierarchy = ignoreHierarchy;
        queryAccept = accept;
        var o = origin.ToJ();
        var d = direction.ToJ();
        SweepReach = maxDistance;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.SweepCastSphere(radius, o, d, sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : World.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, null, out proxy, out _, out pointB, out normal, out lambda);
        SweepReach = float.PositiveInfinity;
        if (!found || proxy is not IColliderShape shape) return false;
        // Jitter's sweep normal points from the moving sphere toward the obstacle.
        hit = new RaycastHit(pointB.ToNumerics(), -normal.ToNumerics(), lambda, shape.Owner);
        return true;
    }

    /// <summary>
    /// Every collider along a ray within <paramref name="maxDistance"/>, each once (a mesh or terrain by its nearest
    /// hit), in no particular order: sort by <see cref="RaycastHit.Distance"/> where order matters. As with
    /// <see cref="Raycast"/>, colliders containing the origin are left out.
    /// </summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var results = new List<RaycastHit>();
        RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);
        return results.ToArray();
    }

    /// <summary><see cref="RaycastAll(Vector3, Vector3, float, int, TriggerQuery)"/> into a caller's list (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        results.Clear();
        if (disposed || !(maxDistance > 0f) || !Normalise(ref direction)) return 0;
        BeginQuery(layerMask, triggers);
        queryHits = results;
        queryOrigin = origin.ToJ();
        queryDirection = direction.ToJ();
        queryMaxDistance = maxDistance;
        try
        {
            // Rejecting every result in the post filter makes the tree visit and report all of them.
            if (float.IsPositiveInfinity(maxDistance))
                World.DynamicTree.RayCast(queryOrigin, queryDirection, null, collectAllHits, out _, out _, out _);
            else
                World.DynamicTree.RayCast(queryOrigin, queryDirection, maxDistance, null, collectAllHits, out _, out _, out _);
        }
        finally
        {
            queryHits = null;
        }
        return results.Count;
    }

    private bool CollectHit(DynamicTree.RayCastResult result)
    {
        if (result.Entity is not IColliderShape { Owner: var owner } || queryHits == null || !Accepts(result.Entity!)) return false;
        if (!(result.Lambda < queryMaxDistance) || result.Normal.LengthSquared() == 0f || !EngineObject.Alive(owner)) return false;
        var point = (queryOrigin + queryDirection * result.Lambda).ToNumerics();
        var hit = new RaycastHit(point, result.Normal.ToNumerics(), result.Lambda, owner);
        if (owner.HasManyShapes)
        {
            for (int i = 0; i < queryHits.Count; i++)
            {
                if (!ReferenceEquals(queryHits[i].Collider, owner)) continue;
                if (result.Lambda < queryHits[i].Distance) queryHits[i] = hit;
                return false;
            }
        }
        queryHits.Add(hit);
        return false;
    }

    /// <summary>
    /// Every collider whose volume meets a sphere, in no particular order. An object with several colliders in
    /// range yields one entry per collider; a mesh or terrain counts once.
    /// </summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var results = new List<Collider>();
        OverlapSphere(center, radius, results, layerMask, triggers);
        return results.ToArray();
    }

    /// <summary><see cref="OverlapSphere(Vector3, float, int, TriggerQuery)"/> into a caller's list (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        results.Clear();
        if (disposed || !(radius >= 0f) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        BeginQuery(layerMask, triggers);
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        candidates.Clear();
        World.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(Math.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        foreach (var proxy in candidates)
        {
            if (!Accepts(proxy)) continue;
            var owner = ((IColliderShape)proxy).Owner;
            if (owner.HasManyShapes && results.Contains(owner)) continue;
            if (proxy is TerrainChunk chunk)
            {
                if (ChunkOverlaps(chunk, sphere, identity, c, box)) results.Add(owner);
                continue;
            }
            if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, orientation, c, position)) results.Add(owner);
        }
        candidates.Clear();
        return results.Count;
    }

    /// <summary>Whether a convex shape meets any of a chunk's triangles in the cells its box reaches.</summary>
    private bool ChunkOverlaps<T>(TerrainChunk chunk, in T support, in JQuaternion orientation, in JVector position, in JBoundingBox box)
        where T : ISupportMappable
    {
        chunk.TrianglesIn(box, chunkTriangles);
        var chunkOrientation = chunk.Body.Orientation;
        var chunkPosition = chunk.Body.Position;
        bool found = false;
        foreach (int t in chunkTriangles)
        {
            var triangle = chunk.Triangle(t);
            if (!NarrowPhase.Overlap(support, triangle, orientation, chunkOrientation, position, chunkPosition)) continue;
            found = true;
            break;
        }
        chunkTriangles.Clear();
        return found;
    }

    /// <summary>Sweeps an upright capsule (centre, radius, half length of its straight part) and reports the first solid hit.</summary>
    internal bool SweepCapsule(RigidBodyShape? ignore, Vector3 center, float radius, float halfLength, Vector3 motion,
        out SolidPiece hitPiece, out Vector3 point, out Vector3 surfaceNormal, out float fraction, int layerMask = AllLayers)
    {
        BeginQueryNoSync(ignore, layerMask);
        var identity = JQuaternion.Identity;
        var p = center.ToJ();
        var m = motion.ToJ();
        SweepReach = 1f;
        bool found = World.DynamicTree.SweepCastCapsule(radius, halfLength, identity, p, m, 1f, sweepPre, null,
            out var proxy, out _, out var pointB, out var normal, out fraction);
        SweepReach = float.PositiveInfinity;
        hitPiece = proxy is IColliderShape piece ? new SolidPiece(piece, (piece as TerrainChunk)?.LastHitTriangle ?? -1) : default;
        point = pointB.ToNumerics();
        // Jitter's sweep normal points from the moving capsule toward the obstacle.
        surfaceNormal = -normal.ToNumerics();
        return found && hitPiece.Proxy != null;
    }

    /// <summary>The deepest solid overlap of an upright capsule: the direction and depth that push it out.</summary>
    internal bool DeepestCapsuleOverlap(RigidBodyShape? ignore, Vector3 center, float radius, float halfLength, out Vector3 pushDirection, out float depth,
        int layerMask = AllLayers)
    {
        BeginQueryNoSync(ignore, layerMask);
        pushDirection = Vector3.Zero;
        depth = 0f;
        var c = center.ToJ();
        var extent = new JVector(radius, radius + halfLength, radius);
        var box = new JBoundingBox(c - extent, c + extent);
        candidates.Clear();
        World.DynamicTree.Query(candidates, box);
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        foreach (var proxy in candidates)
        {
            if (!Accepts(proxy)) continue;
            if (proxy is TerrainChunk chunk)
            {
                chunk.TrianglesIn(box, chunkTriangles);
                foreach (int t in chunkTriangles)
                    DeepenOverlap(capsule, chunk.Triangle(t), chunk.Body.Orientation, chunk.Body.Position, c, ref depth, ref pushDirection);
                chunkTriangles.Clear();
                continue;
            }
            if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            DeepenOverlap(capsule, shape, body.Orientation, body.Position, c, ref depth, ref pushDirection);
        }
        candidates.Clear();
        return depth > 0f && pushDirection.LengthSquared() > 0.5f;
    }

    /// <summary>Keeps the deeper of an upright capsule's overlap so far and its overlap with one more convex shape.</summary>
    private static void DeepenOverlap<TCapsule, TShape>(in TCapsule capsule, in TShape shape, JQuaternion orientation, JVector position, JVector c,
        ref float depth, ref Vector3 pushDirection) where TCapsule : ISupportMappable where TShape : ISupportMappable
    {
        var identity = JQuaternion.Identity;
        // The plain overlap test is cheaper and almost always says no: the capsule keeps a skin gap.
        if (!NarrowPhase.Overlap(capsule, shape, identity, orientation, c, position)) return;
        if (!NarrowPhase.MprEpa(capsule, shape, identity, orientation, c, position, out _, out _, out var normal, out float penetration)) return;
        if (penetration <= depth) return;
        depth = penetration;
        // The normal points from the capsule into the obstacle.
        pushDirection = -normal.ToNumerics();
    }

    /// <summary>
    /// Contact between an upright capsule and one shape it touches or overlaps: the obstacle's surface normal at the
    /// contact and the signed depth (positive when overlapping).
    /// </summary>
    internal static bool CapsuleContact(SolidPiece piece, Vector3 center, float radius, float halfLength, out Vector3 surfaceNormal, out Vector3 point, out float depth)
    {
        surfaceNormal = Vector3.Zero;
        point = center;
        depth = 0f;
        if (piece.Proxy is TerrainChunk chunk)
            return piece.Triangle >= 0
                   && CapsuleContact(chunk.Triangle(piece.Triangle), chunk.Body, center, radius, halfLength, out surfaceNormal, out point, out depth);
        return piece.Proxy is RigidBodyShape { RigidBody: { } body } shape
               && CapsuleContact(shape, body, center, radius, halfLength, out surfaceNormal, out point, out depth);
    }

    private static bool CapsuleContact<T>(in T shape, RigidBody body, Vector3 center, float radius, float halfLength, out Vector3 surfaceNormal,
        out Vector3 point, out float depth) where T : ISupportMappable
    {
        surfaceNormal = Vector3.Zero;
        point = center;
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var identity = JQuaternion.Identity;
        var c = center.ToJ();
        var orientation = body.Orientation;
        var position = body.Position;
        if (!NarrowPhase.Collision(capsule, shape, identity, orientation, c, position, out _, out var pointB, out var normal, out depth)) return false;
        surfaceNormal = -normal.ToNumerics();
        point = pointB.ToNumerics();
        return surfaceNormal.LengthSquared() > 0.5f;
    }

    /// <summary>Re-casts a short ray against one collider to read the face normal under a contact.</summary>
    internal static bool RaycastShape(RigidBodyShape shape, Vector3 origin, Vector3 direction, out Vector3 normal, out float distance)
    {
        bool hit = shape.RayCast(origin.ToJ(), direction.ToJ(), out var n, out distance);
        normal = n.ToNumerics();
        return hit && normal.LengthSquared() > 0.5f;
    }

    /// <summary>
    /// Capsule queries: solid colliders only, none of the capsule's own hierarchy (its hit boxes), and none that
    /// lies inside another character's capsule.
    /// </summary>
    private void BeginQueryNoSync(RigidBodyShape? ignore, int layerMask = AllLayers)
    {
        queryLayers = layerMask;
        queryTriggers = false;
        queryIgnoreShape = ignore;
        queryIgnoreBody = null;
        queryIgnoreHierarchy = (ignore as IColliderShape)?.Owner.CachedTransform;
        queryAccept = null;
        queryPassesCarried = true;
    }

    private static bool Normalise(ref Vector3 direction)
    {
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        direction /= length;
        return true;
    }
}

/// <summary>What a capsule sweep touched: a collider's shape, or one triangle of a terrain chunk.</summary>
internal readonly record struct SolidPiece(IColliderShape Proxy, int Triangle)
{
    public Collider Owner => Proxy.Owner;
}
