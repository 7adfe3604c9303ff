namespace Vornak.Engine.Networking;

/// <summary>
/// What the server replays, in order, to a peer that joins later: the network-created objects that still
/// exist, the buffered calls, and the destruction of level-placed (or child) views. Keeping one ordered
/// list means a replayed call always comes after the creation of its view.
/// </summary>
internal sealed class ServerBuffer
{
    internal abstract record Entry;
    internal sealed record Created(CreateMessage Message, int SceneObjects) : Entry;
    internal sealed record Call(CallMessage Message, int Group, int Bytes) : Entry;
    internal sealed record Destroyed(NetworkViewId Id) : Entry;

    private readonly List<Entry> entries = new();
    private readonly Dictionary<int, BufferUsage> usage = new();
    private static readonly BufferUsage Nothing = new();

    public IReadOnlyList<Entry> Entries => entries;

    public int CallCount => entries.Count(e => e is Call);

    /// <summary>What a peer's creations and calls take up in the buffer.</summary>
    public BufferUsage UsageOf(NetworkPeer peer) => usage.TryGetValue(peer.Number, out var u) ? u : Nothing;

    public void Clear()
    {
        entries.Clear();
        usage.Clear();
    }

    public void AddCreate(CreateMessage message, int sceneObjects = 1)
    {
        entries.Add(new Created(message, sceneObjects));
        var u = Usage(message.Owner);
        u.Creates++;
        u.SceneObjects += sceneObjects;
    }

    private BufferUsage Usage(NetworkPeer peer)
    {
        if (!usage.TryGetValue(peer.Number, out var u)) usage[peer.Number] = u = new BufferUsage();
        return u;
    }

    /// <summary>Every removal goes through here, so the usage stays the sum of the entries.</summary>
    private int RemoveAll(Predicate<Entry> match) => entries.RemoveAll(e =>
    {
        if (!match(e)) return false;
        switch (e)
        {
            case Created c:
                var cu = Usage(c.Message.Owner);
                cu.Creates--;
                cu.SceneObjects -= c.SceneObjects;
                break;
            case Call call:
                var u = Usage(call.Message.Sender);
                u.Calls--;
                u.CallBytes -= call.Bytes;
                break;
            default:
                return true;
        }
        // Peers come and go: drop what is left of one that holds nothing any more.
        foreach (var (peer, left) in usage)
            if (left.IsEmpty) usage.Remove(peer);
        return true;
    });

    /// <summary>Keeps a copy: the sender may reuse its argument arrays after the call.</summary>
    public void AddCall(CallMessage message, int group)
    {
        var copy = message.Copy();
        int bytes = NetMessages.ArgumentBytes(copy);
        entries.Add(new Call(copy, group, bytes));
        var u = Usage(copy.Sender);
        u.Calls++;
        u.CallBytes += bytes;
    }

    /// <summary>An object went: drop its creation and every call and destruction about its views; otherwise remember the destruction.</summary>
    public void RemoveObject(NetworkViewId destroyed, IReadOnlyCollection<NetworkViewId> hierarchy)
    {
        int removedCreates = RemoveAll(e => e is Created c && c.Message.BaseId == destroyed);
        RemoveAll(e => e is Call c && hierarchy.Contains(c.Message.ViewId));
        if (removedCreates > 0)
            RemoveAll(e => e is Destroyed d && hierarchy.Contains(d.Id));
        else
            entries.Add(new Destroyed(destroyed));
    }

    public int RemoveCalls(NetworkViewId view) => RemoveAll(e => e is Call c && c.Message.ViewId == view);

    public int RemoveCalls(NetworkPeer sender) => RemoveAll(e => e is Call c && c.Message.Sender == sender);

    public int RemoveCallsInGroup(int group) => RemoveAll(e => e is Call c && c.Group == group);

    /// <summary>A level change for everyone takes the created objects with it, and whatever was said to them.</summary>
    public int RemoveCreatedObjects() => RemoveAll(e => e is Created || (e is Call c && !c.Message.ViewId.IsSceneView) || e is Destroyed);

    /// <summary>A new level brings its placed objects back, so remembered destructions of placed views no longer apply.</summary>
    public void ForgetSceneDestructions() => RemoveAll(e => e is Destroyed d && d.Id.IsSceneView);
}
