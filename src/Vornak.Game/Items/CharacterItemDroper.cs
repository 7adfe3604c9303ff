using System.Numerics;
using Vornak.Game.Character;

namespace Vornak.Game.Items;

/// <summary>Leaves a backpack with a copy of the character's inventory where the character dies.</summary>
public sealed class CharacterItemDroper : Behaviour
{
    public GameObject? Backpack;
    public CharacterSystem? character;

    protected override void Start() => character = GetComponent<CharacterSystem>();

    /// <summary>Receiver of the message "DropItem", sent on the peer that decides the death (offline: here).</summary>
    public void DropItem()
    {
        character ??= GetComponent<CharacterSystem>();
        if (character == null || Backpack == null) return;
        var position = character.Transform.Position;
        var dropped = Engine.Network.IsActive
            ? Engine.Network.Instantiate(Backpack, position, Quaternion.Identity, ItemNetworkGroups.WorldItems)
            : Scene.Instantiate(Backpack, position, Quaternion.Identity);
        var backpack = dropped?.GetComponent<ItemBackpack>();
        var inventory = character.inventory;
        if (backpack == null || inventory == null || inventory.itemManager == null) return;
        foreach (var slot in inventory.Items)
        {
            if (slot.Item == null) continue;
            var entry = inventory.itemManager.CloneItemData(slot.Item);
            if (entry == null) continue;
            backpack.AddItem(new ItemCollector { Item = entry, Num = slot.Num, NumTag = slot.NumTag, Active = true });
        }
    }
}
