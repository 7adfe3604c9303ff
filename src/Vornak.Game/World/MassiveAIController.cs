using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.World;

/// <summary>
/// One per level: drives every AI flagged <see cref="AICharacterController.UseMassiveController"/> from a
/// single loop. Only AIs within their pursuit distance of a player are awake (motor and animator run);
/// the rest cost nothing. Awake AIs turn to their target and walk through the character's
/// "MoveToPosition", which the host sends to every peer.
/// </summary>
public sealed class MassiveAIController : Behaviour
{
    public string PlayerTag = "Player";
    public AICharacterController[] ai = Array.Empty<AICharacterController>();

    private List<GameObject> players = new();
    private List<AICharacterController> found = new();
    private AICharacterController? current;
    private Action turnCurrent = null!;

    protected override void Awake() => turnCurrent = () => TurnToTarget(current!);

    protected override void OnCloned()
    {
        players = new List<GameObject>();
        found = new List<AICharacterController>();
    }

    protected override void Update()
    {
        if (Engine.Network.IsActive && !Engine.Network.IsServer) return;
        players.Clear();
        Scene.FindGameObjectsWithTag(PlayerTag, players);
        found.Clear();
        Scene.FindObjectsOfType(found);
        foreach (var c in found)
            if (c.UseMassiveController) Drive(c);
        found.Clear();
    }

    /// <summary>The last search's controllers, as an array (for inspection; the loop itself does not allocate).</summary>
    public AICharacterController[] Controllers => ai = Scene.FindObjectsOfType<AICharacterController>();

    private void Drive(AICharacterController c)
    {
        var character = c.character;
        if (character == null) return;
        var position = c.Transform.Position;
        character.OnUpdate = false;
        foreach (var player in players)
        {
            if (Vector3.Distance(player.Transform.Position, position) < c.DistanceMoveTo)
            {
                character.OnUpdate = true;
                break;
            }
        }
        if (!character.OnUpdate) return;

        c.DistanceAttack = character.PrimaryWeaponDistance;
        float distance = Vector3.Distance(c.PositionTarget, position);
        var dir = c.PositionTarget - position;
        TurnToTarget(c);
        if (c.ObjectTarget != null)
        {
            current = c;
            c.FollowTarget(distance, dir, turnCurrent);
            current = null;
        }
        else c.SearchTarget();

        if (Engine.Network.IsActive)
        {
            c.GetComponent<NetworkView>()?.StateCall(nameof(character.MoveToPosition), RemoteTarget.All, c.PositionTarget);
        }
        else character.MoveToPosition(c.PositionTarget);
    }

    private static void TurnToTarget(AICharacterController c) => AICharacterController.TurnToTarget(c);
}
