namespace Vornak.Game.Persistence;

/// <summary>One player record: what a character carried, where it stood and how it felt, in one level.</summary>
[Serializable]
public record struct PlayerSaveData
{
    public string UID;
    public string ItemData;
    public string EquipData;
    public int FPSItemIndex;
    public string PlayerName;
    public string Position;
    public string LevelName;
    public int Food;
    public int Water;
    public int Health;

    public PlayerSaveData()
    {
        UID = ItemData = EquipData = PlayerName = Position = LevelName = "";
    }
}

/// <summary>One entry of the device's character list.</summary>
[Serializable]
public record struct CharacterSaveData(string PlayerName, int CharacterIndex);
