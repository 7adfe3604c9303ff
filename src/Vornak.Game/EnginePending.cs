// Stand-ins for engine subsystems that are being built on other branches; removed when they land.
using System.Numerics;

namespace Vornak.Engine;

public enum RpcTarget { Server, Others, All, OthersBuffered, AllBuffered }

[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute { }

public sealed class NetworkView : Component
{
    public int Group;
    /// <summary>
    /// Starts true, so an ownership test such as FPSInputCNController's passes on a new view until
    /// something sets this to false.
    /// </summary>
    public bool IsMine = true;
    public string OwnerText = "0";
    public int ViewId;
    /// <summary>
    /// RPC appends one entry per call, in call order, and leaves it at that: no method is invoked
    /// by name and nothing here empties the list. A reader who wants only new calls has to remember
    /// the count it last saw.
    /// </summary>
    public readonly List<(string Name, RpcTarget Target, object?[] Args)> Sent = new();
    public void RPC(string name, RpcTarget target, params object?[] args) => Sent.Add((name, target, args));
}

public static class PendingNetwork
{
    /// <summary>
    /// A constant false, so callers that test it take their offline path.
    /// </summary>
    public static bool IsNetworkActive(this Engine engine) => false;
    public static bool IsServer(this Engine engine) => false;
    public static void RemoveBufferedCalls(this Engine engine, NetworkView view) { }
    /// <summary>
    /// Removes the object from the local scene, whereas the overload that takes a view id has an
    /// empty body.
    /// </summary>
    public static void NetworkDestroy(this Engine engine, GameObject go) => engine.Scene.Destroy(go);
    /// <summary>
    /// Creates the object in the local scene from the template, position and rotation; group has no
    /// effect on the result.
    /// </summary>
    public static GameObject NetworkInstantiate(this Engine engine, GameObject template, Vector3 position, Quaternion rotation, int group)
        => engine.Scene.Instantiate(template, position, rotation);
}

public sealed class Camera : Component
{
    public float FieldOfView = 60f;
}

public sealed class AudioClip
{
    public string Name = "";
}

public sealed class AudioSource : Component
{
    /// <summary>
    /// Keeps repeats in order: playing one clip twice leaves two entries.
    /// </summary>
    public readonly List<AudioClip> Played = new();
    public void PlayOneShot(AudioClip clip) => Played.Add(clip);
}

public sealed class AudioListener : Component { }

public sealed class Animator : Component
{
    /// <summary>
    /// One entry per name, shared by all the setters, so the last write wins whatever its type.
    /// Values are boxed as written: after SetInteger("x", 1) the entry must be unboxed as int, and
    /// a cast straight to float throws.
    /// </summary>
    public readonly Dictionary<string, object> Parameters = new();
    public void SetInteger(string name, int value) => Parameters[name] = value;
    public void SetFloat(string name, float value) => Parameters[name] = value;
    public void SetBool(string name, bool value) => Parameters[name] = value;
    /// <summary>
    /// Stored as true, just as SetBool(name, true) would store it, and it stays so until another
    /// setter overwrites that name.
    /// </summary>
    public void SetTrigger(string name) => Parameters[name] = true;
}

public readonly record struct PeerHandle(int Number, string Address, int Port)
{
    /// <summary>
    /// Prints the number alone in invariant form, so peer 3 gives "3" on any system language. Two
    /// handles that differ only in address or port print alike, yet compare as unequal.
    /// </summary>
    public override string ToString() => Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class HostRecord
{
    public string GameName = "";
    public string[] Addresses = Array.Empty<string>();
    public int Port;
}

public static class PendingSession
{
    public static bool IsClient(this Engine engine) => false;
    public static void StartServer(this Engine engine, int connections, int port, bool useNat) { }
    public static void Connect(this Engine engine, string address, int port) { }
    public static void Connect(this Engine engine, HostRecord host) { }
    public static void Disconnect(this Engine engine) { }
    public static int ConnectedClientCount(this Engine engine) => 0;
    public static void RegisterHost(this Engine engine, string gameType, string gameName) { }
    public static void UnregisterHost(this Engine engine) { }
    public static void RequestHostList(this Engine engine, string gameType) { }
    /// <summary>
    /// An empty array rather than null, so callers can loop over the result without a check.
    /// </summary>
    public static HostRecord[] PollHostList(this Engine engine) => Array.Empty<HostRecord>();
    public static bool HasPublicAddress(this Engine engine) => false;
    public static void RemoveBufferedCallsInGroup(this Engine engine, int group) { }
    public static void RemoveBufferedCallsFrom(this Engine engine, PeerHandle peer) { }
    public static void DestroyObjectsOf(this Engine engine, PeerHandle peer) { }
    public static void SetSendingEnabled(this Engine engine, int group, bool enabled) { }
    public static void SetMessageQueueRunning(this Engine engine, bool running) { }
    public static void SetLevelPrefix(this Engine engine, int prefix) { }
    public static void NetworkDestroy(this Engine engine, int viewId) { }
    /// <summary>
    /// Chosen when the target is a PeerHandle, which the view's own RPC method cannot accept.
    /// Unlike that method, it adds nothing to Sent.
    /// </summary>
    public static void RPC(this NetworkView view, string name, PeerHandle target, params object?[] args) { }
}
