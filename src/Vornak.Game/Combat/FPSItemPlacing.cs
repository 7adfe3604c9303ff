using System.Numerics;
using Vornak.Game.Items;

namespace Vornak.Game.Combat;

/// <summary>
/// Something built into the world (a crate, a wall): while held, a preview shows where it would go, on
/// placing areas whose keys fit within <see cref="Ranged"/> along the view; a use puts it there. In a hosted
/// game the host makes the placed object, so it stays when the placing player leaves.
/// </summary>
public sealed class FPSItemPlacing : FPSItemUse
{
    public GameObject? ItemIndicator;
    public bool PlacingNormal = true;
    public AudioClip? SoundPlaced;
    public float Ranged = 4f;
    public List<string> KeyPair = new() { "" };
    private GameObject? preplacingObject;
    private GameObject? objectToSnap;

    private List<RaycastHit> hits = new();

    /// <summary>The live preview, while the item is held.</summary>
    public GameObject? Preview => preplacingObject;

    protected override void OnCloned() => hits = new List<RaycastHit>();

    protected override void Awake()
    {
        base.Awake();
        if (ItemIndicator != null) preplacingObject = Scene.Instantiate(ItemIndicator, Transform.Position, ItemIndicator.Transform.Rotation);
    }

    protected override void OnDestroy()
    {
        if (EngineObject.Alive(preplacingObject)) Scene.Destroy(preplacingObject);
    }

    protected override void Update()
    {
        if (!EngineObject.Alive(preplacingObject)) return;
        var preview = preplacingObject!;
        var hit = GoundPlacing();
        if (hit.Distance == 0f)
        {
            preview.SetActive(false);
            return;
        }
        preview.SetActive(true);
        if (objectToSnap != null)
        {
            preview.Transform.Position = objectToSnap.Transform.Position;
            preview.Transform.Rotation = objectToSnap.Transform.Rotation;
            return;
        }
        preview.Transform.Position = hit.Point;
        if (PlacingNormal) preview.Transform.Rotation = FacingAlong(hit.Normal);
    }

    /// <summary>The first surface along the view whose placing area fits this item; none gives distance 0.</summary>
    public RaycastHit GoundPlacing()
    {
        hits.Clear();
        Engine.Physics.RaycastAll(Transform.Position, Transform.Forward, hits, Ranged);
        foreach (var hit in hits)
        {
            var area = hit.Collider?.GameObject.GetComponent<PlacingArea>();
            if (area == null || !area.KeyPairChecker(KeyPair)) continue;
            if (area.Snap) objectToSnap = area.GameObject;
            hits.Clear();
            return hit;
        }
        hits.Clear();
        objectToSnap = null;
        return default;
    }

    public override void OnAction()
    {
        var hit = GoundPlacing();
        if (hit.Distance == 0f) return;
        if (Item != null)
        {
            var position = hit.Point;
            var rotation = PlacingNormal ? FacingAlong(hit.Normal) : Item.Transform.Rotation;
            if (objectToSnap != null)
            {
                position = objectToSnap.Transform.Position;
                rotation = objectToSnap.Transform.Rotation;
            }
            Place(position, rotation, hit.Normal);
            PlaySound(SoundPlaced);
        }
        // The host takes a client's piece from its record when it places it, and not when it refuses.
        if (ItemUsed != null && !InfinityAmmo && OwnerInventory is { } inventory) inventory.SpendForPlacing(ItemUsed);
    }

    /// <summary>Offline it is made here; a host makes it for everyone; a client asks the host, which checks the request.</summary>
    private void Place(Vector3 position, Quaternion rotation, Vector3 normal)
    {
        var network = Engine.Network;
        if (!network.IsActive)
        {
            Scene.Instantiate(Item!, position, rotation).SendMessage(nameof(ObjectPlacing.SetItemID), ItemID);
            return;
        }
        var catalogue = ItemManager.Find(Engine);
        if (network.IsServer) ItemManager.CreatePlaced(Engine, Item!, ItemID, position, rotation);
        else catalogue?.PlacingObject(ItemID, position, normal);
    }

    /// <summary>A rotation whose forward axis points along the surface normal.</summary>
    public static Quaternion FacingAlong(Vector3 normal)
        => normal.LengthSquared() < 1e-12f ? Quaternion.Identity : Rotations.LookRotation(Vector3.Normalize(normal), MathF.Abs(normal.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
}
