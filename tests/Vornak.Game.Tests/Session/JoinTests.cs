/*
 * Runs a host and its clients as separate engines over loopback and checks joining, replication,
 * leaving and refusal from both ends. GamePeers starts the engines and steps them together, and
 * StepUntil waits for a condition because messages need several frames to cross. A character
 * exists once on each peer under one view id; its owner controls it and the others hold copies.
 * Tests that depend on peer numbers let clients join in a fixed order, since numbers are given out
 * by arrival.
 */
using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Content;
using Vornak.Game.Session;

namespace Vornak.Game.Tests.Session;

/// <summary>The join handshake and shared play between real peers over 127.0.0.1.</summary>
public sealed class JoinTests : IDisposable
{
    private readonly GamePeers peers = new();

    public void Dispose() => peers.Dispose();

    [Fact]
    public void A_client_joining_a_playing_host_gets_the_next_peer_number_and_loads_the_played_level()
    {
        var host = peers.Host();
        var first = peers.Join(host, "Ann");
        // The second client starts only after the first has its character, which fixes the numbers
        // checked below: 0 for the host, 1 for Ann and 2 for Bob.
        peers.StepUntil(() => GamePeers.LocalCharacter(first) != null, "the first client has a character");
        var second = peers.Join(host, "Bob");
        peers.StepUntil(() => GamePeers.LocalCharacter(second) != null, "the second client has a character");

        Assert.Equal("0", GamePeers.Session(host).ID);
        Assert.Equal("1", GamePeers.Session(first).ID);
        Assert.Equal("2", GamePeers.Session(second).ID);
        foreach (var peer in peers.Engines)
        {
            Assert.Equal(SandboxLevel.LevelName, peer.Levels.LoadedLevelName);
            Assert.True(GamePeers.Session(peer).IsPlaying);
            Assert.True(GamePeers.Session(peer).IsConnected);
        }
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Player 127.0.0.1:", StringComparison.Ordinal) && l.EndsWith(" Is connected", StringComparison.Ordinal));
        Assert.Contains("Callback from server!!", first.Log.Lines);
    }

    [Fact]
    public void Each_peer_sees_every_character_and_the_owner_moves_its_copies_everywhere()
    {
        var host = peers.Host();
        var client = peers.Join(host, "Ann");
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.Characters(client).Length == 2, "both peers see two characters");
        peers.Step(30);

        var mine = GamePeers.LocalCharacter(client)!;
        var view = mine.GetComponent<NetworkView>()!;
        // The host has two characters, its own and this copy; the view id picks out the one that
        // Ann owns.
        var copyOnHost = GamePeers.Characters(host).Single(c => c.GetComponent<NetworkView>()!.ViewId == view.ViewId);
        Assert.True(view.IsMine);
        Assert.False(copyOnHost.GetComponent<NetworkView>()!.IsMine);

        // Other peers see the body, never the first-person camera; the owner the reverse.
        Assert.False(copyOnHost.Transform.Find("FPScamera")!.GameObject.ActiveSelf);
        Assert.True(copyOnHost.Transform.Find("Body")!.GameObject.ActiveSelf);
        Assert.True(mine.Transform.Find("FPScamera")!.GameObject.ActiveSelf);
        Assert.False(mine.Transform.Find("Body")!.GameObject.ActiveSelf);

        // The owner's object is moved directly by 3 units, and the copy must come within 0.05 of
        // it without being touched by the test.
        var target = mine.Transform.Position + new Vector3(3, 0, 0);
        mine.Transform.Position = target;
        peers.StepUntil(() => Vector3.Distance(copyOnHost.Transform.Position, mine.Transform.Position) < 0.05f, "the host's copy follows");
        // The copy's motor is off, so its place comes from the owner's updates and not from
        // movement simulated on the host.
        Assert.False(copyOnHost.Motor!.IsActive);
    }

    [Fact]
    public void A_host_that_has_only_created_its_game_turns_joining_clients_away()
    {
        // No HostLevel is given, so the game is opened by hand below. CreateGame without
        // JoinServer leaves the host listening but not playing, the state in which it must turn
        // clients away.
        var host = peers.Start("host", new LaunchOptions { SingleLevel = "unused" });
        peers.Step(2);
        var session = GamePeers.Session(host);
        session.Port = 0;
        session.LanOnly = true;
        session.CreateGame(SandboxLevel.LevelName);
        // With port 0 the system picks the port, so ListenPort turns nonzero only once the host is
        // bound; the client needs that number to join.
        peers.StepUntil(() => host.Network.ListenPort != 0, "the host listens");

        var client = peers.Join(host, "Ann");
        peers.StepUntil(() => client.Log.Lines.Contains("Server Is Not Ready!"), "the client is refused");
        Assert.Equal(GameManager.HostNotReadyText, GamePeers.Session(client).LastPopupText);
        // The refusal is logged before the connection is down, so the disconnect is awaited
        // separately before the level and the missing character are checked.
        peers.StepUntil(() => !client.Network.IsActive, "the client has disconnected");
        Assert.Equal(MainMenuLevel.LevelName, client.Levels.LoadedLevelName);
        Assert.Null(GamePeers.LocalCharacter(client));
    }

    [Fact]
    public void When_a_client_leaves_its_character_disappears_everywhere()
    {
        var host = peers.Host();
        var stays = peers.Join(host, "Ann");
        var leaves = peers.Join(host, "Bob");
        peers.StepUntil(() => peers.Engines.All(e => GamePeers.Characters(e).Length == 3), "everyone sees three characters");

        peers.Leave(leaves);
        peers.StepUntil(() => GamePeers.Characters(host).Length == 2 && GamePeers.Characters(stays).Length == 2, "the leaver's character is gone");
        // Bob joined second, so the host logs his departure with peer number 2.
        Assert.Contains("Quit! 2", host.Log.Lines);
    }

    [Fact]
    public void A_client_cannot_set_the_hit_points_of_a_character_it_does_not_own()
    {
        var host = peers.Host();
        var cheater = peers.Join(host, "Cheat");
        peers.StepUntil(() => GamePeers.Characters(cheater).Length == 2 && GamePeers.Characters(host).Length == 2, "both characters exist");
        var hostCharacter = GamePeers.LocalCharacter(host)!;
        var hostView = hostCharacter.GetComponent<NetworkView>()!;
        var copy = GamePeers.Characters(cheater).Single(c => c.GetComponent<NetworkView>()!.ViewId == hostView.ViewId);

        // Both calls go out through the cheater's copy of the host's character, whose view the
        // host owns. The first goes to the other peers and the second to all, the cheater
        // included, so only the host's own object is judged afterwards.
        copy.GetComponent<NetworkView>()!.Call("HPUpdate", RemoteTarget.Others, 1, 0);
        copy.GetComponent<NetworkView>()!.Call("doDamage", RemoteTarget.All, hostCharacter.Transform.Position, new[] { System.Numerics.Vector3.UnitY }, 500, 5f, 1, "1", "");
        peers.Step(30);

        Assert.Equal(100, hostCharacter.HP);
        Assert.True(hostCharacter != null);
    }

    [Fact]
    public void Joining_an_address_where_nobody_hosts_fails_with_a_named_error_and_stays_in_the_menu()
    {
        int port;
        // The block closes the probe before the client starts, which leaves a port number that was
        // free a moment ago and has nobody listening.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var client = peers.Start("lonely", new LaunchOptions { ConnectAddress = "127.0.0.1", Port = port, PlayerName = "Ann" });
        client.Network.DisconnectTimeoutMs = 1000;
        // The timeout of 1000 ms set above makes the failure come well within the limit of 15.
        peers.StepUntil(() => client.Log.Lines.Any(l => l.StartsWith("Could not connect to server: ", StringComparison.Ordinal)), "the attempt fails", 15f);
        var session = GamePeers.Session(client);
        Assert.NotEqual(NetworkError.NoError, session.LastConnectionError);
        Assert.False(session.isConnecting);
        Assert.Equal(MainMenuLevel.LevelName, client.Levels.LoadedLevelName);
        peers.Step(2);
        // The error has to be drawn as well as logged; the two extra steps let the GUI show it.
        Assert.Contains(client.Gui.Calls, c => c.PlainText.StartsWith("Could not connect to server: ", StringComparison.Ordinal));
    }
}
