using System.Numerics;
using Vornak.Engine.Networking;

namespace Vornak.Engine.Tests.Networking;

public class InterestTests
{
    private const float Reach = 50f;
    private const float Margin = 10f;

    /// <summary>Ann's own ball is her focus at the origin; the server's ball, with an interest reach, starts near her.</summary>
    private static (NetRig Rig, Engine Server, Engine Ann, GameObject Ball) Setup()
    {
        var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        foreach (var e in rig.Engines)
        {
            var template = e.Templates.Get(NetRig.Ball)!;
            template.AddComponent<StateLog>();
            var view = template.GetComponent<NetworkView>()!;
            view.IsPeerFocus = true;
            view.InterestDistance = Reach;
        }
        server.Network.InterestMargin = Margin;
        ann.Network.Instantiate(NetRig.Ball, Vector3.Zero, Quaternion.Identity, 0);
        var ball = server.Network.Instantiate(NetRig.Ball, new Vector3(30, 0, 0), Quaternion.Identity, 0)!;
        rig.Until(() => ann.Scene.FindObjectsOfType<StateLog>().Length == 2 && server.Scene.FindObjectsOfType<StateLog>().Length == 2, "both balls are on both peers");
        return (rig, server, ann, ball);
    }

    private static NetworkView CopyOn(Engine engine, GameObject original)
        => engine.Network.FindView(original.GetComponent<NetworkView>()!.ViewId)!;

    /// <summary>The server's ball stands at the place and says so, for a number of frames.</summary>
    private static void StandAt(NetRig rig, GameObject ball, Vector3 place, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            ball.Transform.Position = place;
            ball.GetComponent<NetworkView>()!.StateCall("Place", RemoteTarget.Others, place);
            rig.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void An_object_far_from_a_client_leaves_its_world_and_comes_back_where_it_stands_with_its_latest_state()
    {
        var (rig, server, ann, ball) = Setup();
        using var _ = rig;
        var copy = CopyOn(ann, ball);
        StandAt(rig, ball, new Vector3(30, 0, 0), 20);
        Assert.True(copy.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(30, 0, 0), copy.GetComponent<StateLog>()!.Positions[^1]);

        // Beyond the reach and the margin: Ann's copy is hidden and gets no more of its state.
        var traffic = server.Network.Traffic = new NetworkTraffic();
        for (int i = 0; i < 600 && copy.GameObject.ActiveSelf; i++) StandAt(rig, ball, new Vector3(0, 0, 100 + i), 1);
        Assert.False(copy.GameObject.ActiveSelf);
        Assert.True(copy.OutOfInterest);
        rig.Settle(0.1);
        traffic.Clear();
        int heard = copy.GetComponent<StateLog>()!.Positions.Count;
        StandAt(rig, ball, new Vector3(0, 0, 120), 60);
        Assert.Equal(heard, copy.GetComponent<StateLog>()!.Positions.Count);
        Assert.False(traffic.States.ContainsKey("Place"));

        // Reliable calls still reach the hidden copy, in order.
        ball.GetComponent<NetworkView>()!.Call("Seq", RemoteTarget.Others, 7);
        rig.Until(() => copy.GetComponent<CallLog>()!.Calls.Contains("Seq:7"), "the hidden copy takes the call");

        // Inside the margin it stays away, so an object on the edge does not flicker.
        StandAt(rig, ball, new Vector3(0, 0, Reach + Margin / 2), 30);
        Assert.False(copy.GameObject.ActiveSelf);

        // Within the reach it is back where the server has it, with the server's latest state.
        var back = new Vector3(0, 0, Reach - 5);
        for (int i = 0; i < 600 && !copy.GameObject.ActiveSelf; i++) StandAt(rig, ball, back, 1);
        Assert.True(copy.GameObject.ActiveSelf);
        Assert.False(copy.OutOfInterest);
        Assert.Equal(back, copy.Transform.Position);
        rig.Until(() => copy.GetComponent<StateLog>()!.Positions[^1] == back, "the copy has the latest state");

        // Hidden again, then the server keeps it in everyone's interest: it comes back wherever it stands.
        for (int i = 0; i < 600 && copy.GameObject.ActiveSelf; i++) StandAt(rig, ball, new Vector3(0, 0, 300), 1);
        Assert.False(copy.GameObject.ActiveSelf);
        ball.GetComponent<NetworkView>()!.InterestDistance = 0f;
        for (int i = 0; i < 600 && !copy.GameObject.ActiveSelf; i++) StandAt(rig, ball, new Vector3(0, 0, 300), 1);
        Assert.True(copy.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, 300), copy.Transform.Position);
    }

    [Fact]
    public void A_client_keeps_its_own_objects_and_everything_before_it_has_a_focus()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        foreach (var e in rig.Engines)
        {
            e.Templates.Get(NetRig.Ball)!.AddComponent<StateLog>();
            e.Templates.Get(NetRig.Ball)!.GetComponent<NetworkView>()!.InterestDistance = Reach;
        }
        // No focus anywhere yet: a far ball of the server stays in Ann's world.
        var far = server.Network.Instantiate(NetRig.Ball, new Vector3(500, 0, 0), Quaternion.Identity, 0)!;
        rig.Until(() => ann.Network.FindView(far.GetComponent<NetworkView>()!.ViewId) != null, "the far ball reaches Ann");
        StandAt(rig, far, new Vector3(500, 0, 0), 30);
        Assert.True(CopyOn(ann, far).GameObject.ActiveSelf);

        // Ann's focus at the origin: the server's far ball leaves her world, her own far ball does not.
        foreach (var e in rig.Engines) e.Templates.Get(NetRig.Ball)!.GetComponent<NetworkView>()!.IsPeerFocus = true;
        var focus = ann.Network.Instantiate(NetRig.Ball, Vector3.Zero, Quaternion.Identity, 0)!;
        rig.Until(() => server.Network.FindView(focus.GetComponent<NetworkView>()!.ViewId) != null, "the server has Ann's focus");
        foreach (var e in rig.Engines) e.Templates.Get(NetRig.Ball)!.GetComponent<NetworkView>()!.IsPeerFocus = false;
        var own = ann.Network.Instantiate(NetRig.Ball, new Vector3(0, 0, 500), Quaternion.Identity, 0)!;
        rig.Until(() => !CopyOn(ann, far).GameObject.ActiveSelf, "the server's far ball leaves Ann's world");
        rig.Settle(0.2);
        Assert.True(own.ActiveSelf);
        Assert.False(own.GetComponent<NetworkView>()!.OutOfInterest);
    }

    [Fact]
    public void A_destroyed_object_out_of_interest_goes_on_the_client_and_the_server_forgets_it()
    {
        var (rig, server, ann, ball) = Setup();
        using var _ = rig;
        var id = ball.GetComponent<NetworkView>()!.ViewId;
        for (int i = 0; i < 600 && CopyOn(ann, ball).GameObject.ActiveSelf; i++) StandAt(rig, ball, new Vector3(0, 0, 200), 1);
        Assert.False(CopyOn(ann, ball).GameObject.ActiveSelf);
        server.Network.Destroy(ball);
        rig.Until(() => ann.Network.FindView(id) == null, "Ann's hidden copy is destroyed");
        Assert.Equal(0, ann.Log.ExceptionCount);
    }

    [Fact]
    public void A_client_cannot_tell_the_server_what_is_in_its_interest()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        var id = NetRig.HubView(server).ViewId;
        var leave = new WireWriter();
        NetMessages.WriteInterestLeave(leave, id);
        server.Network.InjectPacketForTest(ann.Network.LocalPeer, leave.Span.ToArray());
        Assert.Contains(server.Log.Lines, l => l.Contains("interest sent to the server", StringComparison.Ordinal));
        Assert.True(NetRig.HubView(server).GameObject.ActiveSelf);
    }
}
