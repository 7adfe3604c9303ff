using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vornak.Engine;

/// <summary>
/// The physics of one engine: a Jitter world holding every enabled collider and body, stepped in the engine's
/// fixed step. Each step it brings moved objects' colliders up to date, applies wheel forces, steps the world,
/// writes dynamic bodies back to their objects, then reports collisions and trigger overlaps.
/// Created on first use through <see cref="Engine.Physics"/>.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IDisposable
{
    public const int AllLayers = ~0;

    private readonly Engine engine;
    private readonly List<Collider> colliders = new();
    /// <summary>Colliders whose object moved since they were last placed (each once, marked by <see cref="Collider.MoveNoted"/>).</summary>
    private readonly List<Collider> movedColliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> triggers = new();
    private readonly List<WheelCollider> wheels = new();
    private readonly List<TerrainCollider> terrains = new();
    private readonly Dictionary<ulong, Collider> colliderByShapeId = new();
    private readonly List<PendingCollision> pendingCollisions = new();
    private bool disposed;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        World = new World { AllowDeactivation = true, BroadPhaseFilter = new SolidPairFilter() };
        InitialiseQueries();
    }

    internal World World { get; }

    /// <summary>Runs after the other systems' physics-step work (input and network come first).</summary>
    public int Order => 100;

    public Vector3 Gravity
    {
        get => World.Gravity.ToNumerics();
        set => World.Gravity = value.ToJ();
    }

    /// <summary>Length of the physics step forces are spread over.</summary>
    internal float StepLength => engine.Time.FixedDeltaTime;

    public int ColliderCount => colliders.Count;

    public int BodyCount => bodies.Count;

    // ---- registration --------------------------------------------------------------------------------

    /// <summary>
    /// Set from the engine's shutdown on: the world is dropped whole when it is disposed, so colliders and bodies
    /// leaving with the scene take nothing out of it one by one (and none is built).
    /// </summary>
    private bool Dropping => disposed || engine.IsQuitting;

    internal void AddCollider(Collider c)
    {
        if (c.World != null || Dropping) return;
        c.World = this;
        c.CachedTransform = c.Transform;
        (c.CachedTransform.Colliders ??= new List<Collider>(1)).Add(c);
        c.Carrier = c is CharacterController ? null : c.GetComponentInParent<CharacterController>();
        var rb = c.CanAttachToBody ? FindBody(c) : null;
        if (rb != null) AttachToBody(c, rb);
        else c.BuildOwnBodies(this);
        c.SyncedVersion = c.CachedTransform.Version;
        c.BuiltScale = c.CachedTransform.LossyScale;
        colliders.Add(c);
        c.Mobile = c.OwnBodyMotion != MotionType.Static || c.Attached != null;
        if (c.IsTrigger) triggers.Add(c);
        if (c is TerrainCollider terrain) terrains.Add(terrain);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        if (Dropping)
        {
            Detach(c);
            return;
        }
        if (c.Attached != null)
        {
            var rb = c.Attached;
            foreach (var shape in c.Shapes)
                if (rb.Body != null && shape.RigidBody == rb.Body) rb.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            rb.Colliders.Remove(c);
            UpdateMass(rb);
        }
        if (c is TerrainCollider terrain)
        {
            terrain.DropGround(this, removeFromTree: true);
            terrains.Remove(terrain);
        }
        foreach (var own in c.OwnBodies) World.Remove(own.Body);
        foreach (var shape in c.Shapes) colliderByShapeId.Remove(shape.ShapeId);
        colliders.Remove(c);
        if (c.IsTrigger || triggers.Contains(c)) { triggers.Remove(c); triggerStates.Remove(c); }
        Detach(c);
    }

    /// <summary>Cuts a collider's own ties to the world; what it left in the world is removed by the caller or dropped with it.</summary>
    private void Detach(Collider c)
    {
        if (c is TerrainCollider terrain) terrain.DropGround(this, removeFromTree: false);
        c.Attached?.Colliders.Remove(c);
        c.Shapes.Clear();
        c.OwnBodies.Clear();
        c.CachedTransform?.Colliders?.Remove(c);
        c.Carrier = null;
        c.World = null;
        c.Attached = null;
    }

    /// <summary>Heard from a collider's transform when its pose changes: the next query places it.</summary>
    internal void NoteMoved(Collider c)
    {
        if (c.MoveNoted || disposed) return;
        c.MoveNoted = true;
        movedColliders.Add(c);
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.World != this) return;
        RemoveCollider(c);
        AddCollider(c);
    }

    /// <summary>Creates a body for one collider alone, posed from the collider's object.</summary>
    internal RigidBody AddOwnBody(Collider c, IReadOnlyList<RigidBodyShape> shapes, Vector3 localPosition, Quaternion localRotation, int group = 0)
    {
        var body = World.CreateRigidBody();
        body.Tag = c;
        body.MotionType = c.OwnBodyMotion;
        // Pose first: moving a body re-inserts every shape it carries into the tree.
        var t = c.Transform;
        body.Orientation = (t.Rotation * localRotation).ToJ();
        body.Position = (t.Position + Vector3.Transform(localPosition, t.Rotation)).ToJ();
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        c.OwnBodies.Add(new OwnBody(body, localPosition, localRotation, group));
        foreach (var shape in shapes)
        {
            c.Shapes.Add(shape);
            colliderByShapeId[shape.ShapeId] = c;
        }
        return body;
    }

    internal void RemoveOwnBodies(Collider c, int group)
    {
        removedBodies.Clear();
        foreach (var own in c.OwnBodies)
            if (own.Group == group) removedBodies.Add(own.Body);
        RemoveOwnBodies(c, removedBodies);
        removedBodies.Clear();
    }

    /// <summary>
    /// Takes some of a collider's own bodies out of the world. Their shapes leave the collider's list in one pass:
    /// a terrain holds tens of thousands of ground triangles, which a removal per shape would scan every time.
    /// </summary>
    internal void RemoveOwnBodies(Collider c, IReadOnlySet<RigidBody> bodies)
    {
        if (bodies.Count == 0) return;
        removedShapes.Clear();
        foreach (var own in c.OwnBodies)
        {
            if (!bodies.Contains(own.Body)) continue;
            foreach (var shape in own.Body.Shapes)
            {
                colliderByShapeId.Remove(shape.ShapeId);
                removedShapes.Add(shape);
            }
            World.Remove(own.Body);
        }
        c.OwnBodies.RemoveAll(own => bodies.Contains(own.Body));
        c.Shapes.RemoveAll(removedShapes.Contains);
        removedShapes.Clear();
    }

    /// <summary>A terrain chunk joins the tree as one proxy that never moves by itself.</summary>
    internal void AddChunk(TerrainChunk chunk) => World.DynamicTree.AddProxy(chunk, active: false);

    internal void RemoveChunk(TerrainChunk chunk) => World.DynamicTree.RemoveProxy(chunk);

    /// <summary>Puts a chunk back into the tree where its body now is.</summary>
    internal void MoveChunk(TerrainChunk chunk)
    {
        World.DynamicTree.RemoveProxy(chunk);
        chunk.UpdateBounds();
        World.DynamicTree.AddProxy(chunk, active: false);
    }

    /// <summary>Shapes lent to a body for a while (a terrain's contact patch) report their collider in collisions.</summary>
    internal void RememberShape(RigidBodyShape shape, Collider owner) => colliderByShapeId[shape.ShapeId] = owner;

    internal void ForgetShape(RigidBodyShape shape) => colliderByShapeId.Remove(shape.ShapeId);

    private readonly HashSet<RigidBody> removedBodies = new();
    private readonly HashSet<RigidBodyShape> removedShapes = new();

    internal void AddBody(Rigidbody rb)
    {
        if (rb.World != null || Dropping) return;
        rb.World = this;
        var body = World.CreateRigidBody();
        body.Tag = rb;
        rb.Body = body;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        PlaceBody(rb);
        body.BeginCollide += arbiter => OnBeginCollide(body, arbiter);
        bodies.Add(rb);

        // Colliders already in the world as static obstacles now belong to this body.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c.World == this && c.CanAttachToBody && FindBody(c) == rb) RebuildCollider(c);
        UpdateMass(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.Velocity.ToJ();
            body.AngularVelocity = rb.AngularVelocity.ToJ();
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.World != this || rb.Body == null) return;
        var attached = rb.Colliders.ToArray();
        var body = rb.Body;
        foreach (var c in attached) RemoveCollider(c);
        rb.Body = null;
        rb.World = null;
        if (Dropping) return;
        World.Remove(body);
        bodies.Remove(rb);
        // Its colliders stay in the world as static obstacles (or join a body further up).
        foreach (var c in attached)
            if (c.IsActiveAndEnabled) AddCollider(c);
    }

    /// <summary>Rebuilds a body and its colliders after its centre of mass moved.</summary>
    internal void RebuildBody(Rigidbody rb)
    {
        if (rb.World != this || rb.Body == null) return;
        var velocity = rb.Body.Velocity;
        var angular = rb.Body.AngularVelocity;
        PlaceBody(rb);
        foreach (var c in rb.Colliders.ToArray()) RebuildCollider(c);
        if (rb.Body.MotionType == MotionType.Dynamic)
        {
            rb.Body.Velocity = velocity;
            rb.Body.AngularVelocity = angular;
        }
    }

    internal void UpdateMass(Rigidbody rb)
    {
        if (rb.Body == null) return;
        try
        {
            if (HasTrigger(rb)) rb.Body.SetMassInertia(SolidInertia(rb), rb.Mass);
            else rb.Body.SetMassInertia(rb.Mass);
        }
        catch (ArgumentException)
        {
            // Degenerate shapes give no usable inertia: a unit tensor keeps the body simulated.
            rb.Body.SetMassInertia(JSymmetricMatrix.Identity * rb.Mass, rb.Mass);
        }
    }

    private static bool HasTrigger(Rigidbody rb)
    {
        foreach (var c in rb.Colliders)
            if (c.IsTrigger) return true;
        return false;
    }

    /// <summary>
    /// A trigger on a body (a use volume, say) only marks out space: the body's inertia comes from its solid
    /// shapes alone, scaled to its mass as the shapes' own would be.
    /// </summary>
    private static JSymmetricMatrix SolidInertia(Rigidbody rb)
    {
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var shape in c.Shapes)
            {
                if (shape.RigidBody != rb.Body) continue;
                shape.CalculateMassInertia(out var shapeInertia, out _, out float shapeMass);
                inertia += shapeInertia;
                volume += shapeMass;
            }
        }
        return volume > 0f ? inertia * (rb.Mass / volume) : JSymmetricMatrix.Identity * rb.Mass;
    }

    private void PlaceBody(Rigidbody rb)
    {
        var t = rb.Transform;
        rb.Body!.Orientation = t.Rotation.ToJ();
        rb.Body.Position = rb.WorldCenterOfMass.ToJ();
        rb.SyncedVersion = t.Version;
    }

    private Rigidbody? FindBody(Collider c)
    {
        var rb = c.GetComponentInParent<Rigidbody>();
        return rb != null && rb.World == this && rb.Body != null ? rb : null;
    }

    private void AttachToBody(Collider c, Rigidbody rb)
    {
        var ct = c.Transform;
        var scale = ct.LossyScale;
        var shape = c.CreateShape(scale);
        if (shape == null) return;
        var bodyRotation = rb.Body!.Orientation.ToNumerics();
        var bodyPosition = rb.Body.Position.ToNumerics();
        var inverse = Quaternion.Inverse(bodyRotation);
        var worldCenter = ct.Position + Vector3.Transform(c.Center * scale, ct.Rotation);
        var localPosition = Vector3.Transform(worldCenter - bodyPosition, inverse);
        var localRotation = Quaternion.Normalize(inverse * ct.Rotation);
        RigidBodyShape placed = shape;
        bool rotated = Math.Abs(Math.Abs(localRotation.W) - 1f) > 1e-6f;
        if (localPosition.LengthSquared() > 1e-12f || rotated)
            placed = new ColliderOffsetShape(c, shape, localPosition.ToJ(), JMatrix.CreateFromQuaternion(localRotation.ToJ()));
        rb.Body.AddShape(placed, MassInertiaUpdateMode.Preserve);
        c.Shapes.Add(placed);
        colliderByShapeId[placed.ShapeId] = c;
        c.Attached = rb;
        rb.Colliders.Add(c);
        UpdateMass(rb);
    }

    internal void AddWheel(WheelCollider wheel)
    {
        if (!wheels.Contains(wheel)) wheels.Add(wheel);
    }

    internal void RemoveWheel(WheelCollider wheel) => wheels.Remove(wheel);

    // ---- keeping bodies and objects together ---------------------------------------------------------

    /// <summary>
    /// Brings every collider up to date with its object now. Colliders on bodies, character capsules and any collider
    /// seen moving before are followed in every query anyway; others are checked once per physics step.
    /// </summary>
    public void SyncTransforms() => SyncTransforms(all: true);

    /// <summary>
    /// Moves the bodies of every collider and body whose object moved. The full pass runs once per physics step and
    /// looks at every collider; the one before each query places only the moving colliders that were heard to move.
    /// </summary>
    internal void SyncTransforms(bool all)
    {
        // Terrains are few and their trees change under play (felled, restored): every query sees the current list.
        for (int i = 0; i < terrains.Count; i++)
        {
            var terrain = terrains[i];
            if (!terrain.IsStale) continue;
            if (!terrain.TryRebuildTrunksOnly(this)) RebuildCollider(terrain);
        }
        if (all)
        {
            for (int i = 0; i < colliders.Count; i++)
                if (Sync(colliders[i])) i--;
            ForgetMoves();
        }
        else
        {
            // A static collider seen moving for the first time waits for the full pass, as it always has.
            for (int i = 0; i < movedColliders.Count; i++)
                if (movedColliders[i] is { Mobile: true } c && c.World == this) Sync(c);
            ForgetMoves();
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Transform.Version == rb.SyncedVersion) continue;
            PlaceBody(rb);
        }
    }

    /// <summary>Places one collider if its object moved; true when it was rebuilt, which moves it to the end of the list.</summary>
    private bool Sync(Collider c)
    {
        if (c.OwnBodies.Count == 0) return false;
        var t = c.CachedTransform!;
        if (t.Version == c.SyncedVersion) return false;
        c.SyncedVersion = t.Version;
        c.Mobile = true;
        if (t.LossyScale != c.BuiltScale && c is not (TerrainCollider or CharacterController))
        {
            // Sizes are baked into the shapes: a rescaled object gets new ones.
            // It leaves the list and comes back at its end, already in sync.
            RebuildCollider(c);
            c.Mobile = true;
            return true;
        }
        c.PlaceOwnBodies(t);
        return false;
    }

    private void ForgetMoves()
    {
        foreach (var c in movedColliders) c.MoveNoted = false;
        movedColliders.Clear();
    }

    /// <summary>How far a collider's own body may move inside its place in the broad-phase tree before it is given a new one.</summary>
    private const float TreeSlack = 0.25f;

    /// <summary>
    /// Puts a collider's own body at a pose. Jitter's setters take every shape out of the tree and put it back,
    /// with a search for new pairs each time, however small the move; a capsule or a carried hit box moves a few
    /// centimetres a frame. A kinematic body, or a static one that touches nothing, keeps its place in the tree
    /// while its box stays inside it, and gets a place with some slack when it leaves it. Every other body moves
    /// through Jitter's own setter, which also wakes what it touches.
    /// </summary>
    internal void Pose(RigidBody body, in JQuaternion orientation, in JVector position)
    {
        ref var data = ref body.Data;
        bool kinematic = data.MotionType == MotionType.Kinematic;
        bool alone = data.MotionType == MotionType.Static && body.Contacts.Count == 0 && body.Constraints.Count == 0;
        if (!kinematic && !alone)
        {
            data.Orientation = orientation;
            body.Position = position;
            return;
        }
        data.Orientation = orientation;
        data.Position = position;
        // What the setter does besides the tree: old contact points are void, and a kinematic body stays awake.
        body.ClearContactCache();
        if (kinematic) body.SetActivationState(true);
        var tree = World.DynamicTree;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            if (tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) continue;
            if (shape is not ISlackBounds slack)
            {
                tree.Update(shape);
                continue;
            }
            slack.Slack = TreeSlack;
            tree.Update(shape);
            slack.Slack = 0f;
            shape.UpdateWorldBoundingBox();
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            var t = rb.Transform;
            var rotation = body.Orientation.ToNumerics();
            t.Rotation = rotation;
            t.Position = body.Position.ToNumerics() - Vector3.Transform(rb.CenterOfMass, rotation);
            rb.SyncedVersion = t.Version;
        }
    }

    // ---- the physics step ------------------------------------------------------------------------------

    void IEngineSystem.FixedStep() => Step(engine.Time.FixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        SyncTransforms(all: true);
        for (int i = 0; i < wheels.Count; i++) wheels[i].ApplyForces(this, dt);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.DampingStep == dt) continue;
            rb.DampingStep = dt;
            rb.Body!.Damping = rb.DampingFor(dt);
        }
        for (int i = 0; i < terrains.Count; i++) terrains[i].UpdateContactPatches(this, bodies, dt);
        // Single-threaded: Jitter's worker pool is process-wide, and several engines step side by side in tests.
        World.Step(dt, multiThread: false);
        WriteBack();
        DispatchCollisions();
        UpdateTriggers();
    }

    private void OnBeginCollide(RigidBody raisedOn, Arbiter arbiter)
    {
        // Both bodies of a pair raise the event; keep the one raised on Body1, or on Body2 when Body1 is not ours.
        if (raisedOn != arbiter.Body1 && arbiter.Body1.Tag is Rigidbody) return;
        ref var data = ref arbiter.Handle.Data;
        if (!colliderByShapeId.TryGetValue(data.Key.Key1, out var a) || !colliderByShapeId.TryGetValue(data.Key.Key2, out var b)) return;
        // Key order is by shape id; put the collider on Body1 first so the contact data reads the right way.
        bool aOnBody1 = arbiter.Body1.Tag is Rigidbody rb1 ? a.Attached == rb1 : ReferenceEquals(arbiter.Body1.Tag, a);
        if (!aOnBody1) (a, b) = (b, a);
        var relative = (arbiter.Body1.Velocity - arbiter.Body2.Velocity).ToNumerics();
        var point = (arbiter.Body1.Position + data.Contact0.RelativePosition1).ToNumerics();
        var normal = data.Contact0.Normal.ToNumerics();
        pendingCollisions.Add(new PendingCollision(a, b, relative, point, normal));
    }

    private void DispatchCollisions()
    {
        if (pendingCollisions.Count == 0) return;
        var batch = pendingCollisions.ToArray();
        pendingCollisions.Clear();
        foreach (var p in batch)
        {
            if (!EngineObject.Alive(p.A) || !EngineObject.Alive(p.B)) continue;
            // The normal points from Body1 (A) to Body2 (B).
            PhysicsDispatch.Send<ICollisionEnterHandler, Collision>(p.A.EventTarget, new Collision(p.B, p.RelativeVelocity, p.Point, -p.Normal),
                static (h, c) => h.OnCollisionEnter(c));
            if (!EngineObject.Alive(p.A) || !EngineObject.Alive(p.B)) continue;
            PhysicsDispatch.Send<ICollisionEnterHandler, Collision>(p.B.EventTarget, new Collision(p.A, -p.RelativeVelocity, p.Point, p.Normal),
                static (h, c) => h.OnCollisionEnter(c));
        }
    }

    void IEngineSystem.Shutdown() => Dispose();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Everything goes at once: the lists let go of what the scene left here, Jitter frees its buffers.
        colliders.Clear();
        movedColliders.Clear();
        bodies.Clear();
        triggers.Clear();
        triggerStates.Clear();
        wheels.Clear();
        terrains.Clear();
        colliderByShapeId.Clear();
        pendingCollisions.Clear();
        World.Dispose();
    }

    private readonly record struct PendingCollision(Collider A, Collider B, Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal);

    /// <summary>
    /// Keeps triggers out of contact generation (their overlaps are found by the trigger pass), and terrain chunks,
    /// which meet bodies through the triangles of their contact patches.
    /// </summary>
    private sealed class SolidPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            => !(proxyA is IColliderShape { Owner.IsTrigger: true } or TerrainChunk || proxyB is IColliderShape { Owner.IsTrigger: true } or TerrainChunk);
    }
}
