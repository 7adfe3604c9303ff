/*
 * Runs a network join for each pairing of a way to start a host with a way to start a client, and
 * checks that the client ends up playing in the host's sandbox level. Pairs multiplies the two
 * enums into 4 × 3 = 12 cases. Each case calls StartHost first, because StartClient needs the port
 * the host listens on. The engines share one GamePeers, whose StepUntil advances them until a
 * condition holds; nothing moves on between those waits except what the menu helpers step
 * themselves.
 */
using System.Globalization;
using Vornak.Game.Content;
using Vornak.Game.Session;
using Vornak.Game.Tests.Menus;
using Vornak.Game.UI;

namespace Vornak.Game.Tests.Session;

/// <summary>
/// Any client joins any host, whichever menu level or command line each started from: the classic menu, the canvas
/// menu, the command line's host and its dedicated host, against a client from each menu and the command line.
/// </summary>
public sealed class JoinTableTests : IDisposable
{
    public enum HostFrom { ClassicMenu, PanelMenu, CommandLine, Dedicated }

    public enum ClientFrom { ClassicMenu, PanelMenu, CommandLine }

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each pair gets its own peers and
    /// Dispose ends them before they can meet the next pair's.
    /// </summary>
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    /// <summary>
    /// Reads the enums' values, so a new member adds its cases by itself. It also needs its own
    /// branch in StartHost or StartClient, or it falls into the default there and repeats the
    /// dedicated or command-line case.
    /// </summary>
    public static TheoryData<HostFrom, ClientFrom> Pairs()
    {
        var pairs = new TheoryData<HostFrom, ClientFrom>();
        foreach (var host in Enum.GetValues<HostFrom>())
            foreach (var client in Enum.GetValues<ClientFrom>()) pairs.Add(host, client);
        return pairs;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_client_reaches_playing_in_the_hosts_world(HostFrom hostFrom, ClientFrom clientFrom)
    {
        var host = StartHost(hostFrom);
        int port = host.Network.ListenPort;
        var client = StartClient(clientFrom, port);

        peers.StepUntil(() => GamePeers.Session(client).IsPlaying && GamePeers.LocalCharacter(client) != null, "the client plays", seconds: 30);
        // A dedicated host has no character of its own, so Bob is alone there; the other hosts
        // play too, which makes two.
        int players = hostFrom == HostFrom.Dedicated ? 1 : 2;
        // The counts must match exactly on both sides in the same step, so a duplicated character
        // (3 instead of 2) keeps the wait from ending just as a missing one does.
        peers.StepUntil(() => GamePeers.Characters(host).Length == players && GamePeers.Characters(client).Length == players, "host and client see every player", seconds: 30);
        Assert.True(client.Network.IsClient);
        Assert.Equal(SandboxLevel.LevelName, client.Levels.LoadedLevelName);
        Assert.Equal("1", GamePeers.Session(client).ID);
        Assert.False(GamePeers.Session(client).isConnecting);
        // The menu level the client started from holds nothing of the host's world.
        Assert.DoesNotContain(client.Log.Lines, l => l.Contains("does not exist", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns only once the host has its world. Three branches wait for the host's own character;
    /// the dedicated one has none, so it waits for a real port and the loaded level instead.
    /// </summary>
    private Engine.Engine StartHost(HostFrom from)
    {
        switch (from)
        {
            case HostFrom.ClassicMenu:
                var classic = ClassicMenuPlayer.Start(peers, "host");
                classic.HostAndPlay("Sandbox", "Ann");
                peers.StepUntil(() => GamePeers.LocalCharacter(classic.Engine) != null, "Ann plays on her server");
                return classic.Engine;
            case HostFrom.PanelMenu:
                var panel = PanelMenuPlayer.Start(peers, "host");
                // Set before the clicks that start hosting. Port 0 lets the system pick a free
                // port, which the test reads back from ListenPort.
                panel.Session.Port = 0;
                panel.Click("Network");
                panel.Click("Host Game");
                panel.Click("Local Game");
                panel.TypeInto("LevelField", SandboxLevel.LevelName);
                panel.Click("Host Game");
                panel.CreateAndPick("Salaryman", "Ann");
                panel.Click("Enter world");
                peers.StepUntil(() => GamePeers.LocalCharacter(panel.Engine) != null, "Ann plays on her server");
                return panel.Engine;
            case HostFrom.CommandLine:
                var host = peers.Host();
                peers.StepUntil(() => GamePeers.LocalCharacter(host) != null, "the host plays");
                return host;
            default:
                var dedicated = peers.Start("host", new LaunchOptions { HostLevel = SandboxLevel.LevelName, Port = 0, Dedicated = true });
                peers.StepUntil(() => dedicated.Network.ListenPort != 0 && dedicated.Levels.LoadedLevelName == SandboxLevel.LevelName, "the dedicated host has its world");
                return dedicated;
        }
    }

    /// <summary>
    /// Returns as soon as the joining has been set going, unlike StartHost; the waits in the test
    /// carry the client through connecting and spawning.
    /// </summary>
    private Engine.Engine StartClient(ClientFrom from, int port)
    {
        string portText = port.ToString(CultureInfo.InvariantCulture);
        switch (from)
        {
            case ClientFrom.ClassicMenu:
                var classic = ClassicMenuPlayer.Start(peers, "client");
                classic.Click("Network");
                classic.Click("Connect IP");
                // The address field takes the port too.
                classic.TypeInto("IP", "127.0.0.1:" + portText);
                classic.Click("Connect");
                classic.CreateAndPick(3, "Bob");
                classic.Click("Enter world");
                return classic.Engine;
            case ClientFrom.PanelMenu:
                var panel = PanelMenuPlayer.Start(peers, "client");
                panel.Click("Network");
                panel.Click("Connect IP");
                panel.TypeInto("AddressField", "127.0.0.1");
                panel.TypeInto("PortField", portText);
                panel.Click("Connect");
                panel.CreateAndPick("Ro Fen", "Bob");
                panel.Click("Enter world");
                return panel.Engine;
            default:
                return peers.Start("client", new LaunchOptions { ConnectAddress = "127.0.0.1", Port = port, PlayerName = "Bob" });
        }
    }
}
