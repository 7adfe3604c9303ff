namespace Vornak.Engine.Networking;

public sealed partial class NetworkSession
{
    /// <summary>A call or destruction waiting for its view to exist.</summary>
    private sealed record HeldMessage(NetworkViewId ViewId, CallMessage? Call, NetworkViewId? DestroyId, PeerLink From, double Since);

    private readonly List<HeldMessage> held = new();
    private readonly Queue<(PeerLink From, byte[] Data)> pausedInbox = new();
    private bool messageQueueRunning = true;
    private long pausedBytes;
    private double lastHoldOverflowLog = double.NegativeInfinity;

    /// <summary>At most this many calls wait for views; more are dropped (with a log line now and then).</summary>
    public int MaxHeldCalls { get; set; } = 10_000;

    /// <summary>
    /// On the host, at most this many of them from one client, so a client that names views that never come
    /// cannot fill the room every other player's calls wait in.
    /// </summary>
    public int MaxHeldCallsPerClient { get; set; } = 1_000;

    /// <summary>At most this many bytes wait while the message queue is paused.</summary>
    public long MaxPausedBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>
    /// While false, incoming calls, creations and destructions wait (in order) and nothing is executed;
    /// connection events still arrive. Level loads turn it off for a few frames.
    /// </summary>
    public bool IsMessageQueueRunning
    {
        get => messageQueueRunning;
        set => messageQueueRunning = value;
    }

    /// <summary>Calls waiting for their view.</summary>
    public int HeldCallCount => held.Count;

    // ---- sending -----------------------------------------------------------------------------------

    private readonly Stack<CallMessage> spareCalls = new();

    /// <summary>A message for one call; calls made from inside a receiver get their own.</summary>
    internal CallMessage RentCall(int count)
    {
        var call = spareCalls.Count > 0 ? spareCalls.Pop() : new CallMessage();
        call.Reset(count);
        return call;
    }

    internal void ReturnCall(CallMessage call) => spareCalls.Push(call);

    /// <summary>Stores a typed argument in a rented message; false (with a log line) for a type a call cannot carry.</summary>
    internal bool PutArgument<T>(CallMessage call, int index, string name, T value)
    {
        var type = ArgumentBoxes.Put(ref call.Args[index], value);
        if (type == null)
        {
            Log.Write($"Remote call \"{name}\": argument {index + 1} of type {value!.GetType().Name} cannot be sent.");
            return false;
        }
        call.Types[index] = type.Value;
        return true;
    }

    internal void SendCall(NetworkView view, string name, RemoteTarget target, NetworkPeer? toPeer, object?[]? args)
    {
        var call = RentCall(args, name);
        if (call == null) return;
        try
        {
            SendCall(view, name, target, toPeer, call);
        }
        finally
        {
            ReturnCall(call);
        }
    }

    /// <summary>A rented message holding copies of the arguments; none (with a log line) when they cannot be sent.</summary>
    private CallMessage? RentCall(object?[]? args, string name)
    {
        args ??= new object?[] { null };
        if (args.Length > NetMessages.MaxArguments)
        {
            Log.Write($"Remote call \"{name}\" not sent: {args.Length} arguments is over the {NetMessages.MaxArguments} a call may carry.");
            return null;
        }
        var call = RentCall(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            var type = args[i] == null ? ArgType.Text : RemoteReceivers.TypeOf(args[i]!.GetType());
            if (type == null)
            {
                Log.Write($"Remote call \"{name}\": argument {i + 1} of type {args[i]!.GetType().Name} cannot be sent.");
                ReturnCall(call);
                return null;
            }
            call.Types[i] = type.Value;
            ArgumentBoxes.Copy(type.Value, args[i], ref call.Args[i]);
        }
        return call;
    }

    /// <summary>Sends a call whose arguments are in place; the message stays the caller's.</summary>
    internal void SendCall(NetworkView view, string name, RemoteTarget target, NetworkPeer? toPeer, CallMessage call)
    {
        if (!view.ViewId.IsAssigned)
        {
            Log.Write($"Remote call \"{name}\" on {view.GameObject.Name}: the view has no network ID.");
            return;
        }
        call.ViewId = view.ViewId;
        call.Name = name;
        call.Target = target;
        call.TargetPeer = toPeer;
        call.Sender = LocalPeer;

        bool runHere = toPeer.HasValue
            ? toPeer.Value == LocalPeer
            : target is RemoteTarget.All or RemoteTarget.AllBuffered || (target == RemoteTarget.Server && !IsClient);
        if (runHere) Execute(view, call, run: true, log: true);

        if (!IsActive || !IsSendingEnabled(view.Group)) return;
        if (toPeer.HasValue && toPeer.Value == LocalPeer) return;
        if (IsServer)
        {
            if (toPeer.HasValue)
            {
                if (clients.TryGetValue(toPeer.Value.Number, out var link)) SendCallTo(link, call);
                else Log.Write($"Remote call \"{name}\": no peer {toPeer.Value}.");
                return;
            }
            if (target == RemoteTarget.Server) return;
            if (call.Buffered) Buffer.AddCall(call, view.Group);
            foreach (var link in clients.Values) SendCallTo(link, call);
        }
        else if (serverLink != null)
        {
            SendCallTo(serverLink, call);
        }
    }

    private void SendCallTo(PeerLink link, CallMessage call)
    {
        bool withSender = IsServer;
        var defined = NetMessages.WriteCall(writer, link, call, withSender);
        if (writer.Length > MaxMessageBytes)
        {
            link.ForgetName(defined.Name);
            link.ForgetView(defined.View);
            Log.Write($"Remote call \"{call.Name}\" not sent: {writer.Length} bytes is over the {MaxMessageBytes}-byte limit.");
            return;
        }
        SendTo(link, writer, call.Name);
    }

    // ---- receiving ---------------------------------------------------------------------------------

    private void OnPacket(PeerLink from, ReadOnlySpan<byte> data)
    {
        if (data.Length > 0 && data[0] == (byte)MessageKind.Batch)
        {
            Unbatch(from, data);
            return;
        }
        if (IsServer && !from.Welcomed)
        {
            ReceiveHandshake(from, data);
            return;
        }
        // A tick's states are unreliable and may overtake the welcome; while paused they would be stale anyway.
        bool unreliableState = data.Length > 0 && data[0] == (byte)MessageKind.State;
        if (!IsServer && !from.Welcomed)
        {
            if (!unreliableState) ReceiveWelcome(from, data);
            return;
        }
        if (!messageQueueRunning || pausedInbox.Count > 0)
        {
            if (unreliableState) return;
            if (data.Length > MaxMessageBytes) Malformed(from, "oversized message");
            else if (pausedBytes + data.Length > MaxPausedBytes) Log.WriteLimited("paused overflow", from.Handle.Number, $"Dropped a message from peer {from.Handle}: too much is waiting while the message queue is paused.");
            else
            {
                pausedBytes += data.Length;
                pausedInbox.Enqueue((from, data.ToArray()));
            }
            return;
        }
        Process(from, data);
    }

    /// <summary>Each message of a batch is received as if it had come alone, in order.</summary>
    private void Unbatch(PeerLink from, ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxMessageBytes)
        {
            Malformed(from, "oversized message");
            return;
        }
        if (data.Length == 1)
        {
            Malformed(from, "empty batch");
            return;
        }
        var r = new WireReader(data[1..]);
        try
        {
            while (!r.AtEnd)
            {
                var message = r.Bytes(r.Count(1, MaxMessageBytes));
                if (message.Length == 0 || message[0] == (byte)MessageKind.Batch) throw new MalformedPacketException("bad batch");
                OnPacket(from, message);
                // A client whose session ended on a bad message reads no further.
                if (!IsServer && serverLink != from) return;
            }
        }
        catch (MalformedPacketException e)
        {
            Malformed(from, e.Message);
        }
    }

    private void DrainPausedInbox()
    {
        while (messageQueueRunning && pausedInbox.Count > 0)
        {
            var (from, data) = pausedInbox.Dequeue();
            pausedBytes -= data.Length;
            Process(from, data);
        }
    }

    private void ReceiveWelcome(PeerLink from, ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new WireReader(data);
            if ((MessageKind)r.Byte() != MessageKind.Welcome) throw new MalformedPacketException("expected welcome");
            int number = r.VarInt();
            if (number <= 0) throw new MalformedPacketException("bad peer number");
            var challenge = r.AtEnd ? default : r.Bytes(JoinProof.ChallengeBytes);
            if (!r.AtEnd) throw new MalformedPacketException("bad welcome");
            if (AnswerWelcome(from, number, challenge)) return;
            from.Welcomed = true;
            connecting = false;
            Role = NetworkRole.Client;
            LocalPeer = new NetworkPeer(number);
            Log.Write($"Connected to the server as peer {LocalPeer}.");
            Raise(h => h.OnConnectedToServer());
        }
        catch (MalformedPacketException e)
        {
            Malformed(from, e.Message);
        }
    }

    /// <summary>Decodes and handles one message; nothing a peer sends can throw out of here.</summary>
    private void Process(PeerLink from, ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxMessageBytes)
        {
            Malformed(from, "oversized message");
            return;
        }
        try
        {
            var r = new WireReader(data);
            byte head = r.Byte();
            var kind = (MessageKind)(head & NetMessages.KindMask);
            byte flags = (byte)(head >> NetMessages.KindBits);
            if (kind is not (MessageKind.Call or MessageKind.State or MessageKind.Destroy) && flags != 0) throw new MalformedPacketException("bad message head");
            switch (kind)
            {
                case MessageKind.Call:
                {
                    var call = RentCall(0);
                    try
                    {
                        ReceiveCall(from, NetMessages.ReadCall(ref r, flags, from, withSender: !IsServer, call));
                    }
                    finally
                    {
                        ReturnCall(call);
                    }
                    break;
                }
                case MessageKind.Create:
                    ReceiveCreate(from, NetMessages.ReadCreate(ref r, from));
                    break;
                case MessageKind.Destroy when flags != 0:
                    ReceiveInterest(from, ref r, flags);
                    break;
                case MessageKind.Destroy:
                {
                    var id = r.ViewId();
                    if (!r.AtEnd) throw new MalformedPacketException("trailing bytes");
                    ReceiveDestroy(from, id);
                    break;
                }
                case MessageKind.State:
                    ReceiveStates(from, ref r, flags);
                    break;
                case MessageKind.DefineName:
                    from.ReadName(ref r);
                    if (!r.AtEnd) throw new MalformedPacketException("trailing bytes");
                    break;
                case MessageKind.RemoveBuffered:
                {
                    byte what = r.Byte();
                    if (what == NetMessages.RemoveByView) ReceiveRemoveBuffered(from, r.ViewId(), null);
                    else if (what == NetMessages.RemoveByPeer) ReceiveRemoveBuffered(from, null, new NetworkPeer(r.VarInt()));
                    else throw new MalformedPacketException("bad removal");
                    break;
                }
                default:
                    throw new MalformedPacketException($"unknown message kind {(byte)kind}");
            }
        }
        catch (MalformedPacketException e)
        {
            Malformed(from, e.Message);
        }
        catch (Exception e)
        {
            Log.WriteLimited("message error", from.Handle.Number, $"Error handling a message from peer {from.Handle}: {e}");
        }
    }

    private void ReceiveCall(PeerLink from, CallMessage call)
    {
        if (IsServer) call.Sender = from.Handle;
        if (destroyedIds.Contains(call.ViewId)) return;
        var view = FindView(call.ViewId);
        if (view == null || IsHeld(call.ViewId))
        {
            Hold(new HeldMessage(call.ViewId, call.Copy(), null, from, Now));
            return;
        }
        Deliver(view, call, from);
    }

    /// <summary>
    /// A call whose view exists. The server checks the receivers' sender rules before it runs or relays the
    /// call, so a call that breaks them goes nowhere; clients check again with the sender the server names.
    /// </summary>
    private void Deliver(NetworkView view, CallMessage call, PeerLink from)
    {
        bool onlyHere = call.TargetPeer.HasValue ? call.TargetPeer.Value.IsServer : call.Target == RemoteTarget.Server;
        if (!IsServer || onlyHere)
        {
            if (!IsServer || !Refused(view, call)) Execute(view, call, run: true, log: true);
            return;
        }
        if (!Execute(view, call, run: false, log: true) || Refused(view, call)) return;
        if (call.Buffered && !call.TargetPeer.HasValue && !WithinBufferLimits(call)) return;
        if (call.TargetPeer.HasValue)
        {
            var target = call.TargetPeer.Value;
            if (clients.TryGetValue(target.Number, out var link)) Relay(view, link, call);
            else Log.WriteLimited("call to no peer", call.Sender.Number, $"Remote call \"{call.Name}\" from peer {call.Sender}: no peer {target}.");
            return;
        }
        Execute(view, call, run: true, log: false);
        if (call.Buffered) Buffer.AddCall(call, view.Group);
        foreach (var link in clients.Values)
            if (link != from) Relay(view, link, call);
    }

    private void Relay(NetworkView view, PeerLink link, CallMessage call)
    {
        if (IsSendingEnabled(view.Group)) SendCallTo(link, call);
    }

    /// <summary>
    /// Runs the call (when <paramref name="run"/>) on every component of the view's object with a matching
    /// receiver whose sender rule the sender meets, and tells whether at least one receiver accepts it.
    /// </summary>
    private bool Execute(NetworkView view, CallMessage call, bool run, bool log)
    {
        bool any = false, accepted = false;
        var info = new RemoteCallInfo(call.Sender, call.ViewId, Now);
        var components = view.GameObject.Components;
        int count = components.Count;
        for (int c = 0; c < count && c < components.Count; c++)
        {
            var component = components[c];
            if (component.IsDestroyed) continue;
            foreach (var receiver in RemoteReceivers.For(component.GetType(), call.Name))
            {
                if (!receiver.Matches(call.Types)) continue;
                any = true;
                if (!Allows(receiver.Rule, view, call.Sender))
                {
                    // Counted per receiver and sender: the name matched a receiver, so the names are the code's own.
                    if (log)
                    {
                        Refusals.Count("sender_rule");
                        Log.WriteLimited("sender rule " + receiver.Method.Name, call.Sender.Number, $"Dropped remote call \"{call.Name}\" from peer {call.Sender} on {view.GameObject.Name}: {receiver.Rule} receiver {receiver.Describe()}.");
                    }
                    continue;
                }
                accepted = true;
                if (run) Invoke(component, receiver, call, info);
            }
        }
        if (!any && log)
        {
            Refusals.Count("no_receiver");
            Log.WriteLimited("call without receiver", call.Sender.Number, $"Remote call \"{call.Name}\"({string.Join(", ", call.Types)}) on {view.GameObject.Name} has no receiver.");
        }
        return accepted;
    }

    private static bool Allows(SenderRule rule, NetworkView view, NetworkPeer sender) => rule switch
    {
        SenderRule.OwnerOnly => sender == view.Owner,
        SenderRule.ServerOnly => sender.IsServer,
        SenderRule.OwnerOrServer => sender == view.Owner || sender.IsServer,
        _ => true,
    };

    private void Invoke(Component component, RemoteReceiver receiver, CallMessage call, RemoteCallInfo info)
    {
        var args = call.Args;
        if (call.Types.AsSpan().Contains(ArgType.VectorArray))
        {
            // An array is the one argument a receiver could change in place; each gets its own copy.
            args = (object?[])args.Clone();
            for (int i = 0; i < args.Length; i++)
                if (args[i] is System.Numerics.Vector3[] vectors) args[i] = vectors.Clone();
        }
        try
        {
            receiver.Invoke(component, args, info);
        }
        catch (Exception e)
        {
            engine.Scene.ReportException(component, call.Name, e);
        }
    }

    // ---- held messages -----------------------------------------------------------------------------

    /// <summary>Something for this view already waits, so what comes after it waits too (in order).</summary>
    private bool IsHeld(NetworkViewId id)
    {
        foreach (var message in held)
            if (message.ViewId == id) return true;
        return false;
    }

    private void Hold(HeldMessage message)
    {
        var from = message.From;
        if (IsServer && from.HeldMessages >= MaxHeldCallsPerClient)
        {
            Log.WriteLimited("held per client", from.Handle.Number,
                $"Dropped a message from peer {from.Handle} for view {message.ViewId}: {from.HeldMessages} of its messages already wait for their views.");
            return;
        }
        if (held.Count < MaxHeldCalls)
        {
            held.Add(message);
            from.HeldMessages++;
            return;
        }
        if (Now - lastHoldOverflowLog < 1.0) return;
        lastHoldOverflowLog = Now;
        Log.Write($"Dropped a message from peer {message.From.Handle} for view {message.ViewId}: {held.Count} messages already wait for their views.");
    }

    private void RetryHeld()
    {
        if (held.Count == 0) return;
        double now = Now;
        var waiting = held.ToArray();
        ClearHeld();
        var stillMissing = new HashSet<NetworkViewId>();
        foreach (var message in waiting)
        {
            var view = stillMissing.Contains(message.ViewId) ? null : FindView(message.ViewId);
            if (view == null && message.DestroyId == null && destroyedIds.Contains(message.ViewId)) continue;
            if (view == null)
            {
                stillMissing.Add(message.ViewId);
                if (now - message.Since > HeldCallTimeout)
                {
                    Log.WriteLimited("held message timeout", message.From.Handle.Number, message.Call != null
                        ? $"Dropped remote call \"{message.Call.Name}\" from peer {message.Call.Sender}: view {message.ViewId} does not exist."
                        : $"Dropped network destroy of view {message.ViewId}: it does not exist.");
                    continue;
                }
                held.Add(message);
                message.From.HeldMessages++;
                continue;
            }
            if (message.Call != null) Deliver(view, message.Call, message.From);
            else if (message.DestroyId.HasValue && !destroyedIds.Contains(message.DestroyId.Value))
                DestroyFrom(message.From, view);
        }
    }

    private void DropHeld(List<NetworkViewId> ids)
    {
        if (held.Count == 0) return;
        held.RemoveAll(h => ids.Contains(h.ViewId) && h.DestroyId == null);
        CountHeld();
    }

    private void ClearHeld()
    {
        held.Clear();
        CountHeld();
    }

    /// <summary>Each link's share of the held messages, counted again after some left the list at once.</summary>
    private void CountHeld()
    {
        foreach (var link in clients.Values) link.HeldMessages = 0;
        if (serverLink != null) serverLink.HeldMessages = 0;
        foreach (var message in held) message.From.HeldMessages++;
    }

    private void ClearPaused()
    {
        pausedInbox.Clear();
        pausedBytes = 0;
    }

    // ---- malformed input ---------------------------------------------------------------------------

    /// <summary>Logs at most one line per peer a second, and disconnects a peer that keeps at it.</summary>
    private void Malformed(PeerLink from, string reason)
    {
        Refusals.Count("malformed");
        from.MalformedCount++;
        from.MalformedSinceLog++;
        double now = Now;
        if (now - from.LastMalformedLog >= 1.0)
        {
            // Per connection and, since a peer can reconnect under a new number without end, for all together.
            Log.WriteLimited("malformed packet", $"Dropped malformed packet from peer {from.Handle} ({reason}); {from.MalformedSinceLog} since the last report.");
            from.LastMalformedLog = now;
            from.MalformedSinceLog = 0;
        }
        // Cut once: what the peer still sends before the cut takes effect counts no further.
        if (from.MalformedCount != MalformedPacketLimit) return;
        if (IsServer)
        {
            CoolOffMalformed(from);
        }
        else
        {
            Log.WriteLimited("malformed disconnect", $"Disconnecting peer {from.Handle}: too many malformed packets.");
            EndSession();
            Raise(h => h.OnDisconnectedFromServer(NetworkDisconnection.Disconnected));
        }
    }

    /// <summary>Test hook: hands raw bytes to the receive path as if this link had sent them.</summary>
    internal void InjectPacketForTest(NetworkPeer from, byte[] data)
    {
        var link = FindLink(from);
        if (link != null) OnPacket(link, data);
    }

    /// <summary>Test hook: sends a call to the server without checking or running it here.</summary>
    internal void SendRawCallForTest(NetworkView view, string name, params object?[] args)
    {
        if (serverLink == null) return;
        var call = new CallMessage
        {
            ViewId = view.ViewId, Name = name, Target = RemoteTarget.Server, Sender = LocalPeer, Args = args,
            Types = args.Select(a => RemoteReceivers.TypeOf(a!.GetType())!.Value).ToArray(),
        };
        SendCallTo(serverLink, call);
    }

    internal long DroppedByFaultsForTest() => faultLayer?.Dropped ?? 0;
}
