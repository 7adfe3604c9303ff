namespace Vornak.Game.Session;

/// <summary>How the player asked to start: alone, hosting, or joining an address.</summary>
public sealed record LaunchOptions
{
    public const string DefaultLevel = "sandbox";

    /// <summary>Host this level on the local network (null: do not host).</summary>
    public string? HostLevel { get; init; }

    /// <summary>Join the host at this address (null: do not join).</summary>
    public string? ConnectAddress { get; init; }

    public int? Port { get; init; }
    public string? PlayerName { get; init; }

    /// <summary>The name the hosted game is listed under (null: the host page's, or the player's "Ann's game").</summary>
    public string? ServerName { get; init; }

    /// <summary>Host for others without playing a character here (the headless host).</summary>
    public bool Dedicated { get; init; }

    /// <summary>Seconds of a whole day and night in the world levels (null: each level's own).</summary>
    public float? DayLength { get; init; }

    /// <summary>The host's name, limits, password, admins and saving; the master servers (a client's too).</summary>
    public ServerSettings Server { get; init; } = new();

    /// <summary>Offline start level when neither hosting nor joining.</summary>
    public string SingleLevel { get; init; } = DefaultLevel;

    /// <summary>Zombies put around the player once it stands in the world, alone or hosting (0: none).</summary>
    public int Zombies { get; init; }
}

/// <summary>
/// Starts the session the way the menus will: on its first frame it calls the session object's own
/// operations (single play, host, or join), so the command line and the menus take the same road.
/// </summary>
public sealed class SessionStarter : Behaviour
{
    public LaunchOptions Options = new();

    protected override void Start()
    {
        var session = Scene.FindObjectOfType<GameManager>();
        if (session == null)
        {
            Engine.Log.Write("No session object in this level: nothing to start.");
            return;
        }
        if (!string.IsNullOrWhiteSpace(Options.PlayerName)) session.UserName = Options.PlayerName.Trim();
        if (Options.Port is { } port) session.Port = port;
        if (!string.IsNullOrWhiteSpace(Options.ServerName)) session.GameName = Options.ServerName.Trim();
        var server = Options.Server;
        // A host asks joiners for it; a client gives it when asked.
        if (server.Password != null) Engine.Network.JoinPassword = server.Password;

        if (Options.HostLevel != null)
        {
            // A host given a master server lists its game there too.
            session.LanOnly = !server.UsesMasterServer;
            session.Dedicated = Options.Dedicated;
            // A host that plays takes one of the players itself.
            if (server.MaxPlayers is { } players) Engine.Network.MaxConnections = Options.Dedicated ? players : Math.Max(0, players - 1);
            if (Options.Dedicated) session.GameObject.AddComponent<Server.ServerAdmin>().Settings = server;
            session.CreateGame(Options.HostLevel);
            // A host that could not open its port must not go on to join whoever holds it.
            if (Engine.Network.IsServer) session.JoinServer();
            else MenuNotice.Show(Engine, $"Could not host a game: port {session.Port} is in use by another program.");
        }
        else if (Options.ConnectAddress != null)
        {
            session.LanOnly = true;
            session.IPServer = Options.ConnectAddress;
            session.JoinServer();
        }
        else
        {
            session.OfflineMode = true;
            session.SinglePlay(Options.SingleLevel);
        }
        if (Options.Zombies > 0 && Options.ConnectAddress == null) session.GameObject.AddComponent<World.CrowdSpawner>().Count = Options.Zombies;
        Scene.Destroy(GameObject);
    }
}
