namespace Vornak.Game.Items;

/// <summary>A component that answers a pickup and does nothing with it: an object that looks takeable but is not.</summary>
public sealed class ItemPickup : Behaviour
{
    public void Pickup(CharacterInventory? inventory)
    {
    }
}
