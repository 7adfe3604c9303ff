/*
 * Checks how a host ends, refuses or delays connections, and what the other side is told. NetRig
 * runs a server and its clients in one process over loopback; Until steps them until a condition
 * holds, and Events gives what each engine was notified of. Outcomes are read as event texts such
 * as "Failed Refused", with the host's wording in HostMessage. Waits after misbehaviour are kept
 * by address, and since the peers here share the loopback address, one peer's failures hold back
 * the next. The last test uses a bare LiteNetLib client to send bytes that are not valid messages.
 */
using System.Net;
using LiteNetLib;
using Vornak.Engine.Networking;

namespace Vornak.Engine.Tests.Networking;

/// <summary>What a host tells the clients it ends or refuses, join passwords, and the wait after misbehaving.</summary>
public class AdmissionTests
{
    [Fact]
    public void A_host_that_stops_tells_its_clients_it_closed_the_game()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        var bob = rig.Client(server, "bob");
        server.Network.Disconnect();
        rig.Until(() => !ann.Network.IsActive && !bob.Network.IsActive, "both clients notice");
        // One more step gives the disconnect events time to reach the recorders that are read
        // next.
        rig.Step();
        Assert.Contains("Disconnected HostClosed", NetRig.Events(ann).Events);
        Assert.Contains("Disconnected HostClosed", NetRig.Events(bob).Events);
    }

    [Fact]
    public void A_kicked_client_hears_the_reason_and_the_others_stay()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        var bob = rig.Client(server, "bob");
        Assert.True(server.Network.Kick(bob.Network.LocalPeer, "Kicked: spawn camping\nforged line"));
        rig.Until(() => !bob.Network.IsActive, "bob is out");
        rig.Step();
        Assert.Contains("Disconnected Removed", NetRig.Events(bob).Events);
        // The line break is taken out, so a reason stays on one line and cannot pass off its
        // second half as a message of its own.
        Assert.Equal("Kicked: spawn campingforged line", bob.Network.HostMessage);
        Assert.True(ann.Network.IsClient);
        // Kicking a number that nobody holds returns false and does not throw.
        Assert.False(server.Network.Kick(new NetworkPeer(99), "nobody"));
    }

    [Fact]
    public void A_refused_address_is_turned_away_with_the_hosts_reason()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        // The callback returns null to let an address in, or the text that the refused client will
        // read.
        server.Network.AddressRefusal = address => IPAddress.IsLoopback(address) ? "Banned: cheating" : null;
        var late = rig.Peer("late");
        late.Network.Connect("127.0.0.1", server.Network.ListenPort);
        rig.Until(() => NetRig.Events(late).Events.Count > 0, "the client hears back");
        // The whole list is compared, so a brief "Connected" before the refusal would fail the
        // test.
        Assert.Equal(new[] { "Failed Refused" }, NetRig.Events(late).Events);
        Assert.Equal("Banned: cheating", late.Network.HostMessage);
        Assert.Empty(server.Network.Connections);
    }

    [Theory]
    [InlineData("sesame", "sesame", "Connected")]
    [InlineData("sesame", "Sesame", "Failed WrongPassword")]
    [InlineData("sesame", null, "Failed PasswordRequired")]
    [InlineData(null, "anything", "Connected")]
    public void A_join_password_is_proven_before_the_client_is_counted_in(string? hostPassword, string? clientPassword, string outcome)
    {
        using var rig = new NetRig();
        var server = rig.Server();
        server.Network.JoinPassword = hostPassword;
        var client = rig.Peer("client");
        client.Network.JoinPassword = clientPassword;
        client.Network.Connect("127.0.0.1", server.Network.ListenPort);
        rig.Until(() => NetRig.Events(client).Events.Count > 0, "the client hears back");
        // Only the first event counts: a client with a wrong password must not hear "Connected"
        // before it is turned away. Case matters, a missing password is reported apart from a
        // wrong one, and a host without a password takes any.
        Assert.Equal(outcome, NetRig.Events(client).Events[0]);
        rig.Step(5);
        Assert.Equal(outcome == "Connected" ? 1 : 0, server.Network.Connections.Count);
        // The password itself is in no log line of either side.
        foreach (var secret in new[] { hostPassword, clientPassword }.OfType<string>())
            Assert.DoesNotContain(server.Log.Lines.Concat(client.Log.Lines), l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Wrong_passwords_from_one_address_must_wait_after_a_few_tries()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        server.Network.JoinPassword = "sesame";
        // Each guess comes from a new peer, so the tries can add up only by address and not by
        // connection.
        string Try(string password)
        {
            var client = rig.Peer("guess");
            client.Network.JoinPassword = password;
            client.Network.Connect("127.0.0.1", server.Network.ListenPort);
            rig.Until(() => NetRig.Events(client).Events.Count > 0, "the guess is answered");
            return NetRig.Events(client).Events[0];
        }
        for (int i = 0; i < NetworkSession.FreePasswordTries; i++) Assert.Equal("Failed WrongPassword", Try("guess" + i));
        // The free tries carry no wait. This one is still answered as a wrong password, but it
        // starts the cooling-off, so the next try is refused whatever password it brings.
        Assert.Equal("Failed WrongPassword", Try("one too many"));
        // Now even the right one waits out the cooling-off.
        Assert.Equal("Failed Refused", Try("sesame"));
        Assert.InRange(server.Network.CoolingOffLeft(IPAddress.Loopback), 0.1, NetworkSession.PasswordCoolingSeconds);
        Assert.Contains(server.Log.Lines, l => l.Contains("wrong join password; that address may try again in 5 s.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_peer_cut_for_garbage_waits_longer_each_time_before_it_may_connect_again()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var listener = new EventBasedNetListener();
        // A plain LiteNetLib client can send any bytes, without the engine's own message writer.
        // The rig does not step it, which is why the waits below call PollEvents themselves.
        var raw = new NetManager(listener) { IPv6Enabled = false };
        raw.Start();
        try
        {
            // Connects, sends garbage until the server drops the connection, and returns how many
            // seconds the address must now wait. It needs an address that is not cooling off, or
            // the first wait would never see a connection.
            double Cut()
            {
                var peer = raw.Connect(new IPEndPoint(IPAddress.Loopback, server.Network.ListenPort), "Vornak/1")!;
                rig.Until(() => { raw.PollEvents(); return peer.ConnectionState == ConnectionState.Connected; }, "the raw client connects");
                for (int i = 0; i < 20; i++) peer.Send(new byte[] { 0x77, (byte)i }, DeliveryMethod.ReliableOrdered);
                rig.Until(() => { raw.PollEvents(); return peer.ConnectionState == ConnectionState.Disconnected; }, "the server cuts it");
                return server.Network.CoolingOffLeft(IPAddress.Loopback);
            }
            Assert.InRange(Cut(), 1, NetworkSession.MalformedCoolingSeconds);

            // Coming straight back is refused, without a slot or a line for each try.
            int lines = server.Log.Lines.Count;
            var again = raw.Connect(new IPEndPoint(IPAddress.Loopback, server.Network.ListenPort), "Vornak/1")!;
            rig.Until(() => { raw.PollEvents(); return again.ConnectionState == ConnectionState.Disconnected; }, "the reconnect is refused");
            Assert.Equal(lines, server.Log.Lines.Count);

            // The first wait has to run out before the second cut can connect.
            rig.Until(() => server.Network.CoolingOffLeft(IPAddress.Loopback) == 0, "the cooling-off ends", seconds: 10);
            // The second wait is twice the first, 4 s after 2 s as the log lines below say. A
            // lower bound of 2.5 is more than the first wait could have been.
            Assert.InRange(Cut(), 2.5, 2 * NetworkSession.MalformedCoolingSeconds);
        }
        finally
        {
            // The raw client is not the rig's, so it has to be stopped here even when an assertion
            // fails.
            raw.Stop();
        }
        Assert.Single(server.Log.Lines, l => l.Contains("may not connect again for 2 s.", StringComparison.Ordinal));
        Assert.Single(server.Log.Lines, l => l.Contains("may not connect again for 4 s.", StringComparison.Ordinal));
    }
}
