using Vornak.Engine.UI;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>
/// The canvas main menu: a panels manager whose buttons start single play, host, join a listed game or an
/// address, pick the level and the graphics quality, and quit. The character list lives on its
/// "LoadCharacter" panel, the connection's progress on "Connecting".
/// </summary>
public sealed class MainMenuManager : PanelsManager
{
    public const string CanvasName = "MainMenuCanvas";
    public const string LoadCharacterPanel = "LoadCharacter";
    public const string ConnectingPanel = "Connecting";
    public const string EnterWorldPanel = "EnterWorld";
    public const string StartSceneKey = "StartScene";
    public const string SinglePlayerLine = "Enter World SinglePlayer";
    public const string NetworkLine = "Enter World Network";

    public string SceneStart = ZombielandLevel.LevelName;
    public GameManager? gameManage;
    public CharacterCreatorCanvas? characterCreator;
    public Text? CharacterName;
    public GameObject? Preloader;

    /// <summary>Shows the level that will be played or hosted.</summary>
    public Text? LevelText;

    /// <summary>Shows whether a hosted game goes on the master server's list or stays on the local network.</summary>
    public Text? HostModeText;

    /// <summary>Shows how the last game ended or failed to start.</summary>
    public Text? Notice;

    /// <summary>
    /// The player asked to join a game (a listed one or a typed address), so entering the world connects to it
    /// instead of starting a game alone.
    /// </summary>
    public bool JoinRequested;

    private string shownLevel = "";

    protected override void Start()
    {
        gameManage = Scene.FindObjectOfType<GameManager>();
        characterCreator = Scene.FindObjectOfType<CharacterCreatorCanvas>();
        var started = Engine.Preferences.GetString(StartSceneKey);
        if (started.Length == 0) return;
        // The stored level is text anyone can edit; only a level of this game may be taken from it.
        if (GameContent.IsWorldLevel(Engine, started)) SceneStart = started;
        else Engine.Log.Write($"Stored start level \"{started}\" is not a world level; keeping {SceneStart}.");
    }

    protected override void Update()
    {
        if (gameManage == null) return;
        // A game left from the world may have held the pointer; the menu needs it.
        if (!gameManage.IsPlaying) Input.MouseLock.Set(Engine, false);
        if (CharacterName != null) CharacterName.Content = gameManage.UserName;
        if (gameManage.isConnecting && Preloader != null) Preloader.SetActive(true);
        if (LevelText != null && shownLevel != SceneStart)
        {
            shownLevel = SceneStart;
            LevelText.Content = "Level: " + LevelCaption(SceneStart);
        }
        if (HostModeText != null) HostModeText.Content = gameManage.LanOnly ? "Local network game" : "Listed on the master server";
        if (Notice != null) Notice.Content = MenuNotice.Current(Engine);
    }

    /// <summary>The level row's caption of a level, or its name when the row does not list it.</summary>
    public static string LevelCaption(string level)
    {
        foreach (var (caption, name) in Mainmenu.LevelRow)
            if (name == level) return caption;
        return level;
    }

    public void LevelSelected(string name)
    {
        if (!AcceptsLevel(name)) return;
        SceneStart = name;
        Engine.Preferences.SetString(StartSceneKey, name);
    }

    /// <summary>The host page's level field: a typed level is taken only when it is a level of this game.</summary>
    public void LevelTyped(InputField field)
    {
        var typed = field.Text.Trim();
        if (typed.Length == 0 || typed == SceneStart) return;
        LevelSelected(typed);
        if (typed != SceneStart) field.SetTextWithoutNotify(SceneStart);
    }

    public void ConnectIP()
    {
        // The typed address is what the player asked for, even after picking a listed game.
        JoinRequested = true;
        if (gameManage != null)
        {
            gameManage.OfflineMode = false;
            gameManage.LanOnly = true;
            gameManage.ServerSelected = null;
        }
        OpenPanelByName(LoadCharacterPanel);
    }

    public void HostGame()
    {
        JoinRequested = false;
        if (gameManage == null || !AcceptsLevel(SceneStart)) return;
        gameManage.OfflineMode = false;
        StartServer();
    }

    public void UseMasterServer(bool masterserver)
    {
        if (gameManage != null) gameManage.LanOnly = !masterserver;
    }

    public void StartSinglePlayer()
    {
        JoinRequested = false;
        if (gameManage != null) gameManage.OfflineMode = true;
        OpenPanelByName(LoadCharacterPanel);
    }

    public void StartNetworkGame()
    {
        JoinRequested = false;
        if (gameManage != null)
        {
            if (!AcceptsLevel(SceneStart)) return;
            gameManage.OfflineMode = false;
            if (!StartServer()) return;
        }
        OpenPanelByName(LoadCharacterPanel);
    }

    /// <summary>Whether entering the world goes to a network game (one joined, or hosted here) rather than alone.</summary>
    public bool PlaysNetworked => JoinRequested || Engine.Network.IsServer;

    public void EnterWorld()
    {
        if (gameManage != null)
        {
            if (JoinRequested && !Engine.Network.IsServer)
            {
                if (Engine.Network.IsActive || Engine.Network.IsConnecting) return;
                characterCreator?.SetCharacter();
                gameManage.JoinServer();
                Engine.Log.Write(NetworkLine);
                OpenPanelByName(ConnectingPanel);
                // An address that cannot be used fails at once, without a network event for the panel to hear.
                if (!gameManage.isConnecting && !Engine.Network.IsConnecting && !Engine.Network.IsActive)
                    FindPage(ConnectingPanel)?.GetComponent<ConnectingEvent>()?.OnFailedToConnect(gameManage.LastConnectionError);
                return;
            }
            else
            {
                if (!AcceptsLevel(SceneStart)) return;
                gameManage.OfflineMode = true;
                characterCreator?.SetCharacter();
                gameManage.SinglePlay(SceneStart);
                Engine.Log.Write(SinglePlayerLine);
            }
        }
        OpenPanelByName(ConnectingPanel);
    }

    public void ConnectingDeny()
    {
        if (gameManage == null) return;
        gameManage.ConnectingDeny();
        // Given up by the player: the session must not report it as failed later.
        gameManage.isConnecting = false;
    }

    public void OnClick_Low() => SetQuality(0);

    public void OnClick_Med() => SetQuality(1);

    public void OnClick_High() => SetQuality(2);

    public void ExitGame() => Engine.Quit();

    private void SetQuality(int level)
    {
        Engine.Rendering.QualityLevel = level;
        TerrainInst.UpdateAll(Engine);
    }

    /// <summary>A server on the session's port, unless one runs already; says so when the port is taken.</summary>
    private bool StartServer()
    {
        if (Engine.Network.IsServer) return true;
        gameManage!.CreateGame(SceneStart);
        if (Engine.Network.IsServer) return true;
        ShowPopup($"Could not host a game: port {gameManage.Port} is in use by another program.");
        return false;
    }

    /// <summary>Only a world level of this game may be played or hosted: a level name chooses what is loaded.</summary>
    private bool AcceptsLevel(string name)
    {
        if (GameContent.IsWorldLevel(Engine, name)) return true;
        Engine.Log.Write($"Unknown level \"{name}\": not selected.");
        ShowPopup("Unknown level \"" + name + "\": try " + Mainmenu.LevelHint);
        return false;
    }

    private void ShowPopup(string text) => Scene.FindObjectOfType<Popup>()?.ShowPopup(text);

    /// <summary>The scene's canvas main menu: the one on the object named <see cref="CanvasName"/>, else any.</summary>
    public static MainMenuManager? Find(Scene scene)
        => scene.Find(CanvasName)?.GetComponent<MainMenuManager>() ?? scene.FindObjectOfType<MainMenuManager>();
}

/// <summary>The host page's level field: it shows the level that will be hosted each time the page opens.</summary>
public sealed class LevelNameField : Behaviour
{
    public InputField? Field;

    protected override void OnEnable()
    {
        var menu = MainMenuManager.Find(Scene);
        if (Field != null && menu != null) Field.SetTextWithoutNotify(menu.SceneStart);
    }
}

/// <summary>The settings page inside the canvas menu: the same page as the immediate-mode menu's, drawn over its panel.</summary>
public sealed class CanvasSettingsPage : Behaviour
{
    private readonly SettingsPanel settings = new();

    protected override void OnGUI()
    {
        if (settings.Draw(Engine, Engine.Gui)) MainMenuManager.Find(Scene)?.OpenPreviousPanel();
    }
}
