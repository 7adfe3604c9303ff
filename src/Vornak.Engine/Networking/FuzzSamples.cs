/*
 * Builds nine valid wire messages as byte arrays: two calls, each with and without a sender, then
 * a create, a destroy, two buffer removals and a welcome. Messages passes one writer through them
 * all, so each result is taken with ToArray before the next message begins. Calls and the create
 * are laid out field by field here, so their order must follow the wire format.
 */
using System.Numerics;

namespace Vornak.Engine.Networking;

/// <summary>Well-formed messages of every kind, names and views written in full, for the fuzzer to start from.</summary>
internal static class FuzzSamples
{
    public static List<byte[]> Messages(NetworkViewId view, NetworkPeer creator, string template)
    {
        var list = new List<byte[]>();
        var w = new WireWriter();
        foreach (bool withSender in new[] { false, true })
        {
            // Carries one argument of each of eight types, so a single sample reaches many
            // argument encodings.
            list.Add(Call(w, view, "Everything", withSender, RemoteTarget.All,
                (ArgType.Int, 7), (ArgType.Float, 1.5f), (ArgType.Bool, true), (ArgType.Text, "text"),
                (ArgType.Vector, new Vector3(1, 2, 3)), (ArgType.Rotation, Quaternion.Identity),
                (ArgType.VectorArray, new[] { Vector3.UnitX, Vector3.UnitY }), (ArgType.Peer, new NetworkPeer(1))));
            list.Add(Call(w, view, "Move", withSender, RemoteTarget.OthersBuffered,
                (ArgType.Vector, Vector3.One), (ArgType.Rotation, Quaternion.Identity), (ArgType.Vector, Vector3.Zero)));
        }
        // The id takes the creator's number, and the destroy below names the same object.
        var created = new NetworkViewId(creator.Number, 900);
        w.Reset();
        w.Byte((byte)MessageKind.Create);
        w.ViewId(created);
        w.VarUInt(0);
        w.Text(template);
        w.Vector(new Vector3(1, 0, 1));
        w.Rotation(Quaternion.Identity);
        w.VarInt(0);
        list.Add(w.ToArray());
        NetMessages.WriteDestroy(w, created);
        list.Add(w.ToArray());
        // Two forms of removal: by view with no peer, then by peer with no view.
        NetMessages.WriteRemoveBuffered(w, view, null);
        list.Add(w.ToArray());
        NetMessages.WriteRemoveBuffered(w, null, creator);
        list.Add(w.ToArray());
        NetMessages.WriteWelcome(w, creator);
        list.Add(w.ToArray());
        return list;
    }

    private static byte[] Call(WireWriter w, NetworkViewId view, string name, bool withSender, RemoteTarget target, params (ArgType Type, object Value)[] args)
    {
        w.Reset();
        byte flags = (byte)((byte)target | (withSender ? 0x10 : 0));
        // The shift binds before the OR, so the kind sits in the low KindBits bits and the flags
        // above them.
        w.Byte((byte)((byte)MessageKind.Call | flags << NetMessages.KindBits));
        w.VarUInt(0);
        w.ViewId(view);
        w.VarUInt(0);
        w.Text(name);
        // Present only when the 0x10 flag is set; flag and field must change together, or
        // everything after is read out of place.
        if (withSender) w.VarInt(0);
        w.VarUInt((uint)args.Length);
        foreach (var (type, value) in args) NetMessages.WriteArgument(w, type, value);
        return w.ToArray();
    }
}
