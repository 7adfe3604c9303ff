using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vornak.Engine;

/// <summary>How a force call changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration acting for one physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instantaneous impulse in newton-seconds (mass matters).</summary>
    Impulse,
    /// <summary>An instantaneous change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// Makes the object's colliders (and its descendants' that have no body of their own) one simulated body.
/// A dynamic body moves its object after every physics step; a kinematic one follows its object and pushes
/// dynamic bodies without being pushed. Setting the object's position teleports either kind.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool freezeRotation;
    private Vector3 centerOfMass;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    internal PhysicsWorld? World;
    internal RigidBody? Body;
    internal List<Collider> Colliders = new();
    internal long SyncedVersion = -1;
    internal float DampingStep = -1f;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            mass = value;
            World?.UpdateMass(this);
        }
    }

    /// <summary>Linear drag: each step the velocity is divided by 1 + drag × step length.</summary>
    public float Drag
    {
        get => drag;
        set { drag = Math.Max(0f, value); DampingStep = -1f; }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = Math.Max(0f, value); DampingStep = -1f; }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body != null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
                else World!.UpdateMass(this);
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>Stops the simulation from turning the body; only scripts rotate it then.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Body != null) Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>The centre of mass in the object's local axes (unscaled), relative to its origin.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (centerOfMass == value) return;
            centerOfMass = value;
            World?.RebuildBody(this);
        }
    }

    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(centerOfMass, Transform.Rotation);

    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToNumerics() : pendingVelocity;
        set
        {
            pendingVelocity = value;
            if (Body != null && Body.MotionType == MotionType.Dynamic) Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToNumerics() : pendingAngularVelocity;
        set
        {
            pendingAngularVelocity = value;
            if (Body != null && Body.MotionType == MotionType.Dynamic) Body.AngularVelocity = value.ToJ();
        }
    }

    public float Speed => Velocity.Length();

    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>World velocity of a point rigidly attached to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return pendingVelocity;
        return Body.Velocity.ToNumerics() + Vector3.Cross(Body.AngularVelocity.ToNumerics(), worldPoint - Body.Position.ToNumerics());
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(force)) return;
        Body!.ApplyImpulse(ToImpulse(force, mode).ToJ());
    }

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(force)) return;
        Body!.ApplyImpulse(ToImpulse(force, mode).ToJ(), position.ToJ());
    }

    /// <summary>A force over one physics step at a point (wheels, inside the physics step).</summary>
    internal void ApplyStepForce(Vector3 force, Vector3 position)
    {
        if (!CanBePushed(force)) return;
        Body!.ApplyImpulse((force * World!.StepLength).ToJ(), position.ToJ(), wakeup: false);
    }

    /// <summary>Time its wheels have seen it standing still.</summary>
    internal float WheelRestTime;
    internal long WheelRestStep = -1;

    /// <summary>Puts the body to rest from the next step on; a push, a contact or <see cref="WakeUp"/> wakes it.</summary>
    internal void Sleep()
    {
        if (Body == null || World == null) return;
        World.World.ForceSleepIsland(Body.Island);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(torque)) return;
        float step = World!.StepLength;
        var change = mode switch
        {
            ForceMode.Force => Vector3.Transform(torque * step, InverseWorldInertia()),
            ForceMode.Impulse => Vector3.Transform(torque, InverseWorldInertia()),
            ForceMode.Acceleration => torque * step,
            _ => torque,
        };
        Body!.AngularVelocity = (Body.AngularVelocity.ToNumerics() + change).ToJ();
    }

    /// <summary>
    /// A push away from an explosion. The push points from <paramref name="position"/> lowered by
    /// <paramref name="upwardsModifier"/> toward the body's centre of mass (so a positive modifier lifts),
    /// and its strength is <paramref name="force"/> × (1 − distance / <paramref name="radius"/>), distance measured
    /// from the unlowered position to the centre of mass. Bodies at or beyond the radius get nothing;
    /// a radius of 0 or less pushes with full strength at any distance.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = WorldCenterOfMass;
        float distance = Vector3.Distance(com, position);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (distance >= radius) return;
            falloff = 1f - distance / radius;
        }
        var from = position - new Vector3(0f, upwardsModifier, 0f);
        var direction = com - from;
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        AddForce(direction * (force * falloff), mode);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    private bool CanBePushed(Vector3 amount)
        => Body != null && Body.MotionType == MotionType.Dynamic && float.IsFinite(amount.X) && float.IsFinite(amount.Y) && float.IsFinite(amount.Z);

    private Vector3 ToImpulse(Vector3 force, ForceMode mode) => mode switch
    {
        ForceMode.Force => force * World!.StepLength,
        ForceMode.Acceleration => force * (mass * World!.StepLength),
        ForceMode.Impulse => force,
        _ => force * mass,
    };

    private Matrix4x4 InverseWorldInertia()
    {
        var local = Body!.InverseInertia.ToMatrix();
        var r = Matrix4x4.CreateFromQuaternion(Body.Orientation.ToNumerics());
        var l = new Matrix4x4(local.M11, local.M12, local.M13, 0, local.M21, local.M22, local.M23, 0, local.M31, local.M32, local.M33, 0, 0, 0, 0, 1);
        return Matrix4x4.Transpose(r) * l * r;
    }

    internal (float Linear, float Angular) DampingFor(float step)
        => (drag * step / (1f + drag * step), angularDrag * step / (1f + angularDrag * step));

    protected override void OnEnable() => Engine.Physics.AddBody(this);

    protected override void OnDisable()
    {
        if (Body != null)
        {
            pendingVelocity = Body.Velocity.ToNumerics();
            pendingAngularVelocity = Body.AngularVelocity.ToNumerics();
        }
        World?.RemoveBody(this);
    }

    protected override void OnCloned()
    {
        World = null;
        Body = null;
        Colliders = new List<Collider>();
        SyncedVersion = -1;
        DampingStep = -1f;
    }
}
