using System.Numerics;
using Vornak.Game.Combat;
using Vornak.Game.Items;
using Vornak.Game.World;

namespace Vornak.Game.Content;

/// <summary>
/// What a survivor holds besides guns: canned food, a water bottle and a medkit that are used up, the
/// grenade that is thrown, and the wooden crate that is placed (with its see-through preview); plus the
/// crates and barrels that object spawners scatter, and the loot lists of the item spawners.
/// </summary>
public static class SurvivalItemTemplates
{
    public const string FoodEffect = "FoodEffect";
    public const string WaterEffect = "WaterEffect";
    public const string MedkitEffect = "MedkitEffect";
    public const string PlacedCrate = "PlacedWoodenCrate";
    public const string CratePreview = "WoodenCratePreview";
    public const string Crate = "Crate";
    public const string Barrel = "Barrel";

    public const int CannedFoodPoints = 10;
    public const int WaterBottlePoints = 10;
    public const int MedkitHealth = 40;
    /// <summary>
    /// Edge length of the placed crate. Its mesh, band, collider and half-height offsets all derive
    /// from this, so they stay aligned when it changes; the scattered Crate has its own size of one
    /// unit.
    /// </summary>
    public const float CrateSize = 0.8f;

    private static readonly Vector4 Tin = new(0.72f, 0.74f, 0.76f, 1f);
    private static readonly Vector4 BottleBlue = new(0.35f, 0.62f, 0.92f, 1f);
    private static readonly Vector4 MedkitWhite = new(0.92f, 0.92f, 0.9f, 1f);
    /// <summary>
    /// The alpha of 0.45 is what makes the preview see-through; the other colours here are opaque.
    /// </summary>
    private static readonly Vector4 PreviewGreen = new(0.45f, 0.95f, 0.5f, 0.45f);
    private static readonly Vector4 BarrelRed = new(0.62f, 0.16f, 0.12f, 1f);

    /// <summary>Gives the catalogue's food, grenade and crate entries their held items; runs after the item templates.</summary>
    public static void Register(Engine.Engine engine)
    {
        // The effect argument is evaluated first, so the effect template exists before the held
        // item that refers to it is built.
        Usable(engine, ItemTemplates.CannedFood, Effect(engine, FoodEffect, food: CannedFoodPoints, drink: 0, health: 0), Meshes.Cylinder(0.06f, 0.12f, 12), Tin);
        Usable(engine, ItemTemplates.WaterBottle, Effect(engine, WaterEffect, food: 0, drink: WaterBottlePoints, health: 0), Meshes.Cylinder(0.05f, 0.26f, 12), BottleBlue);
        Usable(engine, ItemTemplates.Medkit, Effect(engine, MedkitEffect, food: 0, drink: 0, health: MedkitHealth), Meshes.Box(new Vector3(0.26f, 0.1f, 0.2f)), MedkitWhite);
        Throwable(engine);
        Placeable(engine);
        BuildingTemplates.Register(engine);
        BuildCrate(engine);
        BuildBarrel(engine);
        // Runs after the calls above, so the catalogue entries already carry their held items when
        // IDs are handed out.
        ItemManager.AssignIDs(ItemTemplates.Catalogue(engine), ItemManager.DefaultSuffix);
    }

    /// <summary>Guns and their rounds, food and water, medicine, explosives: one list each, so every kind of find is as likely.</summary>
    public static LootList[] LootLists(Engine.Engine engine)
    {
        LootList List(params string[] templates)
        {
            var list = new LootList();
            foreach (var t in templates) list.items.Add(ItemTemplates.Entry(engine, t));
            return list;
        }
        // If a list is picked evenly and then an entry within it, a medkit comes up 1 time in 4,
        // canned food 1 in 8 and a rifle 1 in 24. Adding an entry therefore thins out its own list
        // without touching the other three.
        return new[]
        {
            List(ItemTemplates.Rifle, ItemTemplates.Shotgun, ItemTemplates.Pistol, ItemTemplates.RifleAmmo, ItemTemplates.ShotgunShells, ItemTemplates.PistolAmmo),
            List(ItemTemplates.CannedFood, ItemTemplates.WaterBottle),
            List(ItemTemplates.Medkit),
            List(ItemTemplates.Grenade),
        };
    }

    // ---- usable --------------------------------------------------------------------------------------

    private static GameObject Effect(Engine.Engine engine, string name, int food, int drink, int health)
    {
        var root = engine.Templates.Define(name);
        root.AddComponent<NetworkView>();
        // What a player eats or applies sits on its own character only; the others' copies just go.
        engine.Network.CreateRules.ClientTemplate(name);
        var effect = root.AddComponent<ApplyFood>();
        effect.FoodPlus = food;
        effect.DrinkPlus = drink;
        effect.HealthPlus = health;
        return root;
    }

    /// <summary>
    /// Shared base for first-person items: the caller adds the component that gives the item its
    /// behaviour. The "FPS" prefix keeps the template's name apart from the entry's own name.
    /// </summary>
    internal static GameObject HeldRoot(Engine.Engine engine, string entry, Mesh mesh, Vector4 color)
    {
        var root = engine.Templates.Define("FPS" + entry);
        var model = engine.Templates.CreateChild(root, "Model");
        // The mesh sits on a child so it can be offset in the view while the root stays at its own
        // origin.
        model.Transform.LocalPosition = new Vector3(0.02f, -0.02f, 0.14f);
        MeshRenderer.Add(model, mesh, color);
        root.AddComponent<AudioSource>().SpatialBlend = 0f;
        return root;
    }

    /// <summary>
    /// Wires both directions: the held component knows which entry it uses up, and the entry knows
    /// which component to hold.
    /// </summary>
    private static void Usable(Engine.Engine engine, string entry, GameObject effect, Mesh mesh, Vector4 color)
    {
        var root = HeldRoot(engine, entry, mesh, color);
        var item = root.AddComponent<FPSItemUsing>();
        item.Item = effect;
        item.FireRate = 0.5f;
        item.ItemUsed = ItemTemplates.Entry(engine, entry);
        item.SoundUse = SoundSynth.Pickup();
        // The entry is looked up again and changed in place, so this relies on Entry returning the
        // catalogue's own object.
        ItemTemplates.Entry(engine, entry).ItemFPS = item;
    }

    // ---- throwable -----------------------------------------------------------------------------------

    private static void Throwable(Engine.Engine engine)
    {
        var root = HeldRoot(engine, ItemTemplates.Grenade, Meshes.Sphere(0.05f), ExplosiveTemplates.GrenadeGreen);
        var grenade = root.AddComponent<FPSItemThrow>();
        grenade.Item = engine.Templates.Get(ExplosiveTemplates.GrenadeProjectile);
        grenade.FireRate = 1f;
        grenade.ItemUsed = ItemTemplates.Entry(engine, ItemTemplates.Grenade);
        grenade.SoundThrow = SoundSynth.Tone(260f, 0.12f, "Throw");
        ItemTemplates.Entry(engine, ItemTemplates.Grenade).ItemFPS = grenade;
        // A client's grenade flies only after the host took it from that player's record, and from the thrower's hand.
        engine.Network.CreateRules.ClientCheck(ExplosiveTemplates.GrenadeProjectile, (peer, at) => CharacterInventory.OfPeer(engine, peer) is { character: { } thrower } record
            && AttackPlausibility.StartsNear(thrower, at) && record.TakeThrow());
    }

    // ---- placeable -----------------------------------------------------------------------------------

    private static void Placeable(Engine.Engine engine)
    {
        // The placed crate carries the network view, collider and placing component; the preview
        // further down gets the look alone, so it has nothing to collide with.
        var placed = engine.Templates.Define(PlacedCrate);
        placed.Tag = ZombieTemplates.SceneTag;
        placed.AddComponent<NetworkView>();
        CrateLook(placed, Palette.Wood, Palette.Roof);
        var box = placed.AddComponent<BoxCollider>();
        box.Size = new Vector3(CrateSize);
        // The offset runs along local Z, not Y as in BuildCrate. The box rests on a surface when
        // the root's Z axis points out of it, and then spans 0 to 0.8 along that axis. It must
        // match the offset in CrateLook.
        box.Center = new Vector3(0, 0, CrateSize / 2);
        placed.AddComponent<ObjectPlacing>();

        var preview = engine.Templates.Define(CratePreview);
        CrateLook(preview, PreviewGreen, PreviewGreen);

        var root = HeldRoot(engine, ItemTemplates.WoodenCrate, Meshes.Box(new Vector3(0.18f)), Palette.Wood);
        var crate = root.AddComponent<FPSItemPlacing>();
        // Item is the solid crate and ItemIndicator the green look-alike; both use CrateLook, so
        // the preview shows the exact size and offset of the result.
        crate.Item = placed;
        crate.ItemIndicator = preview;
        crate.FireRate = 0.5f;
        crate.ItemUsed = ItemTemplates.Entry(engine, ItemTemplates.WoodenCrate);
        crate.SoundPlaced = SoundSynth.Hit(21);
        ItemTemplates.Entry(engine, ItemTemplates.WoodenCrate).ItemFPS = crate;
    }

    /// <summary>A crate whose centre sits half its size above the point it stands on, whichever way it faces.</summary>
    private static void CrateLook(GameObject root, Vector4 wood, Vector4 band)
    {
        var look = root.CreateChild("Look");
        look.Transform.LocalPosition = new Vector3(0, 0, CrateSize / 2);
        MeshRenderer.Add(look, Meshes.Box(new Vector3(CrateSize)), wood);
        // The band is a child of the look and shares its centre. At 1.02 times the size it is
        // 0.816 wide against 0.8, so it stands 0.008 proud on each side and its faces do not
        // coincide with the wood's.
        var strap = look.CreateChild("Band");
        MeshRenderer.Add(strap, Meshes.Box(new Vector3(CrateSize * 1.02f, CrateSize * 0.2f, CrateSize * 1.02f)), band);
    }

    // ---- scattered objects ---------------------------------------------------------------------------

    private static void BuildCrate(Engine.Engine engine)
    {
        // A one-unit cube raised by 0.5, so the root is at the middle of its base. Mesh and
        // collider repeat the same size and centre and must be changed together.
        var root = engine.Templates.Define(Crate);
        root.Tag = ZombieTemplates.SceneTag;
        root.AddComponent<NetworkView>();
        var look = root.CreateChild("Look");
        look.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        MeshRenderer.Add(look, Meshes.Box(Vector3.One), Palette.Wood);
        var box = root.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        box.Center = new Vector3(0, 0.5f, 0);
    }

    /// <summary>An oil barrel: cover that stays where it stands (a loose body would drift apart between peers).</summary>
    private static void BuildBarrel(Engine.Engine engine)
    {
        var root = engine.Templates.Define(Barrel);
        root.Tag = ZombieTemplates.SceneTag;
        root.AddComponent<NetworkView>();
        var look = root.CreateChild("Look");
        look.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        MeshRenderer.Add(look, Meshes.Cylinder(0.3f, 0.9f, 14), BarrelRed);
        // Radius, height and centre repeat the mesh's 0.3, 0.9 and 0.45, so the collider fits the
        // visible barrel with its base at the root.
        var body = root.AddComponent<CylinderCollider>();
        body.Radius = 0.3f;
        body.Height = 0.9f;
        body.Center = new Vector3(0, 0.45f, 0);
    }
}
