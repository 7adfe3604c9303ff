using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.Character;

/// <summary>
/// A creature that is hit jerks back for a moment: its body leans away from the shot and straightens again
/// within <see cref="Seconds"/>. Only the look moves; the capsule, the AI and the hit boxes stay put.
/// </summary>
public sealed class Flinch : Behaviour
{
    public const float Seconds = 0.25f;
    public const float LeanDegrees = 14f;

    /// <summary>The visible body that leans (the object under the root that carries the bones).</summary>
    public Transform? Body;

    private Quaternion rest = Quaternion.Identity;
    private Vector3 axis = Vector3.UnitX;
    private float hitAt = float.NegativeInfinity;
    private bool leaning;

    public bool IsFlinching => Time.Now - hitAt < Seconds;

    protected override void Start()
    {
        if (Body != null) rest = Body.LocalRotation;
    }

    /// <summary>A hit travelling along <paramref name="direction"/> (world space).</summary>
    public void Hit(Vector3 direction)
    {
        var local = Vector3.Transform(direction, Quaternion.Inverse(Transform.Rotation));
        local.Y = 0f;
        // Lean about the horizontal axis across the shot, so the top of the body goes with it.
        axis = local.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, local));
        hitAt = Time.Now;
    }

    protected override void LateUpdate()
    {
        if (Body == null) return;
        if (!IsFlinching)
        {
            if (leaning) Body.LocalRotation = rest;
            leaning = false;
            return;
        }
        float t = (Time.Now - hitAt) / Seconds;
        // Straight back at once, then easing upright.
        float angle = LeanDegrees * (1f - t) * (1f - t);
        Body.LocalRotation = rest * Rotations.AngleAxis(angle, axis);
        leaning = true;
    }
}
