using System.Globalization;
using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Session;

namespace Vornak.Game.Score;

/// <summary>
/// The players of the current game with their names, teams, kills and deaths. It sits on the session
/// object and lives through level loads. The host keeps the rows and sends each client a row whenever it
/// differs from what that client has; each client tells the host its own name and team. What a client says only ever changes its own row.
/// The scoreboard drawing is in the other half of this class.
/// </summary>
public sealed partial class ScoreManager : Behaviour
{
    /// <summary>Team names kept at most: rows carry one team each, so more can only come from a peer making them up.</summary>
    public const int MaxTeams = 64;

    /// <summary>A measured round trip replaces the shown one only when it moved this far (ms), so quiet rows stay quiet.</summary>
    public const int PingStep = 5;

    /// <summary>Seconds between the host's readings of its connections' round trips.</summary>
    public const float PingRefresh = 1f;

    /// <summary>A death is a kill for whoever hurt the character within this many seconds before it; later, for nobody.</summary>
    public const float KillCreditSeconds = 5f;

    public bool DrawGUI = true;
    public GuiSkin? skin;
    public List<PlayerData> PlayerList = new();
    public List<string> TeamList = new();
    public GameManager? gameManager;
    public Vector2 scrollPosition;
    public int playerCount;

    private readonly PeerIds peerIds = new();
    private readonly HashSet<int> announced = new();
    private double lastRejectLog = double.NegativeInfinity;
    private float nextRowsAt;
    private float nextPingsAt;
    private readonly ScoreRowFeed rowFeed = new();

    private NetworkView? View => GetComponent<NetworkView>();

    protected override void Awake()
    {
        DrawGUI = true;
        PlayerList.Clear();
        TeamList.Clear();
    }

    protected override void Start()
    {
        gameManager = Scene.FindObjectOfType<GameManager>();
        if (skin == null && Scene.FindObjectOfType<UI.StyleManager>() is { } styles) skin = styles.GetSkin(0);
        PlayerList.Clear();
        TeamList.Clear();
    }

    protected override void Update()
    {
        var network = Engine.Network;
        if (network.IsServer) ServeRows();
        else if (!network.IsActive && gameManager != null) UpdatePlayerInfo("0", gameManager.UserName, gameManager.Team, true);
        else if (network.IsClient && gameManager is { IsConnected: true } && View is { } view)
            view.StateCall(nameof(UpdatePlayerInfo), RemoteTarget.Server, gameManager.ID, gameManager.UserName, gameManager.Team, true);
        Shown = Engine.Input.GetKey(KeyCode.Tab) && gameManager != null && gameManager.IsPlaying;
    }

    /// <summary>The host refreshes its own row, shows only the rows of peers still here, and tells the clients what changed.</summary>
    private void ServeRows()
    {
        if (gameManager != null) UpdatePlayerInfo("0", UniqueName("0", gameManager.UserName), gameManager.Team, true);
        var clients = Engine.Network.Connections;
        foreach (var row in PlayerList) row.IsConnected = row.ID == "0";
        foreach (var peer in clients)
        {
            string id = peerIds.Of(peer.Peer);
            foreach (var row in PlayerList)
                if (row.ID == id) row.IsConnected = true;
        }
        bool pingsDue = Time.Now >= nextPingsAt;
        if (pingsDue) nextPingsAt = Time.Now + PingRefresh;
        ReadPings(clients, pingsDue);
        // At the network tick's pace: a burst of changes within one tick goes as one row each.
        if (View is { } view && Time.Now >= nextRowsAt)
        {
            nextRowsAt = Time.Now + 1f / Engine.Network.TickRate;
            rowFeed.Send(view, clients, PlayerList);
        }
    }

    /// <summary>
    /// The host's own row has no way to go; each client's is the round trip its connection measures, read
    /// when due and at once for a row that has none yet, so a joiner's row changes once and then rests.
    /// </summary>
    private void ReadPings(IReadOnlyList<ConnectedPeer> clients, bool due)
    {
        Find("0")?.SetPing(0, PingStep);
        foreach (var peer in clients)
            if (Find(peerIds.Of(peer.Peer)) is { } row && (due || row.Ping < 0)) row.SetPing(Engine.Network.GetRoundTrip(peer.Peer), PingStep);
    }

    // ---- the rows ----------------------------------------------------------------------------------

    public void ClearPlayerList() => PlayerList.Clear();

    /// <summary>Appends a row without looking for one with the same ID.</summary>
    public void AddPlayer(string id) => PlayerList.Add(new PlayerData { ID = id, IsConnected = true });

    public void UpdatePlayer(string id, int score, int dead, string name, string team, bool isconnected)
    {
        var row = Find(id);
        if (row == null)
        {
            AddPlayer(id);
            row = PlayerList[^1];
        }
        row.Score = score;
        row.Dead = dead;
        row.Team = team;
        row.Name = name;
        row.IsConnected = isconnected;
        addTeam(team);
    }

    /// <summary>Adds to the counts of the first row with that ID.</summary>
    public void UpdatePlayerScore(string id, int score, int dead)
    {
        var row = Find(id);
        if (row == null) return;
        row.Score += score;
        row.Dead += dead;
    }

    public void UpdatePlayerInfo(string id, string name, string team, bool isconnected)
    {
        var row = Find(id);
        if (row == null) return;
        row.Name = name;
        row.Team = team;
        row.IsConnected = isconnected;
        addTeam(team);
    }

    public void addTeam(string team)
    {
        if (TeamList.Contains(team) || TeamList.Count >= MaxTeams) return;
        TeamList.Add(team);
    }

    public PlayerData? Find(string id)
    {
        foreach (var row in PlayerList)
            if (row.ID == id) return row;
        return null;
    }

    /// <summary>The name of the first row with that ID, or empty text.</summary>
    public string NameOf(string id) => Find(id)?.Name ?? "";

    // ---- kills and deaths --------------------------------------------------------------------------

    /// <summary>Counts kills for a player: here offline and on the host, through the host otherwise.</summary>
    public void AddScore(int score, string id) => AddCounts(id, score, 0);

    /// <summary>Counts deaths for a player: here offline and on the host, through the host otherwise.</summary>
    public void AddDead(int dead, string id) => AddCounts(id, 0, dead);

    private void AddCounts(string id, int score, int dead)
    {
        if (Engine.Network.IsClient)
        {
            View?.Call(nameof(UpdatePlayerScore), RemoteTarget.Server, id, score, dead);
            return;
        }
        UpdatePlayerScore(id, score, dead);
    }

    /// <summary>
    /// Called where a character's death is decided (its owner): one death for its row and, offline and on
    /// the host, one kill for its attacker. A client only reports the death; the host counts it once it has
    /// seen it on its own copy of the character (<see cref="CountDeathSeenByHost"/>), with the kill from that copy.
    /// </summary>
    public void CountDeath(string victimID, string attackerID)
    {
        AddDead(1, victimID);
        if (!Engine.Network.IsClient) CreditKill(victimID, attackerID);
    }

    /// <summary>
    /// Host: a client's character that its copy here shows dead counts one death for that client's row and
    /// a kill for whoever hurt this copy lately. A life counts once; a living character counts nothing.
    /// </summary>
    public bool CountDeathSeenByHost(CharacterSystem copy)
    {
        if (!Engine.Network.IsServer || copy.DeathCounted || copy.HP > 0) return false;
        if (copy.GetComponent<NetworkView>() is not { } view || view.IsMine) return false;
        copy.DeathCounted = true;
        string victim = peerIds.Of(view.Owner);
        UpdatePlayerScore(victim, 0, 1);
        CreditKill(victim, copy.AttackerWithin(KillCreditSeconds));
        return true;
    }

    /// <summary>A kill this peer has just counted (offline or on the host): the killer's and the victim's IDs.</summary>
    public event Action<string, string>? KillCredited;

    private void CreditKill(string victimID, string killerID)
    {
        if (string.IsNullOrEmpty(killerID) || killerID == victimID) return;
        AddScore(1, killerID);
        KillCredited?.Invoke(killerID, victimID);
    }

    // ---- remote calls ------------------------------------------------------------------------------

    /// <summary>The host's rows, with the round trip it measures to each player; clients take the last values they received.</summary>
    [RemoteCall(SenderRule.ServerOnly)]
    public void UpdateScoreBoards(string id, int score, int dead, string name, string team, bool isconnected, int ping)
    {
        UpdatePlayer(id, score, dead, name, team, isconnected);
        Find(id)!.Ping = ping;
    }

    /// <summary>A joining client registers its name and team, into its own row whatever ID it gives.</summary>
    [RemoteCall]
    public void UpdatePlayer(string id, int score, int dead, string name, string team, bool isconnected, RemoteCallInfo info)
    {
        if (!Engine.Network.IsServer) return;
        string own = peerIds.Of(info.Sender);
        if (id != own) RejectLater(info.Sender, "a row that is not its own");
        var row = Find(own);
        // The counts are the host's to keep: a client only says who it is.
        UpdatePlayer(own, row?.Score ?? 0, row?.Dead ?? 0, UniqueName(own, name), PlayerText.Cut(team, PlayerText.MaxTeamLength), true);
        if (!info.Sender.IsServer && announced.Add(info.Sender.Number)) gameManager?.AnnounceJoined(NameOf(own));
    }

    /// <summary>Each client's name and team, every frame, into its own row.</summary>
    [RemoteCall, StateCall]
    public void UpdatePlayerInfo(string id, string name, string team, bool isconnected, RemoteCallInfo info)
    {
        if (!Engine.Network.IsServer) return;
        string own = peerIds.Of(info.Sender);
        if (id != own) RejectLater(info.Sender, "a row that is not its own");
        UpdatePlayerInfo(own, UniqueName(own, name), PlayerText.Cut(team, PlayerText.MaxTeamLength), isconnected);
    }

    private readonly Dictionary<string, (string Asked, string Shown)> uniqueNames = new();

    /// <summary>
    /// Host: the name a player asked for, unless another player here has it already: then with the player's ID
    /// after it ("Ann (2)"), so nobody chats, kills or dies under another player's name. The first to have it keeps it.
    /// </summary>
    private string UniqueName(string id, string asked)
    {
        string name = PlayerText.Cut(asked, PlayerText.MaxNameLength);
        if (!NameTaken(id, name)) return name;
        // Asked every frame: the name made for it last time, without making it again.
        if (uniqueNames.TryGetValue(id, out var made) && made.Asked == asked) return made.Shown;
        string suffix = " (" + id + ")";
        string shown = PlayerText.Cut(name.Trim(), PlayerText.MaxNameLength - suffix.Length).TrimEnd() + suffix;
        uniqueNames[id] = (asked, shown);
        return shown;
    }

    private bool NameTaken(string id, string name)
    {
        string trimmed = name.Trim();
        foreach (var row in PlayerList)
            if (row.ID != id && string.Equals(row.Name.Trim(), trimmed, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>A client reports its own death; the host counts it only if its own copy of the character died (see <see cref="CountDeathSeenByHost"/>).</summary>
    [RemoteCall]
    public void UpdatePlayerScore(string id, int score, int dead, RemoteCallInfo info)
    {
        if (!Engine.Network.IsServer) return;
        string own = peerIds.Of(info.Sender);
        if (id != own || score != 0 || dead != 1)
        {
            RejectLater(info.Sender, "counts other than one death of its own");
            return;
        }
        foreach (var character in Scene.FindObjectsOfType<CharacterSystem>())
            if (character.GetComponent<NetworkView>() is { } view && view.Owner == info.Sender && CountDeathSeenByHost(character)) return;
        RejectLater(info.Sender, "a death the host did not see");
    }

    /// <summary>One log line a second at most: a peer can send these every frame.</summary>
    private void RejectLater(NetworkPeer sender, string what)
    {
        if (Time.RealtimeSinceStartup - lastRejectLog < 1.0) return;
        lastRejectLog = Time.RealtimeSinceStartup;
        Engine.Log.Write($"Score from peer {sender}: ignored {what}.");
    }

    /// <summary>Player IDs of peers, made once each: the rows are matched against them every frame.</summary>
    private sealed class PeerIds
    {
        private string[] texts = Array.Empty<string>();

        public string Of(NetworkPeer peer)
        {
            int n = peer.Number;
            if (n < 0) return peer.ToString();
            if (n >= texts.Length) Array.Resize(ref texts, Math.Max(n + 1, texts.Length * 2));
            return texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
        }
    }
}
