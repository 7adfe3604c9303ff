using System.Numerics;
using Vornak.Game.Session;

namespace Vornak.Game.Score;

/// <summary>
/// The networked chat, and where the host announces players who join and leave. Players send only what
/// they typed, to the host; the host puts the sender's name from its scoreboard row in front, puts the text
/// on one line, makes the markup show as typed, cuts long lines after a word, limits how fast each peer may
/// talk, and sends the finished line to everyone. Lines show for a few seconds after each one arrives or
/// while the field is open, wrapped in a panel below the status bars; while the field is open it has the
/// keyboard to itself.
/// </summary>
public sealed class ChatLog : Behaviour
{
    public const string FieldName = "Chattext";

    /// <summary>Longest typed line taken; the rest is cut.</summary>
    public const int MaxLineLength = 160;

    /// <summary>Lines kept in <see cref="Log"/>; older ones go.</summary>
    public const int MaxLines = 40;

    /// <summary>A peer may send this many lines within <see cref="RateWindow"/> seconds; more are dropped.</summary>
    public const int RateLimitLines = 5;

    public const float RateWindow = 5f;

    /// <summary>Senders whose recent lines are remembered before quiet ones are forgotten.</summary>
    private const int MaxTrackedSenders = 64;

    public const string TooFastNote = "<color=gray>You are sending messages too fast; wait a moment.</color>";

    public const string LineCutNote = "<color=gray>Your line was too long: it ends after the last whole word that fits.</color>";

    /// <summary>Names of the log's label and its panel, for tests and the screenshots' reader.</summary>
    public const string LinesName = "ChatLines";

    /// <summary>The field shows how many characters are left once fewer than this are.</summary>
    public const int CountdownFrom = 20;

    public const int FontSize = 17;

    /// <summary>Lines of text the panel shows at once; older ones scroll back with the wheel while the field is open.</summary>
    public const int VisibleLines = 8;

    public const float LineHeight = 21f;
    public const float PanelWidth = 520f;
    public const float FieldHeight = 24f;
    public const float Margin = 10f;

    private GameManager? gameManage;
    public string Log = "";
    public Vector4 TextColor = Colors.White;
    public bool ActiveChat;
    public float ShowTextDuration = 5f;
    private float timeTemp;
    private bool showLog;
    private string chattext = "";

    private int openedInFrame = -1;
    private int scrollBack;
    private string shownLog = "";
    private string shownFrom = "";
    private int shownScroll = -1;
    private readonly Dictionary<int, SenderRate> rates = new();

    private NetworkView? View => GetComponent<NetworkView>();

    public bool ShowsLog => showLog;

    protected override void Start() => gameManage = Scene.FindObjectOfType<GameManager>();

    // ---- lines -------------------------------------------------------------------------------------

    /// <summary>Sends a finished line to all peers. Only the host composes lines; offline there is no chat.</summary>
    public void AddLog(string text)
    {
        var network = Engine.Network;
        if (!network.IsActive || View is not { } view) return;
        if (network.IsServer)
        {
            SendChatMessage(text);
            view.Call(nameof(SendChatMessage), RemoteTarget.Others, text);
        }
        else
        {
            Say(text);
        }
    }

    /// <summary>Sends what the player typed; the host answers everyone with the finished line.</summary>
    public void Say(string typed)
    {
        if (Engine.Network.IsActive && View is { } view) view.Call(nameof(SendChatMessage), RemoteTarget.Server, typed);
    }

    /// <summary>Appends a line and shows the log.</summary>
    public void SendChatMessage(string text)
    {
        Log = TrimToLastLines(Log + "\n" + text);
        showLog = true;
        timeTemp = Time.Now;
    }

    /// <summary>
    /// On the host: a line a peer typed (the host's own too). On a client: a finished line from the host.
    /// A typed line one client addressed to everyone reaches the others too; the host has answered it with
    /// the finished line, so they leave it.
    /// </summary>
    [RemoteCall]
    public void SendChatMessage(string text, RemoteCallInfo info)
    {
        if (Engine.Network.IsServer) ReceiveTyped(info.Sender, text);
        else if (info.Sender.IsServer) SendChatMessage(text);
    }

    public void Clear() => Log = "";

    public void ClearLog() => Clear();

    private void ReceiveTyped(NetworkPeer sender, string typed)
    {
        var line = PlayerText.OneLine(typed);
        if (string.IsNullOrWhiteSpace(line)) return;
        var rate = RateOf(sender);
        if (!rate.TryTake(Time.Now))
        {
            // One note for a run of refused lines: the next one taken makes the sender hear it again.
            if (rate.TellOnce()) Tell(sender, TooFastNote);
            return;
        }
        var said = PlayerText.CutAtWord(line, MaxLineLength);
        if (said.Length < line.Length) Tell(sender, LineCutNote);
        // A dedicated host's admins give console commands from the chat.
        if (said.StartsWith('/') && GetComponent<Server.ServerAdmin>() is { } admin && admin.FromChat(sender, said[1..])) return;
        AddLog("<color=yellow>" + PlayerText.Shown(SenderName(sender), PlayerText.MaxNameLength) + " : </color>" + RichText.Escape(said));
    }

    private string SenderName(NetworkPeer sender)
    {
        string id = sender.ToString();
        var name = GetComponent<ScoreManager>()?.NameOf(id);
        if (!string.IsNullOrEmpty(name)) return name;
        return sender.IsServer && gameManage != null ? gameManage.UserName : "Player " + id;
    }

    /// <summary>A finished line for one peer alone.</summary>
    public void Tell(NetworkPeer peer, string line)
    {
        if (peer == Engine.Network.LocalPeer) SendChatMessage(line);
        else View?.Call(nameof(SendChatMessage), peer, line);
    }

    private SenderRate RateOf(NetworkPeer sender)
    {
        float now = Time.Now;
        if (!rates.TryGetValue(sender.Number, out var rate))
        {
            // Peer numbers are not reused: forget those that have been quiet for a whole window.
            if (rates.Count >= MaxTrackedSenders)
                foreach (var quiet in rates.Where(r => r.Value.IsQuiet(now)).Select(r => r.Key).ToArray()) rates.Remove(quiet);
            rates[sender.Number] = rate = new SenderRate();
        }
        return rate;
    }

    private static string TrimToLastLines(string log)
    {
        int breaks = 0;
        for (int i = log.Length - 1; i >= 0; i--)
            if (log[i] == '\n' && ++breaks == MaxLines) return log[i..];
        return log;
    }

    /// <summary>When a peer's last lines were taken: at most <see cref="RateLimitLines"/> within the window.</summary>
    private sealed class SenderRate
    {
        private readonly Queue<float> times = new();
        private bool told;

        public bool IsQuiet(float now) => times.Count == 0 || now - times.Last() >= RateWindow;

        public bool TryTake(float now)
        {
            while (times.Count > 0 && now - times.Peek() >= RateWindow) times.Dequeue();
            if (times.Count >= RateLimitLines) return false;
            times.Enqueue(now);
            told = false;
            return true;
        }

        /// <summary>True the first time since a line was last taken.</summary>
        public bool TellOnce()
        {
            if (told) return false;
            told = true;
            return true;
        }
    }

    // ---- the field ---------------------------------------------------------------------------------

    /// <summary>Return opens the field here; while it is open, the GUI pass owns Return (send and close) and Escape (close).</summary>
    protected override void Update()
    {
        if (gameManage == null) return;
        if (ActiveChat && !gameManage.IsPlaying) Close();
        if (!ActiveChat && gameManage.IsPlaying && ReturnPressed()) Open();
        if (ActiveChat) Scroll(Engine.Input.MouseWheel);
        if (showLog && Time.Now >= timeTemp + ShowTextDuration) showLog = false;
    }

    private bool ReturnPressed() => Engine.Input.GetKeyDown(KeyCode.Return) || Engine.Input.GetKeyDown(KeyCode.KeypadEnter);

    private void Open()
    {
        ActiveChat = true;
        openedInFrame = Time.FrameCount;
        timeTemp = Time.Now;
        showLog = true;
        scrollBack = 0;
        // No game key acts while a line is typed: "i" types an i and opens no inventory, Escape only closes this.
        Engine.Input.TakeKeyboard(this);
    }

    private void Close()
    {
        ActiveChat = false;
        chattext = "";
        scrollBack = 0;
        Engine.Input.ReleaseKeyboard(this);
        if (Engine.Gui.GetNameOfFocusedControl() == FieldName) Engine.Gui.FocusControl("");
    }

    protected override void OnDisable()
    {
        if (ActiveChat) Close();
    }

    /// <summary>A notch of the wheel up shows one older line; the newest lines come back at zero.</summary>
    private void Scroll(float wheel)
    {
        if (wheel == 0) return;
        int lines = 0;
        foreach (char c in Log)
            if (c == '\n') lines++;
        scrollBack = Math.Clamp(scrollBack + (wheel > 0 ? 1 : -1), 0, Math.Max(0, lines - 1));
    }

    /// <summary>
    /// The panel the lines show in: at the left below the level canvas's status bars (top left, scaled with
    /// the screen height), so a growing history never covers them, and at most <see cref="VisibleLines"/> high.
    /// </summary>
    public static Rect PanelRect(int screenWidth, int screenHeight)
    {
        float top = Content.HudCanvas.StatusBottom * screenHeight / Content.HudCanvas.ReferenceHeight + Margin;
        float width = Math.Min(PanelWidth, screenWidth - 2 * Margin);
        return new Rect(Margin, top, width, VisibleLines * LineHeight);
    }

    public static Rect FieldRect(int screenWidth, int screenHeight)
    {
        var panel = PanelRect(screenWidth, screenHeight);
        return new Rect(panel.X, panel.YMax + 4, panel.Width, FieldHeight);
    }

    protected override void OnGUI()
    {
        if (gameManage == null || !gameManage.IsPlaying) return;
        var gui = Engine.Gui;
        var label = gui.Skin.Label;
        label.FontSize = FontSize;
        label.TextColor = TextColor;
        label.Alignment = TextAnchor.LowerLeft;
        label.WordWrap = true;
        var panel = PanelRect(gui.ScreenWidth, gui.ScreenHeight);
        if (ActiveChat) gui.Box(panel);
        if (showLog) DrawLines(gui, panel);
        if (!ActiveChat) return;
        timeTemp = Time.Now;
        var field = FieldRect(gui.ScreenWidth, gui.ScreenHeight);
        gui.SetNextControlName(FieldName);
        chattext = gui.TextField(field, chattext, MaxLineLength);
        int left = MaxLineLength - chattext.Length;
        if (left < CountdownFrom)
        {
            label.Alignment = TextAnchor.MiddleRight;
            gui.Label(new Rect(field.X, field.YMax, field.Width, FieldHeight), "<color=gray>" + left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters left</color>");
        }
        var key = gui.CurrentEvent;
        bool enter = key.IsKey(KeyCode.Return) || key.IsKey(KeyCode.KeypadEnter);
        if ((enter && openedInFrame != Time.FrameCount) || key.IsKey(KeyCode.Escape))
        {
            if (enter && chattext.Length > 0) Say(chattext);
            Close();
            return;
        }
        gui.FocusControl(FieldName);
    }

    /// <summary>The newest lines at the panel's foot, wrapped on words; what does not fit is cut off at its top.</summary>
    private void DrawLines(ImmediateGui gui, Rect panel)
    {
        gui.BeginGroup(panel);
        float tall = MaxLines * 3 * LineHeight;
        gui.SetNextControlName(LinesName);
        gui.Label(new Rect(4, panel.Height - tall, panel.Width - 8, tall), ShownLines());
        gui.EndGroup();
    }

    /// <summary>The log without the lines scrolled back past, made again only when either changes.</summary>
    private string ShownLines()
    {
        if (ReferenceEquals(shownFrom, Log) && shownScroll == scrollBack) return shownLog;
        shownFrom = Log;
        shownScroll = scrollBack;
        int end = Log.Length;
        for (int i = 0; i < scrollBack && end > 0; i++) end = Log.LastIndexOf('\n', end - 1);
        shownLog = end <= 0 ? "" : Log[..end];
        return shownLog;
    }
}
