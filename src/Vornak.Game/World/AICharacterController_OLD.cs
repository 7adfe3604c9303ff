using Vornak.Engine;

namespace Vornak.Game.World;

/// <summary>
/// The older AI controller: the same choices as <see cref="AICharacterController"/>, but without a
/// navigation agent. It turns itself toward its destination and walks straight there through the
/// character's "MoveToPosition", which the host sends to every peer.
/// </summary>
public sealed class AICharacterController_OLD : AICharacterController
{
    private Action pursuitTurn = null!;

    protected override void Awake() => pursuitTurn = () => TurnToTarget(this);

    protected override void Start()
    {
        base.Start();
        nav = null;
    }

    protected override float ShortestIdleSoundDelay => 0f;

    protected override void TurnEveryFrame() => TurnToTarget(this);

    protected override Action? PursuitTurn => pursuitTurn;

    protected override void Steer()
    {
        if (character == null) return;
        if (!Engine.Network.IsActive)
        {
            character.MoveToPosition(PositionTarget);
            return;
        }
        GetComponent<NetworkView>()?.StateCall(nameof(character.MoveToPosition), RemoteTarget.All, PositionTarget);
    }
}
