using System.Numerics;
using Vornak.Engine.UI;
using Vornak.Game.Items;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>
/// The inventory as a grid of cells, <see cref="Size"/> to a row, rebuilt whenever the inventory's change count
/// moves (a pickup, a drop, a swap), so it follows the inventory within a frame without listening to it. A rebuild
/// shows the slots in the cells it made before and makes (or removes) only the cells the count of slots asks for.
/// </summary>
public sealed class GUIItemLoader : Behaviour
{
    public PlayerManager? PlayerManage;
    public RectTransform? Canvas;
    public RectTransform? Item;
    public int Size = 5;
    public float Spacing = 3f;
    private int updateTmp = int.MinValue;
    private int numRaw;
    private int numItem;
    private List<GameObject> cells = new();

    protected override void Awake() => PlayerManage ??= Scene.FindObjectOfType<PlayerManager>();

    protected override void OnCloned() => cells = new List<GameObject>();

    protected override void OnEnable()
    {
        // A tooltip left from the last time the panel was open would point at a cell that is rebuilt now.
        GetComponentInParent<PanelInstance>()?.GetComponentInChildren<TooltipInstance>()?.HideTooltip();
        Rebuild();
    }

    protected override void Update()
    {
        PlayerManage ??= Scene.FindObjectOfType<PlayerManager>();
        var inventory = LocalPlayer.Inventory(PlayerManage);
        if (inventory == null || inventory.UpdateCount == updateTmp) return;
        updateTmp = inventory.UpdateCount;
        Rebuild();
    }

    public void Rebuild()
    {
        if (Canvas == null) return;
        // Cells gone with their canvas, or children this grid did not make, leave room for a fresh set.
        if (cells.Count == 0 || !cells.TrueForAll(EngineObject.Alive))
        {
            LocalPlayer.ClearChildren(Engine, Canvas.Transform);
            cells.Clear();
        }
        numRaw = numItem = 0;
        int shown = 0;
        var inventory = LocalPlayer.Inventory(PlayerManage);
        if (inventory != null && Item != null)
        {
            updateTmp = inventory.UpdateCount;
            foreach (var slot in inventory.Items)
                if (slot.Num >= 1 && slot.Item != null && slot.Index >= 0) ShowCell(shown++, slot);
        }
        for (int i = cells.Count - 1; i >= shown; i--)
        {
            cells[i].SetActive(false);
            Scene.Destroy(cells[i]);
            cells.RemoveAt(i);
        }
    }

    private void ShowCell(int index, ItemCollector slot)
    {
        if (index == cells.Count) cells.Add(Scene.Instantiate(Item!.GameObject, parent: Canvas!.Transform));
        var cell = cells[index];
        string name = "Cell " + slot.Item!.ItemName;
        if (cell.Name != name) cell.Name = name;
        cell.SetActive(true);
        if (cell.GetComponent<DragItem>() is { } drag)
        {
            // A kind without a picture shows the blank cell's, not the last picture this cell held.
            if (slot.Item!.ImageSprite == null && drag.Icon != null) drag.Icon.Texture = Item!.GetComponent<DragItem>()?.Icon?.Texture;
            drag.Show(slot);
        }
        var rect = RectTransform.Of(cell);
        var size = Item!.SizeDelta;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(Spacing + (size.X + Spacing) * numItem, -(Spacing + (size.Y + Spacing) * numRaw));
        rect.Scale = Item.Scale;
        numItem++;
        if (numItem >= Size)
        {
            numItem = 0;
            numRaw++;
        }
        Canvas!.Height = (size.Y + Spacing) * (numRaw + 1);
    }
}

/// <summary>The count and icon of one slot on a shortcut button; both hidden while the slot is empty.</summary>
public sealed class GUIItemCollector : Behaviour
{
    public ItemCollector? Item;
    public Image? Icon;
    public Text? Num;
    private int shownNum = int.MinValue;

    protected override void Update()
    {
        if (Icon == null || Num == null) return;
        bool show = Item != null && Item.Num > 0;
        Icon.GameObject.SetActive(show);
        Num.GameObject.SetActive(show);
        if (!show) return;
        if (Item!.Num != shownNum)
        {
            shownNum = Item.Num;
            Num.Content = shownNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        Icon.Texture = Item.Item?.ImageSprite;
    }
}

/// <summary>
/// A grid cell that can be dragged: while dragged, an icon follows the pointer over the surface under it, in a
/// group that lets the pointer reach the drop target below.
/// </summary>
public sealed class DragItem : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string DragIconName = "icon";

    public ItemCollector? Item;
    public Image? Icon;
    public Text? Num;
    public Text? Label;
    public bool dragOnSurfaces = true;
    private GameObject? m_DraggingIcon;
    private RectTransform? m_DraggingPlane;

    public bool Dragging => m_DraggingIcon != null;

    protected override void Awake()
    {
        Icon ??= GetComponent<Image>();
        if (Item?.Item != null) Show(Item);
    }

    private int shownNum = int.MinValue;
    private ItemData? shownKind;

    /// <summary>Shows a slot: its icon, count and name (a slot shown as it is already costs nothing).</summary>
    public void Show(ItemCollector slot)
    {
        if (ReferenceEquals(Item, slot) && shownNum == slot.Num && ReferenceEquals(shownKind, slot.Item)) return;
        (shownNum, shownKind) = (slot.Num, slot.Item);
        Item = slot;
        if (Icon != null && slot.Item?.ImageSprite != null) Icon.Texture = slot.Item.ImageSprite;
        if (Num != null) Num.Content = slot.Num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Label != null) Label.Content = slot.Item?.ItemName ?? "";
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var canvas = Canvas.NearestOf(GameObject);
        if (canvas == null) return;
        var own = RectTransform.Of(GameObject);
        m_DraggingIcon = canvas.GameObject.CreateChild(DragIconName);
        var image = m_DraggingIcon.AddComponent<Image>();
        image.Texture = Icon?.Texture;
        image.Color = Icon?.Color ?? Vector4.One;
        image.RaycastTarget = false;
        var rect = RectTransform.Of(m_DraggingIcon);
        var size = own.ScreenRect.Size / canvas.EffectiveScaleFactor;
        rect.Place(Vector2.Zero, new Vector2(0.5f), Vector2.Zero, size);
        m_DraggingIcon.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        m_DraggingPlane = dragOnSurfaces ? own : canvas.RectTransform;
        MoveIcon(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (m_DraggingIcon != null) MoveIcon(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (m_DraggingIcon != null) Scene.Destroy(m_DraggingIcon);
        m_DraggingIcon = null;
    }

    protected override void OnDisable() => OnEndDrag(null!);

    private void MoveIcon(PointerEventData e)
    {
        if (dragOnSurfaces && e.Hovered?.GetComponent<RectTransform>() is { } surface) m_DraggingPlane = surface;
        if (m_DraggingPlane == null || !m_DraggingPlane.ScreenPointToPlanePoint(e.Position, out var point)) return;
        RectTransform.Of(m_DraggingIcon!).ScreenPosition = point;
    }
}

/// <summary>A grid cell as a drop target: a cell dropped on it trades places with it.</summary>
public sealed class DropSwapItem : Behaviour, IDropHandler
{
    public DragItem? dragitem;
    private PlayerManager? player;

    protected override void Awake() => dragitem ??= GetComponent<DragItem>();

    public void OnDrop(PointerEventData e)
    {
        player ??= Scene.FindObjectOfType<PlayerManager>();
        var inventory = LocalPlayer.Inventory(player);
        var dragged = e.PointerDrag?.GetComponent<DragItem>();
        if (inventory == null || dragged?.Item == null || dragitem?.Item == null || ReferenceEquals(dragged, dragitem)) return;
        inventory.SwarpCollector(dragitem.Item, dragged.Item);
    }
}

/// <summary>
/// A shortcut button: a cell dropped on it takes this shortcut number (from whichever slot had it), its key
/// uses the slot, and it shows the slot it holds.
/// </summary>
public sealed class DropShotcut : Behaviour, IDropHandler
{
    public int ShortcutIndex;
    public KeyCode Key = KeyCode.None;
    private GUIItemCollector? guiItem;
    private PlayerManager? player;

    protected override void Awake() => guiItem = GetComponent<GUIItemCollector>();

    public void OnDrop(PointerEventData e)
    {
        player ??= Scene.FindObjectOfType<PlayerManager>();
        var inventory = LocalPlayer.Inventory(player);
        var slot = e.PointerDrag?.GetComponent<DragItem>()?.Item;
        if (inventory == null || slot == null) return;
        inventory.DeleteShortcut(slot, ShortcutIndex);
        slot.Shortcut = ShortcutIndex;
        if (guiItem != null) guiItem.Item = slot;
    }

    protected override void Update()
    {
        player ??= Scene.FindObjectOfType<PlayerManager>();
        if (Key != KeyCode.None && Engine.Input.GetKeyDown(Key)) UseItem();
        var inventory = LocalPlayer.Inventory(player);
        if (inventory != null && guiItem != null) guiItem.Item = inventory.GetItemByShortCutIndex(ShortcutIndex);
    }

    /// <summary>Uses the slot on this shortcut (food at once, anything else into the hand); nothing when no slot has it.</summary>
    public void UseItem()
    {
        player ??= Scene.FindObjectOfType<PlayerManager>();
        var inventory = LocalPlayer.Inventory(player);
        var slot = inventory?.GetItemByShortCutIndex(ShortcutIndex);
        if (slot == null || inventory!.character is { DrivingSeat: not null }) return;
        Vornak.Game.Input.QuickKeys.UseSlot(inventory, slot);
    }

    public void External_Update() => UseItem();
}

/// <summary>The touch twin of a shortcut button.</summary>
public sealed class Brenik_ItemsButtons : Behaviour
{
    public DropShotcut? shortcut;

    public void OnClick_Shortcut() => shortcut?.External_Update();
}
