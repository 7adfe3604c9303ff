namespace Vornak.Game.Score;

/// <summary>One scoreboard row: a player of the current game with its kills, deaths and team.</summary>
[Serializable]
public sealed class PlayerData
{
    /// <summary>The player ID: the peer number as text, "0" for the host and the single player.</summary>
    public string ID = "";

    /// <summary>Kills.</summary>
    public int Score;

    /// <summary>Empty when the game has no teams.</summary>
    public string Team = "";

    /// <summary>Deaths.</summary>
    public int Dead;

    public string Name = "";

    /// <summary>Shown on the scoreboard only while true; rows of players who left stay with their counts.</summary>
    public bool IsConnected;
}
