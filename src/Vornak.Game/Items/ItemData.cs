using System.Numerics;
using Vornak.Game.Combat;

namespace Vornak.Game.Items;

/// <summary>
/// One kind of item. On a template it is the catalogue's definition of the kind; on an object in the world it
/// is an item lying there: it names itself to the view's prompt, goes into the inventory of whoever uses it,
/// and its owner (the host: only the host creates world items) tells the other peers its tag (the rounds
/// loaded in a dropped firearm).
/// </summary>
public class ItemData : Behaviour, IRayInteractable
{
    /// <summary>
    /// The layer of items lying in the world. Characters walk through them: a row of loot is picked up, not
    /// a fence to get wedged in. Shots, the pickup ray and falling bodies still meet them.
    /// </summary>
    public const int LyingLayer = 8;

    /// <summary>What a character's capsule is stopped by: everything but lying items.</summary>
    public const int CharacterCollisionLayers = PhysicsWorld.AllLayers & ~(1 << LyingLayer);

    public Texture2D? ImageSprite;
    public string ItemName = "";
    public string Description = "";
    public int Price;
    public bool Stack = true;
    public FPSItemEquipment? ItemFPS;
    public ItemEquipment? ItemEquip;
    public int Quantity = 1;
    public int NumTag = -1;
    public AudioClip? SoundPickup;
    public string ItemID = "";
    public bool ShowInfo;

    private int createdQuantity;

    protected bool NetworkActive => Engine.Network.IsActive;

    protected NetworkView? View => GetComponent<NetworkView>();

    protected override void Awake()
    {
        Scene.DontDestroyOnLoad(GameObject);
        createdQuantity = Quantity;
    }

    protected override void Start()
    {
        if (!NetworkActive || View is not { IsMine: true } view || !view.ViewId.IsAssigned) return;
        // Buffered, so a peer that joins later learns the tag too; the buffer goes with the object.
        view.Call(nameof(GetNumTag), RemoteTarget.OthersBuffered, NumTag);
        if (Quantity != createdQuantity) view.Call(nameof(GetQuantity), RemoteTarget.OthersBuffered, Quantity);
    }

    protected override void FixedUpdate() => ShowInfo = false;

    [RemoteCall(SenderRule.OwnerOnly)]
    public void GetNumTag(int numtag) => NumTag = numtag;

    /// <summary>The count a dropped item carries when it is not the kind's usual one.</summary>
    [RemoteCall(SenderRule.OwnerOnly)]
    public void GetQuantity(int quantity) => Quantity = Math.Max(0, quantity);

    public void MarkShowInfo() => ShowInfo = true;

    private string prompt = "";
    private int promptQuantity = -1;

    /// <summary>"Pick up Rifle Ammo (30)": the count only when there is more than one; rebuilt when it changes.</summary>
    public virtual string Prompt
    {
        get
        {
            if (promptQuantity == Quantity) return prompt;
            promptQuantity = Quantity;
            prompt = Quantity > 1 ? $"Pick up {ItemName} ({NumberText.Format(Quantity)})" : "Pick up " + ItemName;
            return prompt;
        }
    }

    public void Pickup(FPSRayActive user) => Pickup(user.Transform.Root.GameObject.GetComponent<CharacterInventory>());

    /// <summary>
    /// Collects this item into the inventory and removes it from the world (in a hosted game the host decides).
    /// An item nobody could take (no inventory, or a kind the catalogue does not know) stays where it lies.
    /// </summary>
    public void Pickup(CharacterInventory? inventory) => inventory?.PickUp(this);

    /// <summary>Set by the one pickup that took this item, so no second one in the same frame takes it again.</summary>
    public bool Taken { get; private set; }

    /// <summary>Adds what this item carries to the inventory; the reason it cannot, or null.</summary>
    public virtual string? GiveTo(CharacterInventory inventory)
    {
        if (inventory.itemManager?.CloneItemData(this) == null) return "unknown kind";
        if (Quantity < 1) return "nothing there";
        if (!inventory.HasRoomFor([this])) return CharacterInventory.NoRoom;
        return inventory.AddItemByIdemData(this, Quantity, NumTag, -1) ? null : CharacterInventory.NoRoom;
    }

    public void PlayPickupSound()
    {
        if (SoundPickup != null) Engine.Audio.PlayClipAtPoint(SoundPickup, Transform.Position);
    }

    /// <summary>The item leaves the world on every peer, with the calls kept for peers that join later.</summary>
    public void TakeFromWorld()
    {
        Taken = true;
        if (NetworkActive && View is { } view && view.ViewId.IsAssigned)
        {
            if (view.IsMine) Engine.Network.RemoveBufferedCalls(view.ViewId);
            Engine.Network.Destroy(GameObject);
            return;
        }
        Scene.Destroy(GameObject);
    }

    public override string ToString() => $"{ItemName} ({ItemID})";
}
