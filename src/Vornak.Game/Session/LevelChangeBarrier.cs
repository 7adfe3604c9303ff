namespace Vornak.Game.Session;

/// <summary>
/// A host changing the level for everyone refuses what a client creates until that client has heard of the
/// change: a character it made in the old level, still on its way, would otherwise come back into the new one on
/// the host and on every peer the host passes it to. Messages from a client arrive in the order sent, so its
/// answer to the change marks the point after which its creations belong to the new level.
/// </summary>
public sealed class LevelChangeBarrier
{
    private readonly HashSet<NetworkPeer> behind = new();
    private Engine.Engine? engine;

    /// <summary>Every client connected now is behind until it answers.</summary>
    public void Close(Engine.Engine host)
    {
        behind.Clear();
        foreach (var client in host.Network.Connections) behind.Add(client.Peer);
        if (engine == host) return;
        engine = host;
        host.Network.CreateRules.EveryClientCheck = MayCreate;
    }

    public void Open(NetworkPeer client) => behind.Remove(client);

    private bool MayCreate(NetworkPeer client)
    {
        if (!behind.Contains(client)) return true;
        engine?.Log.WriteLimited("create from the old level", client.Number, $"Dropped network create from peer {client}: it was made before that peer heard of the level change.");
        return false;
    }
}
