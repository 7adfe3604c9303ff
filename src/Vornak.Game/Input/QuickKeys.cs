using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Items;

namespace Vornak.Game.Input;

/// <summary>
/// Keys that act without the inventory screen: G throws the grenade in hand, or else the first one carried,
/// and the hotbar keys use what their slot holds (food, water and medkits at once, the hand going back to what
/// it held; guns, tools, grenades and building pieces into the hand). Everything goes through the inventory's
/// own operations and the held item's own use.
/// </summary>
public sealed class QuickKeys : Behaviour
{
    public const KeyCode ThrowKey = KeyCode.G;

    /// <summary>The least time between two throws by key, as long as a grenade takes to throw from the hand.</summary>
    public const float ThrowInterval = 1f;

    private CharacterSystem? character;
    private float nextThrow;

    protected override void Start() => character = GetComponent<CharacterSystem>();

    protected override void Update()
    {
        if (character == null || character.inventory == null || !MouseLock.IsLocked(Engine)) return;
        if (Engine.Network.IsActive && GetComponent<NetworkView>() is not { IsMine: true }) return;
        if (character.DrivingSeat != null || Engine.Gui.GetNameOfFocusedControl().Length > 0) return;
        if (!Engine.Input.GetKeyDown(ThrowKey) || Time.Now < nextThrow) return;
        if (ThrowGrenade(character.inventory)) nextThrow = Time.Now + ThrowInterval;
    }

    /// <summary>Throws the held throwable, or the first throwable carried; false when there is none.</summary>
    public static bool ThrowGrenade(CharacterInventory inventory)
    {
        if (inventory.FPSEquipment is FPSItemThrow held)
        {
            held.Use();
            return true;
        }
        foreach (var slot in inventory.Items)
            if (slot.Num > 0 && slot.Item?.ItemFPS is FPSItemThrow)
            {
                UseAndGoBack(inventory, slot);
                return true;
            }
        return false;
    }

    /// <summary>The hotbar's keys 1–5 are the shortcuts 0–4.</summary>
    public const int HotbarKeys = 5;

    /// <summary>Puts the first slot of a kind on the first free hotbar key, unless it has one or none is free.</summary>
    public static void GiveFreeHotbarKey(CharacterInventory inventory, int kind)
    {
        ItemCollector? slot = null;
        foreach (var candidate in inventory.Items)
        {
            if (candidate.Index != kind) continue;
            if (candidate.Shortcut >= 0) return;
            slot ??= candidate;
        }
        if (slot == null) return;
        for (int key = 0; key < HotbarKeys; key++)
            if (inventory.GetItemByShortCutIndex(key) == null)
            {
                inventory.DeleteShortcut(slot, key);
                return;
            }
    }

    /// <summary>What a hotbar key does with its slot.</summary>
    public static void UseSlot(CharacterInventory inventory, ItemCollector slot)
    {
        if (slot.Item?.ItemFPS is FPSItemUsing) UseAndGoBack(inventory, slot);
        else inventory.EquipItemByCollector(slot);
    }

    /// <summary>Takes the slot in hand, uses it once at once, and takes back what was held before (if anything still is).</summary>
    private static void UseAndGoBack(CharacterInventory inventory, ItemCollector slot)
    {
        var before = inventory.FPSEquipment != null ? inventory.collectorAttachedTemp : null;
        inventory.EquipItemByCollector(slot);
        if (inventory.FPSEquipment is FPSItemUse use) use.Use();
        if (before != null && !ReferenceEquals(before, slot) && inventory.Items.Contains(before) && before.Num > 0)
            inventory.EquipItemByCollector(before);
    }
}
