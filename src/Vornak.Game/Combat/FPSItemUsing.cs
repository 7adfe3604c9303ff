namespace Vornak.Game.Combat;

/// <summary>Something eaten, drunk or applied: each use puts its effect object on the owner character.</summary>
public sealed class FPSItemUsing : FPSItemUse
{
    public AudioClip? SoundUse;

    public override void Use()
    {
        Engine.Log.Write("Use item");
        base.Use();
    }

    public override void OnAction()
    {
        if (Item != null)
        {
            var effect = CreateShared(Item, Transform.Position, Transform.Rotation, ItemGroups.UsedAndThrown);
            // Only this peer's copy sits on the character; the copies elsewhere find none and just go.
            if (effect != null && character != null) effect.Transform.SetParent(character.Transform, worldPositionStays: true);
            PlaySound(SoundUse);
        }
        Consume();
    }
}
