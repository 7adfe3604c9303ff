using System.Numerics;

namespace Vornak.Engine.Networking;

internal enum MessageKind : byte
{
    /// <summary>Several reliable messages of one frame in one datagram, each behind its length.</summary>
    Batch = 0,
    Welcome = 1,
    Call = 2,
    Create = 3,

    /// <summary>A network destroy; flagged, the server telling one client that an object left its interest or came back.</summary>
    Destroy = 4,
    RemoveBuffered = 5,

    /// <summary>State calls of one tick (or, flagged, the snapshot a late joiner gets).</summary>
    State = 6,

    /// <summary>Puts a name in the receiver's table, so state datagrams can refer to it.</summary>
    DefineName = 7,
}

/// <summary>A decoded remote call, as sent, relayed, buffered or held.</summary>
internal sealed class CallMessage
{
    public NetworkViewId ViewId;
    public string Name = "";
    public RemoteTarget Target;
    public NetworkPeer? TargetPeer;
    public NetworkPeer Sender;
    public object?[] Args = Array.Empty<object?>();
    public ArgType[] Types = Array.Empty<ArgType>();

    public bool Buffered => Target is RemoteTarget.OthersBuffered or RemoteTarget.AllBuffered;

    private object?[]?[]? argsByCount;
    private ArgType[]?[]? typesByCount;

    /// <summary>Sizes the arguments for a new call, reusing this message's arrays (and the boxes in them).</summary>
    public void Reset(int count)
    {
        argsByCount ??= new object?[NetMessages.MaxArguments + 1][];
        typesByCount ??= new ArgType[NetMessages.MaxArguments + 1][];
        Args = argsByCount[count] ??= new object?[count];
        Types = typesByCount[count] ??= new ArgType[count];
        TargetPeer = null;
    }

    /// <summary>A copy to keep: its own arrays and boxes, since this message may be reused for the next call.</summary>
    public CallMessage Copy()
    {
        var args = new object?[Args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            if (Args[i] is Vector3[] vectors) args[i] = vectors.Clone();
            else ArgumentBoxes.Copy(Types[i], Args[i], ref args[i]);
        }
        return new CallMessage
        {
            ViewId = ViewId, Name = Name, Target = Target, TargetPeer = TargetPeer,
            Sender = Sender, Args = args, Types = (ArgType[])Types.Clone(),
        };
    }
}

/// <summary>A network-created object: what every peer needs to make its own copy.</summary>
internal sealed record CreateMessage(NetworkViewId BaseId, string Template, Vector3 Position, Quaternion Rotation, int Group)
{
    public NetworkPeer Owner => BaseId.Creator;
}

/// <summary>Encoding and decoding of the messages; names go through the link's name table.</summary>
internal static class NetMessages
{
    public const int MaxArguments = 64;
    public const int MaxVectorArray = 4096;

    public const int KindBits = 3;
    public const byte KindMask = 0x07;
    private const byte TargetMask = 0x07;
    private const byte ToPeerFlag = 0x08;
    private const byte SenderFlag = 0x10;
    public const byte StateSnapshotFlag = 0x01;

    /// <summary>Writes the call; returns the name and view it newly defined in the link's tables, to take back if it is not sent.</summary>
    public static (string? Name, NetworkViewId? View) WriteCall(WireWriter w, PeerLink link, CallMessage call, bool withSender)
    {
        w.Reset();
        byte flags = (byte)call.Target;
        if (call.TargetPeer.HasValue) flags |= ToPeerFlag;
        if (withSender) flags |= SenderFlag;
        // Calls are most of the traffic: their flags share the kind's byte.
        w.Byte((byte)((byte)MessageKind.Call | flags << KindBits));
        var view = link.WriteView(w, call.ViewId);
        var defined = link.WriteName(w, call.Name);
        if (call.TargetPeer.HasValue) w.VarInt(call.TargetPeer.Value.Number);
        if (withSender) w.VarInt(call.Sender.Number);
        w.VarUInt((uint)call.Args.Length);
        for (int i = 0; i < call.Args.Length; i++) WriteArgument(w, call.Types[i], call.Args[i]);
        return (defined, view);
    }

    /// <summary>Decodes a call into <paramref name="call"/>, whose arrays and boxes are reused.</summary>
    public static CallMessage ReadCall(ref WireReader r, byte flags, PeerLink link, bool withSender, CallMessage call)
    {
        var target = (RemoteTarget)(flags & TargetMask);
        if (target > RemoteTarget.AllBuffered || (flags & ~(TargetMask | ToPeerFlag | SenderFlag)) != 0)
            throw new MalformedPacketException("bad call flags");
        if (((flags & SenderFlag) != 0) != withSender) throw new MalformedPacketException("bad sender flag");
        call.Target = target;
        call.ViewId = link.ReadView(ref r);
        call.Name = link.ReadName(ref r);
        var toPeer = (flags & ToPeerFlag) != 0 ? Peer(r.VarInt()) : (NetworkPeer?)null;
        call.Sender = withSender ? Peer(r.VarInt()) : default;
        int count = r.Count(1, MaxArguments);
        call.Reset(count);
        call.TargetPeer = toPeer;
        for (int i = 0; i < count; i++)
        {
            var type = (ArgType)r.Byte();
            call.Types[i] = type;
            ReadArgument(ref r, type, ref call.Args[i]);
        }
        if (!r.AtEnd) throw new MalformedPacketException("trailing bytes");
        return call;
    }

    private static NetworkPeer Peer(int number)
    {
        if (number < -1) throw new MalformedPacketException("bad peer");
        return new NetworkPeer(number);
    }

    public static void WriteArgument(WireWriter w, ArgType type, object? value)
    {
        w.Byte((byte)type);
        WriteValue(w, type, value);
    }

    private static void WriteValue(WireWriter w, ArgType type, object? value)
    {
        switch (type)
        {
            case ArgType.Int: w.VarInt((int)value!); break;
            case ArgType.Float: w.Float((float)value!); break;
            case ArgType.Bool: w.Bool((bool)value!); break;
            case ArgType.Text: w.Text((string?)value); break;
            case ArgType.Vector: w.Vector((Vector3)value!); break;
            case ArgType.Rotation: w.Rotation((Quaternion)value!); break;
            case ArgType.Peer: w.VarInt(((NetworkPeer)value!).Number); break;
            case ArgType.VectorArray:
                var array = (Vector3[]?)value ?? Array.Empty<Vector3>();
                w.VarUInt((uint)array.Length);
                foreach (var v in array) w.Vector(v);
                break;
        }
    }

    /// <summary>
    /// An argument whose type the receiver knows from its signature: no type tag, rotations in 7 bytes (3 when
    /// they only turn about the vertical), and numbers the receiver takes in steps as whole counts of them.
    /// </summary>
    public static void WriteCompactArgument(WireWriter w, ArgType type, object? value, float step = 0f)
    {
        if (type == ArgType.Rotation) w.CompactRotation((Quaternion)value!);
        else if (step > 0f && type == ArgType.Float) w.VarInt(Steps((float)value!, step));
        else if (step > 0f && type == ArgType.Vector)
        {
            var v = (Vector3)value!;
            w.VarInt(Steps(v.X, step));
            w.VarInt(Steps(v.Y, step));
            w.VarInt(Steps(v.Z, step));
        }
        else WriteValue(w, type, value);
    }

    public static void ReadCompactArgument(ref WireReader r, ArgType type, ref object? slot, float step = 0f)
    {
        if (type == ArgType.Rotation) ArgumentBoxes.Set(ref slot, r.CompactRotation());
        else if (step > 0f && type == ArgType.Float) ArgumentBoxes.Set(ref slot, r.VarInt() * step);
        else if (step > 0f && type == ArgType.Vector) ArgumentBoxes.Set(ref slot, new Vector3(r.VarInt() * step, r.VarInt() * step, r.VarInt() * step));
        else ReadArgument(ref r, type, ref slot);
    }

    /// <summary>Counts stay within 31 bits; a number beyond (ten thousand kilometres at a centimetre) goes as the largest count.</summary>
    private const float MaxSteps = 1 << 30;

    private static int Steps(float value, float step)
        => float.IsFinite(value) ? (int)Math.Clamp(MathF.Round(value / step), -MaxSteps, MaxSteps) : 0;

    /// <summary>Reads an argument into a slot, reusing the box in it.</summary>
    private static void ReadArgument(ref WireReader r, ArgType type, ref object? slot)
    {
        switch (type)
        {
            case ArgType.Int: ArgumentBoxes.Set(ref slot, r.VarInt()); break;
            case ArgType.Float: ArgumentBoxes.Set(ref slot, Finite(r.Float())); break;
            case ArgType.Bool: ArgumentBoxes.Set(ref slot, r.Bool()); break;
            case ArgType.Text: slot = r.Text(); break;
            case ArgType.Vector: ArgumentBoxes.Set(ref slot, Finite(r.Vector())); break;
            case ArgType.Rotation: ArgumentBoxes.Set(ref slot, Finite(r.Rotation())); break;
            case ArgType.Peer: ArgumentBoxes.Set(ref slot, Peer(r.VarInt())); break;
            case ArgType.VectorArray: slot = ReadVectors(ref r); break;
            default: throw new MalformedPacketException("unknown argument type");
        }
    }

    private static Vector3[] ReadVectors(ref WireReader r)
    {
        int count = r.Count(12, MaxVectorArray);
        var array = new Vector3[count];
        for (int i = 0; i < count; i++) array[i] = Finite(r.Vector());
        return array;
    }

    // No receiver wants an infinity or a NaN, and one that reaches physics breaks the whole world.
    private static float Finite(float value)
        => float.IsFinite(value) ? value : throw new MalformedPacketException("non-finite number");

    private static Vector3 Finite(Vector3 v)
        => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw new MalformedPacketException("non-finite number");

    private static Quaternion Finite(Quaternion q)
        => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) ? q : throw new MalformedPacketException("non-finite number");

    /// <summary>Farthest a network-created object may be placed from the origin, in metres; far beyond any level.</summary>
    public const float MaxCreateDistance = 1_000_000f;

    /// <summary>A creation pose must be a place in the world and a rotation with a direction (a zero rotation has none).</summary>
    internal static (Vector3 Position, Quaternion Rotation) CreatePose(Vector3 position, Quaternion rotation)
    {
        position = Finite(position);
        rotation = Finite(rotation);
        if (MathF.Abs(position.X) > MaxCreateDistance || MathF.Abs(position.Y) > MaxCreateDistance || MathF.Abs(position.Z) > MaxCreateDistance)
            throw new MalformedPacketException("creation far outside the world");
        if (rotation.LengthSquared() < 1e-6f) throw new MalformedPacketException("zero creation rotation");
        return (position, rotation);
    }

    /// <summary>About what a call's name and arguments take on the wire, to bound what the server keeps.</summary>
    public static int ArgumentBytes(CallMessage call)
    {
        int bytes = call.Name.Length;
        for (int i = 0; i < call.Args.Length; i++)
        {
            bytes += 1 + call.Types[i] switch
            {
                ArgType.Float => 4,
                ArgType.Bool => 1,
                ArgType.Text => call.Args[i] is string text ? System.Text.Encoding.UTF8.GetByteCount(text) + 1 : 1,
                ArgType.Vector => 12,
                ArgType.Rotation => 16,
                ArgType.VectorArray => call.Args[i] is Vector3[] array ? array.Length * 12 + 2 : 1,
                _ => 5,
            };
        }
        return bytes;
    }

    public static string? WriteCreate(WireWriter w, PeerLink link, CreateMessage create)
    {
        w.Reset();
        w.Byte((byte)MessageKind.Create);
        w.ViewId(create.BaseId);
        var defined = link.WriteName(w, create.Template);
        w.Vector(create.Position);
        w.Rotation(create.Rotation);
        w.VarInt(create.Group);
        return defined;
    }

    public static CreateMessage ReadCreate(ref WireReader r, PeerLink link)
    {
        var id = r.ViewId();
        if (id.IsSceneView) throw new MalformedPacketException("created view with a scene id");
        var template = link.ReadName(ref r);
        var (position, rotation) = CreatePose(r.Vector(), r.Rotation());
        var message = new CreateMessage(id, template, position, rotation, r.VarInt());
        if (!r.AtEnd) throw new MalformedPacketException("trailing bytes");
        return message;
    }

    /// <summary>Flags of a destroy message that only hides the object from its receiver, or shows it again.</summary>
    public const byte InterestLeaveFlag = 1;
    public const byte InterestEnterFlag = 2;

    public static void WriteInterestLeave(WireWriter w, NetworkViewId id)
    {
        w.Reset();
        w.Byte((byte)((byte)MessageKind.Destroy | InterestLeaveFlag << KindBits));
        w.ViewId(id);
    }

    /// <summary>The object comes back into the receiver's interest where it stands now.</summary>
    public static void WriteInterestEnter(WireWriter w, NetworkViewId id, Vector3 position, Quaternion rotation)
    {
        w.Reset();
        w.Byte((byte)((byte)MessageKind.Destroy | InterestEnterFlag << KindBits));
        w.ViewId(id);
        w.Vector(position);
        w.Rotation(rotation);
    }

    public static void WriteDestroy(WireWriter w, NetworkViewId id)
    {
        w.Reset();
        w.Byte((byte)MessageKind.Destroy);
        w.ViewId(id);
    }

    /// <summary>The handshake's welcome; the server's first one may carry a password challenge, the answer its proof.</summary>
    public static void WriteWelcome(WireWriter w, NetworkPeer peer, byte[]? challengeOrProof = null)
    {
        w.Reset();
        w.Byte((byte)MessageKind.Welcome);
        w.VarInt(peer.Number);
        if (challengeOrProof != null) w.Bytes(challengeOrProof);
    }

    public const byte RemoveByView = 1;
    public const byte RemoveByPeer = 2;

    public static void WriteRemoveBuffered(WireWriter w, NetworkViewId? view, NetworkPeer? peer)
    {
        w.Reset();
        w.Byte((byte)MessageKind.RemoveBuffered);
        if (view.HasValue)
        {
            w.Byte(RemoveByView);
            w.ViewId(view.Value);
        }
        else
        {
            w.Byte(RemoveByPeer);
            w.VarInt(peer!.Value.Number);
        }
    }
}
