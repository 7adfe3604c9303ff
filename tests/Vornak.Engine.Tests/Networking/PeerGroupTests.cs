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
        if (fails) Assert.Contains("server: " + line, fault!.Message);
    }

    [Fact]
    public void A_fault_the_test_expects_passes()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        rig.Expect("receiver failed");
        server.Log.Write("Exception in remote call \"Boom\": receiver failed");
        rig.Step();
    }
}
