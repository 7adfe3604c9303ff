using Vornak.Engine;

namespace Vornak.Game.Character;

/// <summary>A climbable volume: forward input climbs up, backward input climbs down.</summary>
public sealed class Ladder : Behaviour, ITriggerStayHandler
{
    /// <summary>Called every physics step while a collider stays inside the ladder's trigger volume.</summary>
    public void OnTriggerStay(Collider other)
    {
        var controller = other.GameObject.GetComponent<FPSController>();
        controller?.Climb(controller.inputDirection.Z);
    }
}
