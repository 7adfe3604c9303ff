using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.Character;

/// <summary>
/// A climbable volume: forward input climbs up, backward input climbs down. The ladder's local x is its
/// width and its local z points from the climber towards the rungs.
/// </summary>
public sealed class Ladder : Behaviour, ITriggerStayHandler
{
    /// <summary>How far inside the volume's side faces a climber's centre is held while climbing straight on.</summary>
    public const float SideMargin = 0.2f;

    private BoxCollider? volume;

    protected override void Awake() => volume = GetComponent<BoxCollider>();

    /// <summary>Called every physics step while a collider stays inside the ladder's trigger volume.</summary>
    public void OnTriggerStay(Collider other)
    {
        var controller = other.GameObject.GetComponent<FPSController>();
        if (controller == null) return;
        controller.Climb(controller.inputDirection.Z);
        if (other is CharacterController capsule) HoldOnRungs(capsule, controller.inputDirection);
    }

    /// <summary>
    /// Forward input at an angle to the ladder slides the capsule along whatever it presses against, and
    /// off the ladder's side long before the top. While the climber only presses forward, keep its centre
    /// within the ladder's width; a sideways key still steps off.
    /// </summary>
    private void HoldOnRungs(CharacterController capsule, Vector3 input)
    {
        if (volume == null || input.Z <= 0f || input.X != 0f) return;
        float halfWidth = MathF.Max(0f, volume.Size.X * 0.5f - SideMargin);
        float across = Transform.InverseTransformPoint(capsule.Transform.Position).X - volume.Center.X;
        float held = Math.Clamp(across, -halfWidth, halfWidth);
        if (held != across) capsule.Move(Transform.Right * (held - across));
    }
}
