using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Vornak.Engine;

/// <summary>
/// Collision geometry on a scene object. It follows the object's transform; with a <see cref="Rigidbody"/> on the
/// object or an ancestor it becomes part of that body, otherwise it is a static obstacle that may still be moved by
/// moving its object. Triggers collide with nothing and report overlaps instead.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;

    internal PhysicsWorld? World;
    internal Rigidbody? Attached;
    /// <summary>Shapes of this collider in the world, on <see cref="OwnBodies"/> or on the attached body.</summary>
    internal List<RigidBodyShape> Shapes = new();
    /// <summary>Bodies created for this collider alone, each with its pose relative to the collider's object.</summary>
    internal List<OwnBody> OwnBodies = new();
    internal long SyncedVersion = -1;
    internal Vector3 BuiltScale = Vector3.One;
    internal bool Mobile;
    /// <summary>Waiting in its world's list of colliders moved since the last placing.</summary>
    internal bool MoveNoted;
    internal Transform? CachedTransform;
    /// <summary>The character capsule on this collider's object or above it (a hit box's character), if any.</summary>
    internal CharacterController? Carrier;

    /// <summary>Triggers take no part in collisions or default queries; they report what overlaps them.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; Rebuild(); }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; Rebuild(); }
    }

    /// <summary>The body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Attached;

    /// <summary>The object whose components hear this collider's collisions: its body's object, else its own.</summary>
    internal GameObject EventTarget => Attached != null ? Attached.GameObject : GameObject;

    /// <summary>True when its collisions with static geometry matter (bodies and character capsules).</summary>
    internal virtual bool IsMoving => Attached != null;

    /// <summary>Several shapes stand for this one collider (meshes, terrain): queries report it once.</summary>
    internal virtual bool HasManyShapes => false;

    internal virtual MotionType OwnBodyMotion => MotionType.Static;

    /// <summary>True when the collider can be part of a rigid body (convex shapes with volume).</summary>
    internal virtual bool CanAttachToBody => true;

    /// <summary>A convex shape for the collider, scaled, centred on the collider's own origin (centre not applied).</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>Colliders made of several bodies (terrain) fill them here; the default makes one body with one shape.</summary>
    internal virtual void BuildOwnBodies(PhysicsWorld world)
    {
        var scale = Transform.LossyScale;
        var shape = CreateShape(scale);
        if (shape == null) return;
        world.AddOwnBody(this, new[] { shape }, center * scale, Quaternion.Identity);
    }

    /// <summary>Puts this collider's own bodies where its object now is.</summary>
    internal virtual void PlaceOwnBodies(Transform t)
    {
        var world = World;
        if (world == null) return;
        var rotation = t.Rotation;
        var position = t.Position;
        foreach (var own in OwnBodies)
            world.Pose(own.Body, (rotation * own.LocalRotation).ToJ(), (position + Vector3.Transform(own.LocalPosition, rotation)).ToJ());
    }

    protected override void OnEnable() => Engine.Physics.AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    protected override void OnCloned()
    {
        World = null;
        Attached = null;
        Shapes = new List<RigidBodyShape>();
        OwnBodies = new List<OwnBody>();
        SyncedVersion = -1;
        BuiltScale = Vector3.One;
        Mobile = false;
        MoveNoted = false;
        CachedTransform = null;
        Carrier = null;
    }

    /// <summary>Re-creates the shapes after a change of size or kind.</summary>
    protected void Rebuild() => World?.RebuildCollider(this);
}

/// <summary>A Jitter body made for one collider, placed at a fixed offset in the collider's object space.</summary>
internal readonly record struct OwnBody(RigidBody Body, Vector3 LocalPosition, Quaternion LocalRotation, int Group);
