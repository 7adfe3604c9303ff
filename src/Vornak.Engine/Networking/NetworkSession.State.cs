using LiteNetLib;

namespace Vornak.Engine.Networking;

/// <summary>
/// State calls: what an owner says every frame (a transform, an aim, a move target) goes out at the network
/// tick instead, the latest value per view and call name, unreliably and sequenced per view and name.
/// Receivers run the call every frame, its numbers interpolated over the tick, so the receiving side sees
/// a steady per-frame call as before.
/// </summary>
public sealed partial class NetworkSession
{
    /// <summary>Network ticks per second: state calls are sent this often.</summary>
    public float TickRate
    {
        get => tickRate;
        set => tickRate = float.IsFinite(value) && value > 0f ? value : DefaultTickRate;
    }

    /// <summary>A received state keeps being applied this long after it arrived; then its sender is taken to have stopped (held state stays applied).</summary>
    public float StateHoldSeconds { get; set; } = 0.25f;

    private const float DefaultTickRate = 30f;

    private float tickRate = DefaultTickRate;
    private double nextTick;
    private ushort tickNumber;
    private readonly WireWriter stateGroup = new();
    private readonly Dictionary<NetworkViewId, List<OutgoingState>> outgoingStates = new();
    private readonly Dictionary<NetworkViewId, List<IncomingState>> incomingStates = new();
    private readonly List<NetworkViewId> goneStates = new();
    private double lastStateLog = double.NegativeInfinity;

    private float TickInterval => 1f / tickRate;

    /// <summary>State calls written into datagrams so far (one per view, name and peer each time).</summary>
    internal long StateEntriesSent { get; private set; }

    /// <summary>Latest value of one state call of one view, waiting for the next tick.</summary>
    private sealed class OutgoingState(NetworkView source, string name, ArgType[] types, StateForm[]? forms, bool held)
    {
        public readonly NetworkView Source = source;
        public readonly NetworkViewId View = source.ViewId;
        public readonly string Name = name;
        public readonly ArgType[] Types = types;
        public readonly StateForm[]? Forms = forms;

        /// <summary>Held state: goes reliably, only when it changed, in a pass of its own after the tick's datagrams.</summary>
        public readonly bool Held = held;
        public readonly object?[] Args = new object?[types.Length];
        public RemoteTarget Target;
        public NetworkPeer Sender;

        /// <summary>The link it came in on (server relaying a client's state), so it does not go back there.</summary>
        public PeerLink? From;

        public bool Dirty;
        public int Group;

        /// <summary>A value differs from the one last sent.</summary>
        public bool Changed;

        public int TicksSinceSent;

        /// <summary>The last tick the state was said before: far peers still get it at their next turn.</summary>
        public ushort SaidTick;

        /// <summary>The last tick its value changed: a far peer's turn brings it when it changed since the turn before.</summary>
        public ushort ChangedTick;

        /// <summary>Goes out at this tick: said since the last one, and changed or not repeated for a while.</summary>
        public bool Due;

        /// <summary>Takes the latest values, noting whether any differs from what the slot held.</summary>
        public void Store(object?[] values)
        {
            for (int i = 0; i < Types.Length; i++)
            {
                if (!Equals(Args[i], values[i])) Changed = true;
                ArgumentBoxes.Copy(Types[i], values[i], ref Args[i]);
            }
            Dirty = true;
        }
    }

    /// <summary>
    /// An unchanged state is repeated every this many ticks rather than at each, so one lost datagram (or a
    /// peer whose copy of the view appeared only now) waits at most that long; a changed one goes at the next tick.
    /// </summary>
    private const int UnchangedRepeatTicks = 3;

    /// <summary>A received state call: the value shown so far, the latest value and when it came.</summary>
    private sealed class IncomingState(string name, ArgType[] types, StateForm[]? forms, bool held)
    {
        public readonly string Name = name;
        public readonly StateForm[]? Forms = forms;

        /// <summary>Held state comes reliably and in order, and stays applied until the next value.</summary>
        public readonly bool Held = held;
        public readonly object?[] Start = new object?[types.Length];
        public readonly object?[] Latest = new object?[types.Length];
        public readonly object?[] Arrived = new object?[types.Length];
        public readonly object?[] Discarded = new object?[types.Length];
        public readonly CallMessage Message = new() { Name = name, Types = types, Args = new object?[types.Length] };
        public double Arrival;
        public ushort Tick;

        /// <summary>Ticks between the last two values of state that may come at the far rate: it blends over that many.</summary>
        public int BlendTicks = 1;
        public PeerLink? From;
        public bool Applied;
    }

    // ---- sending -----------------------------------------------------------------------------------

    internal void SendState(NetworkView view, string name, RemoteTarget target, object?[] args)
    {
        var call = RentCall(args, name);
        if (call == null) return;
        try
        {
            SendState(view, name, target, call);
        }
        finally
        {
            ReturnCall(call);
        }
    }

    /// <summary>Sends state whose arguments are in place in a rented message; the message stays the caller's.</summary>
    internal void SendState(NetworkView view, string name, RemoteTarget target, CallMessage call)
    {
        if (!IsStateCall(view, name, target, call.Types))
        {
            // Not a state this peer can send compactly: it goes as an ordinary call.
            SendCall(view, name, target, null, call);
            return;
        }
        call.ViewId = view.ViewId;
        call.Name = name;
        call.Target = target;
        call.TargetPeer = null;
        call.Sender = LocalPeer;
        bool runHere = target == RemoteTarget.All || (target == RemoteTarget.Server && !IsClient);
        if (runHere) Execute(view, call, run: true, log: true);
        if (!IsActive || !IsSendingEnabled(view.Group) || (target == RemoteTarget.Server && IsServer)) return;
        HoldOwnState(view, name, target, call);
    }

    /// <summary>This peer's own state for the view, held until the tick as its latest value of that name.</summary>
    private void HoldOwnState(NetworkView view, string name, RemoteTarget target, CallMessage call)
    {
        var slot = OutgoingSlot(view, name, call.Types);
        slot.Store(call.Args);
        slot.Target = target;
        slot.Sender = LocalPeer;
        slot.From = null;
        slot.Group = view.Group;
    }

    /// <summary>The view's receivers of this name share exactly these argument types.</summary>
    private static bool IsStateCall(NetworkView view, string name, RemoteTarget target, ArgType[] types)
    {
        if (!view.ViewId.IsAssigned || target is RemoteTarget.OthersBuffered or RemoteTarget.AllBuffered) return false;
        var signature = ReceiverSignature(view, name);
        return signature != null && signature.AsSpan().SequenceEqual(types) && TakesState(view, name);
    }

    /// <summary>Every receiver of this name on the view's object is marked to take state (<see cref="StateCallAttribute"/>).</summary>
    private static bool TakesState(NetworkView view, string name)
    {
        var components = view.GameObject.Components;
        for (int c = 0; c < components.Count; c++)
        {
            if (components[c].IsDestroyed) continue;
            foreach (var receiver in RemoteReceivers.For(components[c].GetType(), name))
                if (!receiver.TakesState) return false;
        }
        return true;
    }

    /// <summary>The one signature the receivers of this name on the view's object share, or none.</summary>
    private static ArgType[]? ReceiverSignature(NetworkView view, string name)
    {
        ArgType[]? found = null;
        var components = view.GameObject.Components;
        for (int c = 0; c < components.Count; c++)
        {
            if (components[c].IsDestroyed) continue;
            foreach (var receiver in RemoteReceivers.For(components[c].GetType(), name))
            {
                if (found == null) found = receiver.Signature;
                else if (!receiver.Matches(found)) return null;
            }
        }
        return found;
    }

    private OutgoingState OutgoingSlot(NetworkView view, string name, ArgType[] types)
    {
        if (!outgoingStates.TryGetValue(view.ViewId, out var slots)) outgoingStates[view.ViewId] = slots = new List<OutgoingState>(4);
        foreach (var slot in slots)
            if (slot.Name == name) return slot;
        var created = new OutgoingState(view, name, (ArgType[])types.Clone(), ReceiverForms(view, name), ReceiverHolds(view, name));
        slots.Add(created);
        return created;
    }

    /// <summary>At the tick: every link gets the states that are due, in as few datagrams as fit.</summary>
    private void SendStatesAtTick()
    {
        double now = engine.Time.Now;
        if (now < nextTick) return;
        // A long stall sends once and then keeps the rhythm, rather than a burst of ticks.
        nextTick = now - nextTick > TickInterval ? now + TickInterval : nextTick + TickInterval;
        tickNumber++;
        if (!IsActive || outgoingStates.Count == 0) return;
        bool heldDue = false;
        foreach (var slots in outgoingStates.Values)
            foreach (var slot in slots)
            {
                // Held state is never repeated: the reliable channel already makes sure it arrives.
                slot.Due = slot.Dirty && (slot.Changed || (!slot.Held && slot.TicksSinceSent + 1 >= UnchangedRepeatTicks));
                heldDue |= slot.Due && slot.Held;
                if (slot.Dirty) slot.SaidTick = tickNumber;
                if (slot.Dirty && slot.Changed) slot.ChangedTick = tickNumber;
            }
        if (IsServer)
        {
            FindPeerFocus();
            foreach (var link in clients.Values)
            {
                UpdateInterest(link);
                SendStates(link, tickNumber, onlyChanged: true, DeliveryMethod.Unreliable);
                if (heldDue) SendStates(link, tickNumber, onlyChanged: true, DeliveryMethod.ReliableOrdered);
            }
        }
        else if (serverLink is { Welcomed: true })
        {
            SendStates(serverLink, tickNumber, onlyChanged: true, DeliveryMethod.Unreliable);
            if (heldDue) SendStates(serverLink, tickNumber, onlyChanged: true, DeliveryMethod.ReliableOrdered);
        }
        foreach (var slots in outgoingStates.Values)
            foreach (var slot in slots)
            {
                if (slot.Due) (slot.TicksSinceSent, slot.Changed) = (0, false);
                else slot.TicksSinceSent++;
                slot.Dirty = false;
            }
    }

    /// <summary>A peer that joins late gets the latest state of every view, in order after the replayed objects.</summary>
    private void SendStateSnapshot(PeerLink link)
        => SendStates(link, (ushort)(tickNumber - 1), onlyChanged: false, DeliveryMethod.ReliableOrdered);

    /// <summary>
    /// The due states of every view in the link's interest (or of the one view <paramref name="only"/>): at the tick
    /// (<paramref name="onlyChanged"/>) unreliably all but held state, or reliably the held state that changed;
    /// otherwise reliably every state there is (a snapshot).
    /// </summary>
    private void SendStates(PeerLink link, ushort tick, bool onlyChanged, DeliveryMethod delivery, NetworkViewId? only = null)
    {
        bool heldPass = onlyChanged && delivery != DeliveryMethod.Unreliable;
        bool withSender = IsServer;
        bool withTarget = !IsServer;
        int limit = delivery == DeliveryMethod.Unreliable ? link.Peer.GetMaxSinglePacketSize(delivery) : MaxMessageBytes;
        // Reliable state comes after what this frame already queued for the peer.
        if (delivery != DeliveryMethod.Unreliable) link.Flush();
        StartStatePacket(delivery, tick);
        var focus = default(System.Numerics.Vector3);
        bool hasFocus = onlyChanged && !heldPass && peerFocus.TryGetValue(link.Handle, out focus);
        foreach (var (viewId, slots) in outgoingStates)
        {
            if (only is { } one && viewId != one) continue;
            if (link.OutOfInterest.Count > 0 && link.OutOfInterest.Contains(viewId)) continue;
            // Far from this peer: its turn comes every few ticks (views take turns), with the latest said since.
            int period = hasFocus && slots.Count > 0 ? StatePeriod(slots[0].Source, focus) : 1;
            bool far = period > 1;
            if (far && (tick + (uint)viewId.Number) % period != 0) continue;
            // An unchanged value is repeated no more often than near peers get it repeated.
            bool repeatTurn = far && (tick + (uint)viewId.Number) % (uint)(period * ((UnchangedRepeatTicks + period - 1) / period)) == 0;
            int index = 0;
            while (index < slots.Count)
            {
                // One group per view and sender: its calls follow, behind the group's length.
                var sender = slots[index].Sender;
                stateGroup.Reset();
                for (; index < slots.Count && slots[index].Sender == sender; index++)
                {
                    var slot = slots[index];
                    bool skip = (onlyChanged && slot.Held != heldPass) || (far
                        ? (ushort)(tick - slot.SaidTick) >= period || (!repeatTurn && (ushort)(tick - slot.ChangedTick) >= period)
                        : onlyChanged && !slot.Due);
                    if (skip || slot.From == link || (withSender && slot.Target == RemoteTarget.Server)) continue;
                    if (!IsSendingEnabled(slot.Group)) continue;
                    StateEntriesSent++;
                    int entryStart = stateGroup.Length;
                    if (withTarget) stateGroup.Byte((byte)slot.Target);
                    link.WriteStateName(stateGroup, slot.Name);
                    for (int i = 0; i < slot.Types.Length; i++) NetMessages.WriteCompactArgument(stateGroup, slot.Types[i], slot.Args[i], slot.Forms?[i].Step ?? 0f);
                    Traffic?.AddState(slot.Name, stateGroup.Length - entryStart);
                    if (!link.IsNameConfirmed(slot.Name)) RequestName(link, slot.Name);
                }
                if (stateGroup.Length == 0) continue;
                int groupStart = writer.Length;
                writer.ViewId(viewId);
                // Most state comes from the peer that made the object: then its number is left out.
                bool namesSender = withSender && sender != viewId.Creator;
                writer.VarUInt((uint)stateGroup.Length << 1 | (namesSender ? 1u : 0u));
                if (namesSender) writer.VarInt(sender.Number);
                writer.Bytes(stateGroup.Span);
                Traffic?.AddState(NetworkTraffic.StateGroupHeads, writer.Length - groupStart - stateGroup.Length);
                if (writer.Length <= limit) continue;
                if (groupStart <= StatePacketHead)
                {
                    Log.Write($"State of view {viewId} not sent: {writer.Length} bytes do not fit in one datagram.");
                    writer.Truncate(groupStart);
                    continue;
                }
                // Over the limit: what came before goes now, this group starts the next datagram.
                var group = writer.Span[groupStart..].ToArray();
                writer.Truncate(groupStart);
                SendStatePacket(link, delivery);
                StartStatePacket(delivery, tick);
                writer.Bytes(group);
            }
        }
        if (writer.Length > StatePacketHead) SendStatePacket(link, delivery);
    }

    /// <summary>Far objects' state reaches a peer every this many ticks (10 a second at the usual rate).</summary>
    internal const int FarStateTicks = 3;

    /// <summary>The rarest that distance makes a view's state: every sixth tick (5 a second at the usual rate).</summary>
    internal const int MaxStatePeriodTicks = 6;

    private readonly Dictionary<NetworkPeer, System.Numerics.Vector3> peerFocus = new();

    /// <summary>Server, at the tick: where each client's own focus object stands.</summary>
    private void FindPeerFocus()
    {
        peerFocus.Clear();
        foreach (var view in views.Values)
            if (view.IsPeerFocus && !view.IsDestroyed && view.ViewId.IsAssigned && view.Owner != LocalPeer)
                peerFocus[view.Owner] = view.Transform.Position;
    }

    /// <summary>Every how many ticks a view's state reaches a peer whose focus stands there.</summary>
    private static int StatePeriod(NetworkView view, System.Numerics.Vector3 focus)
    {
        float far = view.FarStateDistance, band = view.StateRateDistance;
        if ((far <= 0f && band <= 0f) || view.IsDestroyed) return 1;
        float distance = System.Numerics.Vector3.Distance(view.Transform.Position, focus);
        int period = far > 0f && distance > far ? FarStateTicks : 1;
        if (band > 0f) period = Math.Max(period, (int)Math.Min(MaxStatePeriodTicks, 1f + distance / band));
        return period;
    }

    /// <summary>State that may come less often than every tick blends over the gap between its values.</summary>
    private static bool MayComeRarely(NetworkView view) => view.FarStateDistance > 0f || view.StateRateDistance > 0f;

    private void SendStatePacket(PeerLink link, DeliveryMethod delivery)
    {
        if (delivery == DeliveryMethod.Unreliable) link.Peer.Send(writer.Buffer, 0, writer.Length, delivery);
        else link.SendReliable(writer.Buffer, 0, writer.Length);
    }

    private const int StatePacketHead = 3;

    private void StartStatePacket(DeliveryMethod delivery, ushort tick)
    {
        writer.Reset();
        byte flags = delivery == DeliveryMethod.Unreliable ? (byte)0 : NetMessages.StateSnapshotFlag;
        writer.Byte((byte)((byte)MessageKind.State | flags << NetMessages.KindBits));
        writer.UShort(tick);
    }

    /// <summary>
    /// Names travel in full inside state datagrams until the peer is known to have them in its name table;
    /// the definition goes reliably, and its delivery says from when on the short reference is safe.
    /// </summary>
    private void RequestName(PeerLink link, string name)
    {
        if (!link.MarkNameRequested(name)) return;
        // The definition may refer to a name an earlier queued message defined: that message goes first.
        link.Flush();
        var defineWriter = stateGroupScratch;
        defineWriter.Reset();
        defineWriter.Byte((byte)MessageKind.DefineName);
        link.WriteName(defineWriter, name);
        link.SendReliable(defineWriter.Buffer, 0, defineWriter.Length, deliveryMark: name);
    }

    private readonly WireWriter stateGroupScratch = new();

    private static void OnNameDelivered(NetPeer peer, object userData)
    {
        if (peer.Tag is PeerLink link && userData is string name) link.ConfirmName(name);
    }

    // ---- receiving ---------------------------------------------------------------------------------

    private void ReceiveStates(PeerLink from, ref WireReader r, byte flags)
    {
        if ((flags & ~NetMessages.StateSnapshotFlag) != 0) throw new MalformedPacketException("bad state flags");
        ushort tick = r.UShort();
        bool withSender = !IsServer;
        bool withTarget = IsServer;
        double now = engine.Time.Now;
        while (!r.AtEnd)
        {
            var viewId = r.ViewId();
            uint head = r.VarUInt();
            bool namesSender = (head & 1) != 0;
            if (namesSender && !withSender) throw new MalformedPacketException("sender named to the server");
            var sender = !withSender ? from.Handle : namesSender ? new NetworkPeer(r.VarInt()) : viewId.Creator;
            if (sender.Number < -1) throw new MalformedPacketException("bad peer");
            uint length = head >> 1;
            if (length > MaxMessageBytes || length > r.Remaining) throw new MalformedPacketException("bad count");
            var group = new WireReader(r.Bytes((int)length));
            // A copy out of this peer's interest takes no state until the server shows it again with its latest.
            var view = destroyedIds.Contains(viewId) ? null : FindView(viewId);
            if (view is { OutOfInterest: true }) continue;
            while (!group.AtEnd)
            {
                var target = withTarget ? (RemoteTarget)group.Byte() : RemoteTarget.Others;
                if (target > RemoteTarget.All) throw new MalformedPacketException("bad state target");
                string name = from.ReadStateName(ref group);
                // Without the view there is no signature to read the rest by; the next tick brings it again.
                var signature = view == null ? null : ReceiverSignature(view, name);
                if (signature == null)
                {
                    if (view != null) LogState($"State call \"{name}\" on {view.GameObject.Name} has no receiver with one signature.");
                    break;
                }
                // A one-off call (a shot, a request) sent as state would run again every frame until it went stale.
                if (!TakesState(view!, name))
                {
                    Refusals.Count("not_state");
                    Log.WriteLimited("state to a one-off receiver", sender.Number, $"Dropped state call \"{name}\" from peer {sender} on {view!.GameObject.Name}: its receiver takes only ordinary calls.");
                    break;
                }
                var entry = IncomingSlot(view!, name, signature);
                // Held state comes in order on the reliable channel, however long it held (ticks wrap round).
                bool newer = entry.From != from || !entry.Applied || entry.Held || (short)(tick - entry.Tick) > 0;
                var into = newer ? entry.Arrived : entry.Discarded;
                for (int i = 0; i < signature.Length; i++) NetMessages.ReadCompactArgument(ref group, signature[i], ref into[i], entry.Forms?[i].Step ?? 0f);
                if (!newer) continue;
                var call = entry.Message;
                call.ViewId = viewId;
                call.Target = target;
                call.Sender = sender;
                if (IsServer && !Execute(view!, Present(entry, entry.Arrived), run: false, log: false))
                {
                    LogState($"Dropped state call \"{name}\" from peer {sender} on {view!.GameObject.Name}: its sender may not send it.");
                    continue;
                }
                // What the object's guard refuses (a flight faster than anything thrown) is neither applied nor relayed.
                if (IsServer && Refused(view!, entry.Message)) continue;
                var types = entry.Message.Types;
                ArgumentBoxes.CopyAll(types, entry.Applied ? CurrentValues(entry, now) : entry.Arrived, entry.Start);
                ArgumentBoxes.CopyAll(types, entry.Arrived, entry.Latest);
                // Only state that may come at the far rate blends over the gap; a late datagram of other state
                // would otherwise slow its copy down behind the owner.
                entry.BlendTicks = MayComeRarely(view!) && entry.Applied && entry.From == from ? Math.Clamp((int)(short)(tick - entry.Tick), 1, MaxStatePeriodTicks) : 1;
                entry.Arrival = now;
                entry.Tick = tick;
                entry.From = from;
                entry.Applied = true;
                if (IsServer && target != RemoteTarget.Server) Relay(view!, entry, from);
            }
        }
    }

    private void Relay(NetworkView view, IncomingState entry, PeerLink from)
    {
        var slot = OutgoingSlot(view, entry.Name, entry.Message.Types);
        slot.Store(entry.Latest);
        slot.Target = entry.Message.Target;
        slot.Sender = entry.Message.Sender;
        slot.From = from;
        slot.Group = view.Group;
    }

    private IncomingState IncomingSlot(NetworkView view, string name, ArgType[] signature)
    {
        if (!incomingStates.TryGetValue(view.ViewId, out var entries)) incomingStates[view.ViewId] = entries = new List<IncomingState>(4);
        foreach (var entry in entries)
            if (entry.Name == name && entry.Message.Types.AsSpan().SequenceEqual(signature)) return entry;
        var created = new IncomingState(name, signature, ReceiverForms(view, name), ReceiverHolds(view, name));
        entries.Add(created);
        return created;
    }

    /// <summary>How the arguments of this call travel and blend, as the view's receivers of the name declare; the same on every peer.</summary>
    private static StateForm[]? ReceiverForms(NetworkView view, string name)
    {
        var components = view.GameObject.Components;
        for (int c = 0; c < components.Count; c++)
        {
            if (components[c].IsDestroyed) continue;
            foreach (var receiver in RemoteReceivers.For(components[c].GetType(), name))
                if (receiver.StateForms != null) return receiver.StateForms;
        }
        return null;
    }

    /// <summary>A receiver of the name on the view's object holds its state until it changes (<see cref="HeldStateAttribute"/>).</summary>
    private static bool ReceiverHolds(NetworkView view, string name)
    {
        var components = view.GameObject.Components;
        for (int c = 0; c < components.Count; c++)
        {
            if (components[c].IsDestroyed) continue;
            foreach (var receiver in RemoteReceivers.For(components[c].GetType(), name))
                if (receiver.HeldState) return true;
        }
        return false;
    }

    /// <summary>Every frame: each received state runs again with its values interpolated over the tick.</summary>
    private void ApplyStates()
    {
        if (incomingStates.Count == 0) return;
        double now = engine.Time.Now;
        foreach (var (viewId, entries) in incomingStates)
        {
            var view = FindView(viewId);
            if (view == null)
            {
                goneStates.Add(viewId);
                continue;
            }
            foreach (var entry in entries)
            {
                if (!entry.Applied || (!entry.Held && now - entry.Arrival > StateHoldSeconds)) continue;
                Execute(view, Present(entry, CurrentValues(entry, now)), run: true, log: false);
            }
        }
        foreach (var id in goneStates) incomingStates.Remove(id);
        goneStates.Clear();
    }

    private static CallMessage Present(IncomingState entry, object?[] values)
    {
        if (!ReferenceEquals(values, entry.Message.Args)) ArgumentBoxes.CopyAll(entry.Message.Types, values, entry.Message.Args);
        return entry.Message;
    }

    /// <summary>Numbers, vectors and rotations move from the value shown at arrival to the latest over one tick; the rest is the latest.</summary>
    private object?[] CurrentValues(IncomingState entry, double now)
    {
        float t = Math.Clamp((float)((now - entry.Arrival) / (TickInterval * entry.BlendTicks)), 0f, 1f);
        var values = entry.Message.Args;
        var types = entry.Message.Types;
        for (int i = 0; i < types.Length; i++)
        {
            float period = entry.Forms?[i].WrapPeriod ?? 0f;
            if (period > 0f) InterpolateWrapping(period, entry.Start[i], entry.Latest[i], t, ref values[i]);
            else Interpolate(types[i], entry.Start[i], entry.Latest[i], t, ref values[i]);
        }
        return values;
    }

    /// <summary>A wrapping number takes the short way round; the values between ticks stay within one period.</summary>
    private static void InterpolateWrapping(float period, object? from, object? to, float t, ref object? into)
    {
        if (t >= 1f || from is not float start || to is not float end)
        {
            ArgumentBoxes.Copy(ArgType.Float, to, ref into);
            return;
        }
        float delta = MathX.Repeat(end - start, period);
        if (delta > period / 2f) delta -= period;
        ArgumentBoxes.Set(ref into, MathX.Repeat(start + delta * t, period));
    }

    private static void Interpolate(ArgType type, object? from, object? to, float t, ref object? into)
    {
        if (t >= 1f || from == null || to == null)
        {
            ArgumentBoxes.Copy(type, to, ref into);
            return;
        }
        switch (type)
        {
            case ArgType.Float: ArgumentBoxes.Set(ref into, MathX.Lerp((float)from, (float)to, t)); break;
            case ArgType.Vector: ArgumentBoxes.Set(ref into, System.Numerics.Vector3.Lerp((System.Numerics.Vector3)from, (System.Numerics.Vector3)to, t)); break;
            case ArgType.Rotation: ArgumentBoxes.Set(ref into, Rotations.Slerp((System.Numerics.Quaternion)from, (System.Numerics.Quaternion)to, t)); break;
            default: ArgumentBoxes.Copy(type, to, ref into); break;
        }
    }

    /// <summary>Test hook: sends a call as state, whether or not its receivers take state (a modified client).</summary>
    internal void SendRawStateForTest(NetworkView view, string name, RemoteTarget target, params object?[] args)
    {
        var call = RentCall(args, name)!;
        HoldOwnState(view, name, target, call);
        ReturnCall(call);
    }

    private void ForgetStates(NetworkViewId view)
    {
        outgoingStates.Remove(view);
        incomingStates.Remove(view);
    }

    private void ClearStates()
    {
        outgoingStates.Clear();
        incomingStates.Clear();
    }

    private void LogState(string line)
    {
        double now = Now;
        if (now - lastStateLog < 1.0) return;
        lastStateLog = now;
        Log.Write(line);
    }
}
