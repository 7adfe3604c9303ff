namespace Vornak.Game.Session;

/// <summary>
/// How a dedicated host is run, from its configuration file and command line: what it is called and
/// plays, who may join and who administers it. Null fields keep the game's own defaults.
/// </summary>
public sealed record ServerSettings
{
    public int? MaxPlayers { get; init; }

    /// <summary>A master server was named (its address is the engine's setting): the host lists its game there too.</summary>
    public bool UsesMasterServer { get; init; }

    /// <summary>What joiners must prove they know (null: anyone may join).</summary>
    public string? Password { get; init; }

    /// <summary>Player identities (the profile's "UID") whose chat lines starting with "/" are console commands.</summary>
    public IReadOnlyList<string> Admins { get; init; } = Array.Empty<string>();

    /// <summary>Told to each player who joins, in the chat.</summary>
    public string? MessageOfTheDay { get; init; }

    /// <summary>Seconds between saves of the players' records and the placed objects.</summary>
    public float? SaveInterval { get; init; }

    /// <summary>What is wrong with a master server address ("ADDRESS" or "ADDRESS:PORT"), or null.</summary>
    public static string? MasterProblem(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon == 0 || text.Length == 0) return $"needs ADDRESS or ADDRESS:PORT, not \"{text}\".";
        if (colon > 0 && !(int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535))
            return $"needs a port number from 1 to 65535 after the colon, not \"{text}\".";
        return null;
    }

    /// <summary>A checked master server address split into address and port (the master server's own port when none is given).</summary>
    public static (string Address, int Port) SplitMaster(string text)
    {
        int colon = text.LastIndexOf(':');
        return colon > 0 ? (text[..colon], int.Parse(text[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture)) : (text, MasterProtocol.DefaultPort);
    }
}
