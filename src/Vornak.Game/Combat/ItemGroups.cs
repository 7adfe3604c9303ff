namespace Vornak.Game.Combat;

/// <summary>Network groups of what held items create.</summary>
public static class ItemGroups
{
    /// <summary>Placed objects travel with dropped items and loot.</summary>
    public const int Placed = 2;

    /// <summary>Effects of used items and thrown objects.</summary>
    public const int UsedAndThrown = 3;
}
