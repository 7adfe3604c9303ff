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

    /// <summary>The round trip between the host and this player in milliseconds, as the host measures it; -1 unknown.</summary>
    public int Ping = -1;

    /// <summary>Takes a measured round trip when it differs from the shown one by at least the step, or none is shown.</summary>
    public void SetPing(int measured, int step)
    {
        if (measured < 0 || Ping < 0 || Math.Abs(measured - Ping) >= step) Ping = measured;
    }
}
