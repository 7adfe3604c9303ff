/*
 * Builds the templates for three guns, an axe and wearable clothes out of simple meshes. A gun
 * method fills in a first-person weapon first, with its own animations, then makes the carried
 * copy from the same shape and hands it the same shot sound. Both come back as a pair, while the
 * flash, tracer and ammunition item are supplied by the caller. The animator built here also times
 * the reload, because an event in the reload clip calls back into the weapon. Clothes take a
 * shorter path: mesh parts on a new template, then one equipment component marked with its slot.
 */
using System.Numerics;
using Vornak.Game.Combat;
using Vornak.Game.Items;

namespace Vornak.Game.Content;

/// <summary>The three guns: one low-poly model each, held in the first-person view and carried in the hand.</summary>
internal static class Guns
{
    /// <summary>Proportions of a gun model, in metres, its muzzle at +z.</summary>
    public sealed record GunShape(string Name, float Body, float Barrel, float Stock, float Magazine, Vector4 Furniture);

    /// <summary>
    /// The name does more than label the shape: it forms the template names, such as "FPSRifle" and
    /// "TPRifle", and decides which gun gets a pump. A length of zero leaves that part out, as with
    /// the shotgun's magazine and the pistol's stock.
    /// </summary>
    public static readonly GunShape RifleShape = new("Rifle", 0.42f, 0.3f, 0.22f, 0.14f, new Vector4(0.16f, 0.17f, 0.19f, 1f));
    public static readonly GunShape ShotgunShape = new("Shotgun", 0.38f, 0.42f, 0.26f, 0f, new Vector4(0.42f, 0.27f, 0.15f, 1f));
    public static readonly GunShape PistolShape = new("Pistol", 0.16f, 0.05f, 0f, 0.09f, new Vector4(0.16f, 0.17f, 0.19f, 1f));

    private static readonly Vector4 Steel = new(0.24f, 0.25f, 0.27f, 1f);
    private static readonly Vector4 Grip = new(0.10f, 0.10f, 0.11f, 1f);

    /// <summary>
    /// The two components sit on separate templates, so a change to one object's model or audio
    /// source does not reach the other.
    /// </summary>
    public readonly record struct GunTemplates(FPSWeaponEquipment Fps, ItemWeaponEquipment Equip);

    /// <summary>
    /// Smaller angles magnify: against this 65 degree view, 35 degrees enlarges the picture about 2
    /// times and 50 degrees about 1.4 times.
    /// </summary>
    public const float FirstPersonFieldOfView = 65f;
    public const float RifleZoomFieldOfView = 35f;
    public const float PistolZoomFieldOfView = 50f;
    public const float ShotgunZoomFieldOfView = 50f;

    public static GunTemplates Rifle(Engine.Engine engine, GameObject flash, GameObject tracer, ItemData ammo)
    {
        // The reload time goes only into the animation clip. To make a reload faster or slower,
        // change it here rather than on the weapon.
        var fps = FirstPerson(engine, RifleShape, flash, reloadSeconds: 1.4f);
        fps.FireRate = 0.09f;
        fps.HoldFire = true;
        // The chain sets all three to one number, so the rifle starts full and its clip size
        // equals its maximum.
        fps.Ammo = fps.AmmoMax = fps.ClipSize = 30;
        fps.Damage = 12;
        fps.Spread = 20f;
        fps.KickPower = new Vector2(0.2f, 1.2f);
        fps.FOVZoom = RifleZoomFieldOfView;
        fps.SpreadZoomMult = 0.5f;
        fps.ItemUsed = ammo;
        fps.UsingType = 1;
        fps.SoundFire = SoundSynth.Shot(11, 0.3f);
        // Must come after SoundFire is set, since the clip is passed by its current value; called
        // earlier, the carried gun would be given no shot sound.
        var equip = ThirdPerson(engine, RifleShape, flash, tracer, fps.SoundFire);
        return new GunTemplates(fps, equip);
    }

    public static GunTemplates Shotgun(Engine.Engine engine, GameObject flash, GameObject tracer, ItemData shells)
    {
        var fps = FirstPerson(engine, ShotgunShape, flash, reloadSeconds: 0.55f);
        fps.FireRate = 0.8f;
        fps.HoldFire = false;
        fps.BulletNum = 8;
        fps.Ammo = fps.AmmoMax = 6;
        // One shell per clip against a maximum of six, so loading goes shell by shell. That is why
        // the reload above is short, at 0.55 seconds, and why the reload state may restart itself.
        fps.ClipSize = 1;
        fps.Damage = 9;
        fps.Spread = 60f;
        fps.Distance = 60f;
        fps.KickPower = new Vector2(0.5f, 4f);
        fps.FOVZoom = ShotgunZoomFieldOfView;
        fps.SpreadZoomMult = 0.75f;
        fps.ItemUsed = shells;
        fps.UsingType = 1;
        fps.SoundFire = SoundSynth.Shot(23, 0.5f);
        var equip = ThirdPerson(engine, ShotgunShape, flash, tracer, fps.SoundFire);
        return new GunTemplates(fps, equip);
    }

    public static GunTemplates Pistol(Engine.Engine engine, GameObject flash, GameObject tracer, ItemData ammo)
    {
        var fps = FirstPerson(engine, PistolShape, flash, reloadSeconds: 1.1f);
        fps.FireRate = 0.2f;
        fps.HoldFire = false;
        fps.Ammo = fps.AmmoMax = fps.ClipSize = 12;
        fps.Damage = 15;
        fps.Spread = 15f;
        fps.KickPower = new Vector2(0.1f, 2f);
        fps.FOVZoom = PistolZoomFieldOfView;
        fps.SpreadZoomMult = 0.6f;
        fps.ItemUsed = ammo;
        fps.UsingType = 1;
        fps.SoundFire = SoundSynth.Shot(31, 0.22f);
        var equip = ThirdPerson(engine, PistolShape, flash, tracer, fps.SoundFire);
        return new GunTemplates(fps, equip);
    }

    /// <summary>An axe blow reaches what the crosshair is on as far as the hand reaches (from the eyes), no further.</summary>
    public const float AxeReach = FPSRayActive.UseReach;
    public const int AxeDamage = 50;
    public const float AxeSwingSeconds = 0.6f;

    /// <summary>The axe: a melee blow at arm's length that needs no ammunition.</summary>
    public static GunTemplates Axe(Engine.Engine engine, Func<GameObject, GameObject> model)
    {
        var root = engine.Templates.Define("FPSAxe");
        // The delegate adds the axe's parts under the object it is given and returns the part to
        // pose. The swing clip drives a bone called "Model", so the returned object has to carry
        // that name for the swing to show.
        var held = model(root);
        held.Transform.LocalPosition = new Vector3(0.06f, -0.04f, 0.25f);
        held.Transform.LocalRotation = Rotations.Euler(-20, 0, 0);
        var audio = root.AddComponent<AudioSource>();
        audio.SpatialBlend = 0f;
        // Passing a clip replaces the standard gun recoil, but the state and trigger stay the
        // same, so the weapon starts a swing just as it starts a shot.
        root.AddComponent<Animator>().Controller = WeaponController("Axe", reloadSeconds: 0.5f, AxeChop());
        var axe = root.AddComponent<FPSWeaponEquipment>();
        // Shares its constant with the length of the chop clip, so the next blow falls due as the
        // last swing comes to rest.
        axe.FireRate = AxeSwingSeconds;
        axe.HoldFire = true;
        axe.Damage = AxeDamage;
        axe.Distance = AxeReach;
        axe.Spread = 0f;
        axe.KickPower = Vector2.Zero;
        // No ItemUsed is set for the axe; this flag and the single round below stand in for an
        // ammunition item.
        axe.InfinityAmmo = true;
        axe.Ammo = axe.AmmoMax = axe.ClipSize = 1;
        axe.SoundFire = SoundSynth.Tone(160f, 0.1f, "AxeSwing");
        axe.DamageSound = new[] { SoundSynth.Hit(3) };

        var carried = engine.Templates.Define("TPAxe");
        // A second call gives the carried axe its own parts. The result is ignored because this
        // copy keeps the pose the delegate gave it.
        model(carried);
        carried.AddComponent<AudioSource>().SpatialBlend = 1f;
        var equip = carried.AddComponent<ItemWeaponEquipment>();
        equip.itemType = EquipType.Weapon;
        equip.SoundFire = axe.SoundFire;
        equip.DamageSound = axe.DamageSound;
        return new GunTemplates(axe, equip);
    }

    /// <summary>A gun model lying on the ground or held: receiver, barrel, stock, magazine and grip.</summary>
    public static GameObject Model(Engine.Engine engine, GunShape shape)
    {
        // Made loose, without a parent or a registered name, so the caller decides where to attach
        // it.
        var model = engine.Templates.CreateLoose("Model");
        model.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        AddParts(engine, model, shape);
        return model;
    }

    /// <summary>
    /// Positions are measured from the receiver's centre, with +z forward, so parts follow the body
    /// length. For the rifle, the receiver ends at 0.21, the barrel runs from there to 0.51, and
    /// the stock reaches back from -0.21 to -0.43.
    /// </summary>
    private static void AddParts(Engine.Engine engine, GameObject model, GunShape s)
    {
        ItemTemplates.Part(engine, model, "Receiver", Meshes.Box(new Vector3(0.05f, 0.07f, s.Body)), Steel, Vector3.Zero);
        // Cylinders stand upright along y, hence the quarter turn about x to lay the barrel along
        // z.
        if (s.Barrel > 0f)
            ItemTemplates.Part(engine, model, "Barrel", Meshes.Cylinder(0.013f, s.Barrel, 8), Steel,
                new Vector3(0, 0.012f, s.Body / 2 + s.Barrel / 2), Rotations.Euler(90, 0, 0));
        if (s.Stock > 0f)
            ItemTemplates.Part(engine, model, "Stock", Meshes.Box(new Vector3(0.045f, 0.09f, s.Stock)), s.Furniture,
                new Vector3(0, -0.015f, -s.Body / 2 - s.Stock / 2));
        // Half the length is taken off below -0.035, the receiver's underside, so a longer
        // magazine grows downwards and its top stays in place, apart from the slight tilt.
        if (s.Magazine > 0f)
            ItemTemplates.Part(engine, model, "Magazine", Meshes.Box(new Vector3(0.035f, s.Magazine, 0.05f)), Grip,
                new Vector3(0, -0.035f - s.Magazine / 2, s.Body * 0.2f), Rotations.Euler(12, 0, 0));
        ItemTemplates.Part(engine, model, "Grip", Meshes.Box(new Vector3(0.04f, 0.1f, 0.045f)), Grip,
            new Vector3(0, -0.08f, -s.Body * 0.3f), Rotations.Euler(-15, 0, 0));
        if (s.Name == ShotgunShape.Name)
            ItemTemplates.Part(engine, model, "Pump", Meshes.Box(new Vector3(0.05f, 0.05f, 0.16f)), s.Furniture,
                new Vector3(0, -0.035f, s.Body / 2 + 0.1f));
    }

    /// <summary>
    /// Half the body plus the whole barrel, because the origin is the body's centre: 0.21 + 0.3 =
    /// 0.51 for the rifle, 0.13 for the pistol.
    /// </summary>
    private static float MuzzleZ(GunShape s) => s.Body / 2 + s.Barrel;

    /// <summary>The held gun with its own animations: a recoil per shot and a reload that ends in "ReloadComplete".</summary>
    private static FPSWeaponEquipment FirstPerson(Engine.Engine engine, GunShape shape, GameObject flash, float reloadSeconds)
    {
        var root = engine.Templates.Define("FPS" + shape.Name);
        // The clips move the bone "Model", so this name must match theirs. Parts and muzzle hang
        // below it and therefore kick and dip together.
        var model = engine.Templates.CreateChild(root, "Model");
        // Well out from the hands, so the stock stays low in the corner of the view.
        model.Transform.LocalPosition = new Vector3(0, 0, 0.2f);
        AddParts(engine, model, shape);
        var muzzle = engine.Templates.CreateChild(model, "Muzzle");
        // Two centimetres past the barrel's end, so the flash starts clear of the mesh.
        muzzle.Transform.LocalPosition = new Vector3(0, 0.012f, MuzzleZ(shape) + 0.02f);
        var audio = root.AddComponent<AudioSource>();
        // Zero plays the sound flat, without a position, for the player holding the gun; the
        // carried copy uses 1 and is heard from where it is.
        audio.SpatialBlend = 0f;
        root.AddComponent<Animator>().Controller = WeaponController(shape.Name, reloadSeconds);
        var weapon = root.AddComponent<FPSWeaponEquipment>();
        weapon.MuzzleFX = flash;
        weapon.MuzzlePoint = muzzle.Transform;
        weapon.SoundReload = SoundSynth.Tone(420f, 0.12f, "ReloadStart");
        weapon.SoundReloadComplete = SoundSynth.Tone(640f, 0.08f, "ReloadClick");
        weapon.DamageSound = new[] { SoundSynth.Hit(7) };
        return weapon;
    }

    private static ItemWeaponEquipment ThirdPerson(Engine.Engine engine, GunShape shape, GameObject flash, GameObject tracer, AudioClip? fire)
    {
        var root = engine.Templates.Define("TP" + shape.Name);
        AddParts(engine, root, shape);
        var muzzle = engine.Templates.CreateChild(root, "Muzzle");
        muzzle.Transform.LocalPosition = new Vector3(0, 0.012f, MuzzleZ(shape));
        root.AddComponent<AudioSource>().SpatialBlend = 1f;
        var equip = root.AddComponent<ItemWeaponEquipment>();
        equip.itemType = EquipType.Weapon;
        equip.MuzzleFX = flash;
        equip.SoundFire = fire;
        equip.TracerFX = tracer;
        equip.Muzzle = muzzle.Transform;
        equip.DamageSound = new[] { SoundSynth.Hit(7) };
        return equip;
    }

    /// <summary>The axe's blow: raised back over the shoulder, brought down and forward, and back to rest, in one swing time.</summary>
    private static AnimationClip AxeChop()
    {
        // Keys are fractions of the swing: at 0.6 seconds the axe is fully raised at 0.12, at the
        // bottom of the blow at 0.24, and uses the remaining 0.36 to return.
        const float t = AxeSwingSeconds;
        var chop = new AnimationClip("Shoot", t, loop: false);
        chop.Bone("Model").Rotate(0f, Vector3.Zero).Rotate(t * 0.2f, new Vector3(-55f, 0, 15f)).Rotate(t * 0.4f, new Vector3(45f, 0, -10f))
            .Rotate(t, Vector3.Zero);
        chop.Bone("Model").Move(0f, Vector3.Zero).Move(t * 0.2f, new Vector3(0.04f, 0.1f, -0.06f)).Move(t * 0.4f, new Vector3(-0.04f, -0.06f, 0.16f))
            .Move(t, Vector3.Zero);
        return chop;
    }

    /// <summary>Idle, a short kick back on "shoot" (or the given swing), and the reload dip on "reloading" (again at once for the next shell).</summary>
    private static AnimatorController WeaponController(string name, float reloadSeconds, AnimationClip? shot = null)
    {
        // Names come from the weapon's own constants, so the triggers it fires and those declared
        // here cannot drift apart.
        var controller = new AnimatorController(name).AddTrigger(FPSWeaponEquipment.ShootTrigger)
            .AddTrigger(FPSWeaponEquipment.ReloadTrigger).AddInt(FPSWeaponEquipment.ShootTypeParameter);
        var kick = shot ?? new AnimationClip("Shoot", 0.1f, loop: false);
        if (shot == null)
        {
            // The gun jumps back 5 cm in 0.03 seconds and takes 0.07 to settle; the negative pitch
            // below tips the muzzle up.
            kick.Bone("Model").Move(0f, Vector3.Zero).Move(0.03f, new Vector3(0, 0.01f, -0.05f)).Move(0.1f, Vector3.Zero);
            kick.Bone("Model").Rotate(0f, Vector3.Zero).Rotate(0.03f, new Vector3(-6f, 0, 0)).Rotate(0.1f, Vector3.Zero);
        }
        var reload = new AnimationClip("Reload", reloadSeconds, loop: false);
        // The two equal middle keys hold the gun tilted while it is loaded, for the rifle from
        // 0.42 to 0.98 seconds. The move below uses the same times, to keep both in step.
        reload.Bone("Model").Rotate(0f, Vector3.Zero).Rotate(reloadSeconds * 0.3f, new Vector3(25f, 0, -20f))
            .Rotate(reloadSeconds * 0.7f, new Vector3(25f, 0, -20f)).Rotate(reloadSeconds, Vector3.Zero);
        reload.Bone("Model").Move(0f, Vector3.Zero).Move(reloadSeconds * 0.3f, new Vector3(0, -0.08f, 0))
            .Move(reloadSeconds * 0.7f, new Vector3(0, -0.08f, 0)).Move(reloadSeconds, Vector3.Zero);
        // Before the very end, so a clip that stops exactly at its length still passes it.
        reload.AddEvent(reloadSeconds * 0.96f, nameof(FPSWeaponEquipment.ReloadComplete));

        var layer = controller.BaseLayer;
        var idle = layer.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var shoot = layer.AddState("Shoot", kick);
        var reloading = layer.AddState("Reload", reload);
        layer.DefaultState = idle;
        // No blend time, since the recoil peaks after only 0.03 seconds and a fade would swallow
        // it.
        var toShoot = layer.AddAnyStateTransition(shoot).WhenTrigger(FPSWeaponEquipment.ShootTrigger).WithDuration(0f);
        // Lets a shot restart a kick that is still playing: the rifle fires every 0.09 seconds,
        // but its kick lasts 0.1.
        toShoot.CanTransitionToSelf = true;
        var toReload = layer.AddAnyStateTransition(reloading).WhenTrigger(FPSWeaponEquipment.ReloadTrigger).WithDuration(0.05f);
        toReload.CanTransitionToSelf = true;
        // An exit time of 1 waits for the whole clip, so the return to idle does not cut the
        // movement short.
        shoot.AddTransition(idle).AfterExitTime(1f).WithDuration(0.02f);
        reloading.AddTransition(idle).AfterExitTime(1f).WithDuration(0.05f);
        return controller;
    }
}

/// <summary>Clothes worn at the head, armour and foot points.</summary>
internal static class Clothes
{
    private static readonly Vector4 Felt = new(0.36f, 0.27f, 0.17f, 1f);
    private static readonly Vector4 Band = new(0.12f, 0.10f, 0.08f, 1f);
    private static readonly Vector4 Padding = new(0.50f, 0.46f, 0.30f, 1f);

    public static void HatParts(Engine.Engine engine, GameObject model)
    {
        ItemTemplates.Part(engine, model, "Brim", Meshes.Cylinder(0.2f, 0.02f, 16), Felt, new Vector3(0, 0.01f, 0));
        ItemTemplates.Part(engine, model, "Crown", Meshes.Cylinder(0.12f, 0.12f, 16), Felt, new Vector3(0, 0.08f, 0));
        // Slightly wider than the crown, 0.125 against 0.12, so the band shows around it instead
        // of vanishing inside. It sits just above the brim's top at 0.02.
        ItemTemplates.Part(engine, model, "Band", Meshes.Cylinder(0.125f, 0.025f, 16), Band, new Vector3(0, 0.035f, 0));
    }

    public static ItemEquipment Hat(Engine.Engine engine)
    {
        var root = engine.Templates.Define("TPHat");
        HatParts(engine, root);
        return Equipment(root, EquipType.Head);
    }

    public static ItemEquipment Vest(Engine.Engine engine)
    {
        var root = engine.Templates.Define("TPVest");
        // Front and back plates are 5 cm thick and centred 13 cm either side of the origin, which
        // leaves a 21 cm gap for the body.
        ItemTemplates.Part(engine, root, "Front", Meshes.Box(new Vector3(0.46f, 0.42f, 0.05f)), Padding, new Vector3(0, -0.05f, 0.13f));
        ItemTemplates.Part(engine, root, "Back", Meshes.Box(new Vector3(0.46f, 0.42f, 0.05f)), Padding, new Vector3(0, -0.05f, -0.13f));
        return Equipment(root, EquipType.Armor);
    }

    public static ItemEquipment Boots(Engine.Engine engine)
    {
        var root = engine.Templates.Define("TPBoots");
        // Shifted forward so that the toe reaches 19 cm ahead of the foot point and the heel 9 cm
        // behind it.
        ItemTemplates.Part(engine, root, "Boot", Meshes.Box(new Vector3(0.14f, 0.16f, 0.28f)), Palette.Boots, new Vector3(0, 0.02f, 0.05f));
        return Equipment(root, EquipType.Foot);
    }

    /// <summary>
    /// Guns and the axe do not pass through here, as they need the weapon component with its
    /// sounds.
    /// </summary>
    private static ItemEquipment Equipment(GameObject root, EquipType kind)
    {
        var equip = root.AddComponent<ItemEquipment>();
        equip.itemType = kind;
        return equip;
    }
}
