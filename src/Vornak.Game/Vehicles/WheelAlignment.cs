using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.Vehicles;

/// <summary>
/// The visible wheel of one wheel collider: sits where the wheel meets the ground, turns with the steering,
/// spins with the wheel, and leaves skid marks while the wheel slides sideways.
/// </summary>
public sealed class WheelAlignment : Behaviour
{
    /// <summary>
    /// Sideways sliding, m/s over the ground, that counts as a skid. A wheel gripping through an ordinary turn
    /// creeps sideways well below this; a car thrown into a hard turn at speed slides far above it.
    /// </summary>
    public const float DefaultSkidSlip = 2.5f;

    public WheelCollider? CorrespondingCollider;
    public GameObject? SlipPrefab;
    public float RotationValue;
    public float SkidSlip = DefaultSkidSlip;

    private Vector3 lastPosition;
    private bool placed;

    protected override void Update()
    {
        var wheel = CorrespondingCollider;
        if (wheel == null) return;
        var t = wheel.Transform;
        var centre = t.Position;
        var up = t.Up;
        float radius = wheel.Radius;
        var position = Engine.Physics.Raycast(centre, -up, out var ground, wheel.SuspensionDistance + radius)
            ? ground.Point + up * radius
            : centre - up * wheel.SuspensionDistance;
        Transform.Position = position;
        Transform.Rotation = t.Rotation * Rotations.Euler(RotationValue, wheel.SteerAngle, 0f);
        RotationValue += SpinRpm(wheel, position) * 6f * Time.DeltaTime;
        RotationValue %= 360f;
        lastPosition = position;
        placed = true;

        if (SlipPrefab != null && wheel.GetGroundHit(out var hit) && MathF.Abs(hit.SidewaysSlip) > SkidSlip)
            Scene.Instantiate(SlipPrefab, hit.Point, Quaternion.Identity);
    }

    /// <summary>
    /// The collider's own speed, or, on a copy moved by replication (whose wheels do not roll on the ground),
    /// the speed the wheel would turn at to cover the ground it moved over.
    /// </summary>
    private float SpinRpm(WheelCollider wheel, Vector3 position)
    {
        var body = wheel.AttachedRigidbody;
        if (body == null || !body.IsKinematic || !placed || Time.DeltaTime <= 0f) return wheel.Rpm;
        float rolled = Vector3.Dot(position - lastPosition, wheel.Transform.Forward);
        return rolled / Time.DeltaTime / (2f * MathF.PI * wheel.Radius) * 60f;
    }
}

/// <summary>A skid mark on the ground that fades away after a while.</summary>
public sealed class SkidMark : Behaviour
{
    public float LifeTime = 4f;

    protected override void Start() => Scene.Destroy(GameObject, LifeTime);
}
