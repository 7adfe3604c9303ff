using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vornak.Engine;

/// <summary>Which sides of a character capsule touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it collides and slides, climbs steps up to
/// <see cref="StepOffset"/>, will not climb ground steeper than <see cref="SlopeLimit"/>, and reports each contact to
/// <see cref="IControllerColliderHitHandler"/> components on its object before Move returns. It is a collider too:
/// rays and triggers see it, and bodies bounce off it without moving it. Setting the object's position teleports it.
/// The capsule ignores the object's rotation and scale, and moves through colliders of its own hierarchy
/// (a character's hit boxes on its limbs).
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 4;
    private const float ProbeHeight = 0.05f;
    /// <summary>A glancing contact backs a straight sweep off no more than the skin width over this.</summary>
    private const float MinBackOffFacing = 0.2f;

    private float height = 2f;
    private float radius = 0.5f;
    private List<PendingHit> hits = new();

    /// <summary>The last move's contacts while their handlers run; it and <see cref="hits"/> trade places, so a move allocates nothing.</summary>
    private List<PendingHit> reporting = new();
    private bool onGround;

    public float Height
    {
        get => height;
        set { if (height == value) return; height = Math.Max(0f, value); Rebuild(); }
    }

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = Math.Max(1e-3f, value); Rebuild(); }
    }

    /// <summary>Steepest walkable ground, in degrees from horizontal.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Tallest step climbed while walking on the ground.</summary>
    public float StepOffset { get; set; } = 0.4f;

    /// <summary>Gap kept between the capsule and what it touches, so the next move starts free.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>Layers whose colliders stop the capsule (a bit per layer); things on other layers are walked through.</summary>
    public int CollisionLayers { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>Sides touched during the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Displacement of the last move, not counting a push out of an overlap, over the length of the step it ran in.</summary>
    public Vector3 Velocity { get; private set; }

    internal override bool IsMoving => true;
    internal override MotionType OwnBodyMotion => MotionType.Kinematic;
    internal override bool CanAttachToBody => false;

    internal float HalfLength => Math.Max(0f, height - 2f * radius) * 0.5f;

    private float CosSlopeLimit => MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * (MathF.PI / 180f));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new ColliderCapsuleShape(this, radius, HalfLength * 2f);

    internal override void BuildOwnBodies(PhysicsWorld world)
    {
        world.AddOwnBody(this, new[] { CreateShape(Vector3.One) }, Center, Quaternion.Identity);
        PlaceOwnBodies(Transform);
    }

    internal override void PlaceOwnBodies(Transform t)
    {
        var world = World;
        if (world == null) return;
        foreach (var own in OwnBodies) world.Pose(own.Body, Jitter2.LinearMath.JQuaternion.Identity, (t.Position + Center).ToJ());
    }

    /// <summary>
    /// Moves the capsule by <paramref name="motion"/>: up (plus the step offset when walking on the ground), then
    /// sideways with sliding, then down again. Returns which sides touched something; a disabled controller
    /// does not move and returns <see cref="CollisionFlags.None"/>.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = World;
        if (world == null || !IsActiveAndEnabled || Shapes.Count == 0 || !float.IsFinite(motion.X + motion.Y + motion.Z))
            return CollisionFlags.None;
        world.SyncTransforms(all: false);
        var t = Transform;
        var start = t.Position;
        var center = start + Center;
        Depenetrate(world, ref center);
        var free = center;

        float moveLength = motion.Length();
        var moveDirection = moveLength > 1e-9f ? motion / moveLength : Vector3.Zero;
        bool walking = (motion.X * motion.X + motion.Z * motion.Z) > 1e-12f && onGround && StepOffset > 0f;

        hits.Clear();
        var flags = MoveOnce(world, ref center, motion, walking ? StepOffset : 0f, out bool climbedSteep);
        if (climbedSteep)
        {
            // The step lifted the capsule onto ground too steep to stand on: walk again without stepping.
            center = free;
            hits.Clear();
            flags = MoveOnce(world, ref center, motion, 0f, out _);
        }

        t.Position = center - Center;
        PlaceOwnBodies(t);
        SyncedVersion = t.Version;
        CollisionFlags = flags;
        // Standing survives moves that did not look down (a platform carrying the capsule sideways).
        if ((flags & CollisionFlags.Below) != 0) onGround = true;
        else if (motion.Y < 0f) onGround = false;
        float dt = Time.DeltaTime;
        // The capsule's own motion: being pushed out of an overlap (another capsule spawned into it) is not
        // a speed it moved at, and counted as one it reads as a fall at tens of metres a second.
        Velocity = dt > 0f ? (center - free) / dt : Vector3.Zero;

        if (hits.Count > 0) ReportHits(moveDirection, moveLength);
        return flags;
    }

    private void ReportHits(Vector3 moveDirection, float moveLength)
    {
        // A handler that moves this capsule again reports that move's contacts from a copy of its own.
        bool nested = reporting.Count > 0;
        var batch = nested ? new List<PendingHit>(hits) : hits;
        if (nested) hits.Clear();
        else (hits, reporting) = (reporting, hits);
        try
        {
            foreach (var h in batch)
            {
                if (!EngineObject.Alive(h.Collider)) continue;
                var hit = new ControllerColliderHit(this, h.Collider, h.Point, h.Normal, moveDirection, moveLength);
                PhysicsDispatch.Send<IControllerColliderHitHandler, ControllerColliderHit>(GameObject, hit, static (r, x) => r.OnControllerColliderHit(x));
                if (!EngineObject.Alive(this)) break;
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    private CollisionFlags MoveOnce(PhysicsWorld world, ref Vector3 center, Vector3 motion, float stepUp, out bool climbedSteep)
    {
        var flags = CollisionFlags.None;
        climbedSteep = false;
        float startY = center.Y;
        float up = Math.Max(motion.Y, 0f);
        float down = Math.Max(-motion.Y, 0f);

        float raised = 0f;
        if (up + stepUp > 0f)
        {
            float moved = SweepStraight(world, ref center, Vector3.UnitY, up + stepUp, out bool blocked, out _, out _);
            if (blocked && moved < up - 1e-4f) flags |= CollisionFlags.Above;
            raised = Math.Max(0f, moved - up);
        }

        var side = new Vector3(motion.X, 0f, motion.Z);
        float footY = startY - HalfLength - radius;
        if (side.LengthSquared() > 1e-12f) flags |= SlideSideways(world, ref center, side, footY);

        if (down + raised > 0f)
        {
            SweepStraight(world, ref center, -Vector3.UnitY, down + raised, out bool landed, out var ground, out var contact);
            if (landed && ground.Y > 0f) flags |= CollisionFlags.Below;
            if (stepUp > 0f && landed && center.Y > startY + 1e-3f)
            {
                // Where the step lifted it must be ground to stand on: a walkable face, touched either flat or
                // on an edge no higher than the step offset above where the feet were (a 0.3 step with offset
                // 0.4 is climbed, a 0.6 one is not, a steep ramp never).
                bool edgeInReach = contact.Point.Y - footY <= StepOffset + 1e-3f;
                bool standing = Walkable(ground) && (Walkable(contact.Normal) || edgeInReach);
                climbedSteep = !standing;
            }
        }
        return flags;
    }

    /// <summary>Moves straight along <paramref name="direction"/>, stopping at the first obstacle; returns the distance gained along it.</summary>
    private float SweepStraight(PhysicsWorld world, ref Vector3 center, Vector3 direction, float distance, out bool blocked,
        out Vector3 normal, out (Vector3 Point, Vector3 Normal) contact)
    {
        var from = center;
        blocked = false;
        normal = Vector3.Zero;
        contact = (center, Vector3.Zero);
        var shape = Shapes[0];
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (!world.SweepCapsule(shape, center, radius, HalfLength, direction * distance, out var hitPiece, out var point, out var n, out float fraction, CollisionLayers))
            {
                center += direction * distance;
                break;
            }
            if (n.LengthSquared() < 0.5f)
            {
                // Started touching or inside it: step out to the skin distance and sweep again.
                if (attempt < 2 && SeparateFrom(hitPiece, ref center)) continue;
                blocked = true;
                normal = -direction;
                contact = (point, normal);
                break;
            }
            blocked = true;
            // Back off along the sweep itself, far enough to leave the skin width along the normal: pushed out
            // along a slope's tilted normal, a capsule settling onto the slope would creep downhill every step.
            float facing = MathF.Max(Vector3.Dot(n, -direction), MinBackOffFacing);
            center += direction * (fraction * distance - SkinWidth / facing);
            normal = n.Y > 0f ? GroundNormal(hitPiece, point, center, n) : n;
            contact = (point, n);
            Record(hitPiece, point, normal);
            break;
        }
        return Vector3.Dot(center - from, direction);
    }

    /// <summary>Slides along walls; steep ground counts as a wall, so it cannot be climbed by walking into it.</summary>
    private CollisionFlags SlideSideways(PhysicsWorld world, ref Vector3 center, Vector3 motion, float footY)
    {
        var flags = CollisionFlags.None;
        var remaining = motion;
        var shape = Shapes[0];
        for (int i = 0; i < MaxSlides; i++)
        {
            float length = remaining.Length();
            if (length < 1e-6f) break;
            var direction = remaining / length;
            if (!world.SweepCapsule(shape, center, radius, HalfLength, remaining, out var hitPiece, out var point, out var n, out float fraction, CollisionLayers))
            {
                center += remaining;
                break;
            }
            if (n.LengthSquared() < 0.5f)
            {
                if (!SeparateFrom(hitPiece, ref center)) break;
                continue;
            }
            center += direction * (fraction * length) + n * SkinWidth;
            var touched = n.Y > 0f ? GroundNormal(hitPiece, point, center, n) : n;
            Record(hitPiece, point, touched);

            // Whether it can be walked up is judged by the contact itself: on a step's edge the tilted contact
            // normal says "too steep" even though the face beyond it is flat. Contacts above the step offset are
            // walls however they are tilted, or the round bottom would ride up edges taller than a step.
            var slide = n;
            if (!Walkable(n) || point.Y - footY > StepOffset + 1e-3f)
            {
                flags |= CollisionFlags.Sides;
                slide = new Vector3(n.X, 0f, n.Z);
                if (slide.LengthSquared() < 1e-8f) break;
                slide = Vector3.Normalize(slide);
            }
            var rest = direction * (length * (1f - fraction));
            rest -= slide * Vector3.Dot(rest, slide);
            if (Vector3.Dot(rest, motion) <= 0f) break;
            remaining = rest;
        }
        return flags;
    }

    /// <summary>
    /// The normal of the face under a contact. A capsule resting on a box edge touches it with a tilted normal;
    /// the motor wants the top face it stands on, so a short ray just inside the contact reads the face itself.
    /// </summary>
    private static Vector3 GroundNormal(SolidPiece piece, Vector3 point, Vector3 center, Vector3 contactNormal)
    {
        if (piece.Proxy is TriangleShape or TerrainChunk)
        {
            JVector a, b, c;
            if (piece.Proxy is TerrainChunk chunk) chunk.WorldVertices(piece.Triangle, out a, out b, out c);
            else ((TriangleShape)piece.Proxy).GetWorldVertices(out a, out b, out c);
            var face = Vector3.Cross((b - a).ToNumerics(), (c - a).ToNumerics());
            if (face.LengthSquared() > 1e-12f)
            {
                face = Vector3.Normalize(face);
                return Vector3.Dot(face, center - point) < 0f ? -face : face;
            }
            return contactNormal;
        }
        var inward = point - center;
        inward.Y = 0f;
        inward = inward.LengthSquared() > 1e-10f ? Vector3.Normalize(inward) * 0.01f : Vector3.Zero;
        var origin = point + inward + new Vector3(0f, ProbeHeight, 0f);
        if (piece.Proxy is RigidBodyShape shape && PhysicsWorld.RaycastShape(shape, origin, -Vector3.UnitY, out var faceNormal, out float distance)
            && distance <= ProbeHeight * 2f && faceNormal.Y > 0f)
            return faceNormal;
        return contactNormal;
    }

    private bool Walkable(Vector3 normal) => normal.Y > CosSlopeLimit;

    private bool Depenetrate(PhysicsWorld world, ref Vector3 center)
    {
        bool moved = false;
        for (int i = 0; i < 4; i++)
        {
            if (!world.DeepestCapsuleOverlap(Shapes[0], center, radius, HalfLength, out var push, out float depth, CollisionLayers)) break;
            center += push * (depth + SkinWidth * 0.5f);
            moved = true;
        }
        return moved;
    }

    /// <summary>Pushes the capsule out of (or off) one shape until the skin width lies between them.</summary>
    private bool SeparateFrom(SolidPiece piece, ref Vector3 center)
    {
        if (!PhysicsWorld.CapsuleContact(piece, center, radius, HalfLength, out var normal, out _, out float depth)) return false;
        float push = depth + SkinWidth;
        if (push <= 1e-6f) return false;
        center += normal * push;
        return true;
    }

    private void Record(SolidPiece piece, Vector3 point, Vector3 normal) => hits.Add(new PendingHit(piece.Owner, point, normal));

    protected override void OnCloned()
    {
        base.OnCloned();
        hits = new List<PendingHit>();
        reporting = new List<PendingHit>();
        onGround = false;
        CollisionFlags = CollisionFlags.None;
        Velocity = Vector3.Zero;
    }

    private readonly record struct PendingHit(Collider Collider, Vector3 Point, Vector3 Normal);
}
