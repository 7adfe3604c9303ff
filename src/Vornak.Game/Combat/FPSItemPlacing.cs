using System.Numerics;
using Vornak.Game.Items;

namespace Vornak.Game.Combat;

/// <summary>
/// Something built into the world (a crate, a wall): while held, a preview shows on the surface the view is on
/// within <see cref="Ranged"/>, green where a placing area whose keys fit takes it, red where not, with a line
/// saying why; a use (left click) puts it there, the secondary control (right click) or Escape puts it away.
/// The held piece itself is not drawn in the hand: the preview is what the player holds. In a hosted game the
/// host makes the placed object, so it stays when the placing player leaves.
/// </summary>
public sealed class FPSItemPlacing : FPSItemUse
{
    public const string PlaceHint = "Left click: place    Right click: put away";
    public const string OutOfReach = "Aim at a surface within reach to place it";

    public GameObject? ItemIndicator;
    public bool PlacingNormal = true;
    public AudioClip? SoundPlaced;
    public float Ranged = 4f;
    public List<string> KeyPair = new() { "" };

    /// <summary>What the red preview says where the piece does not fit.</summary>
    public string DoesNotFit = "It cannot be placed here";

    private GameObject? preplacingObject;
    private GameObject? objectToSnap;
    private MeshRenderer[] previewRenderers = Array.Empty<MeshRenderer>();
    private Material? fitsLook;
    private Material? refusedLook;
    private GuiStyle? hintStyle;

    private List<RaycastHit> hits = new();

    private static readonly Vector4 RefusedRed = new(0.95f, 0.25f, 0.2f, 0.45f);

    /// <summary>The live preview, while the item is held.</summary>
    public GameObject? Preview => preplacingObject;

    /// <summary>Whether the preview stands where the piece would go (green) this frame.</summary>
    public bool Fits { get; private set; }

    /// <summary>Why the piece cannot go where the view is, or the placing hint while it can.</summary>
    public string Reason { get; private set; } = OutOfReach;

    protected override void OnCloned()
    {
        hits = new List<RaycastHit>();
        previewRenderers = Array.Empty<MeshRenderer>();
    }

    protected override void Awake()
    {
        base.Awake();
        if (ItemIndicator != null)
        {
            preplacingObject = Scene.Instantiate(ItemIndicator, Transform.Position, ItemIndicator.Transform.Rotation);
            previewRenderers = preplacingObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            fitsLook = previewRenderers.Length > 0 ? previewRenderers[0].Material : null;
            refusedLook = new Material("PlacingRefused", RefusedRed);
        }
        // The piece in the hand would only cover the view and cut through the arm.
        Hide(false);
    }

    protected override void OnDisable()
    {
        if (EngineObject.Alive(preplacingObject)) preplacingObject!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (EngineObject.Alive(preplacingObject)) Scene.Destroy(preplacingObject);
    }

    protected override void Update()
    {
        if (!EngineObject.Alive(preplacingObject)) return;
        var preview = preplacingObject!;
        var hit = Aim(out var fits);
        Fits = fits;
        if (hit.Distance == 0f)
        {
            Reason = OutOfReach;
            preview.SetActive(false);
            return;
        }
        Reason = fits ? PlaceHint : DoesNotFit;
        preview.SetActive(true);
        var look = fits ? fitsLook : refusedLook;
        foreach (var renderer in previewRenderers)
            if (look != null && renderer.Material != look) renderer.Material = look;
        if (fits && objectToSnap != null)
        {
            preview.Transform.Position = objectToSnap.Transform.Position;
            preview.Transform.Rotation = objectToSnap.Transform.Rotation;
            return;
        }
        preview.Transform.Position = hit.Point;
        if (PlacingNormal) preview.Transform.Rotation = FacingAlong(hit.Normal);
    }

    /// <summary>The held piece is put away: the hands are empty again.</summary>
    public override void Trigger2()
    {
        if (!OnFire2) Cancel();
        OnFire2 = true;
    }

    /// <summary>Puts the piece away through the inventory; true when one was held.</summary>
    public bool Cancel()
    {
        var inventory = OwnerInventory;
        if (inventory == null || inventory.FPSItemView == null) return false;
        inventory.RemoveEquipItem(inventory.FPSItemView);
        return true;
    }

    protected override void OnGUI()
    {
        if (character == null || (Engine.Network.IsActive && character.GetComponent<NetworkView>() is { IsMine: false })) return;
        var gui = Engine.Gui;
        hintStyle ??= UI.HudNoteStyle.Create("PlacingHint", 18);
        hintStyle.TextColor = Fits ? new Vector4(0.7f, 1f, 0.7f, 1f) : UI.HudNoteStyle.RefusalColour;
        gui.Label(new Rect(gui.ScreenWidth / 2f - 260f, gui.ScreenHeight / 2f + 80f, 520f, 32f), Reason, hintStyle);
    }

    /// <summary>Where the view is: the owner's camera, or this object's own axis when it is held by nothing.</summary>
    private Transform View => fpsController != null && fpsController.FPSCamera != null ? fpsController.FPSCamera.Transform : Transform;

    /// <summary>The fitting surface the view is on within reach; none gives distance 0.</summary>
    public RaycastHit GoundPlacing()
    {
        var hit = Aim(out bool fits);
        return fits ? hit : default;
    }

    /// <summary>
    /// The nearest solid surface along the view within reach (lying loot and the holder's own body are looked
    /// through), and whether a placing area there takes this piece; a snapping area gives the place it takes.
    /// </summary>
    private RaycastHit Aim(out bool fits)
    {
        fits = false;
        objectToSnap = null;
        var view = View;
        hits.Clear();
        Engine.Physics.RaycastAll(view.Position, view.Forward, hits, Ranged, ItemData.CharacterCollisionLayers);
        RaycastHit nearest = default;
        float best = float.PositiveInfinity;
        foreach (var hit in hits)
        {
            if (hit.Collider == null || hit.Distance >= best || IsHolders(hit.Collider)) continue;
            best = hit.Distance;
            nearest = hit;
        }
        hits.Clear();
        if (nearest.Collider == null) return default;
        var area = nearest.Collider.GameObject.GetComponent<PlacingArea>();
        if (area == null || !area.KeyPairChecker(KeyPair)) return nearest;
        fits = true;
        if (area.Snap) objectToSnap = area.GameObject;
        return nearest;
    }

    private bool IsHolders(Collider collider)
        => character != null && collider.Transform.IsChildOf(character.Transform.Root)
           || EngineObject.Alive(preplacingObject) && collider.Transform.IsChildOf(preplacingObject!.Transform);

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
