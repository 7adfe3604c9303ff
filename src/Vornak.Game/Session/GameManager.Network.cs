using Vornak.Engine;

namespace Vornak.Game.Session;

/// <summary>The networked half of the session object: network events and the join handshake.</summary>
public sealed partial class GameManager : INetworkEventHandler
{
    public const string HostNotReadyText = "Host is not ready!";

    // A peer's address is gone from the session once it has left, but the farewell line names it.
    private readonly Dictionary<NetworkPeer, string> peerAddresses = new();

    /// <summary>Server side: a peer has connected; tell it what is played and give it its ID.</summary>
    public void OnPeerConnected(NetworkPeer player)
    {
        if (!Engine.Network.IsServer) return;
        string address = Engine.Network.GetAddress(player);
        peerAddresses[player] = address;
        Engine.Log.Write("Player " + address + ":" + Engine.Network.GetPort(player) + " Is connected");
        AddChatLine("<color=gray>" + address + " is Joined!</color>");
        View?.Call(nameof(PlayerConnectedCallback), player, player.ToString(), CurrentLevel ?? "", lastLevelPrefix, IsPlaying);
        ScoreManage?.AddPlayer(player.ToString());
    }

    public void OnConnectedToServer()
    {
        Engine.Log.Write("Connected to server!");
        ScoreManage?.UpdatePlayer("0", 0, 0, UserName, Team, true);
        isConnecting = false;
    }

    /// <summary>Client side of the handshake. Only the server may send it: it decides levels and IDs.</summary>
    [RemoteCall(SenderRule.ServerOnly)]
    public void PlayerConnectedCallback(string networkID, string playingLevel, int levelprefix, bool playing)
    {
        Engine.Log.Write("Callback from server!!");
        PlayingLevel = playingLevel;
        lastLevelPrefix = levelprefix;
        IsPlaying = playing;
        IsConnected = true;
        ID = networkID;
        if (!playing)
        {
            Engine.Log.Write("Server Is Not Ready!");
            ShowPopup(HostNotReadyText);
            Engine.Network.Disconnect();
            return;
        }
        StartLoadLevel(playingLevel);
        View?.Call("UpdatePlayer", RemoteTarget.Server, ID, 0, 0, UserName, Team, true);
    }

    /// <summary>The last message shown to the player (drawn by the session itself when no pop-up exists).</summary>
    public string LastPopupText { get; private set; } = "";

    private float popupShownAt = float.NegativeInfinity;

    private void ShowPopup(string text)
    {
        LastPopupText = text;
        popupShownAt = Time.Now;
        popup?.ShowPopup(text);
    }

    /// <summary>No peer sends this; only the server may, since it names a peer to add to the scoreboard.</summary>
    [RemoteCall(SenderRule.ServerOnly)]
    public void PlayerRegisteration(NetworkPeer player, string name)
    {
        ScoreManage?.AddPlayer(player.ToString());
    }

    public void OnPeerDisconnected(NetworkPeer player)
    {
        if (!Engine.Network.IsServer) return;
        peerAddresses.Remove(player, out var address);
        Engine.Log.Write("Quit! " + player);
        AddChatLine("<color=gray>" + (address ?? "") + " is Quit!</color>");
        Engine.Network.RemoveBufferedCalls(player);
        Engine.Network.DestroyPlayerObjects(player);
        isConnecting = false;
    }

    public void OnDisconnectedFromServer(NetworkDisconnection how)
    {
        ClearChat();
        ClearNetworkGameObject();
        ReturnToLandingPage();
        Engine.Log.Write("Disconnected from server!");
    }

    public void OnFailedToConnect(NetworkError error)
    {
        isConnecting = false;
        LastConnectionError = error;
        Engine.Log.Write("Could not connect to server: " + error);
    }

    /// <summary>The last failed connection's reason, for the connecting panel.</summary>
    public NetworkError LastConnectionError { get; private set; }

    public void OnFailedToConnectToMasterServer(NetworkError error)
        => Engine.Log.Write("Could not connect to master server: " + error);

    public void OnMasterServerEvent(MasterServerEvent masterEvent)
    {
        if (masterEvent == MasterServerEvent.RegistrationSucceeded) Engine.Log.Write("Server registered");
    }

    public void OnServerInitialized() => Engine.Log.Write("Server initialized!");

    public void ConnectingDeny() => Engine.Network.Disconnect();

    private void AddChatLine(string text)
    {
        logManager?.AddLog(text);
    }
}

/// <summary>Destroys a networked object after a delay.</summary>
public sealed class NetworkKillManager : Behaviour
{
    public void KillObjectAfter(NetworkViewId id, float time) => StartRoutine(KillAfter(id, time, removeBuffered: true));

    public void KillObjectViewAfter(NetworkView view, float time) => StartRoutine(KillAfter(view.ViewId, time, removeBuffered: false));

    private System.Collections.IEnumerator KillAfter(NetworkViewId id, float time, bool removeBuffered)
    {
        yield return new WaitForSeconds(time);
        Engine.Network.Destroy(id);
        if (removeBuffered) Engine.Network.RemoveBufferedCalls(id);
    }
}
