using System.Numerics;
using Vornak.Game.Character;

namespace Vornak.Game.Items;

/// <summary>A third-person model that an item shows at an equipment point of the character's body.</summary>
public class ItemEquipment : Behaviour
{
    /// <summary>How long a muzzle flash stays.</summary>
    public const float MuzzleFlashLifetime = 2f;

    public EquipType itemType;

    /// <summary>What the model does when its character acts with it.</summary>
    public virtual void Action() { }

    protected CharacterSystem? RootCharacter() => Transform.Root.GameObject.GetComponent<CharacterSystem>();
}

/// <summary>A model with a part its action switches (a torch, a lamp).</summary>
public sealed class ItemToggleEquipment : ItemEquipment
{
    public CharacterSystem? character;
    public GameObject? ItemToggle;
    public bool IsActive;
    public AudioSource? audioSource;
    public AudioClip? SoundFire;
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        character = RootCharacter();
        if (character != null) character.DamageSound = DamageSound;
    }

    public override void Action()
    {
        if (audioSource != null && SoundFire != null) audioSource.PlayOneShot(SoundFire);
        if (ItemToggle != null) ItemToggle.SetActive(IsActive);
    }
}

/// <summary>
/// A gun in the character's hand as every peer sees it: its shot sound, its muzzle flash, and the tracers
/// of the rays each peer resolves (drawn locally, never created over the network).
/// </summary>
public sealed class ItemWeaponEquipment : ItemEquipment
{
    /// <summary>Without a muzzle a tracer starts this far along its ray, clear of the shooter's own body.</summary>
    public const float TracerStartDistance = 5f;
    /// <summary>A tracer from the muzzle heads for the point this far along the ray, where the shot was aimed.</summary>
    public const float TracerAimDistance = 60f;

    public CharacterSystem? character;
    public GameObject? MuzzleFX;
    public AudioSource? audioSource;
    public AudioClip? SoundFire;
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();
    public GameObject? TracerFX;
    public Transform? Muzzle;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        character = RootCharacter();
        if (character != null) character.DamageSound = DamageSound;
    }

    public override void Action()
    {
        if (audioSource != null && SoundFire != null) audioSource.PlayOneShot(SoundFire);
        if (MuzzleFX == null) return;
        var flash = Scene.Instantiate(MuzzleFX, Transform.Position, Transform.Rotation, Transform);
        Scene.Destroy(flash, MuzzleFlashLifetime);
    }

    /// <summary>One tracer per ray of a shot this peer has just resolved.</summary>
    public void ShowTracers(Vector3 origin, Vector3[] directions)
    {
        if (TracerFX == null) return;
        foreach (var d in directions)
        {
            var forward = MathX.NormalizeSafe(d);
            if (forward == Vector3.Zero) continue;
            // From the gun's muzzle towards the aimed point: seen from the side by everyone, and by the shooter too.
            var start = Muzzle != null ? Muzzle.Position : origin + forward * TracerStartDistance;
            var heading = MathX.NormalizeSafe(origin + forward * TracerAimDistance - start);
            if (heading == Vector3.Zero) heading = forward;
            Scene.Instantiate(TracerFX, start, Rotations.LookRotation(heading));
        }
    }
}

/// <summary>Marks an object as an equipment point's effect; no behaviour.</summary>
public class StickerEffect : Behaviour { }

/// <summary>Marks an object as a weapon's effect; no behaviour.</summary>
public sealed class WeaponEffect : StickerEffect { }

/// <summary>Puts a replacement where the first listed object stands; nothing in the game calls it.</summary>
public sealed class MeshReplacer : Behaviour
{
    public GameObject? replacementPrefab;
    public List<GameObject> toReplace = new();

    /// <summary>The heading is 30 degrees plus the raw y component of the object's rotation quaternion.</summary>
    public void Replace()
    {
        if (replacementPrefab == null || toReplace.Count == 0 || toReplace[0] == null) return;
        var first = toReplace[0].Transform;
        Scene.Instantiate(replacementPrefab, first.Position, Rotations.Euler(0f, 30f + first.Rotation.Y, 0f));
    }
}
