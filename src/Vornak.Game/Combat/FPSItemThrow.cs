using Vornak.Game.Character;

namespace Vornak.Game.Combat;

/// <summary>Something thrown (a grenade): the primary control throws it far, the secondary tosses it near.</summary>
public sealed class FPSItemThrow : FPSItemUse
{
    public float Force1 = 15f;
    public float Force2 = 5f;
    private int throwType;
    public AudioClip? SoundThrow;

    /// <summary>0 for the far throw, 1 for the near toss.</summary>
    public int ThrowType => throwType;

    public override void Trigger2()
    {
        if (HoldFire || !OnFire2) TryUse(1);
        OnFire2 = true;
    }

    protected override void BeforeUse(int kind) => throwType = kind;

    public override void OnAction()
    {
        // The grenade is spent first: the host lets a client's throw into the world only after the use it
        // decided. Spending the last one puts this away, so the throw takes its place and aim before.
        var (position, rotation, forward) = (Transform.Position, Transform.Rotation, Transform.Forward);
        if (Item != null) PlaySound(SoundThrow);
        Consume();
        if (Item != null)
        {
            var thrown = CreateShared(Item, position, rotation, ItemGroups.UsedAndThrown);
            if (thrown != null)
            {
                // The blast it leaves is credited to whoever threw it.
                if (thrown.GetComponent<DamageBase>() is { } damage && character != null && character.gameManager != null)
                {
                    damage.OwnerID = character.ID;
                    damage.OwnerTeam = character.Team;
                }
                thrown.GetComponent<Rigidbody>()?.AddForce(forward * (throwType == 0 ? Force1 : Force2), ForceMode.Impulse);
            }
        }
    }
}
