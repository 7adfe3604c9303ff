using Vornak.Engine.UI;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>
/// The "Connecting" panel's text and spinner: connecting, connected, or failed with the session's reason (which
/// names the address tried). The session gives a join up when it is not playing within its time-out; this panel
/// gives up only what the session does not watch.
/// </summary>
public sealed class ConnectingEvent : Behaviour, INetworkEventHandler
{
    public const string ConnectingText = "Connecting to server";
    public const string TimedOutText = "Connecting Time out";
    public const string ConnectedText = "Connected! Loading GameOBject";
    public const string DisconnectedText = "Disconnected from server";

    public Text? TextInfo;
    public float Timeout = 10f;
    public GameObject? Preloading;
    private float timeTemp;
    private bool conneted;

    // After a failure or a time-out the panel keeps saying why.
    private bool settled;

    protected override void OnEnable()
    {
        Preloading?.SetActive(true);
        conneted = false;
        settled = false;
        timeTemp = Time.Now;
        Show(ConnectingText);
    }

    protected override void Update()
    {
        if (settled || Time.Now < timeTemp + Timeout) return;
        var session = Scene.FindObjectOfType<GameManager>();
        if (session != null && session.isConnecting) return;
        if (conneted) return;
        settled = true;
        Show(TimedOutText);
        Preloading?.SetActive(false);
    }

    public void OnFailedToConnect(NetworkError error) => Fail(error);

    public void OnConnectedToServer()
    {
        conneted = true;
        Show(ConnectedText);
    }

    /// <summary>A host that turns the player away (not ready, full) closes the connection after accepting it.</summary>
    public void OnDisconnectedFromServer(NetworkDisconnection how)
    {
        if (settled) return;
        settled = true;
        conneted = false;
        Preloading?.SetActive(false);
        var notice = MenuNotice.Current(Engine);
        Show(notice.Length > 0 ? notice : DisconnectedText);
    }

    private void Fail(NetworkError error)
    {
        settled = true;
        Preloading?.SetActive(false);
        var session = Scene.FindObjectOfType<GameManager>();
        Show(session != null ? session.JoinFailure(error) : error.ToString());
    }

    private void Show(string text)
    {
        if (TextInfo != null) TextInfo.Content = text;
    }
}

/// <summary>The address and port fields of the canvas menu, bound to the session's address and port.</summary>
public sealed class ConnectionInfo : Behaviour
{
    public InputField? PortText;
    public InputField? ServerIPText;

    /// <summary>The host page's name for the hosted game.</summary>
    public InputField? GameNameText;

    private GameManager? gameManager;

    /// <summary>Longest address text kept (a host name is at most 253 characters).</summary>
    public const int MaxAddressLength = 255;

    protected override void Start()
    {
        gameManager = Scene.FindObjectOfType<GameManager>();
        Fill();
    }

    // The host page and the address page share the port; each shows the current one when it opens.
    protected override void OnEnable() => Fill();

    private void Fill()
    {
        if (gameManager == null) return;
        PortText?.SetTextWithoutNotify(NumberText.Format(gameManager.Port));
        ServerIPText?.SetTextWithoutNotify(gameManager.IPServer);
        GameNameText?.SetTextWithoutNotify(gameManager.GameName);
    }

    public void SetGameName(InputField field)
    {
        gameManager ??= Scene.FindObjectOfType<GameManager>();
        if (gameManager == null || field == null) return;
        gameManager.GameName = field.Text.Trim();
    }

    public void SetServerIP(InputField field)
    {
        gameManager ??= Scene.FindObjectOfType<GameManager>();
        if (gameManager == null || field == null) return;
        var typed = field.Text.Trim();
        gameManager.IPServer = typed.Length > MaxAddressLength ? typed[..MaxAddressLength] : typed;
        // "host:port" is taken whole: the port field shows the port it names at once, and a wrong one is said at once.
        if (ServerAddress.Split(gameManager.IPServer, out var wrong) is { Port: { } port }) gameManager.Port = port;
        else if (wrong.Length > 0) Scene.FindObjectOfType<Popup>()?.ShowPopup(wrong);
        PortText?.SetTextWithoutNotify(NumberText.Format(gameManager.Port));
    }

    /// <summary>A port number from 1 to 65535 is taken; anything else leaves the port as it was, and the field shows it again.</summary>
    public void SetPort(InputField field)
    {
        gameManager ??= Scene.FindObjectOfType<GameManager>();
        if (gameManager == null || field == null) return;
        if (ServerAddress.ParsePort(field.Text) is { } port)
        {
            gameManager.Port = port;
            return;
        }
        Scene.FindObjectOfType<Popup>()?.ShowPopup($"\"{field.Text}\" is not a port number ({ServerAddress.PortRange}): the port stays {gameManager.Port}.");
        field.SetTextWithoutNotify(NumberText.Format(gameManager.Port));
    }
}

/// <summary>The canvas menu's message box, which the session also uses for what the host says.</summary>
public sealed class Popup : Behaviour, IPopup
{
    public PopUpInfo? PopupObject;

    public void ShowPopup(string text)
    {
        // The session outlives the menu level; a message after the menu has gone has nowhere to show.
        if (!EngineObject.Alive(this) || PopupObject == null) return;
        PopupObject.GameObject.SetActive(true);
        if (PopupObject.ContentText != null) PopupObject.ContentText.Content = text;
    }
}

/// <summary>The box of the message pop-up, closed by its button.</summary>
public sealed class PopUpInfo : Behaviour
{
    public Text? ContentText;

    public void Close() => GameObject.SetActive(false);
}

/// <summary>Cycles a text through a few frames, so a wait is seen to be alive.</summary>
public sealed class TextSpinner : Behaviour
{
    private static readonly string[] Frames = { "\u2022", "\u2022 \u2022", "\u2022 \u2022 \u2022" };

    /// <summary>Seconds each frame is shown.</summary>
    public float FrameTime = 0.25f;

    public Text? Target;

    protected override void Update()
    {
        if (Target == null) return;
        Target.Content = Frames[(int)(Time.Now / FrameTime) % Frames.Length];
    }
}
