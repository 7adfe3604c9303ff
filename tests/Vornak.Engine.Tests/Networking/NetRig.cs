/*
 * Supplies the engines and recording components that the network tests run on. Peer builds an
 * engine with the shared levels, template and event log and adds it to the group that is stepped;
 * Server and Client build on it, load the level and open the connection. The components turn
 * incoming calls and network events into strings, which tests then read from the peer concerned. A
 * server must exist before a client, because the client connects to the port the server was given.
 */
using System.Numerics;
using Vornak.Engine.Networking;

namespace Vornak.Engine.Tests.Networking;

/// <summary>Records every remote call it receives as "Name:args@sender".</summary>
public sealed class CallLog : Component
{
    public readonly List<string> Calls = new();

    [RemoteCall]
    private void Ping(int n, RemoteCallInfo info) => Calls.Add($"Ping:{n}@{info.Sender}");

    [RemoteCall]
    private void Seq(int n) => Calls.Add($"Seq:{n}");

    /// <summary>
    /// The sender is logged so that a test can tell whose call got past the rule.
    /// </summary>
    [RemoteCall(SenderRule.OwnerOnly)]
    private void OwnerOnly(int n, RemoteCallInfo info) => Calls.Add($"OwnerOnly:{n}@{info.Sender}");

    [RemoteCall(SenderRule.ServerOnly)]
    private void ServerOnly(int n, RemoteCallInfo info) => Calls.Add($"ServerOnly:{n}@{info.Sender}");

    /// <summary>
    /// The array is logged as its length, a colon and its elements joined by semicolons, so an
    /// empty array shows as "0:" and is not mistaken for a missing argument.
    /// </summary>
    [RemoteCall]
    private void Everything(int i, float f, bool b, string s, Vector3 v, Quaternion q, Vector3[] list, NetworkPeer peer)
        => Calls.Add($"Everything:{i},{f},{b},{s},{v},{q},{list.Length}:{string.Join(";", list)},{peer}");

    /// <summary>
    /// Throws before writing anything, so it leaves no entry in Calls.
    /// </summary>
    [RemoteCall]
    private void Boom() => throw new InvalidOperationException("receiver failed");

    /// <summary>Not marked: must never be reachable remotely.</summary>
    public void Unmarked(int n) => Calls.Add($"Unmarked:{n}");
}

/// <summary>Two receivers of one name with different arguments, on separate classes.</summary>
public sealed class CharacterLike : Component
{
    public readonly List<string> Calls = new();

    [RemoteCall]
    private void UpdateTransform(Vector3 position, Quaternion rotation, Vector3 velocity) => Calls.Add($"character {position} {velocity}");
}

/// <summary>
/// Sits beside CharacterLike on the "Dual" object under one view. Its UpdateTransform takes two
/// arguments where the other takes three, and the prefix in each log shows which one was reached.
/// </summary>
public sealed class VehicleLike : Component
{
    public readonly List<string> Calls = new();

    [RemoteCall]
    private void UpdateTransform(Vector3 position, Quaternion rotation) => Calls.Add($"vehicle {position}");
}

/// <summary>Writes the network events it gets into a list.</summary>
public sealed class EventLog : Component, INetworkEventHandler
{
    /// <summary>
    /// Tests compare these entries as exact text or by prefix, for example "Master
    /// HostListReceived", so changing the wording breaks them.
    /// </summary>
    public readonly List<string> Events = new();
    public Action<NetworkPeer>? OnLeave;

    public void OnServerInitialized() => Events.Add("ServerInitialized");
    public void OnConnectedToServer() => Events.Add("Connected");
    public void OnFailedToConnect(NetworkError error) => Events.Add("Failed " + error);
    public void OnFailedToConnectToMasterServer(NetworkError error) => Events.Add("MasterFailed " + error);
    public void OnMasterServerEvent(MasterServerEvent masterEvent) => Events.Add("Master " + masterEvent);
    public void OnPeerConnected(NetworkPeer peer) => Events.Add("PeerConnected " + peer);
    /// <summary>
    /// The event is logged before the hook runs, so OnLeave already finds it in Events.
    /// </summary>
    public void OnPeerDisconnected(NetworkPeer peer)
    {
        Events.Add("PeerDisconnected " + peer);
        OnLeave?.Invoke(peer);
    }
    public void OnDisconnectedFromServer(NetworkDisconnection how) => Events.Add("Disconnected " + how);
}

/// <summary>
/// Peers for network tests: each an engine with the same content (level "Arena" with a placed view
/// "Hub", template "Ball"), stepped in turn over loopback UDP.
/// </summary>
public sealed class NetRig : PeerGroup
{
    public const string Level = "Arena";
    public const string Ball = "Ball";

    /// <summary>
    /// Only prepares the engine: no level is loaded and no network started. Every peer gets the
    /// same registrations, so a level or template name means the same content on both ends.
    /// </summary>
    public Engine Peer(string name)
    {
        var engine = TestEngine.Create(name);
        engine.Levels.Register(Level, e =>
        {
            var hub = e.Scene.CreateObject("Hub");
            hub.AddComponent<NetworkView>();
            hub.AddComponent<CallLog>();
            var hidden = e.Scene.CreateObject("Hidden");
            // Switched off before the view is added, so the view starts out on an inactive object.
            hidden.SetActive(false);
            hidden.AddComponent<NetworkView>();
            var dual = e.Scene.CreateObject("Dual");
            dual.AddComponent<NetworkView>();
            dual.AddComponent<CharacterLike>();
            dual.AddComponent<VehicleLike>();
        });
        engine.Levels.Register("Other", e => e.Scene.CreateObject("OtherHub").AddComponent<NetworkView>());
        var ball = engine.Templates.Define(Ball);
        ball.AddComponent<NetworkView>();
        ball.AddComponent<CallLog>();
        // The child gets a view of its own, so one "Ball" carries two.
        var child = engine.Templates.CreateChild(ball, "Part");
        child.AddComponent<NetworkView>();
        var events = engine.Scene.CreateObject("Events");
        events.AddComponent<EventLog>();
        // Keeps the log through level loads; otherwise the LoadNow that follows in Server and
        // Client would remove it with its entries.
        engine.Scene.DontDestroyOnLoad(events);
        engine.Network.HeldCallTimeout = 2f;
        return Add(engine);
    }

    public static EventLog Events(Engine engine) => engine.Scene.FindObjectOfType<EventLog>()!;

    /// <summary>
    /// Works only after the "Arena" level is loaded; before that there is no "Hub" to find.
    /// </summary>
    public static CallLog Hub(Engine engine) => engine.Scene.Find("Hub")!.GetComponent<CallLog>()!;

    public static NetworkView HubView(Engine engine) => engine.Scene.Find("Hub")!.GetComponent<NetworkView>()!;

    /// <summary>
    /// Listens on a port chosen by the system, which clients read from ListenPort. The level is
    /// loaded before the server starts, and one step is run before returning.
    /// </summary>
    public Engine Server(int connections = 8)
    {
        var server = Peer("server");
        server.Levels.LoadNow(Level);
        Assert.Equal(NetworkError.NoError, server.Network.StartServer(connections, 0));
        Step();
        return server;
    }

    /// <summary>A client that connects, waits for its peer number and loads the level.</summary>
    public Engine Client(Engine server, string name, bool loadLevel = true)
    {
        var client = Peer(name);
        // Loaded before connecting, so the level's views exist when the first network traffic
        // arrives.
        if (loadLevel) client.Levels.LoadNow(Level);
        Assert.Equal(NetworkError.NoError, client.Network.Connect("127.0.0.1", server.Network.ListenPort));
        // NoError from Connect only says that the attempt began; IsClient turns true once the join
        // is complete.
        Until(() => client.Network.IsClient, $"{name} connects");
        return client;
    }

    public void Until(Func<bool> condition, string what, double seconds = 10) => StepUntil(condition, what, seconds);
}
