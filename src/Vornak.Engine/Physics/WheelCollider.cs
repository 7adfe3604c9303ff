using System.Numerics;

namespace Vornak.Engine;

/// <summary>What a wheel touches this step.</summary>
/// <param name="Point">Where the wheel meets the ground, world space.</param>
/// <param name="Force">Suspension force pushing the body up, in newtons.</param>
/// <param name="ForwardSlip">Wheel surface speed minus ground speed along the rolling direction, m/s (spinning or locking).</param>
/// <param name="SidewaysSlip">Sideways sliding speed over the ground, m/s, positive to the wheel's right.</param>
public readonly record struct WheelHit(Vector3 Point, Vector3 Normal, Vector3 ForwardDirection, Vector3 SidewaysDirection,
    float Force, float ForwardSlip, float SidewaysSlip, Collider Collider);

/// <summary>
/// A wheel on the nearest <see cref="Rigidbody"/> up the hierarchy, built on a ray cast from the object's position
/// along its down axis, at most <see cref="SuspensionDistance"/> + <see cref="Radius"/> long. A spring and damper
/// hold the body up; motor torque drives and brake torque holds the wheel along its rolling direction, which
/// <see cref="SteerAngle"/> turns about the object's up axis (positive to the right); sideways sliding is resisted.
/// Grip is limited to friction × suspension force. The body's own colliders are not ground.
/// </summary>
public sealed class WheelCollider : Component
{
    private Rigidbody? body;
    private int wheelsOnBody = 1;
    private float lastCompression;
    private float angularVelocity;
    private float spin;
    private WheelHit groundHit;
    private float hitDistance;
    private float brakeAtRest;

    /// <summary>Seconds a wheeled body must stay this slow, undriven, before it is put to rest.</summary>
    private const float RestDelay = 0.5f;
    private const float RestSpeed = 0.05f;

    public float Radius { get; set; } = 0.4f;

    /// <summary>Travel of the suspension below the object's position.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Spring rate, newtons per metre of compression.</summary>
    public float SuspensionSpring { get; set; } = 35000f;

    /// <summary>Damper rate, newtons per metre per second of compression speed.</summary>
    public float SuspensionDamper { get; set; } = 4500f;

    /// <summary>Grip along the rolling direction, as a friction coefficient.</summary>
    public float ForwardFriction { get; set; } = 1f;

    /// <summary>Grip across the rolling direction, as a friction coefficient.</summary>
    public float SidewaysFriction { get; set; } = 1f;

    /// <summary>Mass of the wheel, for how fast it spins up off the ground.</summary>
    public float WheelMass { get; set; } = 20f;

    /// <summary>Newton-metres; positive drives forward.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Newton-metres; holds against rolling either way.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Degrees about the wheel's up axis; positive turns toward its right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Revolutions per minute, positive rolling forward.</summary>
    public float Rpm => angularVelocity * 60f / (2f * MathF.PI);

    public bool IsGrounded { get; private set; }

    public Rigidbody? AttachedRigidbody => EngineObject.Alive(body) ? body : null;

    /// <summary>The ground contact of the last physics step; false while the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = groundHit;
        return IsGrounded && EngineObject.Alive(groundHit.Collider);
    }

    /// <summary>The wheel's centre and its rotation (steering and spin included), for drawing it.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        float drop = IsGrounded ? Math.Clamp(hitDistance - Radius, 0f, SuspensionDistance) : SuspensionDistance;
        position = t.Position - up * drop;
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * (MathF.PI / 180f))
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin);
    }

    protected override void OnEnable() => Engine.Physics.AddWheel(this);

    protected override void OnDisable()
    {
        Engine.Physics.RemoveWheel(this);
        IsGrounded = false;
    }

    protected override void OnCloned()
    {
        body = null;
        IsGrounded = false;
        lastCompression = angularVelocity = spin = 0f;
        groundHit = default;
    }

    internal void ApplyForces(PhysicsWorld world, float dt)
    {
        if (!EngineObject.Alive(body) || body!.World != world)
        {
            body = GetComponentInParent<Rigidbody>();
            if (body != null) wheelsOnBody = Math.Max(1, body.GetComponentsInChildren<WheelCollider>().Length);
        }
        var t = Transform;
        var rotation = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var mount = t.Position;
        float reach = SuspensionDistance + Radius;
        float inertia = Math.Max(1e-3f, 0.5f * WheelMass * Radius * Radius);

        if (body == null || body.Body == null || !world.RaycastIgnoring(body, mount, -up, reach, out var ground))
        {
            IsGrounded = false;
            lastCompression = 0f;
            SpinFree(dt, inertia);
            return;
        }

        IsGrounded = true;
        hitDistance = ground.Distance;
        if (body.IsKinematic)
        {
            // Moved by its owner elsewhere (a client's copy of a car): report the contact, push nothing.
            angularVelocity = Vector3.Dot(body.GetPointVelocity(ground.Point), Vector3.Transform(Vector3.UnitZ, rotation)) / Radius;
            spin += angularVelocity * dt;
            lastCompression = Math.Clamp(reach - ground.Distance, 0f, SuspensionDistance);
            groundHit = new WheelHit(ground.Point, ground.Normal, Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitX, rotation),
                0f, 0f, 0f, ground.Collider);
            return;
        }
        if (body.IsSleeping)
        {
            // A parked body stays put until it is driven or its brakes are let off.
            if (MotorTorque == 0f && BrakeTorque >= brakeAtRest) { angularVelocity = 0f; return; }
            body.WakeUp();
            body.WheelRestTime = 0f;
        }
        float compression = Math.Clamp(reach - ground.Distance, 0f, SuspensionDistance);
        float compressionSpeed = (compression - lastCompression) / dt;
        lastCompression = compression;
        float suspension = Math.Max(0f, SuspensionSpring * compression + SuspensionDamper * compressionSpeed);

        var n = ground.Normal.LengthSquared() > 0.5f ? ground.Normal : up;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * (MathF.PI / 180f));
        var heading = Vector3.Transform(Vector3.UnitZ, rotation * steer);
        var forward = heading - n * Vector3.Dot(heading, n);
        if (forward.LengthSquared() < 1e-8f) forward = Vector3.Transform(Vector3.UnitZ, rotation);
        forward = Vector3.Normalize(forward);
        var sideways = Vector3.Normalize(Vector3.Cross(n, forward));

        // Grip acts at the height of the centre of mass: the tyre forces then steer and hold the body without
        // rocking it on its springs (which would feed back into the contact speeds they are computed from).
        var centre = body.WorldCenterOfMass;
        var gripPoint = ground.Point + up * Vector3.Dot(centre - ground.Point, up);
        var pointVelocity = body.GetPointVelocity(gripPoint);
        float along = Vector3.Dot(pointVelocity, forward);
        float across = Vector3.Dot(pointVelocity, sideways);
        float share = body.Mass / wheelsOnBody;
        var gravity = world.Gravity;

        // Forces that would stop this wheel's share of the body along each axis within this step, gravity included,
        // so a held or sideways-loaded wheel comes to rest on a slope instead of creeping.
        float stopAlong = -(along / dt + Vector3.Dot(gravity, forward)) * share;
        float stopAcross = -(across / dt + Vector3.Dot(gravity, sideways)) * share;

        float drive = MotorTorque / Radius;
        float holding = Math.Max(0f, BrakeTorque) / Radius + 0.015f * suspension;
        float longitudinal = drive + Math.Clamp(stopAlong, -holding, holding);
        float lateral = stopAcross;

        float gripAlong = ForwardFriction * suspension;
        float gripAcross = SidewaysFriction * suspension;
        float forwardSlip = 0f;
        float demandAlong = gripAlong > 0f ? longitudinal / gripAlong : 0f;
        float demandAcross = gripAcross > 0f ? lateral / gripAcross : 0f;
        float demand = MathF.Sqrt(demandAlong * demandAlong + demandAcross * demandAcross);
        if (demand > 1f)
        {
            longitudinal /= demand;
            lateral /= demand;
        }

        float rolling = along / Radius;
        if (demand > 1f && Math.Abs(drive) > 0f && Math.Sign(drive) == Math.Sign(drive - longitudinal))
        {
            // More torque than grip: the wheel spins up beyond rolling speed.
            float excess = (drive - longitudinal) * Radius;
            angularVelocity = Math.Max(Math.Abs(angularVelocity), Math.Abs(rolling)) * Math.Sign(drive) + excess / inertia * dt;
            forwardSlip = angularVelocity * Radius - along;
        }
        else
        {
            angularVelocity = rolling;
        }
        spin += angularVelocity * dt;

        NoteRest(dt);
        body.ApplyStepForce(up * suspension, ground.Point);
        body.ApplyStepForce(forward * longitudinal + sideways * lateral, gripPoint);
        groundHit = new WheelHit(ground.Point, n, forward, sideways, suspension, forwardSlip, across, ground.Collider);
    }

    /// <summary>
    /// Wheel forces are applied every step, which keeps Jitter from ever letting the body sleep; a body that stays
    /// almost still while no wheel drives it is put to rest here instead (brakes or rolling resistance hold it).
    /// </summary>
    private void NoteRest(float dt)
    {
        var b = body!;
        // Judged once per step by the first of the body's wheels, before any wheel has pushed it.
        long step = Engine.Time.FixedStepCount;
        if (b.WheelRestStep == step) return;
        b.WheelRestStep = step;
        bool still = b.Velocity.Length() < RestSpeed && b.AngularVelocity.Length() < RestSpeed;
        if (!still) { b.WheelRestTime = 0f; return; }
        b.WheelRestTime += dt;
        if (b.WheelRestTime < RestDelay) return;
        foreach (var wheel in b.GetComponentsInChildren<WheelCollider>())
        {
            if (wheel.MotorTorque != 0f) return;
            wheel.brakeAtRest = wheel.BrakeTorque;
        }
        b.Sleep();
    }

    private void SpinFree(float dt, float inertia)
    {
        angularVelocity += MotorTorque / inertia * dt;
        float braking = (Math.Max(0f, BrakeTorque) + 1f) / inertia * dt;
        angularVelocity = Math.Abs(angularVelocity) <= braking ? 0f : angularVelocity - Math.Sign(angularVelocity) * braking;
        spin += angularVelocity * dt;
    }
}
