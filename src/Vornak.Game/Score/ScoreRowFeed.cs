namespace Vornak.Game.Score;

/// <summary>
/// The host's side of "UpdateScoreBoards": the rows as each client last received them, so a row goes to a
/// client only when it differs from that. A change, a departure (its connection flag) and a client that has
/// just joined (it has received nothing yet) all come down to that one rule. The calls are reliable and
/// ordered, so what a client was sent is what it holds.
/// </summary>
internal sealed class ScoreRowFeed
{
    private readonly Dictionary<int, List<PlayerData>> sentTo = new();
    private readonly HashSet<int> present = new();
    private readonly List<int> gone = new();

    /// <summary>Sends each connected client the named rows it does not have as they are now.</summary>
    public void Send(NetworkView view, IReadOnlyList<ConnectedPeer> clients, List<PlayerData> rows)
    {
        ForgetDeparted(clients);
        foreach (var client in clients)
        {
            if (!sentTo.TryGetValue(client.Peer.Number, out var sent)) sentTo[client.Peer.Number] = sent = new List<PlayerData>();
            // Fewer rows than were sent: the list was cleared and began again.
            if (sent.Count > rows.Count) sent.Clear();
            for (int i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                // A joiner's row goes once it has told its name, so its own board never loses that name to a blank.
                if (row.Name.Length == 0) continue;
                while (sent.Count <= i) sent.Add(new PlayerData());
                if (SameRow(sent[i], row)) continue;
                CopyRow(row, sent[i]);
                view.Call(nameof(ScoreManager.UpdateScoreBoards), client.Peer, row.ID, row.Score, row.Dead, row.Name, row.Team, row.IsConnected, row.Ping);
            }
        }
    }

    private void ForgetDeparted(IReadOnlyList<ConnectedPeer> clients)
    {
        present.Clear();
        foreach (var client in clients) present.Add(client.Peer.Number);
        foreach (int number in sentTo.Keys)
            if (!present.Contains(number)) gone.Add(number);
        foreach (int number in gone) sentTo.Remove(number);
        gone.Clear();
    }

    private static bool SameRow(PlayerData a, PlayerData b)
        => a.ID == b.ID && a.Score == b.Score && a.Dead == b.Dead && a.Name == b.Name && a.Team == b.Team && a.IsConnected == b.IsConnected && a.Ping == b.Ping;

    private static void CopyRow(PlayerData from, PlayerData to)
    {
        to.ID = from.ID;
        to.Score = from.Score;
        to.Dead = from.Dead;
        to.Name = from.Name;
        to.Team = from.Team;
        to.IsConnected = from.IsConnected;
        to.Ping = from.Ping;
    }
}
