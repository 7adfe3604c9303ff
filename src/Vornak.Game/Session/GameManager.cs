using System.Collections;
using System.Net;
using System.Net.Sockets;
using Vornak.Engine;
using Vornak.Game.Input;
using Vornak.Game.Score;

namespace Vornak.Game.Session;

/// <summary>
/// The session object: who the player is, whether the session is offline, hosted or joined, where to
/// connect, and which level is played. It lives from the menu level through the session and starts,
/// hosts, joins and ends games. The connection handshake and network events are in the other half of
/// this class.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    public const string DefaultGameType = "VK_coop";

    /// <summary>The network name of the session object's view, the same whichever menu level built it.</summary>
    public const string SessionViewName = "session";

    public string UserName = "";
    public string UserID = "";
    public string ServerName = DefaultGameType;
    /// <summary>The port a game is hosted on unless another is given (--port, the host page).</summary>
    public const int DefaultPort = 25000;

    public int Port = DefaultPort;

    /// <summary>
    /// The local-network search asks here as well as on <see cref="Port"/>: most hosts keep the default port, and
    /// a player who typed another one for some host should still find those.
    /// </summary>
    public int LanSearchPort = DefaultPort;
    public string IPServer = "127.0.0.1";
    public IReadOnlyList<HostRecord>? gameList;
    public bool OfflineMode;
    public bool LanOnly = true;
    public bool IsConnected;
    public string? PlayingLevel;
    public string? CurrentLevel;
    public HostRecord? ServerSelected;
    public bool IsRefreshing;
    public bool IsPlaying;
    public PlayerManager? PlayerManage;
    public ScoreManager? ScoreManage;
    public ISceneSave? sceneSave;

    /// <summary>The character picked in the menu; the world level's player slot spawns it.</summary>
    public Character.CharacterSystem? CharacterTemplate;
    private ChatLog? logManager;
    private int lastLevelPrefix;
    private IPopup? popup;
    public string ID = "";
    public string Team = "";
    public bool isConnecting;
    private float timeConnecting;
    public float ConnectionTimeOut = 10f;

    /// <summary>This peer hosts for others and plays no character of its own (a dedicated host).</summary>
    public bool Dedicated;

    /// <summary>"ADDRESS:PORT" of the host being joined, for the connecting screen and failure lines.</summary>
    public string ConnectingTo { get; private set; } = "";

    // Set when this peer ends its own connection, so that the menu does not report it as lost.
    private bool leavingOnPurpose;

    private Engine.Persistence.Preferences Prefs => Engine.Preferences;

    /// <summary>The preferences that remember the last address joined and the port last used, for the menus.</summary>
    public const string AddressKey = "server_address";
    public const string PortKey = "server_port";

    protected override void Awake()
    {
        UserName = "";
        Scene.DontDestroyOnLoad(GameObject);
        // Before anyone sets them (the command line, a test): what the player used last, else this machine's address.
        if (ServerAddress.IsPort(Prefs.GetInt(PortKey))) Port = Prefs.GetInt(PortKey);
        var address = Prefs.GetString(AddressKey);
        IPServer = address.Length > 0 ? address : GetLocalIPAddress();
        GameName = Prefs.GetString(GameNameKey);
    }

    protected override void Start()
    {
        Prefs.SetInt("onlinegame", 0);
        Prefs.SetString("landingpage", Engine.Levels.LoadedLevelName);
        UserName = Prefs.GetString("user_name");
        if (string.IsNullOrEmpty(UserName)) UserName = "New Player";
        // Each collaborator may be missing; every use is guarded.
        logManager = Scene.FindObjectOfType<ChatLog>();
        PlayerManage = Scene.FindObjectOfType<PlayerManager>();
        ScoreManage = Scene.FindObjectOfType<ScoreManager>();
        sceneSave = Scene.FindObjectOfType<ISceneSave>();
        popup = Scene.FindObjectOfType<IPopup>();
        if (View is { } view) view.Group = 1;
        CurrentLevel = Engine.Levels.LoadedLevelName;
        gameList = null;
    }

    private NetworkView? View => GetComponent<NetworkView>();

    protected override void Update()
    {
        CollectHosts();
        if (Engine.Network.IsServer)
        {
            CurrentLevel = Engine.Levels.LoadedLevelName;
            IsConnected = true;
        }
        if (PlayerManage != null)
        {
            PlayerManage.OnPlaying(IsPlaying);
            PlayerManage.ID = ID;
        }
        if (!Engine.Network.IsServer && !Engine.Network.IsClient)
        {
            IsConnected = false;
            if (!OfflineMode) IsPlaying = false;
        }
        if (isConnecting && Time.Now > timeConnecting + ConnectionTimeOut) GiveUpJoining();
    }

    public void SinglePlay(string startlevel)
    {
        MenuNotice.Clear(Engine);
        PlayingLevel = startlevel;
        StartLoadLevel(startlevel);
        IsPlaying = true;
        Prefs.SetInt("onlinegame", 0);
        Prefs.SetString("user_name", UserName);
        ID = "0";
        if (ScoreManage != null)
        {
            ScoreManage.ClearPlayerList();
            ScoreManage.AddPlayer("0");
            ScoreManage.UpdatePlayer("0", 0, 0, UserName, Team, true);
        }
    }

    public void CreateGame(string startlevel)
    {
        PlayingLevel = startlevel;
        IsPlaying = false;
        Prefs.SetInt("onlinegame", 1);
        bool useNat = !LanOnly && !PublicAddress.DeviceHasOne();
        Engine.Network.StartServer(Port, useNat);
        RememberPort();
        Engine.Network.LocalPlayers = Dedicated ? 0 : 1;
        // Listed (on the master server and the local network) once it plays: see OnLevelLoaded.
        Engine.Network.Lan.Answering = false;
        hostListed = false;
        if (ScoreManage != null)
        {
            ScoreManage.ClearPlayerList();
            ScoreManage.AddPlayer("0");
        }
        PlayerManage?.Reset();
        ID = "0";
    }

    public void JoinServer()
    {
        Prefs.SetInt("onlinegame", 1);
        if (Engine.Network.IsServer || OfflineMode)
        {
            if (PlayingLevel != null) StartLoadLevel(PlayingLevel);
            IsPlaying = true;
        }
        else
        {
            if (ScoreManage != null) ScoreManage.ClearPlayerList();
            leavingOnPurpose = false;
            MenuNotice.Clear(Engine);
            NetworkError refused;
            if (LanOnly || ServerSelected == null)
            {
                if (ServerAddress.Split(IPServer, out var wrong) is not var (address, typedPort))
                {
                    MenuNotice.Show(Engine, "Could not connect to server: " + wrong);
                    LastConnectionError = NetworkError.InvalidAddress;
                    return;
                }
                if (typedPort is { } given) Port = given;
                connectingHost = address;
                connectingPort = Port;
                Prefs.SetString(AddressKey, IPServer.Trim());
                RememberPort();
                refused = Engine.Network.Connect(address, Port);
                Engine.Log.Write("Local Connecting.." + address);
            }
            else
            {
                connectingHost = ServerSelected.Addresses.Count > 0 ? ServerSelected.Addresses[0] : ServerSelected.GameName;
                connectingPort = ServerSelected.Port;
                refused = Engine.Network.Connect(ServerSelected);
                Engine.Log.Write("Online Connecting.." + ServerSelected.GameName);
            }
            ConnectingTo = ServerAddress.Format(connectingHost, connectingPort);
            isConnecting = true;
            timeConnecting = Time.Now;
            // An address that does not resolve fails at once, with no network event to follow.
            if (refused != NetworkError.NoError) OnFailedToConnect(refused);
        }
        Prefs.SetString("user_name", UserName);
    }

    private string connectingHost = "";
    private int connectingPort;

    private void RememberPort()
    {
        if (ServerAddress.IsPort(Port)) Prefs.SetInt(PortKey, Port);
    }

    /// <summary>Why the join just tried failed, naming the address it went to.</summary>
    public string JoinFailure(NetworkError error) => MenuNotice.ConnectionFailure(error, connectingHost, connectingPort);

    /// <summary>
    /// Not playing within the time-out: stop and say why, rather than leave the player guessing. A host that let
    /// this player in but never started it (its answer lost, or a game this client cannot follow) counts too.
    /// </summary>
    private void GiveUpJoining()
    {
        isConnecting = false;
        if (Engine.Network.IsClient)
        {
            MenuNotice.Show(Engine, $"Could not join: the game at {ConnectingTo} let this player in but did not start within {NumberText.Format(ConnectionTimeOut)} s.");
            leavingOnPurpose = true;
            Engine.Network.Disconnect();
            return;
        }
        Engine.Network.FailConnecting(NetworkError.Timeout);
    }

    public void Refresh()
    {
        Engine.Network.MasterServer.RequestHostList(ServerName);
        Engine.Log.Write("Refresh (" + Engine.Network.MasterServer.PollHostList().Length);
        gameList = null;
        IsRefreshing = true;
        SearchLocalNetwork();
    }

    public void GameSelected(HostRecord game) => ServerSelected = game;

    public void KillGame()
    {
        // Leaving is not dying: the player slot must not take the character's removal for a death.
        IsPlaying = false;
        PlayerManage?.OnPlaying(false);
        if (ScoreManage != null) ScoreManage.ClearPlayerList();
        Prefs.SetInt("onlinegame", 0);
        if (Engine.Network.IsClient || Engine.Network.IsServer)
        {
            leavingOnPurpose = true;
            Engine.Network.MasterServer.UnregisterHost();
            Engine.Network.Disconnect();
        }
        else
        {
            ClearChat();
            ReturnToLandingPage();
        }
        ClearNetworkGameObject();
        isConnecting = false;
        Engine.Log.Write("Kill game");
    }

    private void ClearChat()
    {
        logManager?.ClearLog();
    }

    /// <summary>Back to the menu level, which brings a fresh session object.</summary>
    private void ReturnToLandingPage()
    {
        var landing = Prefs.GetString("landingpage");
        if (Engine.Levels.LoadedLevelName == landing) return;
        Engine.Levels.Load(landing);
        Scene.Destroy(GameObject);
    }

    public void ClearNetworkGameObject()
    {
        foreach (var view in Scene.FindObjectsOfType<NetworkView>(includeInactive: true))
            if (view.GameObject != GameObject) Scene.Destroy(view.GameObject);
        PlayerManage?.Reset();
    }

    public void StartLoadLevel(string level)
    {
        Engine.Log.Write("Loading : " + level);
        Engine.Levels.Load(level);
    }

    /// <summary>Host: every peer goes to another world level, each player coming back into it as into a new game.</summary>
    public void ChangeLevel(string level)
    {
        if (!Engine.Network.IsServer || View is not { } view) return;
        Engine.Network.ForgetCreatedObjects();
        levelBarrier.Close(Engine);
        view.Call(nameof(SceneLoadLevel), RemoteTarget.All, level, lastLevelPrefix + 1);
    }

    private readonly LevelChangeBarrier levelBarrier = new();

    [RemoteCall(SenderRule.ServerOnly)]
    public void SceneLoadLevel(string level, int levelPrefix)
    {
        // Everything this client sends from now on belongs to the new level; the host takes its creations again.
        if (Engine.Network.IsClient && View is { } view) view.Call(nameof(LevelChangeReached), RemoteTarget.Server, levelPrefix);
        // The played level is the one each peer spawns its player into when it has loaded; what was created
        // in the old one goes with it on every peer alike, and the new level brings its own player slot.
        PlayingLevel = level;
        ClearNetworkGameObject();
        PlayerManage = null;
        StartRoutine(LoadLevelUnderPrefix(level, levelPrefix));
    }

    /// <summary>Host: a client has heard of the level change; what it creates after this is made in the new level.</summary>
    [RemoteCall]
    public void LevelChangeReached(int levelPrefix, RemoteCallInfo info)
    {
        if (Engine.Network.IsServer && levelPrefix == lastLevelPrefix) levelBarrier.Open(info.Sender);
    }

    private IEnumerator LoadLevelUnderPrefix(string level, int levelPrefix)
    {
        Engine.Network.RemoveBufferedCallsInGroup(0);
        Engine.Network.RemoveBufferedCallsInGroup(1);
        Engine.Log.Write("Network : Loading " + level);
        lastLevelPrefix = levelPrefix;
        bool networked = Engine.Network.IsServer || Engine.Network.IsClient;
        if (networked)
        {
            Engine.Network.SetSendingEnabled(0, false);
            Engine.Network.IsMessageQueueRunning = false;
            Engine.Network.LevelPrefix = levelPrefix;
        }
        Engine.Levels.Load(level);
        yield return null;
        yield return null;
        if (networked) Engine.Network.IsMessageQueueRunning = true;
    }

    protected override void OnLevelLoaded(string levelName)
    {
        Engine.Log.Write(levelName + " was loaded");
        // The player slot belongs to the world level, which did not exist when this object started.
        if (PlayerManage == null) PlayerManage = Scene.FindObjectOfType<PlayerManager>();
        if (PlayerManage != null && CharacterTemplate != null) PlayerManage.characterBase = CharacterTemplate;
        if (!IsPlaying || levelName != PlayingLevel) return;
        // A joining client is playing once the host's level is here; a host is worth listing once it plays.
        isConnecting = false;
        if (Engine.Network.IsServer) ListHostedGame();
        // Held back while a level change was under way; the player about to spawn must be seen by all.
        Engine.Network.SetSendingEnabled(0, true);
        Prefs.SetString("StartScene", PlayingLevel);
        if (PlayerManage != null && Dedicated) PlayerManage.DisabledSpawn = true;
        else if (PlayerManage != null && !PlayerManage.ManualSpawn && PlayerManage.playingCharacter == null) PlayerManage.SpawnPlayer(PlayerManage.Team);
        sceneSave?.LevelLoaded();
    }

    /// <summary>The last IPv4 address of this host's address list, or empty text.</summary>
    public static string GetLocalIPAddress()
    {
        string found = "";
        try
        {
            foreach (var address in Dns.GetHostEntry(Dns.GetHostName()).AddressList)
                if (address.AddressFamily == AddressFamily.InterNetwork) found = address.ToString();
        }
        catch (SocketException)
        {
            // No resolvable host name: no address to offer.
        }
        return found;
    }

    public static string DeviceName => Environment.MachineName;
    public static string DeviceType => OperatingSystem.IsLinux() ? "Linux desktop" : OperatingSystem.IsWindows() ? "Windows desktop" : "Desktop";

    public GuiSkin? skin;

    /// <summary>The session line in the top-left corner while networked.</summary>
    protected override void OnGUI()
    {
        var gui = Engine.Gui;
        if (skin != null) gui.Skin = skin;
        DrawPopup(gui);
        if (!Engine.Network.IsActive) return;
        var style = gui.Skin.Label;
        style.FontSize = 14;
        style.TextColor = Colors.White;
        style.Alignment = TextAnchor.UpperLeft;
        string mode = LanOnly ? "Local game" : "Online";
        string playing = IsPlaying ? "True" : "False";
        if (Engine.Network.IsServer)
        {
            string owner = View?.Owner.ToString() ?? "0";
            gui.Label(new Rect(0, 0, 800, 100), playing + " - " + mode + " Is Server : " + IPServer + " (" + (Engine.Network.Connections.Count + 1)
                                                   + ") Players : ID is :" + owner + " Team : " + Team);
        }
        else
        {
            gui.Label(new Rect(0, 0, 800, 30), playing + " - " + mode + " Is Client : ID is :" + ID + " Team : " + Team);
        }
    }

    /// <summary>Without a pop-up component the session shows its last message itself for a few seconds.</summary>
    private void DrawPopup(ImmediateGui gui)
    {
        if (popup != null || string.IsNullOrEmpty(LastPopupText) || Time.Now > popupShownAt + 4f) return;
        gui.Box(new Rect(gui.ScreenWidth / 2 - 160, gui.ScreenHeight / 2 - 60, 320, 50), LastPopupText);
    }
}
