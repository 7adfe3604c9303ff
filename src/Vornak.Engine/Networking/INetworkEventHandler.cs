namespace Vornak.Engine.Networking;

/// <summary>
/// Network events, delivered on the main thread at the start of a frame to every active component that
/// implements this interface. Implement only the ones needed.
/// </summary>
public interface INetworkEventHandler
{
    /// <summary>This peer's server is listening.</summary>
    void OnServerInitialized() { }

    /// <summary>Client: the server accepted us and told us our peer number.</summary>
    void OnConnectedToServer() { }

    /// <summary>Client: the connection attempt failed.</summary>
    void OnFailedToConnect(NetworkError error) { }

    void OnFailedToConnectToMasterServer(NetworkError error) { }

    void OnMasterServerEvent(MasterServerEvent masterEvent) { }

    /// <summary>Server: a client joined.</summary>
    void OnPeerConnected(NetworkPeer peer) { }

    /// <summary>Server: a client left.</summary>
    void OnPeerDisconnected(NetworkPeer peer) { }

    /// <summary>Client: the connection to the server ended; server: it was shut down.</summary>
    void OnDisconnectedFromServer(NetworkDisconnection how) { }
}
