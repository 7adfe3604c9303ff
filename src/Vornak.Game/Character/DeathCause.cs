using Vornak.Game.Content;

namespace Vornak.Game.Character;

/// <summary>How a character died, in one line for its player, read from the last hit it took and its needs.</summary>
public static class DeathCause
{
    public const string Fall = "You fell to your death.";
    public const string Hunger = "You starved to death.";
    public const string Thirst = "You died of thirst.";
    public const string HungerAndThirst = "You died of hunger and thirst.";
    public const string Zombie = "You were killed by a zombie.";
    public const string Animal = "You were killed by an animal.";
    public const string OwnHand = "You killed yourself.";
    public const string SomePlayer = "You were killed by another player.";

    /// <param name="dead">The character that died (its object may already be gone).</param>
    /// <param name="nameOf">The player name for a player ID, or empty text when unknown.</param>
    public static string Describe(CharacterSystem dead, Func<string, string> nameOf)
    {
        string by = dead.LastHitByID;
        if (by.Length == 0)
        {
            // Creatures hit with no attacker ID but with their team; a fall is a hit from nobody at all.
            if (dead.LastHitByTeam == ZombieTemplates.ZombieTeam) return Zombie;
            if (dead.LastHitByTeam == ZombieTemplates.AnimalTeam) return Animal;
            return Fall;
        }
        if (by == dead.ID)
        {
            bool hungry = dead.Hungry <= 0, thirsty = dead.Water <= 0;
            if (hungry && thirsty) return HungerAndThirst;
            if (hungry) return Hunger;
            if (thirsty) return Thirst;
            return OwnHand;
        }
        string name = nameOf(by);
        return name.Length > 0 ? $"You were killed by {name}." : SomePlayer;
    }
}
