/*
 * Builds the templates behind the game's items and hands them out to levels. Register must run
 * first for an engine: it makes the shared effects, then the ammunition, then the guns that refer
 * to both, then everything else, and numbers the catalogue last. WorldItem and BuildBackpack both
 * go through FillWorldItem, which turns a loose model into an object that can lie in the world,
 * while Box, Cylinder and the other model builders assemble their shapes through Part. The results
 * are kept in engine.Templates under the names below, not in this class, so Catalogue, Entry,
 * AddCatalogue and Place look them up there by name.
 */
using System.Numerics;
using Vornak.Game.Combat;
using Vornak.Game.Items;
using Vornak.Game.UI;

namespace Vornak.Game.Content;

/// <summary>
/// Every kind of item, in catalogue order (the order is the save format: new kinds go at the end, never in
/// between), with its world template, and for guns and clothes the models held in the first-person view
/// and worn on the body; plus the backpack, the muzzle flash and the tracer.
/// </summary>
public static class ItemTemplates
{
    /// <summary>
    /// These three names stay out of CatalogueOrder, so their templates get no catalogue ID from
    /// Register and Catalogue does not return them.
    /// </summary>
    public const string Backpack = "Backpack";
    public const string MuzzleFlash = "MuzzleFlash";
    public const string Tracer = "Tracer";

    /// <summary>
    /// These names are lookup keys as well as labels: templates are defined and fetched by them,
    /// and FillWorldItem passes the root's name to the icon drawing and the network create rule.
    /// Two kinds must not share one.
    /// </summary>
    public const string Rifle = "ItemRifle";
    public const string Shotgun = "ItemShotgun";
    public const string Pistol = "ItemPistol";
    public const string RifleAmmo = "ItemRifleAmmo";
    public const string ShotgunShells = "ItemShotgunShells";
    public const string PistolAmmo = "ItemPistolAmmo";
    public const string Axe = "ItemAxe";
    public const string Wood = "ItemWood";
    public const string Planks = "ItemPlanks";
    public const string CannedFood = "ItemCannedFood";
    public const string WaterBottle = "ItemWaterBottle";
    public const string Medkit = "ItemMedkit";
    public const string Grenade = "ItemGrenade";
    public const string WoodenCrate = "ItemWoodenCrate";
    public const string Foundation = "ItemFoundation";
    public const string Wall = "ItemWall";
    public const string Hat = "ItemHat";
    public const string Vest = "ItemVest";
    public const string Boots = "ItemBoots";

    /// <summary>The world templates of the catalogue, in catalogue order: entry i gets the ID "VK" + i.</summary>
    public static IReadOnlyList<string> CatalogueOrder { get; } = new[]
    {
        Rifle, Shotgun, Pistol, RifleAmmo, ShotgunShells, PistolAmmo, Axe, Wood, Planks, CannedFood, WaterBottle,
        Medkit, Grenade, WoodenCrate, Foundation, Wall, Hat, Vest, Boots,
    };

    /// <summary>
    /// Rounds in one picked-up box, used as the item's quantity. The descriptions in Register spell
    /// the same counts out in words, so a change here needs a change there too.
    /// </summary>
    public const int RifleRoundsPerBox = 30;
    public const int ShellsPerBox = 8;
    public const int PistolRoundsPerBox = 12;

    /// <summary>
    /// Colours are red, green, blue and alpha from 0 to 1. Those here are shared by several models
    /// or named for clarity; Flash and TracerGlow go on unlit materials, so scene light does not
    /// darken them.
    /// </summary>
    private static readonly Vector4 GunMetal = new(0.16f, 0.17f, 0.19f, 1f);
    private static readonly Vector4 GunWood = new(0.42f, 0.27f, 0.15f, 1f);
    private static readonly Vector4 Brass = new(0.80f, 0.62f, 0.24f, 1f);
    private static readonly Vector4 ShellRed = new(0.70f, 0.16f, 0.12f, 1f);
    private static readonly Vector4 Khaki = new(0.50f, 0.46f, 0.30f, 1f);
    private static readonly Vector4 Olive = new(0.30f, 0.34f, 0.20f, 1f);
    private static readonly Vector4 Flash = new(1f, 0.86f, 0.42f, 1f);
    private static readonly Vector4 TracerGlow = new(1f, 0.93f, 0.62f, 1f);

    /// <summary>Defines every item template and gives the catalogue entries their IDs, the same on every peer.</summary>
    public static void Register(Engine.Engine engine)
    {
        // Built before the guns because the same flash and tracer templates are passed to all
        // three gun builders.
        var flash = BuildMuzzleFlash(engine);
        var tracer = BuildTracer(engine);

        // Ammunition comes before the guns because each gun builder takes the ItemData of the
        // ammunition it uses. This registration order is free to differ from CatalogueOrder, which
        // alone decides the IDs.
        var rifleAmmo = WorldItem(engine, RifleAmmo, "Rifle Ammo", "Thirty rounds for the rifle.", Box(engine, new Vector3(0.28f, 0.14f, 0.16f), Olive, Brass), quantity: RifleRoundsPerBox);
        var shells = WorldItem(engine, ShotgunShells, "Shotgun Shells", "Eight shells for the shotgun.", Box(engine, new Vector3(0.22f, 0.12f, 0.14f), ShellRed, Brass), quantity: ShellsPerBox);
        var pistolAmmo = WorldItem(engine, PistolAmmo, "Pistol Ammo", "Twelve rounds for the pistol.", Box(engine, new Vector3(0.16f, 0.1f, 0.12f), GunMetal, Brass), quantity: PistolRoundsPerBox);

        // The gun builder returns two parts, Fps for the first-person view and Equip for the body,
        // and WorldItem ties both to the item that lies in the world. Guns do not stack, so each
        // one keeps a slot entry of its own.
        var rifle = Guns.Rifle(engine, flash, tracer, rifleAmmo);
        WorldItem(engine, Rifle, "Rifle", "An automatic rifle: 30 rounds a clip.", Guns.Model(engine, Guns.RifleShape), stack: false, fps: rifle.Fps, equip: rifle.Equip);
        var shotgun = Guns.Shotgun(engine, flash, tracer, shells);
        WorldItem(engine, Shotgun, "Shotgun", "Eight pellets a shot, loaded one shell at a time.", Guns.Model(engine, Guns.ShotgunShape), stack: false, fps: shotgun.Fps, equip: shotgun.Equip);
        var pistol = Guns.Pistol(engine, flash, tracer, pistolAmmo);
        WorldItem(engine, Pistol, "Pistol", "A light pistol: one shot per pull.", Guns.Model(engine, Guns.PistolShape), stack: false, fps: pistol.Fps, equip: pistol.Equip);

        // The axe builder receives a function instead of a finished model, so each root it is
        // called with gets a fresh copy. One shared model would not do, since a transform has a
        // single parent and attaching it again would take it away from the previous root.
        var axe = Guns.Axe(engine, root =>
        {
            var model = AxeModel(engine);
            // With worldPositionStays false the model keeps its local offset and follows the
            // root's pose, instead of holding its present place in the world.
            model.Transform.SetParent(root.Transform, worldPositionStays: false);
            return model;
        });
        WorldItem(engine, Axe, "Axe", "Chops trees for wood.", AxeModel(engine), stack: false, fps: axe.Fps, equip: axe.Equip);
        // From here on, items that leave out the optional arguments are stackable, have a quantity
        // of 1 and cannot be held or worn through ItemFPS or ItemEquip.
        WorldItem(engine, Wood, "Wood", "A log from a felled tree.", Cylinder(engine, 0.09f, 0.6f, Palette.Wood, lying: true));
        WorldItem(engine, Planks, "Planks", "Sawn boards for building.", Box(engine, new Vector3(0.5f, 0.08f, 0.2f), Palette.Wood, Palette.Wood));
        WorldItem(engine, CannedFood, "Canned Food", "Fills the stomach.", Cylinder(engine, 0.06f, 0.12f, new Vector4(0.72f, 0.74f, 0.76f, 1f), lying: false));
        WorldItem(engine, WaterBottle, "Water Bottle", "Quenches thirst.", Cylinder(engine, 0.05f, 0.26f, new Vector4(0.35f, 0.62f, 0.92f, 1f), lying: false));
        WorldItem(engine, Medkit, "Medkit", "Heals wounds.", Box(engine, new Vector3(0.26f, 0.1f, 0.2f), new Vector4(0.92f, 0.92f, 0.9f, 1f), Palette.HealthRed));
        WorldItem(engine, Grenade, "Grenade", "Thrown, it explodes after a moment.", Cylinder(engine, 0.05f, 0.1f, Olive, lying: false));
        WorldItem(engine, WoodenCrate, "Wooden Crate", "A crate to place in the world.", Box(engine, new Vector3(0.4f, 0.4f, 0.4f), Palette.Wood, Palette.Roof));
        WorldItem(engine, Foundation, "Foundation", "The floor of a building.", Box(engine, new Vector3(0.6f, 0.12f, 0.6f), Palette.Concrete, Palette.Concrete));
        WorldItem(engine, Wall, "Wall", "A wall of a building.", Box(engine, new Vector3(0.6f, 0.5f, 0.08f), Palette.Wood, Palette.Wood));
        // Clothes pass only the equip part: they are worn on the body and have no first-person
        // model.
        WorldItem(engine, Hat, "Hat", "A wide-brimmed hat.", HatModel(engine), stack: false, equip: Clothes.Hat(engine));
        WorldItem(engine, Vest, "Vest", "A padded vest.", Box(engine, new Vector3(0.36f, 0.08f, 0.3f), Khaki, Khaki), stack: false, equip: Clothes.Vest(engine));
        WorldItem(engine, Boots, "Boots", "Sturdy boots.", Box(engine, new Vector3(0.24f, 0.1f, 0.28f), Palette.Boots, Palette.Boots), stack: false, equip: Clothes.Boots(engine));

        BuildBackpack(engine);
        // Has to stay after the last WorldItem call, because Catalogue throws if any name in
        // CatalogueOrder has no template yet.
        ItemManager.AssignIDs(Catalogue(engine), ItemManager.DefaultSuffix);
    }

    /// <summary>The catalogue entries of this engine's templates, in order.</summary>
    public static ItemData[] Catalogue(Engine.Engine engine)
    {
        var list = new ItemData[CatalogueOrder.Count];
        // A missing template and a template without ItemData both end in the exception, which
        // names the entry. Stopping here keeps a gap from reaching the list, where position i
        // stands for the ID.
        for (int i = 0; i < list.Length; i++)
            list[i] = engine.Templates.Get(CatalogueOrder[i])?.GetComponent<ItemData>()
                      ?? throw new InvalidOperationException($"Item template {CatalogueOrder[i]} is not registered.");
        return list;
    }

    /// <summary>
    /// Looks up one kind by template name. Unlike Catalogue it makes no check of its own, so the
    /// name must already be registered.
    /// </summary>
    public static ItemData Entry(Engine.Engine engine, string template) => engine.Templates.Get(template)!.GetComponent<ItemData>()!;

    /// <summary>Puts the catalogue and the GUI skins into a world level.</summary>
    public static ItemManager AddCatalogue(Engine.Engine engine)
    {
        var catalogue = engine.Scene.CreateObject("ItemManager").AddComponent<ItemManager>();
        // Clients ask the host through it to place objects.
        catalogue.GameObject.AddComponent<NetworkView>();
        // Filled from the same ordered list that Register numbered, so an item's index here
        // matches its ID. Register must therefore have run on this engine before a level calls
        // this.
        catalogue.ItemsList = Catalogue(engine);
        catalogue.GameObject.AddComponent<StyleManager>().Skins.Add(new GuiSkin("Game"));
        return catalogue;
    }

    /// <summary>A world item of a kind, lying at a point (a level's loot).</summary>
    public static GameObject Place(Engine.Engine engine, string template, Vector3 position)
        => engine.Scene.Instantiate(engine.Templates.Get(template)!, position, engine.Templates.Get(template)!.Transform.Rotation);

    // ---- world items -------------------------------------------------------------------------------

    private static ItemData WorldItem(Engine.Engine engine, string name, string itemName, string description, GameObject model,
        int quantity = 1, bool stack = true, FPSItemEquipment? fps = null, ItemEquipment? equip = null)
    {
        // The root carries the item data, collider and network view, while the visible shape hangs
        // below it as a child.
        var root = engine.Templates.Define(name);
        var data = root.AddComponent<ItemData>();
        FillWorldItem(root, data, itemName, description, model);
        data.Quantity = quantity;
        data.Stack = stack;
        data.ItemFPS = fps;
        data.ItemEquip = equip;
        return data;
    }

    /// <summary>
    /// Does the part that catalogue items and the backpack share. The model must be loose and
    /// complete when passed in, because its colour and extent are read here once and parts added
    /// later would not count.
    /// </summary>
    private static void FillWorldItem(GameObject root, ItemData data, string itemName, string description, GameObject model)
    {
        data.ItemName = itemName;
        data.Description = description;
        // The icon is tinted with the colour of the first renderer found in the model, so a
        // model's main part should be added first.
        data.ImageSprite = ItemIcons.For(root.Name, ModelColor(model), itemName + "Icon");
        data.SoundPickup = SoundSynth.Pickup();
        // Only the host creates and removes world items: it decides every pickup and drop.
        root.AddComponent<NetworkView>();
        root.Engine.Network.CreateRules.ServerOnly(root.Name);
        // Must come before ModelBounds: the bounds are read in world space, and they match the
        // item's own space only once the model hangs under the root at the origin.
        model.Transform.SetParent(root.Transform, worldPositionStays: false);
        root.Layer = ItemData.LyingLayer;
        var bounds = ModelBounds(model);
        var collider = root.AddComponent<BoxCollider>();
        // Each axis is raised to at least 0.2 so that small or flat items still have a body to
        // hit. The pistol ammo box, about 0.163 by 0.1 by 0.122 with its band, gets a cube of 0.2,
        // while the foundation only has its height raised, from 0.12 to 0.2.
        collider.Size = Vector3.Max(bounds.Size, new Vector3(0.2f));
        collider.Center = bounds.Center;
    }

    /// <summary>
    /// Falls back to Palette.Metal when the model has no renderer or the renderer has no material.
    /// </summary>
    private static Vector4 ModelColor(GameObject model)
        => model.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.Material?.Color ?? Palette.Metal;

    /// <summary>The model's extent in the item's own space (a template root sits at the origin).</summary>
    private static Bounds ModelBounds(GameObject model)
    {
        // Starts as null rather than as empty bounds, so the first renderer sets the box and the
        // origin is not pulled in by mistake. A model without renderers gets a small fixed box
        // around the origin.
        Bounds? all = null;
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            all = all is { } b ? b.Encapsulate(renderer.WorldBounds) : renderer.WorldBounds;
        return all ?? new Bounds(new Vector3(-0.1f), new Vector3(0.1f));
    }

    /// <summary>
    /// Goes straight to FillWorldItem instead of WorldItem, since it needs ItemBackpack in place of
    /// plain ItemData. Quantity, Stack and the equipment fields keep that component's own defaults.
    /// </summary>
    private static void BuildBackpack(Engine.Engine engine)
    {
        var root = engine.Templates.Define(Backpack);
        var data = root.AddComponent<ItemBackpack>();
        var model = engine.Templates.CreateLoose("Model");
        // The bag is 0.42 high and centred on the model, so a lift of 0.22 leaves its underside
        // 0.01 above the root.
        model.Transform.LocalPosition = new Vector3(0, 0.22f, 0);
        Part(engine, model, "Bag", Meshes.Box(new Vector3(0.45f, 0.42f, 0.3f)), Olive, Vector3.Zero);
        Part(engine, model, "Pocket", Meshes.Box(new Vector3(0.32f, 0.18f, 0.1f)), Khaki, new Vector3(0, -0.06f, 0.18f));
        // A cylinder stands along Y, so the quarter turn about Z lays the roll across the bag. Its
        // centre at 0.26 with radius 0.08 sinks it 0.03 into the bag's top at 0.21.
        Part(engine, model, "Roll", Meshes.Cylinder(0.08f, 0.44f), Palette.Boots, new Vector3(0, 0.26f, 0), Rotations.Euler(0, 0, 90));
        FillWorldItem(root, data, "Backpack", "What someone carried.", model);
        // Has to follow FillWorldItem, which sets the usual pickup sound.
        data.SoundPickup = null;
    }

    // ---- models ------------------------------------------------------------------------------------

    internal static GameObject Part(Engine.Engine engine, GameObject parent, string name, Mesh mesh, Vector4 color, Vector3 position, Quaternion? rotation = null)
    {
        // Position and rotation are local to the parent, and leaving out the rotation means no
        // turn. The colour goes to the renderer added here, which ModelColor may later read for
        // the icon.
        var part = engine.Templates.CreateChild(parent, name);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        MeshRenderer.Add(part, mesh, color);
        return part;
    }

    private static GameObject Box(Engine.Engine engine, Vector3 size, Vector4 color, Vector4 band)
    {
        var model = engine.Templates.CreateLoose("Model");
        // The box mesh is centred, so lifting it by half its height rests it on the root's origin:
        // a crate 0.4 high is raised by 0.2.
        model.Transform.LocalPosition = new Vector3(0, size.Y / 2, 0);
        Part(engine, model, "Body", Meshes.Box(size), color, Vector3.Zero);
        // The band is 2% wider and deeper than the body so that their side faces do not coincide
        // and flicker. On the 0.4 crate it measures 0.408 by 0.1 by 0.408, standing out 0.004 on
        // each side.
        Part(engine, model, "Band", Meshes.Box(new Vector3(size.X * 1.02f, size.Y * 0.25f, size.Z * 1.02f)), band, Vector3.Zero);
        return model;
    }

    private static GameObject Cylinder(Engine.Engine engine, float radius, float height, Vector4 color, bool lying)
    {
        var model = engine.Templates.CreateLoose("Model");
        // The lift depends on the pose: a lying log of radius 0.09 rises by 0.09, a standing can
        // 0.12 high by 0.06. Either way the lowest point touches the root's origin.
        model.Transform.LocalPosition = new Vector3(0, lying ? radius : height / 2, 0);
        Part(engine, model, "Body", Meshes.Cylinder(radius, height, 12), color, Vector3.Zero, lying ? Rotations.Euler(90, 0, 0) : null);
        return model;
    }

    /// <summary>
    /// Makes a new model on each call, which both the lying axe and the held one rely on.
    /// </summary>
    private static GameObject AxeModel(Engine.Engine engine)
    {
        var model = engine.Templates.CreateLoose("Model");
        model.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        Part(engine, model, "Handle", Meshes.Box(new Vector3(0.04f, 0.04f, 0.7f)), GunWood, Vector3.Zero);
        // The handle runs along Z from -0.35 to 0.35 and the head from 0.26 to 0.38, so the head
        // overlaps the handle's end and sticks out 0.03 past it.
        Part(engine, model, "Head", Meshes.Box(new Vector3(0.03f, 0.16f, 0.12f)), Palette.Metal, new Vector3(0, 0.04f, 0.32f));
        return model;
    }

    private static GameObject HatModel(Engine.Engine engine)
    {
        var model = engine.Templates.CreateLoose("Model");
        // The hat's shape comes from Clothes, so its parts and proportions are changed there, and
        // no lift is set here.
        Clothes.HatParts(engine, model);
        return model;
    }

    private static GameObject BuildMuzzleFlash(Engine.Engine engine)
    {
        var root = engine.Templates.Define(MuzzleFlash);
        // The quarter turn about X points the cone along Z, the same axis the tracer streak runs
        // along.
        var cone = Part(engine, root, "Flame", Meshes.Cone(0.03f, 0.1f, 8), Flash, new Vector3(0, 0, 0.05f), Rotations.Euler(90, 0, 0));
        cone.GetComponent<MeshRenderer>()!.Material!.Unlit = true;
        var core = Part(engine, root, "Core", Meshes.Sphere(0.02f, 8, 6), new Vector4(1f, 1f, 0.85f, 1f), Vector3.Zero);
        core.GetComponent<MeshRenderer>()!.Material!.Unlit = true;
        root.AddComponent<WeaponEffect>();
        // The object lives on for its two seconds; the flame itself is gone within a few frames of the shot.
        root.AddComponent<Combat.ShrinkAway>().Seconds = MuzzleFlashSeconds;
        return root;
    }

    /// <summary>How long a muzzle flash is seen: shorter than the quickest gun's time between shots.</summary>
    public const float MuzzleFlashSeconds = 0.05f;

    private static GameObject BuildTracer(Engine.Engine engine)
    {
        var root = engine.Templates.Define(Tracer);
        // The streak is 2.4 long and centred 1.2 ahead, so it reaches from the root to 2.4 in
        // front and nothing trails behind the point where it is spawned. Changing the length means
        // moving the centre to half of it.
        var streak = Part(engine, root, "Streak", Meshes.Box(new Vector3(0.03f, 0.03f, 2.4f)), TracerGlow, new Vector3(0, 0, 1.2f));
        streak.GetComponent<MeshRenderer>()!.Material!.Unlit = true;
        root.AddComponent<ProjectileMove>().Speed = 120f;
        return root;
    }
}
