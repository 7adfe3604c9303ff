/*
 * Feeds raw bytes to three kinds of input handling: peer messages, master-server messages and
 * player text. FuzzTargets.Create turns a command-line name into a target, whose Seeds supply the
 * starting inputs and whose Run is then called once per input. An exception leaving Run is the
 * only sign of a finding, so refusing an input must end in a normal return. One target instance
 * serves many inputs, and MessageTarget keeps its two connected engines, with their logs and
 * scene, from one to the next.
 */
using System.Numerics;
using System.Text;
using Vornak.Engine;
using Vornak.Engine.Gui;
using Vornak.Engine.Networking;
using Vornak.Engine.Rendering;

namespace Vornak.Fuzz;

/// <summary>Something fed one input at a time; it throws when the input finds a fault.</summary>
public interface IFuzzTarget : IDisposable
{
    /// <summary>Well-formed inputs the mutations start from.</summary>
    IReadOnlyList<byte[]> Seeds();

    /// <summary>
    /// Takes bytes of any length and content, including an empty array. MutationLoop stops at the
    /// first exception and reports the input passed in that call.
    /// </summary>
    void Run(byte[] input);
}

public static class FuzzTargets
{
    /// <summary>
    /// The command line is checked against this list before Create is called, so a new target needs
    /// an entry both here and in the switch.
    /// </summary>
    public static readonly string[] Names = { "messages", "master", "text" };

    public static IFuzzTarget Create(string name) => name switch
    {
        "messages" => new MessageTarget(),
        "master" => new MasterTarget(),
        "text" => new TextTarget(),
        _ => throw new ArgumentException($"no fuzz target \"{name}\"", nameof(name)),
    };
}

/// <summary>
/// Peer messages through the whole receive path of a real server and client on loopback: decoding,
/// checks, holding, dispatch to receivers, creation and destruction. A decoder may refuse an input; it may
/// not throw past the session, and no receiver may be reached with an argument it cannot take.
/// </summary>
public sealed class MessageTarget : IFuzzTarget
{
    /// <summary>Receives every argument type; fails on a value no honest peer could send.</summary>
    private sealed class Receiver : Component
    {
        [RemoteCall]
        private void Everything(int i, float f, bool b, string s, Vector3 v, Quaternion q, Vector3[] list, NetworkPeer peer)
        {
            // One sum covers all components: a NaN or infinity in any of them makes it non-finite,
            // even when opposite infinities meet, as that gives NaN. The exception is not expected
            // to reach Run directly; Run finds it through the peers' logs.
            if (!float.IsFinite(f) || !float.IsFinite(v.X + v.Y + v.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
                throw new InvalidOperationException("a non-finite number reached a receiver");
            foreach (var item in list)
                if (!float.IsFinite(item.X + item.Y + item.Z)) throw new InvalidOperationException("a non-finite number reached a receiver");
        }

        [RemoteCall]
        private void Move(Vector3 position, Quaternion rotation, Vector3 velocity) => Everything(0, 0, false, "", position + velocity, rotation, Array.Empty<Vector3>(), default);
    }

    private const string Level = "fuzz";
    private const string Ball = "Ball";
    private readonly Engine.Engine server;
    private readonly Engine.Engine client;
    private readonly List<byte[]> seeds = new();
    /// <summary>
    /// Inputs injected since the last frame, from 0 to 63 between calls.
    /// </summary>
    private int sinceStep;

    public MessageTarget()
    {
        server = Peer("server");
        client = Peer("client");
        // The server starts first, because the client needs the port it ended up with; that is
        // read back from ListenPort.
        server.Network.StartServer(4, 0);
        client.Network.Connect("127.0.0.1", server.Network.ListenPort);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Both sides must see the connection, since Run injects packets in each direction. The
        // pause gives the loopback packets real time to arrive, and the limit turns a failed
        // connection into an error instead of a hang.
        while (!(client.Network.IsClient && server.Network.Connections.Count == 1))
        {
            if (clock.Elapsed.TotalSeconds > 10) throw new InvalidOperationException("the fuzz peers could not connect");
            Step();
            Thread.Sleep(1);
        }
        // Nearly every input may be malformed, so the limit is raised out of reach to keep a long
        // run from hitting it.
        foreach (var engine in new[] { server, client }) engine.Network.MalformedPacketLimit = int.MaxValue;
        // The samples carry a view id and peer that exist in this session, so inputs can get past
        // the lookups to the receivers. That is why they are built only after connecting.
        var hub = client.Scene.Find("Hub")!.GetComponent<NetworkView>()!;
        seeds.AddRange(FuzzSamples.Messages(hub.ViewId, client.Network.LocalPeer, Ball));
    }

    /// <summary>
    /// Both peers get the same level, templates and receivers, so a message naming the hub or the
    /// ball can be resolved on either side.
    /// </summary>
    private static Engine.Engine Peer(string name)
    {
        var engine = new Engine.Engine(new EngineOptions { Name = name, LogToConsole = false, Seed = 1 });
        engine.Network.BindAddress = System.Net.IPAddress.Loopback;
        engine.Levels.Register(Level, e =>
        {
            var hub = e.Scene.CreateObject("Hub");
            hub.AddComponent<NetworkView>();
            hub.AddComponent<Receiver>();
        });
        var ball = engine.Templates.Define(Ball);
        ball.AddComponent<NetworkView>();
        ball.AddComponent<Receiver>();
        // A child with its own view makes creating a ball involve more than one view.
        engine.Templates.CreateChild(ball, "Part").AddComponent<NetworkView>();
        engine.Levels.LoadNow(Level);
        return engine;
    }

    private void Step()
    {
        server.Step(1f / 60f);
        client.Step(1f / 60f);
    }

    public IReadOnlyList<byte[]> Seeds() => seeds;

    public void Run(byte[] input)
    {
        // The log counts run for the whole session, so only a rise during this call points to a
        // new exception.
        int before = server.Log.ExceptionCount + client.Log.ExceptionCount;
        // The same bytes go both ways, posing as the client to the server and as the server to the
        // client, because each side may handle a message differently.
        server.Network.InjectPacketForTest(client.Network.LocalPeer, input);
        client.Network.InjectPacketForTest(NetworkPeer.Server, input);
        // Held messages are retried, and creations started, in the frame.
        if (++sinceStep >= 64)
        {
            sinceStep = 0;
            // This frame also runs work left by the previous 63 inputs, so an exception here can
            // stem from an earlier input than the current one.
            Step();
        }
        if (server.Log.ExceptionCount + client.Log.ExceptionCount != before)
            throw new InvalidOperationException("a peer logged an exception: " + server.Log.Lines.Concat(client.Log.Lines).LastOrDefault(l => l.StartsWith("Exception", StringComparison.Ordinal)));
        // Searches the complete logs for handling errors, whatever the exception count says.
        var failed = server.Log.Lines.Concat(client.Log.Lines).FirstOrDefault(l => l.StartsWith("Error handling a message", StringComparison.Ordinal));
        if (failed != null) throw new InvalidOperationException(failed);
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }
}

/// <summary>Master-server messages: a malformed one decodes to null, never to an exception.</summary>
public sealed class MasterTarget : IFuzzTarget
{
    public IReadOnlyList<byte[]> Seeds() => new[]
    {
        MasterProtocol.Register(new MasterRegistration("Vornak", "Room", "comment", 7777, true, 3, 32, new[] { "127.0.0.1" }, "sandbox")),
        MasterProtocol.Heartbeat(3, "sandbox"),
        MasterProtocol.Unregister(),
        MasterProtocol.ListRequest("Vornak", 4),
        MasterProtocol.Registered("host-id", "secret"),
        MasterProtocol.RegisterFailed("full"),
        MasterProtocol.HostList(new[] { new HostRecord { GameName = "Room", Addresses = new[] { "127.0.0.1" }, Port = 7777 } }),
    };

    /// <summary>
    /// The result is dropped: null is a proper answer to a malformed message, and only an exception
    /// counts.
    /// </summary>
    public void Run(byte[] input) => MasterProtocol.Decode(input);

    public void Dispose() { }
}

/// <summary>Text from other players (chat, names, colours): every parser answers any string.</summary>
public sealed class TextTarget : IFuzzTarget
{
    public IReadOnlyList<byte[]> Seeds() => new[]
    {
        "<color=red>Ann</color> joined", "<color=#FF8800AA>x<color=lime>y</color></color>", "<b>bold</b> <i>it</i>",
        "\"red\"", "#12345", "1.5", "-3e5", "<color=\">x", "1,2,3|4,5,6",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    public void Run(byte[] input)
    {
        // Invalid UTF-8 becomes replacement characters instead of throwing, so any mutated bytes
        // reach the parsers as a string. The parsers' results are ignored, as false is a valid
        // answer.
        var text = Encoding.UTF8.GetString(input);
        RichText.Parse(text, Colors.White);
        RichText.Strip(text);
        Colors.TryParse(text, out _);
        NumberText.TryParseFloat(text, out _);
        NumberText.TryParseInt(text, out _);
    }

    public void Dispose() { }
}
