/*
 * Checks the road a remote call takes from sender to receiver: nested calls, buffered calls,
 * batches of many calls, and calls or packets that are refused. A NetRig holds a server and its
 * clients, and Until steps them until a condition holds. Tests that expect something not to arrive
 * send or await a later, valid call first, then compare the whole list of calls heard. Echo is the
 * receiver for the nested case.
 */
using System.Numerics;
using Vornak.Engine.Networking;

namespace Vornak.Engine.Tests.Networking;

/// <summary>Answers a call with calls of its own, from inside the receiver.</summary>
public sealed class Echo : Component
{
    public readonly List<string> Heard = new();

    [RemoteCall]
    private void Shout(Vector3 where, int times)
    {
        Heard.Add($"Shout {where} {times}");
        // Ownership and the falling count end the exchange: a copy that is not the owner's just
        // records, and the owner replies while times is above zero. The reply goes to Others, so
        // the owner does not hear itself.
        if (GetComponent<NetworkView>() is { IsMine: true } view && times > 0)
            view.Call(nameof(Shout), RemoteTarget.Others, where * 10f, times - 1);
    }
}

public class CallPathTests
{
    private static Echo EchoOf(Engine engine) => engine.Scene.Find("Hub")!.GetComponent<Echo>()
        ?? engine.Scene.Find("Hub")!.AddComponent<Echo>();

    [Fact]
    public void A_call_made_inside_a_receiver_leaves_the_outer_calls_arguments_alone()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        // The component has to be on the hub in both engines before the call, or there would be no
        // receiver to record it.
        foreach (var e in rig.Engines) EchoOf(e);

        NetRig.HubView(server).Call("Shout", RemoteTarget.All, new Vector3(1f, 2f, 3f), 1);
        rig.Until(() => EchoOf(ann).Heard.Count == 2, "ann hears both");

        Assert.Equal(new[] { "Shout <1, 2, 3> 1" }, EchoOf(server).Heard);
        // The inner call comes first because the server runs its own receiver, which sends the
        // reply, before the outer call goes out. The outer arguments must survive that nested
        // send.
        Assert.Equal(new[] { "Shout <10, 20, 30> 0", "Shout <1, 2, 3> 1" }, EchoOf(ann).Heard);
    }

    [Fact]
    public void A_buffered_call_keeps_its_values_when_later_calls_reuse_the_message()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var hub = NetRig.HubView(server);
        hub.Call("Seq", RemoteTarget.OthersBuffered, 1);
        for (int i = 2; i <= 4; i++) hub.Call("Seq", RemoteTarget.Others, i);

        var late = rig.Client(server, "late");
        rig.Until(() => NetRig.Hub(late).Calls.Count > 0, "the late peer gets the buffered call");
        // Leaves time for a wrongly kept call 2, 3 or 4 to turn up before the list is compared.
        rig.Settle(0.1);
        Assert.Equal(new[] { "Seq:1" }, NetRig.Hub(late).Calls);
    }

    [Theory]
    [InlineData(new byte[] { 0 })]
    [InlineData(new byte[] { 0, 5, 2 })]
    [InlineData(new byte[] { 0, 0 })]
    [InlineData(new byte[] { 0, 2, 0, 1 })]
    public void A_batch_that_does_not_add_up_is_dropped_as_malformed(byte[] packet)
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        // The packet is handled inside this call, as if ann had sent it, so the log can be read
        // without stepping the rig.
        server.Network.InjectPacketForTest(ann.Network.LocalPeer, packet);
        Assert.Contains(server.Log.Lines, l => l.StartsWith("Dropped malformed packet from peer 1", StringComparison.Ordinal));
    }

    [Fact]
    public void The_many_calls_of_one_frame_arrive_all_and_in_order()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        // No frame is stepped between these calls, so they pile up and leave together.
        for (int i = 0; i < 100; i++) NetRig.HubView(ann).Call("Seq", RemoteTarget.Server, i);
        rig.Until(() => NetRig.Hub(server).Calls.Count == 100, "the server has every call");

        Assert.Equal(Enumerable.Range(0, 100).Select(i => $"Seq:{i}"), NetRig.Hub(server).Calls);
    }

    [Fact]
    public void A_call_with_more_arguments_than_a_peer_accepts_is_refused_here_and_the_sender_stays_connected()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        // An object array fills the params list itself, so this passes 65 separate arguments and
        // not one array.
        NetRig.HubView(ann).Call("Seq", RemoteTarget.Server, Enumerable.Range(0, 65).Cast<object?>().ToArray());
        NetRig.HubView(ann).Call("Seq", RemoteTarget.Server, 7);
        rig.Until(() => NetRig.Hub(server).Calls.Count == 1, "the next call arrives");

        Assert.Contains(ann.Log.Lines, l => l.Contains("Remote call \"Seq\" not sent: 65 arguments", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log.Lines, l => l.StartsWith("Dropped malformed packet", StringComparison.Ordinal));
        Assert.Equal(new[] { "Seq:7" }, NetRig.Hub(server).Calls);
    }
}
