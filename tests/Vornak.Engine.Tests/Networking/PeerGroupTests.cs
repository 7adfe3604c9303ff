/*
 * Tests the NetRig test harness itself: which log lines make a step fail, and whether settling
 * really waits for traffic in transit. Fault lines are written straight into a peer's log, and the
 * next rig.Step either throws PeerFaultException or lets them pass.
 */
using Vornak.Engine.Networking;

namespace Vornak.Engine.Tests.Networking;

public class PeerGroupTests
{
    [Theory]
    [InlineData("Remote call \"Jump\"(Int) on Hub has no receiver.", true)]
    [InlineData("Exception in Mover.Update on Box: System.InvalidOperationException: gone", true)]
    [InlineData("Error handling a message from peer 2: System.IndexOutOfRangeException", true)]
    [InlineData("Remote call \"UpdatePlayer\"(String) on GameManager has no receiver.", true)]
    [InlineData("Peer 2 connected from 127.0.0.1:4000.", false)]
    public void A_peer_logging_a_fault_fails_the_step_it_happened_in(string line, bool fails)
    {
        using var rig = new NetRig();
        var server = rig.Server();
        server.Log.Write(line);
        var fault = Record.Exception(() => rig.Step());
        Assert.Equal(fails, fault is PeerFaultException);
        // The message starts with the peer's name, so a failure shows which engine logged the
        // line.
        if (fails) Assert.Contains("server: " + line, fault!.Message);
    }

    [Fact]
    public void Settling_waits_until_calls_slowed_by_a_lossy_network_have_crossed_both_hops()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var first = rig.Client(server, "first");
        var second = rig.Client(server, "second");
        var faults = new NetworkFaults(LossFraction: 0.2, LatencyMs: 400, JitterMs: 50);
        // The faults begin after both clients have joined, and each peer gets its own seed.
        foreach (var (peer, seed) in new[] { (server, 1), (first, 2), (second, 3) }) peer.Network.Faults = faults with { Seed = seed };

        for (int i = 0; i < 20; i++) NetRig.HubView(first).Call("Seq", RemoteTarget.Others, i);
        rig.Settle(0);
        // Each call crosses from first to server and from server to second, so an empty first hop
        // alone is not enough.
        Assert.Null(rig.InFlight());
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"Seq:{i}"), NetRig.Hub(second).Calls);
    }

    [Fact]
    public void A_fault_the_test_expects_passes()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        // Registered before the step, because the step is what checks the log.
        rig.Expect("receiver failed");
        server.Log.Write("Exception in remote call \"Boom\": receiver failed");
        rig.Step();
    }
}
