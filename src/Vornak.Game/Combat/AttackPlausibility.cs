using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;

namespace Vornak.Game.Combat;

/// <summary>
/// The host's check of an attack a client says its character made ("doDamage", "doOverlapDamage"): it
/// must start near that character, fire no more rays than a weapon can, and reach no farther than the
/// longest weapon does; and it is bounded by what the character holds in the host's record: no more
/// damage, pellets, penetration or reach than that weapon's (the character's own attack with nothing in
/// hand), at most one shot per its fire interval, and none from an empty magazine: each shot let through
/// spends a round of the record. Honest calls always pass; the others are neither run nor relayed.
/// </summary>
public static class AttackPlausibility
{
    /// <summary>Twice the most pellets a weapon fires (the shotgun's 8).</summary>
    public const int MaxRays = 16;

    /// <summary>Metres between the attack's origin and the character as the host sees it: the eye height and some lag.</summary>
    public const float MaxOriginOffset = 5f;

    /// <summary>The host's copy trails a moving character by up to this many seconds of its speed.</summary>
    public const float LagAllowance = 0.5f;

    /// <summary>A reach every attack may have (melee swings, animal bites), whatever the weapons are.</summary>
    public const float MinReach = 10f;

    /// <summary>Shots that may arrive together: reliable messages held up by one lost datagram come in a bunch.</summary>
    public const float ShotBurst = 3f;

    /// <summary>The shortest time between attacks counted, whatever a weapon says.</summary>
    public const float MinAttackInterval = 0.05f;

    /// <summary>Null when the call is plausible for this character, otherwise why not.</summary>
    public static string? Refuse(CharacterSystem character, string name, IReadOnlyList<object?> args, float reach, ShotPace pace)
    {
        if (name == nameof(CharacterSystem.doDamage) && args.Count == 7 && args[0] is Vector3 origin && args[1] is Vector3[] rays
            && args[2] is int damage && args[3] is float distance && args[4] is int penetrate)
        {
            var weapon = HeldWeapon(character);
            return Check(character, origin, rays.Length, distance, reach) ?? Push(rays, weapon != null ? weapon.Force : 1f)
                ?? Bounded(character, weapon, rays.Length, damage, distance, penetrate, pace);
        }
        if (name == nameof(CharacterSystem.doOverlapDamage) && args.Count == 7 && args[0] is Vector3 from && args[1] is Vector3 forward
            && args[2] is int blow && args[3] is float length && args[4] is float dot)
            return Check(character, from, 1, length, reach) ?? Swing(character, forward, dot) ?? Bounded(character, null, 1, blow, length, 1, pace);
        return null;
    }

    /// <summary>
    /// Each ray's length is the push its hit gives (a weapon's force, one for the character's own attack): a longer
    /// one would throw the body it kills far beyond anything the game does.
    /// </summary>
    private static string? Push(Vector3[] rays, float force)
    {
        float most = force * PushSlack;
        foreach (var ray in rays)
            if (ray.LengthSquared() > most * most) return $"a ray of length {NumberText.Format(ray.Length())}, more than the weapon's push of {NumberText.Format(force)}";
        return null;
    }

    /// <summary>A spread ray is the aim plus a small offset, a little longer than the push itself.</summary>
    private const float PushSlack = 1.5f;

    /// <summary>Only animals swing through a cone (a bite), never wider nor harder than their own.</summary>
    private static string? Swing(CharacterSystem character, Vector3 forward, float dot)
    {
        if (character is not AnimalCharacter animal) return "a swing from a character that has none";
        if (dot < animal.DamageDirection) return $"a swing wider than the animal's own (cone {NumberText.Format(dot)} below {NumberText.Format(animal.DamageDirection)})";
        float most = animal.Force * PushSlack;
        if (forward.LengthSquared() > most * most) return $"a swing with a push of {NumberText.Format(forward.Length())}, more than the animal's {NumberText.Format(animal.Force)}";
        return null;
    }

    /// <summary>The firearm (or axe) in the character's hand as the host's record has it: the catalogue's own figures, unworn.</summary>
    public static FPSWeaponEquipment? HeldWeapon(CharacterSystem character)
        => character.inventory?.HeldKind?.ItemFPS as FPSWeaponEquipment;

    private static string? Bounded(CharacterSystem character, FPSWeaponEquipment? weapon, int rays, int damage, float distance, int penetrate, ShotPace pace)
    {
        string what = weapon != null ? weapon.GameObject.Name : "the character's own attack";
        int maxRays = weapon != null ? Math.Max(1, weapon.BulletNum) : 1;
        int maxDamage = weapon != null ? weapon.Damage : character.Damage;
        float maxReach = weapon != null ? weapon.Distance : character.DamageLength;
        int maxPenetrate = weapon != null ? weapon.MaxPenetrate : character.Penetrate;
        if (damage < 0) return $"a damage of {damage}, which would heal";
        if (damage > maxDamage) return $"a damage of {damage}, more than {what}'s {maxDamage}";
        if (rays > maxRays) return $"{rays} rays, more than {what}'s {maxRays}";
        if (distance > maxReach) return $"a reach of {NumberText.Format(distance)} m, beyond {what}'s {NumberText.Format(maxReach)} m";
        if (penetrate > maxPenetrate) return $"{penetrate} hits a ray, more than {what}'s {maxPenetrate}";
        if (weapon != null && character.inventory is { HeldMagazineEmpty: true }) return $"a shot from {what} with an empty magazine";
        float interval = weapon != null ? weapon.FireRate : 0f;
        if (!pace.Take(character.Time.Now, MathF.Max(interval, MinAttackInterval))) return $"a shot sooner than {what} fires";
        if (weapon != null) character.inventory?.SpendHeldRound();
        return null;
    }

    private static string? Check(CharacterSystem character, Vector3 origin, int rays, float distance, float reach)
    {
        if (rays > MaxRays) return $"{rays} rays, more than {MaxRays}";
        if (distance > reach) return $"a reach of {NumberText.Format(distance)} m, beyond the longest weapon's {NumberText.Format(reach)} m";
        if (!StartsNear(character, origin)) return $"an origin {NumberText.Format(Vector3.Distance(origin, character.Transform.Position))} m from the character";
        return null;
    }

    /// <summary>Whether something the character does (a shot, a throw) may start at this point, as the host sees the character.</summary>
    public static bool StartsNear(CharacterSystem character, Vector3 origin)
    {
        float speed = character.Motor != null ? character.Motor.OjectVelocity.Length() : 0f;
        return Vector3.Distance(origin, character.Transform.Position) <= MaxOriginOffset + speed * LagAllowance;
    }

    /// <summary>The longest reach of any weapon or character in the registered templates.</summary>
    public static float LongestReach(Engine.Engine engine)
    {
        float reach = MinReach;
        foreach (var name in engine.Templates.Names)
        {
            var template = engine.Templates.Get(name);
            if (template == null) continue;
            foreach (var weapon in template.GetComponentsInChildren<FPSWeaponEquipment>(includeInactive: true))
                reach = MathF.Max(reach, weapon.Distance);
            foreach (var other in template.GetComponentsInChildren<CharacterSystem>(includeInactive: true))
                reach = MathF.Max(reach, other.DamageLength);
        }
        return reach;
    }
}

/// <summary>
/// The host's count of one character's attacks: credit for one attack builds up over each fire interval, to
/// <see cref="AttackPlausibility.ShotBurst"/> at most, so the shots average at most one per interval.
/// </summary>
public sealed class ShotPace
{
    private float credit = AttackPlausibility.ShotBurst;
    private float at = float.NaN;

    public bool Take(float now, float interval)
    {
        if (!float.IsNaN(at)) credit = MathF.Min(AttackPlausibility.ShotBurst, credit + MathF.Max(0f, now - at) / interval);
        at = now;
        if (credit < 1f) return false;
        credit -= 1f;
        return true;
    }
}
