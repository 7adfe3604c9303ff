using System.Numerics;
using Vornak.Game.Content;
using Vornak.Game.Input;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>
/// The main menu of the menu level: a row of levels at the top, and pages for single play, network play
/// (host on the master server or the local network, find a game, connect by address) and the characters.
/// Each page's buttons slide in when it is shown.
/// </summary>
public sealed class Mainmenu : Behaviour
{
    /// <summary>
    /// Values of PageState, matched by the switch in DrawPage. A new page needs a number here and a
    /// case there, since a number without a case draws no page at all.
    /// </summary>
    public const int MainPage = 0;
    public const int CharacterPage = 1;
    public const int NetworkPage = 2;
    public const int AddressPage = 3;
    public const int FindPage = 4;
    public const int MasterHostPage = 5;
    public const int LocalHostPage = 6;
    public const int HostTypePage = 7;
    public const int SettingsPage = 8;

    /// <summary>Shown while joining; the address and port follow.</summary>
    public const string ConnectingCaption = "Connecting to ";
    public const string Footer = "Vornak beta | vornak.example.org";
    /// <summary>
    /// Shared by both host pages, the refusal text in Host and the canvas menu's popup for an
    /// unknown level.
    /// </summary>
    public const string LevelHint = "sandbox , zombieland ,training";

    /// <summary>The level row: caption and level, in drawing order.</summary>
    public static readonly (string Caption, string Level)[] LevelRow =
    {
        ("Zombie Land", ZombielandLevel.LevelName), ("Sandbox", SandboxLevel.LevelName), ("Death Match", TrainingLevel.LevelName),
    };

    public Texture2D? LogoGame;
    public int PageState;
    public string SceneStart = LaunchOptions.DefaultLevel;
    public GameManager? gameManage;
    public CharacterCreator? characterCreate;
    public GuiSkin? skin;
    private float delta;
    private int pageTemp;
    private Vector2 scrollPosition;
    private string portText = "";
    // The session port the port field last showed or set: when the session's port changes elsewhere, the field follows.
    private int portShown = -1;
    private GuiStyle? noticeStyle;
    private GuiStyle? selectedLevelStyle;
    private readonly SettingsPanel settings = new();
    private bool fadedIn;
    private static readonly Vector4 NoticeShade = new(0.05f, 0.06f, 0.08f, 0.88f);

    /// <summary>Why the last host or connect attempt from this page was refused; empty otherwise.</summary>
    public string HostMessage { get; private set; } = "";

    public float Delta => delta;

    protected override void Start()
    {
        delta = 1;
        gameManage = Scene.FindObjectOfType<GameManager>();
        characterCreate = Scene.FindObjectOfType<CharacterCreator>();
        // The canvas menu stores its chosen level under this same key. An empty result keeps the
        // default level.
        var started = Engine.Preferences.GetString("StartScene");
        if (started.Length > 0) SceneStart = started;
        // A skin already assigned wins, then the style manager's first skin, then the cloned
        // default below.
        skin ??= Scene.FindObjectOfType<StyleManager>()?.GetSkin(0);
        // The menu's font size and label alignment go on its own copy, not on the skin the world levels draw with.
        skin ??= Engine.Gui.DefaultSkin.Clone("Mainmenu");
        // Only settings that have a stored entry are applied; the others keep the engine's current
        // values.
        GameSettings.Apply(Engine);
    }

    protected override void Update()
    {
        delta += (0 - delta) / 10f;
        if (!fadedIn)
        {
            // After every Start of the level, so the fade's own start does not undo it.
            fadedIn = true;
            Scene.FindObjectOfType<FadeComponent>()?.Fade(1f, 0f, 2f);
        }
        if (pageTemp == PageState) return;
        delta = 1;
        pageTemp = PageState;
        HostMessage = "";
        portShown = -1;
    }

    protected override void OnGUI()
    {
        // The menu stays out of a game started from the command line or from its own pages.
        if (gameManage != null && (gameManage.IsPlaying || Engine.IsLoadingLevel)) return;
        MouseLock.Set(Engine, false);
        var gui = Engine.Gui;
        if (skin != null) gui.Skin = skin;
        gui.Skin.Button.FontSize = 17;
        gui.Skin.Label.Alignment = TextAnchor.MiddleCenter;
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        // The settings page fills the top of the screen with its own panel.
        if (PageState != SettingsPage) DrawLevelRow(gui);
        if (gameManage is { PasswordWanted: true }) passwordDialog.Draw(gui, gameManage);
        else if (gameManage != null && gameManage.isConnecting && PageState != CharacterPage)
            Notice(gui, new Rect(w / 2 - 300, h / 2 - 40, 600, 80), ConnectingCaption + gameManage.ConnectingTo + "\u2026");
        else
        {
            DrawPage(gui, w, h);
            // How the last game ended or failed, on whichever page the player is looking at.
            string notice = MenuNotice.Current(Engine);
            if (notice.Length > 0 && HostMessage.Length == 0 && PageState != SettingsPage && gameManage is not { isConnecting: true }) Notice(gui, NoticeRect(w, h), notice);
        }
        var footer = gui.Skin.Label.Clone();
        footer.FontSize = 14;
        footer.Alignment = TextAnchor.MiddleCenter;
        footer.TextColor = Colors.White;
        if (PageState != SettingsPage) gui.Label(new Rect(0, h - FooterHeight, w, 30), Footer, footer);
    }

    private Texture2D? lockPicture;
    private readonly JoinPasswordDialog passwordDialog = new();

    private void DrawLevelRow(ImmediateGui gui)
    {
        for (int i = 0; i < LevelRow.Length; i++)
        {
            var rect = new Rect(10 + 160 * i, 10, 150, 30);
            if (LevelRow[i].Level == SceneStart) gui.Box(rect, LevelRow[i].Caption, SelectedLevelStyle(gui));
            else if (gui.Button(rect, LevelRow[i].Caption)) SceneStart = LevelRow[i].Level;
        }
    }

    /// <summary>The chosen level's box, with its caption set like the buttons beside it.</summary>
    private GuiStyle SelectedLevelStyle(ImmediateGui gui)
    {
        selectedLevelStyle ??= gui.Skin.Box.Clone();
        selectedLevelStyle.FontSize = gui.Skin.Button.FontSize;
        selectedLevelStyle.Alignment = gui.Skin.Button.Alignment;
        selectedLevelStyle.Padding = gui.Skin.Button.Padding;
        return selectedLevelStyle;
    }

    private void DrawPage(ImmediateGui gui, int w, int h)
    {
        int cx = w / 2, cy = h / 2;
        float d = delta;
        switch (PageState)
        {
            case MainPage:
                if (gui.Button(new Rect(cx - 130, cy + 20 - 100 * d, 260, 50), "Single Player"))
                {
                    if (gameManage != null)
                    {
                        gameManage.OfflineMode = true;
                        characterCreate?.OpenCharacter();
                    }
                    PageState = CharacterPage;
                }
                if (gui.Button(new Rect(cx - 130, cy + 80 - 100 * d, 260, 50), "Network"))
                {
                    if (gameManage != null) gameManage.OfflineMode = false;
                    PageState = NetworkPage;
                }
                if (gui.Button(new Rect(cx - 130, cy + 140 - 100 * d, 260, 50), SettingsPanel.Title)) PageState = SettingsPage;
                if (gui.Button(new Rect(cx - 130, cy + 200 - 100 * d, 260, 50), "Exit")) Engine.Quit();
                DrawLogo(gui, cx, cy, d, MainPage);
                break;
            case CharacterPage:
                DrawCharacterPage(gui, cx, cy, d);
                break;
            case NetworkPage:
                if (gui.Button(new Rect(cx - 130, cy + 20 + 50 * d, 260, 50), "Host Game")) PageState = HostTypePage;
                if (gui.Button(new Rect(cx - 130, cy + 80 + 50 * d, 260, 50), "Find Game"))
                {
                    PageState = FindPage;
                    gameManage?.Refresh();
                }
                if (gui.Button(new Rect(cx - 130, cy + 140 + 50 * d, 260, 50), "Connect IP")) PageState = AddressPage;
                if (gui.Button(new Rect(cx - 130, cy + 200 + 50 * d, 260, 50), "Back")) PageState = MainPage;
                DrawLogo(gui, cx, cy, d, NetworkPage);
                break;
            case AddressPage:
                PortField(gui, new Rect(cx - 50, cy + 20, 180, 50));
                gui.Label(new Rect(cx - 130, cy + 20, 100, 50), "Port");
                if (gameManage != null)
                {
                    var typed = gui.TextField(new Rect(cx - 50, cy + 80, 180, 50), gameManage.IPServer, 255);
                    // What was said about the fields goes as soon as they change.
                    if (typed != gameManage.IPServer) (gameManage.IPServer, HostMessage) = (typed, "");
                }
                gui.Label(new Rect(cx - 130, cy + 80, 100, 50), "IP");
                if (gui.Button(new Rect(cx - 130, cy + 140 + 50 * d, 260, 50), "Connect") && AddressTyped())
                {
                    // The typed address is what the player asked for, even after picking a listed game.
                    if (gameManage != null)
                    {
                        gameManage.LanOnly = true;
                        gameManage.ServerSelected = null;
                    }
                    characterCreate?.OpenCharacter();
                    PageState = CharacterPage;
                }
                if (gui.Button(new Rect(cx - 130, cy + 200 + 50 * d, 260, 50), "Back")) PageState = NetworkPage;
                DrawHostMessage(gui, cx, cy);
                DrawLogo(gui, cx, cy, d, AddressPage);
                break;
            case FindPage:
                gui.Box(new Rect(cx - 275, 50, 550, h - 200));
                DrawGameLobby();
                if (gui.Button(new Rect(cx - 130 - 300 * d, h - 120, 260, 50), "Back")) PageState = NetworkPage;
                if (gameManage != null)
                {
                    var rect = new Rect(cx + 170, h - 120, 105, 50);
                    if (gameManage.IsRefreshing) gui.Label(rect, "Refreshing..");
                    else if (gui.Button(rect, "Refresh")) gameManage.Refresh();
                    if (gameManage.MasterNotAnswering && !gameManage.IsRefreshing)
                        gui.Label(new Rect(cx - 130, h - 175, 260, 40), "<color=yellow>" + GameManager.MasterNotAnsweringText + "</color>");
                }
                break;
            case MasterHostPage:
                GameNameField(gui, cx, cy);
                PortField(gui, new Rect(cx - 50, cy + 20, 180, 50));
                SceneStart = gui.TextField(new Rect(cx - 50, cy - 30, 180, 50), SceneStart, 64);
                DrawHostLabels(gui, cx, cy);
                if (gui.Button(new Rect(cx - 130, cy + 80 + 50 * d, 260, 50), "Host Game")) Host(lanOnly: false);
                if (gui.Button(new Rect(cx - 130, cy + 140 + 50 * d, 260, 50), "Back")) PageState = HostTypePage;
                DrawHostMessage(gui, cx, cy);
                DrawLogo(gui, cx, cy, d, MasterHostPage);
                break;
            case LocalHostPage:
                GameNameField(gui, cx, cy);
                gui.Label(new Rect(cx - 150, cy - 70, 300, 50), LevelHint);
                SceneStart = gui.TextField(new Rect(cx - 50, cy - 30, 180, 50), SceneStart, 64);
                PortField(gui, new Rect(cx - 50, cy + 20, 180, 50));
                gui.Label(new Rect(cx - 130, cy - 30, 100, 50), "Level");
                gui.Label(new Rect(cx - 130, cy + 20, 100, 50), "Port");
                if (gui.Button(new Rect(cx - 130, cy + 80 + 50 * d, 260, 50), "Host Local Game")) Host(lanOnly: true);
                if (gui.Button(new Rect(cx - 130, cy + 140 + 50 * d, 260, 50), "Back")) PageState = HostTypePage;
                DrawHostMessage(gui, cx, cy);
                DrawLogo(gui, cx, cy, d, LocalHostPage);
                break;
            case HostTypePage:
                if (gui.Button(new Rect(cx - 130, cy + 20 + 50 * d, 260, 50), "Master Server"))
                {
                    if (gameManage != null) gameManage.LanOnly = false;
                    PageState = MasterHostPage;
                }
                if (gui.Button(new Rect(cx - 130, cy + 80 + 50 * d, 260, 50), "Local Game"))
                {
                    if (gameManage != null) gameManage.LanOnly = true;
                    PageState = LocalHostPage;
                }
                if (gui.Button(new Rect(cx - 130, cy + 140 + 50 * d, 260, 50), "Back")) PageState = NetworkPage;
                DrawLogo(gui, cx, cy, d, HostTypePage);
                break;
            case SettingsPage:
                if (settings.Draw(Engine, gui)) PageState = MainPage;
                break;
        }
    }

    private void DrawCharacterPage(ImmediateGui gui, int cx, int cy, float d)
    {
        // The character list closes with its own "Close": one way out per page.
        bool listing = characterCreate != null && characterCreate.State == CharacterCreator.ListState;
        if (!listing && gui.Button(new Rect(50 - 300 * d, 50, 160, 50), "Back"))
        {
            PageState = MainPage;
            gameManage?.KillGame();
        }
        if (gameManage != null && gameManage.isConnecting)
        {
            Notice(gui, new Rect(cx - 300, cy - 40, 600, 80), ConnectingCaption + gameManage.ConnectingTo + "\u2026");
            return;
        }
        if (characterCreate == null) return;
        characterCreate.DrawCharacterCreator();
        if (characterCreate.State != CharacterCreator.SelectedState) return;
        if (!gui.Button(new Rect(cx - 130, cy + 80 - 100 * d, 260, 50), "Enter world")) return;
        characterCreate.SetCharacter();
        if (gameManage == null) return;
        if (gameManage.OfflineMode) gameManage.SinglePlay(SceneStart);
        else gameManage.JoinServer();
    }

    /// <summary>The name the hosted game is listed under; empty lists it as the player's ("Ann's game").</summary>
    private void GameNameField(ImmediateGui gui, int cx, int cy)
    {
        if (gameManage == null) return;
        gui.Label(new Rect(cx - 130, cy - 110, 100, 40), "Name");
        gameManage.GameName = gui.TextField(new Rect(cx - 50, cy - 110, 180, 40), gameManage.GameName, GameManager.MaxGameNameLength);
    }

    private void DrawHostLabels(ImmediateGui gui, int cx, int cy)
    {
        gui.Label(new Rect(cx - 150, cy - 70, 300, 50), LevelHint);
        gui.Label(new Rect(cx - 130, cy - 30, 100, 50), "Level");
        gui.Label(new Rect(cx - 130, cy + 20, 100, 50), "Port");
    }

    private void DrawHostMessage(ImmediateGui gui, int cx, int cy)
    {
        if (HostMessage.Length > 0) gui.Label(new Rect(cx - 200, cy + 250, 400, 40), "<color=yellow>" + HostMessage + "</color>");
    }

    /// <summary>Only a world level of this game may be hosted: a typed name chooses what the host loads.</summary>
    public static bool IsWorldLevel(Engine.Engine engine, string? level) => GameContent.IsWorldLevel(engine, level);

    private void Host(bool lanOnly)
    {
        if (!PortTyped()) return;
        SceneStart = SceneStart.Trim();
        if (!IsWorldLevel(Engine, SceneStart))
        {
            HostMessage = "Unknown level \"" + SceneStart + "\": try " + LevelHint;
            return;
        }
        if (gameManage != null)
        {
            gameManage.LanOnly = lanOnly;
            gameManage.CreateGame(SceneStart);
            if (!Engine.Network.IsServer)
            {
                HostMessage = $"Could not host a game: port {gameManage.Port} is in use by another program.";
                return;
            }
        }
        characterCreate?.OpenCharacter();
        PageState = CharacterPage;
    }

    /// <summary>
    /// The session's port, edited as text: the field keeps what is typed (empty, half typed) and the session takes
    /// it whenever it is a port; a port set elsewhere (the address field's "host:port") shows at once.
    /// </summary>
    private void PortField(ImmediateGui gui, Rect rect)
    {
        if (gameManage == null) return;
        if (gameManage.Port != portShown) (portText, portShown) = (NumberText.Format(gameManage.Port), gameManage.Port);
        var typed = gui.TextField(rect, portText, 5);
        if (typed != portText) (portText, HostMessage) = (typed, "");
        if (ServerAddress.ParsePort(portText) is { } port) (gameManage.Port, portShown) = (port, port);
        else gui.Label(new Rect(rect.X + rect.Width + 10, rect.Y, 160, rect.Height), "<color=yellow>" + ServerAddress.PortRange + "</color>");
    }

    /// <summary>The port field holds a port (or the session's own, untouched); says so in place when it does not.</summary>
    private bool PortTyped()
    {
        if (gameManage == null || portText == NumberText.Format(gameManage.Port) || ServerAddress.ParsePort(portText) != null) return true;
        HostMessage = $"\"{portText}\" is not a port number ({ServerAddress.PortRange}).";
        return false;
    }

    /// <summary>The address page holds an address, with or without ":port", and a port; says what is wrong in place.</summary>
    private bool AddressTyped()
    {
        if (gameManage == null) return true;
        if (gameManage.IPServer.Trim().Length == 0)
        {
            HostMessage = "Type the address of the host, for example 192.168.1.20 or 192.168.1.20:25000.";
            return false;
        }
        if (ServerAddress.Split(gameManage.IPServer, out var wrong) is not var (_, port))
        {
            HostMessage = wrong;
            return false;
        }
        // A port typed with the address wins over the port field, which shows it at once.
        if (port is { } given) gameManage.Port = given;
        else if (!PortTyped()) return false;
        return true;
    }

    /// <summary>Where the menu's notice goes: above the footer, below the lowest button of the main page.</summary>
    private static Rect NoticeRect(int w, int h) => new(w / 2 - 380, h - FooterHeight - 58, 760, 54);

    private const int FooterHeight = 50;

    private void DrawLogo(ImmediateGui gui, int cx, int cy, float d, int page)
    {
        if (LogoGame == null) return;
        // Only the main page's logo moves, dropping from cy - 500 to cy - 200. It is drawn at half
        // size, so a quarter of the texture's width to the left of cx centres it.
        float y = cy - 200 - (page == MainPage ? 300 * d : 0);
        gui.DrawTexture(new Rect(cx - LogoGame.Width * 0.25f, y, LogoGame.Width * 0.5f, LogoGame.Height * 0.5f), LogoGame);
    }

    // The find page's columns, from the left edge of the list.
    private static readonly (float X, float Width)[] Columns = { (0, 175), (180, 90), (275, 70), (350, 65), (420, 130) };
    private const int NameColumn = 0, LevelColumn = 1, PlayersColumn = 2, PingColumn = 3, AddressColumn = 4;
    private const float ListTop = 50, HeaderHeight = 34, RowHeight = 60;
    private GuiStyle? rowStyle, cellStyle, markStyle;

    /// <summary>The host list on the find page: name, level, players, ping and address, ordered by a click on "Players" or "Ping".</summary>
    public void DrawGameLobby()
    {
        if (gameManage == null || gameManage.IsRefreshing) return;
        var gui = Engine.Gui;
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        var hosts = gameManage.OrderedList();
        if (gameManage.gameList == null || hosts.Count == 0)
        {
            gui.Label(new Rect(w / 2 - 100, h / 2, 200, 50), "No game Found");
            return;
        }
        float left = w / 2 - 275;
        rowStyle ??= gui.Skin.Button.Clone();
        rowStyle.Alignment = TextAnchor.UpperLeft;
        rowStyle.FontSize = 16;
        rowStyle.Padding = 8;
        // Names come from other machines: shown as typed, never read as markup.
        rowStyle.RichText = false;
        cellStyle ??= gui.Skin.Label.Clone();
        cellStyle.FontSize = 14;
        cellStyle.Alignment = TextAnchor.MiddleLeft;
        cellStyle.TextColor = Colors.White;
        markStyle ??= cellStyle.Clone();
        markStyle.FontSize = 12;
        markStyle.Alignment = TextAnchor.LowerLeft;
        DrawListHeader(gui, left);
        var content = new Rect(0, 0, 530, RowHeight * hosts.Count);
        scrollPosition = gui.BeginScrollView(new Rect(left, ListTop + HeaderHeight, 550, h - 200 - HeaderHeight), scrollPosition, content);
        for (int i = 0; i < hosts.Count; i++)
        {
            var host = hosts[i];
            float y = RowHeight * i;
            if (gui.Button(new Rect(0, y, 550, RowHeight - 10), host.GameName, rowStyle))
            {
                gameManage.LanOnly = false;
                gameManage.GameSelected(host);
                characterCreate?.OpenCharacter();
                PageState = CharacterPage;
            }
            if (host.FoundOnLan) gui.Label(new Rect(8, y, Columns[NameColumn].Width, RowHeight - 14), LocalNetworkMark.Trim(), markStyle);
            if (host.NeedsPassword) gui.DrawTexture(new Rect(Columns[NameColumn].Width - 18, y + 8, 14, 16), lockPicture ??= Content.MenuArt.Lock());
            Cell(gui, LevelColumn, y, MainMenuManager.LevelCaption(host.Level.Length > 0 ? host.Level : "?"));
            Cell(gui, PlayersColumn, y, PlayersText(host));
            Cell(gui, PingColumn, y, PingText(host));
            Cell(gui, AddressColumn, y, AddressText(host));
        }
        gui.EndScrollView();
    }

    private void Cell(ImmediateGui gui, int column, float y, string text)
        => gui.Label(new Rect(Columns[column].X, y, Columns[column].Width, RowHeight - 10), text, cellStyle!);

    private void DrawListHeader(ImmediateGui gui, float left)
    {
        gui.Label(new Rect(left + 8, ListTop, Columns[NameColumn].Width, HeaderHeight), "Name", cellStyle!);
        gui.Label(new Rect(left + Columns[LevelColumn].X, ListTop, Columns[LevelColumn].Width, HeaderHeight), "Level", cellStyle!);
        OrderButton(gui, new Rect(left + Columns[PlayersColumn].X, ListTop + 2, Columns[PlayersColumn].Width, HeaderHeight - 4), PlayersCaption, HostOrder.Players);
        OrderButton(gui, new Rect(left + Columns[PingColumn].X, ListTop + 2, Columns[PingColumn].Width, HeaderHeight - 4), PingCaption, HostOrder.Ping);
        gui.Label(new Rect(left + Columns[AddressColumn].X, ListTop, Columns[AddressColumn].Width, HeaderHeight), "Address", cellStyle!);
    }

    public const string PlayersCaption = "Players", PingCaption = "Ping";

    /// <summary>A column heading that orders the list by it; the order in use is marked, like the chosen level.</summary>
    private void OrderButton(ImmediateGui gui, Rect rect, string caption, HostOrder order)
    {
        if (gameManage!.ListOrder == order) gui.Box(rect, caption);
        else if (gui.Button(rect, caption)) gameManage.ListOrder = order;
    }

    /// <summary>Marks a host that answered on the local network.</summary>
    public const string LocalNetworkMark = "   local network";

    /// <summary>Players in the game, the host's own included, over the most it takes.</summary>
    public static string PlayersText(HostRecord host) => NumberText.Format(host.ConnectedPlayers) + "/" + NumberText.Format(host.PlayerLimit);

    public static string PingText(HostRecord host) => host.Ping < 0 ? "?" : NumberText.Format(host.Ping) + " ms";

    /// <summary>Where the host is joined: its first address and port, or "NAT" when only an introduction reaches it.</summary>
    public static string AddressText(HostRecord host) => host.Addresses.Count > 0 ? ServerAddress.Format(host.Addresses[0], host.Port) : "NAT";

    /// <summary>The level, players and ping of a listed host, for a row with one line of details.</summary>
    public static string HostDetails(HostRecord host)
    {
        var level = host.Level.Length > 0 ? host.Level : "?";
        return level + "   " + PlayersText(host) + " players   ping " + PingText(host) + (host.FoundOnLan ? LocalNetworkMark : "");
    }

    /// <summary>White on a dark panel, large enough to read over any sky.</summary>
    private void Notice(ImmediateGui gui, Rect rect, string text)
    {
        noticeStyle ??= new GuiStyle("MenuNotice")
        {
            FontSize = 18,
            Alignment = TextAnchor.MiddleCenter,
            TextColor = Colors.White,
            Background = NoticeShade,
            WordWrap = true,
            RichText = false,
            Padding = 6f,
        };
        gui.Box(rect, text, noticeStyle);
    }
}
