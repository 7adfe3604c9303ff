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

    /// <summary>The room name this peer's game is listed under, on the master server and the local network.</summary>
    public static string RoomName => "Room " + DeviceName + "  " + DeviceType;

    private void SearchLocalNetwork()
    {
        refreshedAt = Time.Now;
        mergedList = null;
        var lan = Engine.Network.Lan;
        lan.Clear();
        // Port 0 hosts on any free port; there is no port to ask on.
        if (Port is > 0 and <= ushort.MaxValue) lan.Search(Port);
    }

    private void AnnounceOnLocalNetwork(string level)
    {
        Engine.Network.Lan.GameName = RoomName;
        Engine.Network.Lan.Level = level;
    }

    /// <summary>Shows the hosts found so far; once shown, late local answers are added while the list is still this one.</summary>
    private void CollectHosts()
    {
        bool collecting = IsRefreshing || (mergedList != null && ReferenceEquals(gameList, mergedList) && Time.Now < refreshedAt + LanAnswerWindow);
        if (!collecting) return;
        var master = Engine.Network.MasterServer.PollHostList();
        var lan = Engine.Network.Lan.Hosts;
        if (master.Length + lan.Count == 0) return;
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

    // The master server's pings arrive into its own list after the hosts do.
    private bool MasterPingsChanged(HostRecord[] master)
    {
        for (int i = 0; i < master.Length && mergedList != null && i < mergedList.Length; i++)
            if (master[i].Ping != mergedList[i].Ping) return true;
        return false;
    }

    private static bool SameHost(HostRecord a, HostRecord b)
        => a.Port == b.Port && a.Addresses.Count > 0 && b.Addresses.Count > 0 && a.Addresses.Contains(b.Addresses[0]);
}
