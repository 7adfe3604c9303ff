using System.Diagnostics;
using System.Net;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Game.Tests;

/// <summary>
/// Game peers in one process over loopback UDP: each is an engine with the whole game content, started
/// the way the command line starts it, and stepped in turn.
/// </summary>
public sealed class GamePeers : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly List<Engine.Engine> engines = new();

    public IReadOnlyList<Engine.Engine> Engines => engines;

    public Engine.Engine Start(string name, LaunchOptions launch)
    {
        var engine = GameTestEngine.Create(name, seed: engines.Count + 1);
        engine.Network.BindAddress = IPAddress.Loopback;
        GameContent.Register(engine, launch);
        engine.Levels.LoadNow(GameContent.StartLevel);
        engines.Add(engine);
        return engine;
    }

    /// <summary>A host playing the sandbox on a free port.</summary>
    public Engine.Engine Host(string level = SandboxLevel.LevelName)
    {
        var host = Start("host", new LaunchOptions { HostLevel = level, Port = 0, PlayerName = "Host" });
        StepUntil(() => host.Network.IsServer && host.Network.ListenPort != 0, "the host is listening");
        return host;
    }

    public Engine.Engine Join(Engine.Engine host, string name)
        => Start(name, new LaunchOptions { ConnectAddress = "127.0.0.1", Port = host.Network.ListenPort, PlayerName = name });

    /// <summary>Steps every peer a frame at a time until the condition holds (a few seconds at most).</summary>
    public void StepUntil(Func<bool> condition, string what, float seconds = 10f)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Timed out waiting until " + what + ".");
            Step();
            Thread.Sleep(1);
        }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            foreach (var engine in engines.ToArray())
                if (!engine.IsQuitting) engine.Step(Frame);
    }

    public static GameManager Session(Engine.Engine engine) => engine.Scene.FindObjectOfType<GameManager>()!;

    public static PlayerManager? Players(Engine.Engine engine) => engine.Scene.FindObjectOfType<PlayerManager>();

    public static CharacterSystem? LocalCharacter(Engine.Engine engine) => Players(engine)?.playingCharacter;

    public static HumanCharacter[] Characters(Engine.Engine engine) => engine.Scene.FindObjectsOfType<HumanCharacter>();

    public void Leave(Engine.Engine engine)
    {
        engines.Remove(engine);
        engine.Dispose();
    }

    public void Dispose()
    {
        foreach (var engine in engines) engine.Dispose();
        engines.Clear();
    }
}
