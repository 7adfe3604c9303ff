using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vornak.Engine.Networking;

/// <summary>
/// Call arguments travel as objects (the receivers' compiled invokers unbox them), so a vector or a number
/// needs a box. A message owns its boxes and writes new values into them in place, which keeps calls
/// free of garbage; anything that keeps a message beyond the call takes a <see cref="CallMessage.Copy"/>.
/// </summary>
internal static class ArgumentBoxes
{
    /// <summary>Puts a value in the slot, reusing the box already there when it holds the same type.</summary>
    public static void Set<T>(ref object? slot, T value) where T : struct
    {
        if (slot is T) Unsafe.Unbox<T>(slot) = value;
        else slot = value;
    }

    /// <summary>Copies a value of the given argument type into a slot of another message, never sharing a box (an empty slot gets a new one).</summary>
    public static void Copy(ArgType type, object? from, ref object? to)
    {
        switch (type)
        {
            case ArgType.Int: Set(ref to, (int)from!); break;
            case ArgType.Float: Set(ref to, (float)from!); break;
            case ArgType.Bool: Set(ref to, (bool)from!); break;
            case ArgType.Vector: Set(ref to, (Vector3)from!); break;
            case ArgType.Rotation: Set(ref to, (Quaternion)from!); break;
            case ArgType.Peer: Set(ref to, (NetworkPeer)from!); break;
            default: to = from; break;
        }
    }

    public static void CopyAll(ArgType[] types, object?[] from, object?[] to)
    {
        for (int i = 0; i < types.Length; i++) Copy(types[i], from[i], ref to[i]);
    }

    /// <summary>Stores a typed argument without boxing it anew: the types a call can carry, else the value as it is.</summary>
    public static ArgType? Put<T>(ref object? slot, T value)
    {
        if (typeof(T) == typeof(Vector3)) { Set(ref slot, Unsafe.As<T, Vector3>(ref value)); return ArgType.Vector; }
        if (typeof(T) == typeof(Quaternion)) { Set(ref slot, Unsafe.As<T, Quaternion>(ref value)); return ArgType.Rotation; }
        if (typeof(T) == typeof(float)) { Set(ref slot, Unsafe.As<T, float>(ref value)); return ArgType.Float; }
        if (typeof(T) == typeof(int)) { Set(ref slot, Unsafe.As<T, int>(ref value)); return ArgType.Int; }
        if (typeof(T) == typeof(bool)) { Set(ref slot, Unsafe.As<T, bool>(ref value)); return ArgType.Bool; }
        if (typeof(T) == typeof(NetworkPeer)) { Set(ref slot, Unsafe.As<T, NetworkPeer>(ref value)); return ArgType.Peer; }
        // A value the caller boxed gets a box of its own: the slot's box is overwritten by later calls.
        var type = value == null ? ArgType.Text : RemoteReceivers.TypeOf(value.GetType());
        slot = null;
        if (type != null) Copy(type.Value, value, ref slot);
        return type;
    }
}
