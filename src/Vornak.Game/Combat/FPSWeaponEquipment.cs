using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Items;
using Vornak.Game.UI;

namespace Vornak.Game.Combat;

/// <summary>
/// A firearm held in the first-person view: fire rate and hold fire, the magazine and reloads (whole clips
/// or one shell at a time), spread that grows with panic fire, pellets, wear, zoom, recoil, the muzzle flash
/// and the ammunition label. The shot itself goes through the character, which replicates it.
/// </summary>
public sealed class FPSWeaponEquipment : FPSItemEquipment
{
    public const string ShootTrigger = "shoot";
    public const string ReloadTrigger = "reloading";
    public const string ShootTypeParameter = "shoot_type";
    public const int AmmoLabelFontSize = 35;
    /// <summary>The label's rectangle, measured from the lower-right corner of the screen.</summary>
    public static readonly Rect AmmoLabelFromCorner = new(230, 90, 200, 60);
    /// <summary>Spread values are thousandths of a unit per axis.</summary>
    public const float SpreadUnit = 0.001f;
    /// <summary>How fast panic fire settles back to zero, per second.</summary>
    public const float PanicFireDecay = 5f;
    /// <summary>
    /// Decay by a fraction never quite reaches zero, so Update snaps smaller values to it.
    /// </summary>
    public const float PanicFireFloor = 0.01f;

    public CharacterSystem? character;
    public FPSController? fpsController;
    public float timeTemp;
    public AudioSource? audioSource;
    public Animator? animator;
    public bool HoldFire = true;
    public float FireRate = 0.09f;
    public float Spread = 20f;
    public int BulletNum = 1;
    public int Damage = 10;
    public float Force = 10f;
    public Vector2 KickPower;
    public int MaxPenetrate = 1;
    public float Distance = 100f;
    public int Ammo = 30;
    public int AmmoMax = 30;
    public int ClipSize = 30;
    public int AmmoHave;
    public AudioClip? SoundFire;
    public AudioClip? SoundReload;
    public AudioClip? SoundReloadComplete;
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();
    public GameObject? MuzzleFX;
    public Transform? MuzzlePoint;
    public ItemData? ItemUsed;
    public int UsingType;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    public float AnimationSpeed = 1f;
    public float animationSpeedTemp = 1f;
    public float panicfire;
    public float PanicFireMult = 0.1f;
    public float FOVZoom = 65f;
    public float SpreadZoomMult = 1f;
    public bool HideWhenZoom;
    public GameObject? ProjectileFX;
    public GuiSkin? Skin;
    public float condition = 100f;
    public float degradeRate = 1f;
    public float conditionThreshold = 10f;
    public bool isBroken;
    public int brokenMultiplier = 2;
    public bool reloading;
    public float spreadmult = 1f;

    /// <summary>
    /// Visibility last passed to Hide; null means unknown and makes the next Update apply it again.
    /// </summary>
    private bool? shownVisible;
    /// <summary>
    /// A value no real count takes, so the first AmmoLabel call always builds the text.
    /// </summary>
    private int labelAmmo = int.MinValue;
    private int labelAmmoHave = int.MinValue;
    private string labelText = "";

    private CharacterInventory? OwnerInventory => character != null ? character.inventory : null;

    protected override void Awake()
    {
        reloading = false;
        animator = GetComponent<Animator>();
        audioSource = GetComponent<AudioSource>();
        FindOwner();
        if (character != null) character.DamageSound = DamageSound;
        if (fpsController != null) fpsController.zooming = false;
        // The argument is a visibility, as the call in Update shows: true shows the weapon.
        Hide(true);
        shownVisible = true;
        timeTemp = Time.Now;
        if (Skin == null && Scene.FindObjectOfType<StyleManager>() is { } styles) Skin = styles.GetSkin(0);
        if (animator != null) animationSpeedTemp = animator.Speed;
    }

    /// <summary>
    /// A weapon that is its own root looks only at itself; a mounted one tries the root first and
    /// then the root's children.
    /// </summary>
    private void FindOwner()
    {
        var root = Transform.Root.GameObject;
        if (root == GameObject)
        {
            character = GetComponent<CharacterSystem>();
            fpsController = GetComponent<FPSController>();
            return;
        }
        character = root.GetComponent<CharacterSystem>() ?? root.GetComponentInChildren<CharacterSystem>();
        fpsController = root.GetComponent<FPSController>() ?? root.GetComponentInChildren<FPSController>();
    }

    public override void Trigger()
    {
        // Without HoldFire one shot is allowed until OnFire1 is cleared. The flag is set below
        // even when the rate limit held the shot back.
        if (!HoldFire && OnFire1) return;
        if (character != null && fpsController != null && Time.Now > timeTemp + FireRate)
        {
            Shoot();
            timeTemp = Time.Now;
        }
        OnFire1 = true;
    }

    public override void Trigger2()
    {
        fpsController?.Zoom(FOVZoom);
        OnFire2 = true;
    }

    /// <summary>
    /// Returns before the trigger animation and wear when the magazine is empty, so a dry pull
    /// costs no condition.
    /// </summary>
    public void Shoot()
    {
        if (animator != null) animator.Speed = AnimationSpeed;
        if (Ammo < 1 && !InfinityAmmo) return;
        if (!OnAnimationEvent) OnAction();
        character?.AttackAnimation(UsingType);
        animator?.SetTrigger(ShootTrigger);
        Wear();
    }

    /// <summary>The weapon breaks once, when its condition first reaches the threshold.</summary>
    private void Wear()
    {
        // With the defaults, condition falls from 100 to 10 on the 90th shot; the weapon then
        // breaks and Damage goes from 10 to 5 by integer division. Later shots keep lowering
        // condition, but isBroken stops a second cut.
        condition -= degradeRate;
        if (condition > conditionThreshold || isBroken) return;
        isBroken = true;
        Damage = brokenMultiplier == 0 ? 0 : Damage / brokenMultiplier;
    }

    public override void OnAction()
    {
        if (animator != null) animator.Speed = animationSpeedTemp;
        // Checked again although Shoot has checked it, since a separately called OnAction may come
        // after the magazine has changed.
        if (Ammo > 0)
        {
            if (!InfinityAmmo) Ammo--;
        }
        else if (!InfinityAmmo)
        {
            return;
        }
        if (audioSource != null && SoundFire != null) audioSource.PlayOneShot(SoundFire);
        if (BulletNum < 1) BulletNum = 1;
        var direction = new Vector3[BulletNum];
        MuzzlePoint ??= Transform;
        var camera = fpsController != null ? fpsController.FPSCamera : null;
        for (int i = 0; i < direction.Length; i++)
        {
            // A single-bullet weapon starts each shot from level 1 instead of building up; only
            // weapons with several pellets accumulate PanicFireMult from shot to shot.
            if (direction.Length < 2) panicfire = 1f;
            if (fpsController == null || camera == null) continue;
            direction[i] = SpreadDirection(camera.Transform.Forward);
            // Spawned before the direction is scaled by Force, so the effect starts about 5 units
            // ahead whatever the force is.
            if (ProjectileFX != null)
                Scene.Instantiate(ProjectileFX, camera.Transform.Position + direction[i] * 5f, Rotations.LookRotation(direction[i]));
            // From here on the vector's length carries the force, so it is no longer close to a
            // unit direction.
            direction[i] *= Force;
        }
        fpsController?.Kick(KickPower);
        // The rays start at the camera, not at the muzzle, so they follow the player's view.
        if (character != null && camera != null)
            character.DoDamage(camera.Transform.Position, direction, Damage, Distance, MaxPenetrate, character.ID, character.Team);
        if (MuzzleFX != null)
        {
            var flash = Scene.Instantiate(MuzzleFX, MuzzlePoint.Position, MuzzlePoint.Rotation, Transform);
            Scene.Destroy(flash, ItemEquipment.MuzzleFlashLifetime);
            // The flash is a new child of the weapon, so Update has to call Hide again for it to
            // match the current visibility.
            shownVisible = null;
        }
        panicfire += PanicFireMult;
    }

    /// <summary>The range is centred on the whole part of the panic-fire level: the level shifts it, it does not widen it.</summary>
    public Vector3 SpreadDirection(Vector3 forward)
    {
        // The cast drops the fraction: a level of 1.1 gives 1, and with Spread 20 each axis is
        // drawn between -19 and 21, or -0.019 to 0.021 after SpreadUnit. The result is not
        // normalized.
        float c = (int)panicfire;
        float rx = Engine.Random.Range(c - Spread, c + Spread);
        float ry = Engine.Random.Range(c - Spread, c + Spread);
        float rz = Engine.Random.Range(c - Spread, c + Spread);
        return forward + new Vector3(rx, ry, rz) * SpreadUnit * spreadmult;
    }

    public override void Reload()
    {
        if (Ammo >= AmmoMax || (Ammo <= 0 && AmmoHave <= 0)) return;
        // Plays only at the start of a reload; the repeats of a shell-by-shell reload arrive with
        // reloading already set.
        if (!reloading && audioSource != null && SoundReload != null) audioSource.PlayOneShot(SoundReload);
        if (ItemUsed != null && !InfinityAmmo && OwnerInventory is { } inventory && inventory.GetItemNum(ItemUsed) < 1) return;
        animator?.SetTrigger(ReloadTrigger);
        reloading = true;
    }

    /// <summary>One reload step, at the end of the reload animation; a short clip keeps reloading until full.</summary>
    public override void ReloadComplete()
    {
        int need = Math.Min(AmmoMax - Ammo, ClipSize);
        if (OwnerInventory is { } inventory && ItemUsed != null)
        {
            if (AmmoHave < 1)
            {
                reloading = false;
                return;
            }
            // The inventory moves the rounds (the host decides in a hosted game); a copy of another player's gun moves none.
            need = inventory.LoadRounds(this);
            AmmoHave = inventory.GetItemNum(ItemUsed);
            if (need < 1)
            {
                reloading = false;
                return;
            }
        }
        Ammo += need;
        if (Ammo < AmmoMax) Reload();
        else reloading = false;
        if (audioSource != null && SoundReloadComplete != null) audioSource.PlayOneShot(SoundReloadComplete);
    }

    /// <summary>Binds the weapon to its inventory slot; a slot with a tag gives the weapon its loaded rounds.</summary>
    public void SetCollectorSlot(ItemCollector collector)
    {
        CollectorSlot = collector;
        // A tag of -1 means no count is stored, so the weapon keeps its own Ammo.
        if (collector.NumTag != -1) Ammo = collector.NumTag;
    }

    protected override void Update()
    {
        if (!reloading && Ammo < 1) Reload();
        bool visible = true;
        // Aiming steadies the shots whether or not the gun is hidden behind a sight.
        bool aiming = fpsController != null && fpsController.zooming;
        spreadmult = aiming ? SpreadZoomMult : 1f;
        if (HideWhenZoom && aiming) visible = false;
        if (shownVisible != visible)
        {
            Hide(visible);
            shownVisible = visible;
        }
        if (panicfire < PanicFireFloor) panicfire = 0f;
        panicfire += Time.DeltaTime * (0f - panicfire) * PanicFireDecay;
        animator?.SetInteger(ShootTypeParameter, UsingType);
        if (OwnerInventory is { } inventory && ItemUsed != null) AmmoHave = inventory.GetItemNum(ItemUsed);
        if (CollectorSlot != null) CollectorSlot.NumTag = Ammo;
    }

    protected override void OnGUI()
    {
        if (InfinityAmmo) return;
        var gui = Engine.Gui;
        if (Skin != null) gui.Skin = Skin;
        var label = gui.Skin.Label;
        label.Alignment = TextAnchor.LowerRight;
        label.FontSize = AmmoLabelFontSize;
        // On a 1920 by 1080 screen the rectangle starts at 1690, 990 and leaves 30 pixels free at
        // the right and bottom.
        gui.Label(new Rect(gui.ScreenWidth - AmmoLabelFromCorner.X, gui.ScreenHeight - AmmoLabelFromCorner.Y,
            AmmoLabelFromCorner.Width, AmmoLabelFromCorner.Height), AmmoLabel());
    }

    /// <summary>"12/60": loaded rounds and rounds in the inventory; rebuilt only when a number changes.</summary>
    public string AmmoLabel()
    {
        if (labelAmmo != Ammo || labelAmmoHave != AmmoHave)
        {
            labelAmmo = Ammo;
            labelAmmoHave = AmmoHave;
            labelText = NumberText.Format(Ammo) + "/" + NumberText.Format(AmmoHave);
        }
        return labelText;
    }
}
