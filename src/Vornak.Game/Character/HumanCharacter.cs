using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.Character;

/// <summary>A human character (the player's, other players', zombies): survival needs and fall damage.</summary>
public class HumanCharacter : CharacterSystem
{
    /// <summary>Replicated between peers; nothing here switches a light.</summary>
    public bool ToggleFlashlight;

    /// <summary>Vertical capsule speed below which a landing kills.</summary>
    public const float LethalFallSpeed = -20f;

    protected override void Start()
    {
        base.Start();
        InvokeRepeating(nameof(stomachUpdate), 1f, 1f);
        InvokeRepeating(nameof(hungryUpdate), 1f, 15f);
        InvokeRepeating(nameof(thirstilyUpdate), 1f, 10f);
        animator?.SetInteger("Shoot_Type", AttackType);
    }

    protected override void Update()
    {
        animator?.SetInteger("UpperState", 1);
        UpdateFunction();
        ApplyFallDamage(this, controller);
    }

    internal static void ApplyFallDamage(CharacterSystem character, CharacterController? capsule)
    {
        if (capsule == null) return;
        float falling = character.Motor != null ? character.Motor.FallSpeed : -capsule.Velocity.Y;
        if (-falling < LethalFallSpeed) character.ApplyDamage(10000, capsule.Velocity, "", "");
    }

    public override void PlayMoveAnimation(float magnitude)
        => animator?.SetInteger("LowerState", magnitude > 0.1f ? 1 : 0);

    public override void PlayAttackAnimation(bool attacking, int attacktype)
    {
        if (animator == null) return;
        if (attacking) animator.SetTrigger("Shoot");
        animator.SetInteger("Shoot_Type", attacktype);
    }

    [RemoteCall(SenderRule.OwnerOnly)]
    public void toggleFlash(bool active) => ToggleFlashlight = active;

    public void ToggleFlash()
    {
        if (NetworkActive && IsOwner) View!.Call(nameof(toggleFlash), RemoteTarget.Others, ToggleFlashlight);
    }
}

/// <summary>An animal: attacks with an area swing, never jumps, stands still while it bites.</summary>
public class AnimalCharacter : CharacterSystem
{
    public float DamageDirection = 0.5f;
    public bool OnBattle;
    public float Force = 70f;

    protected override void Start()
    {
        base.Start();
        Transform.Position += Vector3.UnitY;
    }

    protected override void Update()
    {
        UpdateFunction();
        // A bite that cannot play to its end (no running animator) must not leave the animal rooted.
        if (spdMovAtkMult < 1f && (animator == null || !animator.Enabled)) spdMovAtkMult = 1f;
        if (Motor != null) Motor.inputJump = false;
        HumanCharacter.ApplyFallDamage(this, controller);
    }

    /// <summary>Invoked by name from the attack animation at the hit frame; the owner's copy bites for every peer.</summary>
    public void DoAttack()
    {
        if (IsOwnerOrOffline) BiteNow();
    }

    /// <summary>While its animator runs, the attack animation's hit frame bites; the AI then adds no hit of its own.</summary>
    public bool BitesOnItsOwn => animator != null && animator.Enabled;

    private void BiteNow()
        => DoOverlapDamage(Transform.Position + DamageOffset, Transform.Forward * Force, Damage, DamageLength, DamageDirection, "", Team);

    public void Leap() { }
    /// <summary>Invoked by name at the end of the attack animation: the animal walks again.</summary>
    public void AfterAttack() => spdMovAtkMult = 1f;

    public override void PlayMoveAnimation(float magnitude)
        => animator?.SetInteger("StateAnimation", magnitude > 0.1f ? 1 : 0);

    public override void PlayAttackAnimation(bool attacking, int attacktype)
    {
        if (animator == null || !attacking) return;
        animator.SetTrigger("Attacking");
        spdMovAtkMult = 0f;
    }
}
