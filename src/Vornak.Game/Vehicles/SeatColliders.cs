using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;

namespace Vornak.Game.Vehicles;

/// <summary>How a character's colliders and capsule fit with the vehicle it sits in or leaves.</summary>
internal static class SeatColliders
{
    /// <summary>How far beside its seat a character leaving a vehicle may be put, and in what steps.</summary>
    private const float MaxStepOut = 3f;
    private const float StepOutIncrement = 0.25f;

    /// <summary>
    /// A collider keeps the body it joined when it was enabled. After the character is attached under a vehicle its hit
    /// colliders must ride on the vehicle's body (as fixed obstacles inside the hull they would shove the vehicle
    /// about), and after it leaves they must stand on their own again; re-enabling them makes each join anew.
    /// </summary>
    public static void Rejoin(CharacterSystem character)
    {
        foreach (var collider in character.GetComponentsInChildren<Collider>())
        {
            if (collider is CharacterController || !collider.Enabled) continue;
            collider.Enabled = false;
            collider.Enabled = true;
        }
    }

    /// <summary>
    /// The character stays where the seat was unless its capsule would stand inside the vehicle; then it steps
    /// out sideways, on the seat's side, to the first spot clear of the vehicle.
    /// </summary>
    public static void StepClear(CharacterSystem character, Vehicle vehicle, Transform seat)
    {
        var capsule = character.controller;
        if (capsule == null) return;
        var t = character.Transform;
        var start = t.Position;
        if (!Blocked(capsule, vehicle, start)) return;
        var vehicleTransform = vehicle.Transform;
        float side = vehicleTransform.InverseTransformPoint(seat.Position).X < 0f ? -1f : 1f;
        var outward = vehicleTransform.Right * side;
        outward.Y = 0f;
        outward = MathX.NormalizeSafe(outward);
        for (float d = StepOutIncrement; d <= MaxStepOut; d += StepOutIncrement)
        {
            var spot = start + outward * d;
            if (Blocked(capsule, vehicle, spot)) continue;
            t.Position = spot;
            return;
        }
    }

    private static bool Blocked(CharacterController capsule, Vehicle vehicle, Vector3 feet)
    {
        var physics = capsule.Engine.Physics;
        float radius = capsule.Radius;
        float bottom = capsule.Center.Y - capsule.Height * 0.5f + radius;
        float top = capsule.Center.Y + capsule.Height * 0.5f - radius;
        var root = vehicle.Transform;
        for (int i = 0; i <= 2; i++)
        {
            var centre = feet + Vector3.UnitY * MathX.Lerp(bottom, top, i * 0.5f);
            foreach (var collider in physics.OverlapSphere(centre, radius))
                if (collider.Transform.IsChildOf(root)) return true;
        }
        return false;
    }
}
