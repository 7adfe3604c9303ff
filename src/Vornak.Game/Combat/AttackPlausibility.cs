using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Character;

namespace Vornak.Game.Combat;

/// <summary>
/// The host's check of an attack a client says its character made ("doDamage", "doOverlapDamage"): it
/// must start near that character, fire no more rays than a weapon can, and reach no farther than the
/// longest weapon does. Honest calls always pass; the others are neither run nor relayed.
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

    /// <summary>Null when the call is plausible for this character, otherwise why not.</summary>
    public static string? Refuse(CharacterSystem character, string name, IReadOnlyList<object?> args, float reach)
    {
        if (name == nameof(CharacterSystem.doDamage) && args.Count == 7 && args[0] is Vector3 origin && args[1] is Vector3[] rays && args[3] is float distance)
            return Check(character, origin, rays.Length, distance, reach);
        if (name == nameof(CharacterSystem.doOverlapDamage) && args.Count == 7 && args[0] is Vector3 from && args[3] is float length)
            return Check(character, from, 1, length, reach);
        return null;
    }

    private static string? Check(CharacterSystem character, Vector3 origin, int rays, float distance, float reach)
    {
        if (rays > MaxRays) return $"{rays} rays, more than {MaxRays}";
        if (distance > reach) return $"a reach of {NumberText.Format(distance)} m, beyond the longest weapon's {NumberText.Format(reach)} m";
        float speed = character.Motor != null ? character.Motor.OjectVelocity.Length() : 0f;
        float offset = Vector3.Distance(origin, character.Transform.Position);
        float allowed = MaxOriginOffset + speed * LagAllowance;
        if (offset > allowed) return $"an origin {NumberText.Format(offset)} m from the character";
        return null;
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
