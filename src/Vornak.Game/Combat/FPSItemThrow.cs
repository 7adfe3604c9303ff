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
        if (Item != null)
        {
            var thrown = CreateShared(Item, Transform.Position, Transform.Rotation, ItemGroups.UsedAndThrown);
            if (thrown != null)
            {
                // The blast it leaves is credited to whoever threw it.
                if (thrown.GetComponent<DamageBase>() is { } damage && character != null && character.gameManager != null)
                {
                    damage.OwnerID = character.ID;
                    damage.OwnerTeam = character.Team;
                }
                thrown.GetComponent<Rigidbody>()?.AddForce(Transform.Forward * (throwType == 0 ? Force1 : Force2), ForceMode.Impulse);
            }
            PlaySound(SoundThrow);
        }
        Consume();
    }
}
