using Vornak.Engine;
using Vornak.Game.Score;

namespace Vornak.Game.Session;

/// <summary>The networked half of the session object: network events and the join handshake.</summary>
public sealed partial class GameManager : INetworkEventHandler
{
    public const string HostNotReadyText = "Host is not ready!";

    /// <summary>Server side: a peer has connected; tell it what is played and give it its ID.</summary>
    public void OnPeerConnected(NetworkPeer player)
    {
        if (!Engine.Network.IsServer) return;
        // The address stays in this host's log; the chat names the player once it has told its name.
        Engine.Log.Write("Player " + Engine.Network.GetAddress(player) + ":" + Engine.Network.GetPort(player) + " Is connected");
        View?.Call(nameof(PlayerConnectedCallback), player, player.ToString(), CurrentLevel ?? "", lastLevelPrefix, IsPlaying);
        ScoreManage?.AddPlayer(player.ToString());
    }

    public void OnConnectedToServer() => Engine.Log.Write("Connected to server!");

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
            MenuNotice.Show(Engine, HostNotReadyText);
            leavingOnPurpose = true;
            Engine.Network.Disconnect();
            return;
        }
        StartLoadLevel(playingLevel);
        // Our own row, now that we know its ID (row "0" is the host's).
        ScoreManage?.UpdatePlayer(ID, 0, 0, UserName, Team, true);
        View?.Call(nameof(ScoreManager.UpdatePlayer), RemoteTarget.Server, ID, 0, 0, UserName, Team, true);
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
        Engine.Log.Write("Quit! " + player);
        AddChatLine("<color=gray>" + ShownName(player.ToString()) + " is Quit!</color>");
        Engine.Network.RemoveBufferedCalls(player);
        Engine.Network.DestroyPlayerObjects(player);
        isConnecting = false;
    }

    public void OnDisconnectedFromServer(NetworkDisconnection how)
    {
        if (!leavingOnPurpose)
        {
            var notice = MenuNotice.Disconnection(how, ConnectingTo, Engine.Network.HostMessage);
            MenuNotice.Show(Engine, notice);
            Engine.Log.Write(notice);
        }
        leavingOnPurpose = false;
        isConnecting = false;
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
        PasswordWanted = error is NetworkError.PasswordRequired or NetworkError.WrongPassword;
        MenuNotice.Show(Engine, error == NetworkError.Refused && Engine.Network.HostMessage.Length > 0
            ? "The host turned this player away: " + Engine.Network.HostMessage
            : JoinFailure(error));
    }

    /// <summary>The host asked for a join password (or refused the one given): the menu asks the player for it.</summary>
    public bool PasswordWanted { get; private set; }

    /// <summary>Joins the same host again, proving <paramref name="password"/>; an empty one gives up.</summary>
    public void JoinWithPassword(string password)
    {
        PasswordWanted = false;
        if (password.Length == 0) return;
        Engine.Network.JoinPassword = password;
        JoinServer();
    }

    /// <summary>The last failed connection's reason, for the connecting panel.</summary>
    public NetworkError LastConnectionError { get; private set; }

    public void OnFailedToConnectToMasterServer(NetworkError error)
    {
        Engine.Log.Write("Could not connect to master server: " + error);
        OnMasterListAnswer(answered: false);
    }

    public void OnMasterServerEvent(MasterServerEvent masterEvent)
    {
        if (masterEvent == MasterServerEvent.RegistrationSucceeded) Engine.Log.Write("Server registered");
        if (masterEvent == MasterServerEvent.HostListReceived) OnMasterListAnswer(answered: true);
    }

    public void OnServerInitialized() => Engine.Log.Write("Server initialized!");

    public void ConnectingDeny()
    {
        leavingOnPurpose = true;
        Engine.Network.Disconnect();
    }

    /// <summary>Server: a joining player has told its name.</summary>
    public void AnnounceJoined(string name) => AddChatLine("<color=gray>" + PlayerText.Shown(name, PlayerText.MaxNameLength) + " is Joined!</color>");

    private string ShownName(string id)
    {
        string name = ScoreManage?.NameOf(id) ?? "";
        return PlayerText.Shown(name.Length > 0 ? name : "Player " + id, PlayerText.MaxNameLength);
    }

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
