using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Input;
using Vornak.Game.Items;

namespace Vornak.Game.Combat;

/// <summary>
/// What the held items that are not firearms share (food, throwables, placeables): one use per trigger pull
/// at most every <see cref="FireRate"/> seconds, each taking one <see cref="ItemUsed"/> from the owner's
/// inventory, with the owner's attack animation. What a use does is <see cref="FPSItemEquipment.OnAction"/>.
/// </summary>
public abstract class FPSItemUse : FPSItemEquipment
{
    public const string ShootTrigger = "shoot";
    public const string ShootTypeParameter = "shoot_type";

    public bool HoldFire;
    public GameObject? Item;
    public float FireRate = 0.1f;
    public int UsingType;
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    public CharacterSystem? character;
    public FPSController? fpsController;
    public float timeTemp;
    public AudioSource? audioSource;
    public Animator? animator;

    protected CharacterInventory? OwnerInventory => character != null ? character.inventory : null;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        audioSource = GetComponent<AudioSource>();
        FindOwner();
        timeTemp = Time.Now;
    }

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
        if (HoldFire || !OnFire1) TryUse(0);
        OnFire1 = true;
    }

    /// <summary>One use when the owner is known and the fire interval has passed.</summary>
    protected void TryUse(int kind)
    {
        if (character == null || fpsController == null || Time.Now <= timeTemp + FireRate) return;
        BeforeUse(kind);
        Use();
        timeTemp = Time.Now;
    }

    /// <summary>Lets a kind of use (a far or a near throw) be remembered before the use.</summary>
    protected virtual void BeforeUse(int kind) { }

    public virtual void Use()
    {
        var inventory = OwnerInventory;
        if (ItemUsed != null && !InfinityAmmo && inventory != null && !inventory.CheckItem(ItemUsed, 1)) return;
        if (!OnAnimationEvent) OnAction();
        if (animator != null)
        {
            animator.SetInteger(ShootTypeParameter, UsingType);
            animator.SetTrigger(ShootTrigger);
        }
        character?.AttackAnimation(UsingType);
    }

    /// <summary>The last step of every action: the use costs one of <see cref="ItemUsed"/> (a request to the host in a hosted game).</summary>
    protected void Consume()
    {
        var inventory = OwnerInventory;
        if (ItemUsed != null && !InfinityAmmo && inventory != null) inventory.UseOne(ItemUsed);
    }

    protected void PlaySound(AudioClip? clip)
    {
        if (audioSource != null && clip != null) audioSource.PlayOneShot(clip);
    }

    /// <summary>Created for every peer in a networked game, here alone offline.</summary>
    protected GameObject? CreateShared(GameObject template, Vector3 position, Quaternion rotation, int group)
    {
        if (!Engine.Network.IsActive) return Scene.Instantiate(template, position, rotation);
        return Engine.Network.Instantiate(template, position, rotation, group);
    }
}
