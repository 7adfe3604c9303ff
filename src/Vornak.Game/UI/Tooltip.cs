using System.Numerics;
using Vornak.Engine.UI;
using Vornak.Game.Items;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>
/// The item tooltip of the inventory panel: the name and description of the clicked cell's slot, with "Use"
/// (take it in hand) and "Delete" (drop the whole stack on the ground). One per scene.
/// </summary>
public sealed class TooltipInstance : Behaviour
{
    public Text? Header;
    public Text? Content;
    public PlayerManager? playerManager;
    private ItemCollector? Item;

    public ItemCollector? Shown => Item;

    protected override void Awake() => GameObject.SetActive(false);

    protected override void Start() => playerManager ??= Scene.FindObjectOfType<PlayerManager>();

    /// <summary>The scene's tooltip, hidden or shown.</summary>
    public static TooltipInstance? Instance(Engine.Engine engine) => engine.Scene.FindObjectOfType<TooltipInstance>(includeInactive: true);

    public void ShowTooltip(ItemCollector? itemCol, Vector3 position)
    {
        if (itemCol?.Item == null) return;
        Item = itemCol;
        if (Header != null) Header.Content = itemCol.Item.ItemName;
        if (Content != null) Content.Content = itemCol.Item.Description;
        GameObject.SetActive(true);
        RectTransform.Of(GameObject).ScreenPosition = new Vector2(position.X, position.Y);
    }

    public void HideTooltip() => GameObject.SetActive(false);

    /// <summary>Pixels between the inventory panel and the tooltip beside it.</summary>
    public const float PanelGap = 8f;

    /// <summary>
    /// Puts the shown tooltip beside the panel it belongs to (right of it, or left where the screen ends),
    /// level with the top of the clicked cell, so it covers none of the cells.
    /// </summary>
    public void PlaceBeside(UIRect cell)
    {
        var rect = RectTransform.Of(GameObject);
        var panel = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (panel == null) return;
        var page = panel.ScreenRect;
        var own = rect.ScreenRect;
        float x = page.XMax + PanelGap;
        if (x + own.Width > Engine.Screen.Width) x = page.X - PanelGap - own.Width;
        float top = Math.Clamp(cell.YMax, own.Height, Engine.Screen.Height);
        // The pivot is the top-left corner; screen y grows upwards.
        rect.ScreenPosition = new Vector2(x, top);
    }

    public void Use()
    {
        var inventory = LocalInventory();
        if (inventory != null && Item != null) inventory.EquipItemByCollector(Item);
        HideTooltip();
    }

    public void Delete()
    {
        var inventory = LocalInventory();
        if (inventory != null && Item != null) inventory.DropItemByCollector(Item, Item.Num);
        HideTooltip();
    }

    private CharacterInventory? LocalInventory()
    {
        playerManager ??= Scene.FindObjectOfType<PlayerManager>();
        return LocalPlayer.Inventory(playerManager);
    }
}

/// <summary>Shows the tooltip for a grid cell's slot when the cell is clicked or selected.</summary>
public sealed class TooltipTrigger : Behaviour, IPointerClickHandler, ISelectHandler
{
    /// <summary>The tooltip sits this far below the click, so the pointer does not cover its header.</summary>
    public const float PointerDrop = 18f;

    public ItemCollector? Item;
    private Vector3 pointerPosition;

    public void OnPointerClick(PointerEventData e)
    {
        Item = GetComponent<DragItem>()?.Item;
        var tooltip = TooltipInstance.Instance(Engine);
        if (tooltip == null) return;
        pointerPosition = new Vector3(e.Position.X, e.Position.Y - PointerDrop, 0);
        tooltip.ShowTooltip(Item, new Vector3(pointerPosition.X * 0.5f, pointerPosition.Y, 0));
        tooltip.PlaceBeside(RectTransform.Of(GameObject).ScreenRect);
        if (!ReferenceEquals(e.PointerDrag, GameObject)) tooltip.HideTooltip();
    }

    public void OnSelect(UISystem system)
    {
        Item = GetComponent<DragItem>()?.Item;
        var position = Transform.Position;
        var tooltip = TooltipInstance.Instance(Engine);
        tooltip?.ShowTooltip(Item, new Vector3(position.X * 0.5f, position.Y, position.Z));
        tooltip?.PlaceBeside(RectTransform.Of(GameObject).ScreenRect);
    }
}
