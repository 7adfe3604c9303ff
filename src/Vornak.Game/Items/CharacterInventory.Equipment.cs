using System.Numerics;
using Vornak.Game.Combat;

namespace Vornak.Game.Items;

public sealed partial class CharacterInventory
{
    /// <summary>Equips a slot (a request to the host in a hosted game): its body model, its first-person item bound to the slot, and the animation state.</summary>
    public void EquipItemByCollector(ItemCollector? item)
    {
        UpdateCount++;
        if (item == null) return;
        int slot = Items.IndexOf(item);
        if (slot < 0) return;
        Request(InventoryAction.Equip, slot, item.Index, 0);
    }

    private string? EquipSlot(int slot, int kind)
    {
        if (SlotOfKind(slot, kind) is not { } item) return OutOfDate;
        return Equip(item) ? null : "it cannot be equipped";
    }

    /// <summary>
    /// Equips a slot here: its body model and its first-person item. Only the player's own copy binds a
    /// firearm to the slot (its rounds are spent there); the host's copy of another player's character shows
    /// the item and knows what is held, nothing more.
    /// </summary>
    internal bool Equip(ItemCollector item)
    {
        UpdateCount++;
        if (item.Index == -1 || item.Num < 1 || itemManager == null) return false;
        var entry = itemManager.GetItem(item.Index);
        if (entry == null) return false;
        EquipItem(entry.ItemEquip, item.Index);
        if (entry.ItemFPS != null)
        {
            if (OwnsRounds) AttachFPSItemViewAndCollector(entry.ItemFPS, item);
            else
            {
                var held = AttachFPSItemViewCore(entry.ItemFPS);
                if (held != null) collectorAttachedTemp = item;
                if (held is FPSWeaponEquipment gun && item.NumTag != -1) gun.Ammo = item.NumTag;
            }
        }
        character?.UpdateAnimationState();
        return true;
    }

    /// <summary>The copy where a held firearm spends its rounds: the player's own, or the only one offline.</summary>
    private bool OwnsRounds => !Engine.Network.IsActive || View is not { } view || !view.ViewId.IsAssigned || view.IsMine;

    /// <summary>
    /// The catalogue kind in hand, or none. On the host this is its record's (a shot's damage, pellets and reach
    /// are bounded by it), never what a client says.
    /// </summary>
    public ItemData? HeldKind => HeldSlotIndex is int held and >= 0 ? Items[held].Item : null;

    /// <summary>Position of the held slot in <see cref="Items"/>, -1 when nothing from the inventory is in hand.</summary>
    public int HeldSlotIndex => collectorAttachedTemp == null || FPSEquipment == null ? -1 : Items.IndexOf(collectorAttachedTemp);

    /// <summary>Shows a catalogue entry's models without binding a slot.</summary>
    public void EquipItemByItemIndex(int index)
    {
        UpdateCount++;
        var entry = itemManager?.GetItem(index);
        if (entry == null) return;
        EquipItem(entry.ItemEquip, index);
        if (entry.ItemFPS != null) AttachFPSItemView(entry.ItemFPS);
    }

    /// <summary>Attaches a body model to the primary point of its kind, else the first of its kind.</summary>
    public void EquipItem(ItemEquipment? item, int index)
    {
        UpdateCount++;
        if (item == null) return;
        ItemSticker? point = null;
        foreach (var sticker in itemStickers)
            if (sticker != null && sticker.equipType == item.itemType && sticker.Primary)
            {
                point = sticker;
                break;
            }
        if (point == null)
            foreach (var sticker in itemStickers)
                if (sticker != null && sticker.equipType == item.itemType)
                {
                    point = sticker;
                    break;
                }
        if (point == null) return;
        AttachItem(point, item);
        point.ItemIndex = index;
    }

    /// <summary>Replaces what the point shows; like every clearing of a point, this empties the first-person view.</summary>
    public void AttachItem(ItemSticker? sticker, ItemEquipment? item)
    {
        UpdateCount++;
        if (sticker == null || item == null) return;
        RemoveEquipItem(sticker);
        var model = Scene.Instantiate(item.GameObject, sticker.Transform.Position, sticker.AttachRotation, sticker.Transform);
        if (sticker.equipType == EquipType.Weapon) TDEquipment = model.GetComponent<ItemEquipment>();
    }

    public void AttachFPSItemView(FPSItemEquipment? item) => AttachFPSItemViewCore(item);

    public void AttachFPSItemViewAndCollector(FPSItemEquipment? item, ItemCollector itemcollector)
    {
        var held = AttachFPSItemViewCore(item);
        if (held == null) return;
        collectorAttachedTemp = itemcollector;
        SaveDataToItemCollector(held as FPSWeaponEquipment, itemcollector);
    }

    private FPSItemEquipment? AttachFPSItemViewCore(FPSItemEquipment? item)
    {
        UpdateCount++;
        if (item == null || FPSItemView == null) return null;
        RemoveEquipItem(FPSItemView);
        var view = FPSItemView.Transform;
        var copy = Scene.Instantiate(item.GameObject, view.Position, FPSItemView.AttachRotation, view);
        FPSEquipment = copy.GetComponent<FPSItemEquipment>();
        return FPSEquipment;
    }

    /// <summary>Binds a firearm to its slot; a slot with a tag gives it its loaded rounds.</summary>
    public void SaveDataToItemCollector(FPSWeaponEquipment? fpsprefab, ItemCollector item)
    {
        if (fpsprefab == null) return;
        fpsprefab.SetCollectorSlot(item);
    }

    public void RemoveEquipItem(ItemSticker? sticker)
    {
        UpdateCount++;
        if (sticker == null) return;
        ClearPoint(sticker);
        ClearFirstPersonView();
    }

    private void ClearFirstPersonView()
    {
        if (FPSItemView == null) return;
        foreach (var held in FPSItemView.GetComponentsInChildren<FPSItemEquipment>(includeInactive: true))
        {
            held.GameObject.SetActive(false);
            Scene.Destroy(held.GameObject);
        }
        FPSEquipment = null;
    }

    /// <summary>
    /// A held slot that runs out leaves the hand. Only items with a body model are cleared through their
    /// equipment point; food, grenades and building pieces have none and would stay in view, used up.
    /// </summary>
    private void PutAwayIfHeld(ItemCollector slot)
    {
        if (ReferenceEquals(slot, collectorAttachedTemp) && FPSEquipment != null) ClearFirstPersonView();
    }

    public void RemoveStickerItem(ItemSticker? sticker)
    {
        UpdateCount++;
        if (sticker != null) ClearPoint(sticker);
    }

    private void ClearPoint(ItemSticker sticker)
    {
        sticker.ItemIndex = -1;
        foreach (var model in sticker.GetComponentsInChildren<ItemEquipment>(includeInactive: true))
        {
            // Destruction waits for the end of the frame: let the point read as empty at once.
            model.GameObject.SetActive(false);
            Scene.Destroy(model.GameObject);
        }
    }

    public void RemoveEquipItemByIndex(int index)
    {
        UpdateCount++;
        if (itemManager == null) return;
        foreach (var sticker in itemStickers)
            if (sticker != null && sticker.ItemIndex == index)
            {
                RemoveEquipItem(sticker);
                return;
            }
    }

    /// <summary>Position of the held slot in <see cref="Items"/>; 0 also when nothing is held.</summary>
    public int GetCollectorFPSindex()
    {
        int index = collectorAttachedTemp == null ? -1 : Items.IndexOf(collectorAttachedTemp);
        return index < 0 ? 0 : index;
    }

    public void EquipmentOnAction()
    {
        if (TDEquipment != null) TDEquipment.Action();
    }

    /// <summary>Tracers of a shot this peer resolved, drawn from the gun in the character's hand.</summary>
    public void ShowShot(Vector3 origin, Vector3[] directions)
    {
        if (TDEquipment is ItemWeaponEquipment gun && TDEquipment != null) gun.ShowTracers(origin, directions);
    }
}
