/*
 * Equips a player template in one call to Add: it marks the first-person item view and the body's
 * bones with ItemSticker components, one per kind of equipment, then gives the root its inventory
 * and the backpack it drops. Item templates must be registered before the starter items and the
 * backpack look them up, so Add registers them first when the backpack is missing.
 */
using System.Numerics;
using Vornak.Game.Items;

namespace Vornak.Game.Content;

/// <summary>What the player template carries: the inventory with its starter items, the equipment points and the backpack it leaves.</summary>
internal static class PlayerEquipment
{
    public const int StarterRifleRounds = 60;

    public static void Add(Engine.Engine engine, GameObject root, GameObject body, GameObject itemView)
    {
        // The starter items and the backpack refer to the item templates.
        if (!engine.Templates.Contains(ItemTemplates.Backpack)) ItemTemplates.Register(engine);
        var view = itemView.AddComponent<ItemSticker>();
        view.equipType = EquipType.FPSItemView;

        // The hand is the one point marked primary; the others keep the default of false.
        Point(engine, body, HumanoidBones.RightHand, "WeaponPoint", EquipType.Weapon, new Vector3(0, -0.04f, 0.06f), primary: true);
        Point(engine, body, HumanoidBones.Head, "HeadPoint", EquipType.Head, new Vector3(0, 0.17f, 0));
        Point(engine, body, HumanoidBones.UpperSpine, "ArmorPoint", EquipType.Armor, new Vector3(0, 0.1f, 0));
        Point(engine, body, HumanoidBones.UpperSpine, "BackPoint", EquipType.BackPack, new Vector3(0, 0.1f, -0.17f));
        Point(engine, body, HumanoidBones.LeftFoot, "FootPoint", EquipType.Foot, Vector3.Zero);

        var inventory = root.AddComponent<CharacterInventory>();
        inventory.StarterItems = new[]
        {
            new ItemDataPackage { item = ItemTemplates.Entry(engine, ItemTemplates.Rifle), Num = 1 },
            new ItemDataPackage { item = ItemTemplates.Entry(engine, ItemTemplates.RifleAmmo), Num = StarterRifleRounds },
        };
        root.AddComponent<CharacterItemDroper>().Backpack = engine.Templates.Get(ItemTemplates.Backpack);
    }

    private static void Point(Engine.Engine engine, GameObject body, string bone, string name, EquipType kind, Vector3 offset, bool primary = false)
    {
        // The bone must exist in the body, otherwise the null result throws here. The point
        // becomes a child of the bone and so follows its animation, with the offset read in the
        // bone's own axes.
        var parent = Bones.Find(body.Transform, bone)!.GameObject;
        var point = parent.CreateChild(name);
        point.Transform.LocalPosition = offset;
        var sticker = point.AddComponent<ItemSticker>();
        sticker.equipType = kind;
        sticker.Primary = primary;
    }
}
