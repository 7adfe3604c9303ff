namespace Vornak.Game.Items;

/// <summary>Which equipment point a model goes to. The values are stored in saves and replicated.</summary>
public enum EquipType
{
    None = 0,
    Weapon = 1,
    Head = 2,
    Armor = 3,
    BackPack = 4,
    Foot = 5,
    FPSItemView = 6,
}
