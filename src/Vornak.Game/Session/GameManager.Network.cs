using Vornak.Engine;

namespace Vornak.Game.Session;

/// <summary>The networked half of the session object: network events and the join handshake.</summary>
public sealed partial class GameManager
{
    public const string HostNotReadyText = "Host is not ready!";

    /// <summary>Server side: a peer has connected; tell it what is played and give it its ID.</summary>
    public void OnPlayerConnected(PeerHandle player)
    {
        if (!Engine.IsServer()) return;
        Engine.Log.Write("Player " + player.Address + ":" + player.Port + " Is connected");
        AddChatLine("<color=gray>" + player.Address + " is Joined!</color>");
        View?.RPC("PlayerConnectedCallback", player, player.ToString(), CurrentLevel ?? "", lastLevelPrefix, IsPlaying);
        if (ScoreManage != null) Engine.Messages.Call(ScoreManage, "AddPlayer", player.ToString());
    }

    public void OnConnectedToServer()
    {
        Engine.Log.Write("Connected to server!");
        if (ScoreManage != null)
            Engine.Messages.Call(ScoreManage, "UpdatePlayerLocal", new ScoreRow("0", 0, 0, UserName, Team, true));
        isConnecting = false;
    }

    /// <summary>Client side of the handshake, sent by the server only.</summary>
    [RemoteCall]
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
            if (popup != null) Engine.Messages.Call(popup, "ShowPopup", HostNotReadyText);
            LastPopupText = HostNotReadyText;
            Engine.Disconnect();
            return;
        }
        StartLoadLevel(playingLevel);
        View?.RPC("UpdatePlayer", RpcTarget.Server, ID, 0, 0, UserName, Team, true);
    }

    /// <summary>The last message shown to the player (also drawn when no pop-up component exists).</summary>
    public string LastPopupText { get; private set; } = "";

    [RemoteCall]
    public void PlayerRegisteration(PeerHandle player, string name)
    {
        if (ScoreManage != null) Engine.Messages.Call(ScoreManage, "AddPlayer", player.ToString());
    }

    public void OnPlayerDisconnected(PeerHandle player)
    {
        if (!Engine.IsServer()) return;
        Engine.Log.Write("Quit! " + player);
        AddChatLine("<color=gray>" + player.Address + " is Quit!</color>");
        Engine.RemoveBufferedCallsFrom(player);
        Engine.DestroyObjectsOf(player);
        isConnecting = false;
    }

    public void OnDisconnectedFromServer()
    {
        ClearChat();
        ClearNetworkGameObject();
        ReturnToLandingPage();
        Engine.Log.Write("Disconnected from server!");
    }

    public void OnFailedToConnect(string error)
    {
        isConnecting = false;
        Engine.Log.Write("Could not connect to server: " + error);
    }

    public void OnFailedToConnectToMasterServer(string error)
        => Engine.Log.Write("Could not connect to master server: " + error);

    public void OnMasterServerEvent(string eventName)
    {
        if (eventName == "RegistrationSucceeded") Engine.Log.Write("Server registered");
    }

    public void OnServerInitialized() => Engine.Log.Write("Server initialized!");

    public void ConnectingDeny() => Engine.Disconnect();

    private void AddChatLine(string text)
    {
        if (logManager != null) Engine.Messages.Call(logManager, "AddLog", text);
    }
}

/// <summary>Destroys a networked object after a delay.</summary>
public sealed class NetworkKillManager : Behaviour
{
    public void KillObjectAfter(int id, float time) => StartRoutine(KillAfter(id, time, removeBuffered: true));

    public void KillObjectViewAfter(NetworkView view, float time) => StartRoutine(KillAfter(view.ViewId, time, removeBuffered: false));

    private System.Collections.IEnumerator KillAfter(int viewId, float time, bool removeBuffered)
    {
        yield return new WaitForSeconds(time);
        Engine.NetworkDestroy(viewId);
        _ = removeBuffered;
    }
}
