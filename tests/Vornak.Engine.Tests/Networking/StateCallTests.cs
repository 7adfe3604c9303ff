/*
 * Exercises networked state calls between a server and its clients, built by NetRig in one
 * process, and the compact rotation encodings used on the wire. A StateLog on the shared Hub
 * object or on a ball template records what is delivered; a test sends through a NetworkView on
 * one engine and reads the lists on another. A receiver has to be in place before a value can be
 * recorded, and stepping, settling or waiting on the rig is what lets messages travel. A received
 * state runs again on each frame, so the lists tell what was shown, while the server's traffic
 * counters tell what was sent.
 */
using System.Numerics;
using Vornak.Engine.Networking;

namespace Vornak.Engine.Tests.Networking;

/// <summary>Receives per-frame state and keeps every value it was handed, in order.</summary>
public sealed class StateLog : Component
{
    /// <summary>
    /// Each application adds an entry, so a list's length follows frames and not messages, and its
    /// last entry is the value shown now.
    /// </summary>
    public readonly List<float> Aims = new();
    public readonly List<Vector3> Positions = new();
    public readonly List<float> Clocks = new();

    /// <summary>
    /// No owner rule stands here, so a client may aim a view it does not own, while its Place call
    /// on the same view is dropped.
    /// </summary>
    [RemoteCall, StateCall]
    private void Aim(float value) => Aims.Add(value);

    /// <summary>
    /// The number lives on a circle of length 1: 0.95 and 0.05 lie 0.1 apart, and the blend between
    /// them passes through the wrap instead of back through 0.5.
    /// </summary>
    [RemoteCall, StateCall]
    private void Clock([WrapsAt(1f)] float dayTime) => Clocks.Add(dayTime);

    public readonly List<Vector3> Steps = new();

    /// <summary>
    /// Each component travels rounded to a step of 0.01, so what arrives may differ by half a step,
    /// 0.005, from what was sent.
    /// </summary>
    [RemoteCall, StateCall]
    private void Stand([Quantised(0.01f)] Vector3 position) => Steps.Add(position);

    /// <summary>
    /// From a sender who does not own the view, the server drops this call with a log line, so
    /// neither it nor the other clients record a position.
    /// </summary>
    [RemoteCall(SenderRule.OwnerOnly), StateCall]
    private void Place(Vector3 position) => Positions.Add(position);

    public readonly List<string> Worn = new();

    /// <summary>
    /// A held value is sent when it changes, not repeated, and the receiver goes on applying the
    /// last one each frame. Saying "hat" on 180 frames counts as one send.
    /// </summary>
    [RemoteCall(SenderRule.OwnerOnly), HeldState]
    private void Wear(string looks) => Worn.Add(looks);
}

public class StateCallTests
{
    /// <summary>
    /// Finds the log or adds it, so repeated calls are harmless and the first one on an engine
    /// installs the receiver. The Hub must already be in the scene, or the lookup throws.
    /// </summary>
    private static StateLog Log(Engine engine) => engine.Scene.Find("Hub")!.GetComponent<StateLog>()
        ?? engine.Scene.Find("Hub")!.AddComponent<StateLog>();

    private static NetworkView View(Engine engine) => NetRig.HubView(engine);

    [Fact]
    public void Only_the_latest_state_of_a_tick_arrives_while_ordinary_calls_all_arrive_in_order()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        var bob = rig.Client(server, "bob");
        foreach (var e in rig.Engines) Log(e);
        rig.Step();

        // No step runs inside this loop, so the five aims fall into the same tick and only the
        // last may survive, while each Seq call keeps its place in the queue.
        for (int i = 1; i <= 5; i++)
        {
            View(ann).StateCall("Aim", RemoteTarget.Others, (float)i);
            View(ann).Call("Seq", RemoteTarget.Others, i);
        }
        rig.Until(() => Log(bob).Aims.Count > 0 && NetRig.Hub(bob).Calls.Count == 5, "bob hears the aim and every ordinary call");

        Assert.Equal(new[] { "Seq:1", "Seq:2", "Seq:3", "Seq:4", "Seq:5" }, NetRig.Hub(bob).Calls);
        Assert.Equal(new[] { "Seq:1", "Seq:2", "Seq:3", "Seq:4", "Seq:5" }, NetRig.Hub(server).Calls);
        // Gives an older aim that was still under way time to show up before the lists are
        // checked.
        rig.Settle(0.1);
        // The value is applied on many frames, so each entry is compared and the number of entries
        // is left open.
        Assert.All(Log(server).Aims, a => Assert.Equal(5f, a));
        Assert.All(Log(bob).Aims, a => Assert.Equal(5f, a));
        // RemoteTarget.Others leaves out the sender, so Ann's own log stays empty.
        Assert.Empty(Log(ann).Aims);
    }

    [Fact]
    public void A_received_state_runs_every_frame_moving_smoothly_from_one_tick_to_the_next()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        foreach (var e in rig.Engines) Log(e);

        // The condition is tried over and over, so sending inside it makes the server say its
        // state repeatedly, as an owner does each frame.
        rig.Until(() =>
        {
            View(server).StateCall("Place", RemoteTarget.Others, Vector3.Zero);
            return Log(ann).Positions.Count > 0;
        }, "ann gets the first position");
        // Entries before this index belong to the first position; the path examined below starts
        // after them.
        int first = Log(ann).Positions.Count;
        var target = new Vector3(3f, 0f, 0f);
        rig.Until(() =>
        {
            View(server).StateCall("Place", RemoteTarget.Others, target);
            return Log(ann).Positions[^1] == target;
        }, "ann arrives at the second position");

        var path = Log(ann).Positions.Skip(first).Select(p => p.X).ToList();
        // A value strictly between 0 and 3 proves the blend: a copy that jumped would show only
        // the two ends.
        Assert.Contains(path, x => x > 0f && x < 3f);
        // A list equal to its sorted self never runs backwards; equal neighbours are allowed.
        Assert.Equal(path.OrderBy(x => x), path);
        // With nothing more being said, the copy has to rest on the target and not run on past it.
        rig.Settle(0.1);
        Assert.Equal(target, Log(ann).Positions[^1]);
    }

    /// <summary>
    /// The first two cases cross the wrap, one each way, over an arc of 0.1. The third lies inside
    /// the range and must go straight from 0.2 to 0.4.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 0.05f)]
    [InlineData(0.05f, 0.95f)]
    [InlineData(0.2f, 0.4f)]
    public void A_wrapping_number_moves_the_short_way_round_between_ticks(float from, float to)
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        foreach (var e in rig.Engines) Log(e);
        rig.Until(() =>
        {
            View(server).StateCall("Clock", RemoteTarget.Others, from);
            return Log(ann).Clocks.Count > 0;
        }, "ann gets the first time");
        int first = Log(ann).Clocks.Count;
        rig.Until(() =>
        {
            View(server).StateCall("Clock", RemoteTarget.Others, to);
            // The comparison is exact on purpose: the blend has to end on the very value sent, not
            // merely near it.
            return Log(ann).Clocks[^1] == to;
        }, "ann arrives at the second time");

        // Every value shown on the way lies on the short arc between the two, never across the rest of the day.
        float arc = MathF.Min(MathF.Abs(to - from), 1f - MathF.Abs(to - from));
        var path = Log(ann).Clocks.Skip(first).ToList();
        Assert.Contains(path, v => v != from && v != to);
        // On the short arc the distances to both ends add up to the arc. Between 0.95 and 0.05 the
        // value 0.99 gives 0.04 + 0.06 = 0.1, while 0.5 gives 0.45 + 0.45 = 0.9 and fails. The
        // 1e-4 absorbs rounding.
        Assert.All(path, v =>
        {
            float fromStart = MathF.Min(MathF.Abs(v - from), 1f - MathF.Abs(v - from));
            float fromEnd = MathF.Min(MathF.Abs(v - to), 1f - MathF.Abs(v - to));
            Assert.True(fromStart + fromEnd <= arc + 1e-4f, $"{v} is off the way from {from} to {to}");
            // A blend past the wrap has to come back into range: 0.95 plus 0.1 is shown as 0.05,
            // not 1.05.
            Assert.InRange(v, 0f, 1f);
        });
    }

    [Fact]
    public void A_far_objects_state_reaches_a_peer_a_third_as_often_and_ends_where_its_owner_left_it()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        foreach (var e in rig.Engines)
        {
            // The template is changed on each engine before the first Instantiate, so the balls
            // made from it carry the log and the distance settings on both sides.
            var ball = e.Templates.Get(NetRig.Ball)!;
            ball.AddComponent<StateLog>();
            var view = ball.GetComponent<NetworkView>()!;
            view.FarStateDistance = 60f;
            view.IsPeerFocus = true;
        }
        // Ann's own ball marks where she is; the server's balls stand 10 m and 100 m away from it.
        ann.Network.Instantiate(NetRig.Ball, Vector3.Zero, Quaternion.Identity, 0);
        var near = server.Network.Instantiate(NetRig.Ball, new Vector3(10, 0, 0), Quaternion.Identity, 0)!;
        var far = server.Network.Instantiate(NetRig.Ball, new Vector3(0, 0, 100), Quaternion.Identity, 0)!;
        // The engines hold separate objects for one ball, so Ann's copy is matched by view id.
        // Single also fails when the copy is missing or doubled.
        StateLog Copy(GameObject ball) => ann.Scene.FindObjectsOfType<StateLog>().Single(l => l.GetComponent<NetworkView>()!.ViewId == ball.GetComponent<NetworkView>()!.ViewId);
        rig.Until(() => ann.Scene.FindObjectsOfType<StateLog>().Length == 3 && server.Scene.FindObjectsOfType<StateLog>().Length == 3, "every ball is on both peers");

        // The near ball says its aim, the far one its place, every frame: the traffic counts each by name.
        var traffic = server.Network.Traffic = new NetworkTraffic();
        for (int frame = 0; frame < 240; frame++)
        {
            near.GetComponent<NetworkView>()!.StateCall("Aim", RemoteTarget.Others, (float)frame);
            far.GetComponent<NetworkView>()!.StateCall("Place", RemoteTarget.Others, new Vector3(frame, 0, 0));
            rig.Step();
            // Frames as real peers have them, a little apart, so each tick's datagram is in before the next frame.
            Thread.Sleep(2);
        }
        var last = new Vector3(239, 0, 0);
        // Nothing is said any more while this waits. The far ball may have skipped the tick of
        // frame 239, so its last value still has to follow by itself.
        rig.Until(() => Copy(near).Aims[^1] == 239f && Copy(far).Positions[^1] == last, "both copies end on the last value");

        // About 120 ticks in 240 frames: every one brings the near ball's value, every third the far one's.
        long nearSent = traffic.States["Aim"].Count, farSent = traffic.States["Place"].Count;
        Assert.InRange(nearSent, 100, 125);
        // With 120 near sends this allows 34 to 46 far ones, around the expected 40.
        Assert.InRange(farSent, nearSent / 3 - 6, nearSent / 3 + 6);
        // Between its values the far copy moves on steadily rather than jumping and waiting.
        var shown = Copy(far).Positions.Skip(60).Take(90).Select(p => p.X).ToList();
        // A value every third tick comes about 6 frames apart, so a jumping copy would show some
        // 15 places in 90 frames. More than 50 needs blending over the whole gap.
        Assert.True(shown.Distinct().Count() > 50, "the far copy moves on most frames");
        Assert.Equal(shown.OrderBy(x => x), shown);
    }

    /// <summary>
    /// The period is the number of ticks from one send to the next. Bands are 10 m wide, as
    /// BandedState sets, and 200 m is twenty of them out, yet the period grows no further than 6.
    /// </summary>
    [Theory]
    [InlineData(5f, 1)]      // within the first band: every tick
    [InlineData(25f, 3)]     // in the third band: every third tick
    [InlineData(200f, 6)]    // across the field: every sixth, the rarest
    public void A_states_rate_falls_with_each_band_of_distance_and_its_copy_still_ends_where_its_owner_left_it(float distance, int period)
        => BandedState(distance, period, changing: true);

    /// <summary>
    /// Near peers get an unchanged value every third tick, and a repeat must also fall on a tick
    /// the band allows. At 15 m those are the even ones, so the first that is at least three ticks
    /// on is the fourth; at 25 m the band's own third tick fits.
    /// </summary>
    [Theory]
    [InlineData(15f, 4)]     // every second tick would be more than near peers get an unchanged value: every fourth
    [InlineData(25f, 3)]
    public void An_unchanged_state_in_a_far_band_is_repeated_no_more_often_than_a_near_one(float distance, int period)
        => BandedState(distance, period, changing: false);

    /// <summary>
    /// Sends one state for 240 frames from a ball at the given distance from Ann's, bounds the
    /// number of sends by the period, and checks that her copy ends on the last value.
    /// </summary>
    private static void BandedState(float distance, int period, bool changing)
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        foreach (var e in rig.Engines)
        {
            var template = e.Templates.Get(NetRig.Ball)!;
            template.AddComponent<StateLog>();
            var view = template.GetComponent<NetworkView>()!;
            view.StateRateDistance = 10f;
            view.IsPeerFocus = true;
        }
        ann.Network.Instantiate(NetRig.Ball, Vector3.Zero, Quaternion.Identity, 0);
        var ball = server.Network.Instantiate(NetRig.Ball, new Vector3(0, 0, distance), Quaternion.Identity, 0)!;
        StateLog Copy() => ann.Scene.FindObjectsOfType<StateLog>().Single(l => l.GetComponent<NetworkView>()!.ViewId == ball.GetComponent<NetworkView>()!.ViewId);
        rig.Until(() => ann.Scene.FindObjectsOfType<StateLog>().Length == 2, "both balls are on Ann's peer");

        // Counting starts once both balls stand on Ann's peer, so the traffic of setting up stays
        // out.
        var traffic = server.Network.Traffic = new NetworkTraffic();
        for (int frame = 0; frame < 240; frame++)
        {
            // The unchanged run says 239 from its first frame, so both runs end on the same value
            // and one wait serves for both.
            ball.GetComponent<NetworkView>()!.StateCall("Place", RemoteTarget.Others, new Vector3(changing ? frame : 239, 0, distance));
            rig.Step();
            Thread.Sleep(2);
        }
        var last = new Vector3(239, 0, distance);
        rig.Until(() => Copy().Positions.Count > 0 && Copy().Positions[^1] == last, "the copy ends on the last value");

        // About 120 ticks in 240 frames.
        long sent = traffic.States["Place"].Count;
        // Whole-number division: period 3 allows 33 to 43 sends, and period 6 allows 16 to 22.
        Assert.InRange(sent, 100 / period, 125 / period + 2);
        if (!changing) return;
        var shown = Copy().Positions.Skip(60).Take(90).Select(p => p.X).ToList();
        Assert.Equal(shown.OrderBy(x => x), shown);
    }

    [Fact]
    public void Held_state_goes_once_per_change_even_through_loss_stays_applied_and_reaches_a_late_joiner()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        // Loss begins only after rig.Client has brought Ann in, and the fixed seed keeps the
        // losses from being left to chance.
        ann.Network.Faults = new NetworkFaults(LossFraction: 0.3, Seed: 3);
        foreach (var e in rig.Engines) Log(e);
        rig.Step();
        var traffic = server.Network.Traffic = new NetworkTraffic();
        // Says the value on each frame, as an owner would, and pauses so that datagrams have real
        // time to cross.
        void Say(string looks, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                View(server).StateCall("Wear", RemoteTarget.Others, looks);
                rig.Step();
                Thread.Sleep(1);
            }
        }

        Say("hat", 120);
        rig.Until(() => Log(ann).Worn.Count > 0, "Ann hears the hat through the loss");
        Say("hat", 60);
        // 180 frames of saying the same thing leave the count at one, so neither repeating nor
        // loss adds to it.
        Assert.Equal(1, traffic.States["Wear"].Count);
        // Long after it came, the value is still applied every frame.
        int applied = Log(ann).Worn.Count;
        rig.Step(30);
        Assert.True(Log(ann).Worn.Count >= applied + 30, $"{Log(ann).Worn.Count - applied} applications in 30 frames");
        Assert.All(Log(ann).Worn, w => Assert.Equal("hat", w));

        Say("boots", 60);
        rig.Until(() => Log(ann).Worn[^1] == "boots", "Ann hears the change");
        Assert.Equal(2, traffic.States["Wear"].Count);

        // Bob's hub has its receiver before the snapshot comes, as a real peer's level has.
        var bob = rig.Peer("bob");
        bob.Levels.LoadNow(NetRig.Level);
        Log(bob);
        Assert.Equal(NetworkError.NoError, bob.Network.Connect("127.0.0.1", server.Network.ListenPort));
        // Boots is already the held value, so saying it again is no change; Bob depends on what is
        // kept for those who join.
        Say("boots", 10);
        rig.Until(() => Log(bob).Worn.Count > 0 && Log(bob).Worn[^1] == "boots", "the late joiner has the held value");
    }

    [Fact]
    public void A_state_from_someone_who_does_not_own_the_view_goes_nowhere()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        var bob = rig.Client(server, "bob");
        foreach (var e in rig.Engines) Log(e);

        for (int i = 0; i < 10; i++)
        {
            View(ann).StateCall("Place", RemoteTarget.Others, Vector3.One);
            View(ann).StateCall("Aim", RemoteTarget.Others, 2f);
            rig.Step();
        }
        // The aim's arrival shows that Ann's messages get through, so the empty position lists
        // below mean refusal and not delay.
        rig.Until(() => Log(bob).Aims.Count > 0, "the open state still arrives");

        Assert.Empty(Log(server).Positions);
        Assert.Empty(Log(bob).Positions);
        Assert.Contains(server.Log.Lines, l => l.Contains("Dropped state call \"Place\" from peer 1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_peer_that_joins_later_gets_the_latest_state_even_when_its_owner_has_gone_quiet()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        foreach (var e in rig.Engines) Log(e);
        View(ann).StateCall("Aim", RemoteTarget.Others, 1f);
        rig.Step();
        View(ann).StateCall("Aim", RemoteTarget.Others, 7f);
        rig.Until(() => Log(server).Aims.Contains(7f), "the server has the last aim");
        // Ann says nothing from here on, so what the late peer receives has to come from the state
        // the server kept.
        rig.Settle(0.4);

        var late = rig.Peer("late");
        late.Levels.LoadNow(NetRig.Level);
        Log(late);
        late.Network.Connect("127.0.0.1", server.Network.ListenPort);
        rig.Until(() => Log(late).Aims.Count > 0, "the late peer gets the aim");
        // The earlier 1 must not be replayed; only the latest value counts for someone who joins.
        Assert.All(Log(late).Aims, a => Assert.Equal(7f, a));
    }

    [Fact]
    public void A_state_that_stays_the_same_is_only_repeated_now_and_then()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        foreach (var e in rig.Engines) Log(e);
        // Runs 120 frames, which are 60 ticks, and returns how many state entries the server sent
        // during them.
        long Sent(Func<int, float> value)
        {
            long before = server.Network.StateEntriesSent;
            for (int frame = 0; frame < 120; frame++)
            {
                NetRig.HubView(server).StateCall("Aim", RemoteTarget.Others, value(frame));
                rig.Step();
            }
            return server.Network.StateEntriesSent - before;
        }
        // This count is thrown away: the run only gets sending under way, so that the next ones
        // measure a state already in use.
        Sent(_ => 0f);
        long steady = Sent(_ => 1f);
        long moving = Sent(frame => frame);

        // 60 ticks: a changing value goes at each, a steady one every third.
        Assert.InRange(moving, 59, 61);
        Assert.InRange(steady, 19, 21);
        rig.Until(() => Log(ann).Aims.Count > 0 && Log(ann).Aims[^1] == 119f, "ann has the last value");
    }

    [Fact]
    public void A_view_whose_receivers_disagree_on_the_arguments_sends_its_state_as_an_ordinary_call()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        var dual = ann.Scene.Find("Dual")!.GetComponent<NetworkView>()!;

        dual.StateCall("UpdateTransform", RemoteTarget.Others, Vector3.One, Quaternion.Identity);
        var vehicle = server.Scene.Find("Dual")!.GetComponent<VehicleLike>()!;
        rig.Until(() => vehicle.Calls.Count == 1, "the server's vehicle part gets it");
        // An ordinary call runs once. A state would be applied again on each frame, and the
        // vehicle's list would grow during this wait.
        rig.Settle(0.1);
        Assert.Single(vehicle.Calls);
    }

    /// <summary>
    /// Among the cases are the identity and its negation, which are the same rotation, one with
    /// four equal components and so no largest, and one of length 2.83 that is not a unit
    /// quaternion.
    /// </summary>
    public static TheoryData<Quaternion> Rotations => new()
    {
        Quaternion.Identity,
        new Quaternion(0f, 0f, 0f, -1f),
        Quaternion.CreateFromYawPitchRoll(2.9f, -0.4f, 1.2f),
        Quaternion.CreateFromYawPitchRoll(-3.1f, 1.5f, 0f),
        new Quaternion(0.5f, 0.5f, 0.5f, 0.5f),
        new Quaternion(2f, 0f, 0f, 2f),
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void A_rotation_in_seven_bytes_turns_a_vector_the_same_way(Quaternion rotation)
    {
        var writer = new WireWriter();
        writer.SmallRotation(rotation);
        Assert.Equal(7, writer.Length);
        var reader = new WireReader(writer.Span);
        var back = reader.SmallRotation();

        // A quaternion and its negation turn a vector alike, so turned vectors are compared, not
        // components. Normalising comes first because Transform expects unit length, which (2, 0,
        // 0, 2) lacks.
        var turned = Vector3.Transform(new Vector3(0.3f, -0.5f, 1f), Quaternion.Normalize(rotation));
        Assert.True(Vector3.Distance(turned, Vector3.Transform(new Vector3(0.3f, -0.5f, 1f), back)) < 1e-3f);
    }

    /// <summary>
    /// The number is the expected length in bytes. A turn about Y alone, with X and Z zero, fits in
    /// 3; a pitch of only 0.01 already needs the full 7.
    /// </summary>
    public static TheoryData<Quaternion, int> Headings => new()
    {
        { Quaternion.Identity, 3 },
        { new Quaternion(0f, 0f, 0f, -1f), 3 },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.5f), 3 },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitY, -3.14159f), 3 },
        { new Quaternion(0f, -0.8f, 0f, 0.6f), 3 },
        { Quaternion.CreateFromYawPitchRoll(1.2f, 0.01f, 0f), 7 },
        { Quaternion.CreateFromYawPitchRoll(2.9f, -0.4f, 1.2f), 7 },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void A_rotation_about_the_vertical_alone_travels_as_a_heading_in_three_bytes(Quaternion rotation, int bytes)
    {
        var writer = new WireWriter();
        writer.CompactRotation(rotation);
        Assert.Equal(bytes, writer.Length);
        var reader = new WireReader(writer.Span);
        var back = reader.CompactRotation();
        // The reader has to tell from the bytes which form was written, and must use up exactly
        // that many, or the next value in a message would be read from the wrong place.
        Assert.True(reader.AtEnd);

        var turned = Vector3.Transform(new Vector3(0.3f, -0.5f, 1f), Quaternion.Normalize(rotation));
        Assert.True(Vector3.Distance(turned, Vector3.Transform(new Vector3(0.3f, -0.5f, 1f), back)) < 1e-3f);
    }

    [Fact]
    public void A_quantised_state_arrives_to_its_step_far_out_and_near_the_origin()
    {
        using var rig = new NetRig();
        var server = rig.Server();
        var ann = rig.Client(server, "ann");
        foreach (var e in rig.Engines) Log(e);
        // Tiny and huge components share a vector, -0.005 beside 80000, so a step that grew with
        // the distance would show.
        foreach (var sent in new[] { new Vector3(1234.567f, -7.891f, 0.004f), new Vector3(-0.005f, 80000f, -299.999f) })
        {
            rig.Until(() =>
            {
                View(server).StateCall("Stand", RemoteTarget.Others, sent);
                // Rounding may be off by 0.005 on each axis, a length of about 0.0087, so 0.01
                // lets a correctly rounded position end the wait.
                return Log(ann).Steps.Count > 0 && Vector3.Distance(Log(ann).Steps[^1], sent) < 0.01f;
            }, "ann has the position");
            rig.Settle(0.1);
            var shown = Log(ann).Steps[^1];
            // Half a step is 0.005; the rest allows for float rounding.
            Assert.InRange(MathF.Abs(shown.X - sent.X), 0f, 0.0051f);
            Assert.InRange(MathF.Abs(shown.Y - sent.Y), 0f, 0.0051f);
            Assert.InRange(MathF.Abs(shown.Z - sent.Z), 0f, 0.0051f);
        }
    }

    [Fact]
    public void A_zero_rotation_arrives_as_none_at_all()
    {
        var writer = new WireWriter();
        // All four components are zero, so there is no length to normalise by; it has to come back
        // as the identity.
        writer.SmallRotation(default);
        var reader = new WireReader(writer.Span);
        Assert.Equal(Quaternion.Identity, reader.SmallRotation());
    }
}
