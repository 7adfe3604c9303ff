namespace Vornak.Engine.Networking;

/// <summary>
/// What the server replays, in order, to a peer that joins later: the network-created objects that still
/// exist, the buffered calls, and the destruction of level-placed (or child) views. Keeping one ordered
/// list means a replayed call always comes after the creation of its view.
/// </summary>
internal sealed class ServerBuffer
{
    internal abstract record Entry;
    internal sealed record Created(CreateMessage Message) : Entry;
    internal sealed record Call(CallMessage Message, int Group) : Entry;
    internal sealed record Destroyed(NetworkViewId Id) : Entry;

    private readonly List<Entry> entries = new();

    public IReadOnlyList<Entry> Entries => entries;

    public int CallCount => entries.Count(e => e is Call);

    public void Clear() => entries.Clear();

    public void AddCreate(CreateMessage message) => entries.Add(new Created(message));

    /// <summary>Keeps a copy: the sender may reuse its argument arrays after the call.</summary>
    public void AddCall(CallMessage message, int group) => entries.Add(new Call(message.Copy(), group));

    /// <summary>An object went: drop its creation and every call and destruction about its views; otherwise remember the destruction.</summary>
    public void RemoveObject(NetworkViewId destroyed, IReadOnlyCollection<NetworkViewId> hierarchy)
    {
        int removedCreates = entries.RemoveAll(e => e is Created c && c.Message.BaseId == destroyed);
        entries.RemoveAll(e => e is Call c && hierarchy.Contains(c.Message.ViewId));
        if (removedCreates > 0)
            entries.RemoveAll(e => e is Destroyed d && hierarchy.Contains(d.Id));
        else
            entries.Add(new Destroyed(destroyed));
    }

    public int RemoveCalls(NetworkViewId view) => entries.RemoveAll(e => e is Call c && c.Message.ViewId == view);

    public int RemoveCalls(NetworkPeer sender) => entries.RemoveAll(e => e is Call c && c.Message.Sender == sender);

    public int RemoveCallsInGroup(int group) => entries.RemoveAll(e => e is Call c && c.Group == group);

    /// <summary>A new level brings its placed objects back, so remembered destructions of placed views no longer apply.</summary>
    public void ForgetSceneDestructions() => entries.RemoveAll(e => e is Destroyed d && d.Id.IsSceneView);
}
