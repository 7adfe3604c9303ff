using Vornak.Engine;

namespace Vornak.Game.Vehicles;

/// <summary>
/// An anti-roll bar on one axle: the wheel less compressed is pushed down and the other up, in proportion
/// to the difference of their suspension travel, so the car leans less in turns and does not tip over.
/// </summary>
public sealed class AntiRoll : Behaviour
{
    public WheelCollider? WheelL;
    public WheelCollider? WheelR;
    public float antiRoll = 5000f;

    private Rigidbody? body;

    /// <summary>The bar's force of the last physics step (positive when the left wheel hangs lower).</summary>
    public float Force { get; private set; }

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (WheelL == null || WheelR == null) return;
        body ??= GetComponent<Rigidbody>();
        bool groundedL = WheelL.GetGroundHit(out var hitL);
        bool groundedR = WheelR.GetGroundHit(out var hitR);
        float travelL = groundedL ? Travel(WheelL, hitL) : 1f;
        float travelR = groundedR ? Travel(WheelR, hitR) : 1f;
        Force = (travelL - travelR) * antiRoll;
        if (body == null || body.IsKinematic) return;
        if (groundedL) body.AddForceAtPosition(WheelL.Transform.Up * -Force, WheelL.Transform.Position);
        if (groundedR) body.AddForceAtPosition(WheelR.Transform.Up * Force, WheelR.Transform.Position);
    }

    /// <summary>0 fully compressed, 1 fully extended.</summary>
    private static float Travel(WheelCollider wheel, WheelHit hit)
        => (-wheel.Transform.InverseTransformPoint(hit.Point).Y - wheel.Radius) / wheel.SuspensionDistance;
}
