using Vornak.Engine.UI;
using Vornak.Game.Items;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>
/// The inventory screen's column of what the player wears: one row per equipment point (head, body, feet)
/// with the worn item's picture and name, as the player's inventory has it on its points.
/// </summary>
public sealed class EquipmentColumn : Behaviour
{
    public const string Nothing = "-";

    /// <summary>The points shown, top to bottom, with their captions.</summary>
    public static readonly (EquipType Point, string Caption)[] Rows =
    {
        (EquipType.Head, "Head"), (EquipType.Armor, "Body"), (EquipType.Foot, "Feet"),
    };

    public Text?[] Labels = Array.Empty<Text?>();
    public Image?[] Icons = Array.Empty<Image?>();
    public PlayerManager? playerManager;
    private ItemManager? items;
    private int[] shown = Array.Empty<int>();

    protected override void OnCloned() => shown = Array.Empty<int>();

    protected override void Update()
    {
        playerManager ??= Scene.FindObjectOfType<PlayerManager>();
        items ??= Scene.FindObjectOfType<ItemManager>();
        var inventory = LocalPlayer.Inventory(playerManager);
        if (shown.Length != Rows.Length) shown = Enumerable.Repeat(int.MinValue, Rows.Length).ToArray();
        for (int row = 0; row < Rows.Length; row++)
        {
            int worn = inventory == null ? -1 : WornOn(inventory, Rows[row].Point);
            // Texts are rebuilt only when what is worn changes, so an open screen costs no garbage.
            if (worn == shown[row]) continue;
            shown[row] = worn;
            var item = items?.GetItem(worn);
            if (row < Labels.Length && Labels[row] is { } label) label.Content = Rows[row].Caption + ": " + (item?.ItemName ?? Nothing);
            if (row < Icons.Length && Icons[row] is { } icon)
            {
                icon.Texture = item?.ImageSprite;
                icon.GameObject.SetActive(item?.ImageSprite != null);
            }
        }
    }

    /// <summary>The catalogue index worn on the inventory's first point of that kind, -1 when it is bare.</summary>
    public static int WornOn(CharacterInventory inventory, EquipType point)
    {
        foreach (var sticker in inventory.itemStickers)
            if (sticker != null && sticker.equipType == point && sticker.ItemIndex >= 0) return sticker.ItemIndex;
        return -1;
    }
}
