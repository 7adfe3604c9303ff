using System.Numerics;
using Vornak.Game.Session;

namespace Vornak.Game.Score;

/// <summary>
/// The networked chat, and where the host announces players who join and leave. Players send only what
/// they typed, to the host; the host puts the sender's name from its scoreboard row in front, makes the
/// markup show as typed, cuts long lines, limits how fast each peer may talk, and sends the finished line
/// to everyone. Lines show for a few seconds after each one arrives or while the field is open.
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

    private GameManager? gameManage;
    public string Log = "";
    public Vector4 TextColor = Colors.White;
    public bool ActiveChat;
    public float ShowTextDuration = 5f;
    private float timeTemp;
    private bool showLog;
    private string chattext = "";

    private int openedInFrame = -1;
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
        var said = PlayerText.Cut(typed, MaxLineLength);
        if (string.IsNullOrWhiteSpace(said)) return;
        if (!Allowed(sender))
        {
            Tell(sender, TooFastNote);
            return;
        }
        AddLog("<color=yellow>" + PlayerText.Shown(SenderName(sender), PlayerText.MaxNameLength) + " : </color>" + RichText.Escape(said));
    }

    private string SenderName(NetworkPeer sender)
    {
        string id = sender.ToString();
        var name = GetComponent<ScoreManager>()?.NameOf(id);
        if (!string.IsNullOrEmpty(name)) return name;
        return sender.IsServer && gameManage != null ? gameManage.UserName : "Player " + id;
    }

    private void Tell(NetworkPeer peer, string line)
    {
        if (peer == Engine.Network.LocalPeer) SendChatMessage(line);
        else View?.Call(nameof(SendChatMessage), peer, line);
    }

    private bool Allowed(NetworkPeer sender)
    {
        float now = Time.Now;
        if (!rates.TryGetValue(sender.Number, out var rate))
        {
            // Peer numbers are not reused: forget those that have been quiet for a whole window.
            if (rates.Count >= MaxTrackedSenders)
                foreach (var quiet in rates.Where(r => r.Value.IsQuiet(now)).Select(r => r.Key).ToArray()) rates.Remove(quiet);
            rates[sender.Number] = rate = new SenderRate();
        }
        return rate.TryTake(now);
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

        public bool IsQuiet(float now) => times.Count == 0 || now - times.Last() >= RateWindow;

        public bool TryTake(float now)
        {
            while (times.Count > 0 && now - times.Peek() >= RateWindow) times.Dequeue();
            if (times.Count >= RateLimitLines) return false;
            times.Enqueue(now);
            return true;
        }
    }

    // ---- the field ---------------------------------------------------------------------------------

    /// <summary>Return opens the field here; while it is open, the GUI pass owns Return (send and close).</summary>
    protected override void Update()
    {
        if (gameManage == null) return;
        if (!ActiveChat && gameManage.IsPlaying && ReturnPressed())
        {
            ActiveChat = true;
            openedInFrame = Time.FrameCount;
            timeTemp = Time.Now;
            showLog = true;
        }
        if (showLog && Time.Now >= timeTemp + ShowTextDuration) showLog = false;
    }

    private bool ReturnPressed() => Engine.Input.GetKeyDown(KeyCode.Return) || Engine.Input.GetKeyDown(KeyCode.KeypadEnter);

    protected override void OnGUI()
    {
        if (gameManage == null || !gameManage.IsPlaying) return;
        var gui = Engine.Gui;
        var label = gui.Skin.Label;
        label.FontSize = 17;
        label.TextColor = TextColor;
        label.Alignment = TextAnchor.LowerLeft;
        if (showLog) gui.Label(new Rect(10, 10, gui.ScreenWidth, 200), Log);
        if (!ActiveChat) return;
        timeTemp = Time.Now;
        gui.SetNextControlName(FieldName);
        chattext = gui.TextField(new Rect(10, 210, 200, 20), chattext, MaxLineLength);
        var key = gui.CurrentEvent;
        bool enter = key.IsKey(KeyCode.Return) || key.IsKey(KeyCode.KeypadEnter);
        if ((enter && openedInFrame != Time.FrameCount) || key.IsKey(KeyCode.Escape))
        {
            if (enter && chattext.Length > 0) Say(chattext);
            ActiveChat = false;
            chattext = "";
            gui.FocusControl("");
            return;
        }
        gui.FocusControl(FieldName);
    }
}
