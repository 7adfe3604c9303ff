using Vornak.Game.Input;
using Vornak.Game.Items;

namespace Vornak.Game.Combat;

/// <summary>
/// The base of every item held in front of the first-person camera. The input layers drive it only through
/// the seven overridable operations; the base just remembers which controls are held.
/// </summary>
public class FPSItemEquipment : Behaviour, IHeldItem
{
    public string ItemID = "";
    public ItemCollector? CollectorSlot;
    public bool OnFire1;
    public bool OnFire2;

    public virtual void Trigger() => OnFire1 = true;

    public virtual void Trigger2() => OnFire2 = true;

    public virtual void OnTriggerRelease() => OnFire1 = false;

    public virtual void OnTrigger2Release() => OnFire2 = false;

    public virtual void Reload() { }

    public virtual void ReloadComplete() { }

    public virtual void OnAction() { }

    /// <summary>Shows or hides every renderer of the item and its children.</summary>
    public void Hide(bool visible)
    {
        foreach (var renderer in GetComponentsInChildren<Renderer>(includeInactive: true)) renderer.Enabled = visible;
    }

    /// <summary>Receiver of the message "SetItemID".</summary>
    public void SetItemID(string id) => ItemID = id;
}
