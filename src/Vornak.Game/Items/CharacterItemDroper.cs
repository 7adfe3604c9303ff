using Vornak.Game.Character;

namespace Vornak.Game.Items;

/// <summary>Leaves a backpack with everything the character carried where it dies.</summary>
public sealed class CharacterItemDroper : Behaviour
{
    public GameObject? Backpack;
    public CharacterSystem? character;

    protected override void Start() => character = GetComponent<CharacterSystem>();

    /// <summary>
    /// Receiver of the message "DropItem", sent where the death is seen. The backpack is made from the
    /// host's record of the inventory (offline: here); a player's own client only tells the host.
    /// </summary>
    public void DropItem()
    {
        character ??= GetComponent<CharacterSystem>();
        if (character?.inventory is { } inventory) inventory.LeaveBackpack(Backpack);
    }
}
