using Vornak.Engine;

namespace Vornak.Game.Session;

/// <summary>
/// The "Find Game" list: the master server's hosts and the hosts that answer on the local network, each once.
/// Answers from the local network keep joining the list for a moment after the first hosts are shown.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>How long after a refresh late answers (and the master server's pings, measured for up to 3 s) still join the list.</summary>
    public const float LanAnswerWindow = 5f;

    private float refreshedAt = float.NegativeInfinity;
    private HostRecord[]? mergedList;
    private int mergedMasterCount, mergedLanCount;

    /// <summary>The name players give their hosted game (the host page, --server-name); kept for the next game.</summary>
    public string GameName = "";

    public const string GameNameKey = "server_game_name";

    /// <summary>Longest game name listed.</summary>
    public const int MaxGameNameLength = 40;

    /// <summary>The name this peer's game is listed under: the one given, else the host player's ("Ann's game").</summary>
    public string ListedName
    {
        get
        {
            var given = Score.PlayerText.Cut(GameName.Trim(), MaxGameNameLength);
            if (given.Length > 0) return given;
            return Dedicated || UserName.Length == 0 ? "Vornak server on " + DeviceName : Score.PlayerText.Cut(UserName, Score.PlayerText.MaxNameLength) + "'s game";
        }
    }

    public const string MasterNotAnsweringText = "Master server not answering";

    /// <summary>The master server did not answer the last refresh (the local network's hosts are still listed).</summary>
    public bool MasterNotAnswering { get; private set; }

    // A refresh waits for the master server's answer for LanAnswerWindow, then takes it for gone.
    private bool awaitingMaster;

    // Registered with the master server for this hosted game (a level loaded again registers nothing new).
    private bool hostListed;

    /// <summary>Lists the hosted game, now that its player plays: on the local network, and on the master server unless local only.</summary>
    private void ListHostedGame()
    {
        var lan = Engine.Network.Lan;
        lan.GameName = ListedName;
        lan.Level = PlayingLevel ?? "";
        lan.Answering = true;
        if (GameName.Trim().Length > 0) Prefs.SetString(GameNameKey, GameName.Trim());
        if (LanOnly || hostListed) return;
        hostListed = true;
        Engine.Network.MasterServer.RegisterHost(ServerName, ListedName, level: PlayingLevel);
    }

    private void SearchLocalNetwork()
    {
        refreshedAt = Time.Now;
        awaitingMaster = true;
        MasterNotAnswering = false;
        mergedList = null;
        var lan = Engine.Network.Lan;
        lan.Clear();
        // Port 0 hosts on any free port; there is no port to ask on.
        if (ServerAddress.IsPort(LanSearchPort)) lan.Search(LanSearchPort);
        if (ServerAddress.IsPort(Port) && Port != LanSearchPort) lan.Search(Port);
    }

    /// <summary>Shows the hosts found so far; once shown, late local answers are added while the list is still this one.</summary>
    private void CollectHosts()
    {
        if (awaitingMaster && Time.Now > refreshedAt + LanAnswerWindow) OnMasterListAnswer(answered: false);
        bool collecting = IsRefreshing || (mergedList != null && ReferenceEquals(gameList, mergedList) && Time.Now < refreshedAt + LanAnswerWindow);
        if (!collecting) return;
        var master = Engine.Network.MasterServer.PollHostList();
        var lan = Engine.Network.Lan.Hosts;
        if (master.Length + lan.Count == 0)
        {
            // Nobody listed: the refresh ends once the master server has answered or is taken for gone.
            if (!IsRefreshing || awaitingMaster) return;
            IsRefreshing = false;
            mergedList = Array.Empty<HostRecord>();
            mergedMasterCount = mergedLanCount = 0;
            gameList = mergedList;
            return;
        }
        if (mergedList != null && master.Length == mergedMasterCount && lan.Count == mergedLanCount && !MasterPingsChanged(master)) return;
        mergedMasterCount = master.Length;
        mergedLanCount = lan.Count;
        var merged = new List<HostRecord>(master);
        foreach (var host in lan)
            if (!merged.Exists(listed => SameHost(listed, host))) merged.Add(host);
        mergedList = merged.ToArray();
        gameList = mergedList;
        if (!IsRefreshing) return;
        IsRefreshing = false;
        if (master.Length > 0) Engine.Log.Write("Get data from master server " + master.Length);
        if (lan.Count > 0) Engine.Log.Write("Games on the local network: " + lan.Count);
    }

    /// <summary>The master server has sent the list asked for, or could not be reached.</summary>
    private void OnMasterListAnswer(bool answered)
    {
        if (!awaitingMaster) return;
        awaitingMaster = false;
        MasterNotAnswering = !answered;
    }

    // The master server's pings arrive into its own list after the hosts do.
    private bool MasterPingsChanged(HostRecord[] master)
    {
        for (int i = 0; i < master.Length && mergedList != null && i < mergedList.Length; i++)
            if (master[i].Ping != mergedList[i].Ping) return true;
        return false;
    }

    /// <summary>How the list is ordered: as the hosts were found, by ping (the nearest first), or by players (the fullest first).</summary>
    public HostOrder ListOrder = HostOrder.AsFound;

    private IReadOnlyList<HostRecord>? orderedFrom;
    private HostOrder orderedBy;
    private HostRecord[] ordered = Array.Empty<HostRecord>();

    /// <summary>The list in <see cref="ListOrder"/>, made again only when the list or the order changes.</summary>
    public IReadOnlyList<HostRecord> OrderedList()
    {
        var list = gameList ?? Array.Empty<HostRecord>();
        if (ReferenceEquals(list, orderedFrom) && orderedBy == ListOrder) return ordered;
        orderedFrom = list;
        orderedBy = ListOrder;
        // A stable sort: hosts that tie keep the order they were found in.
        ordered = ListOrder switch
        {
            HostOrder.Ping => list.OrderBy(h => h.Ping < 0 ? int.MaxValue : h.Ping).ToArray(),
            HostOrder.Players => list.OrderByDescending(h => h.ConnectedPlayers).ToArray(),
            _ => list.ToArray(),
        };
        return ordered;
    }

    private static bool SameHost(HostRecord a, HostRecord b)
        => a.Port == b.Port && a.Addresses.Count > 0 && b.Addresses.Count > 0 && a.Addresses.Contains(b.Addresses[0]);
}

public enum HostOrder
{
    AsFound,
    Ping,
    Players,
}
