namespace Vornak.Game.World;

/// <summary>Whether loot and object spawners may create anything on this peer.</summary>
public static class SpawnerSession
{
    /// <summary>Written by the session: 1 while an online game is being set up or played.</summary>
    public const string OnlineGameKey = "onlinegame";

    /// <summary>The host creates for everyone and a client for no one; offline only while the session is not an online one.</summary>
    public static bool MayCreate(Engine.Engine engine)
    {
        var network = engine.Network;
        if (network.IsActive) return network.IsServer;
        return engine.Preferences.GetInt(OnlineGameKey, 0) == 0;
    }
}
