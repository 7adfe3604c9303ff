namespace Vornak.Engine;

/// <summary>
/// The scene's objects by tag, each list in creation order like the scene's own, so a search by tag visits only
/// the objects that carry it (a crowd of AIs looking for players every frame) and finds them in the same order a
/// walk over the whole scene would.
/// </summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);

    public void Add(GameObject go)
    {
        if (go.Tag == GameObject.Untagged) return;
        if (!byTag.TryGetValue(go.Tag, out var list)) byTag[go.Tag] = list = new List<GameObject>();
        // Creation order is instance order: a new object goes last, a retagged one where it was made.
        if (list.Count == 0 || list[^1].InstanceId < go.InstanceId) list.Add(go);
        else list.Insert(InsertionPoint(list, go.InstanceId), go);
    }

    /// <summary>Takes the object off the list of the tag it had.</summary>
    public void Remove(GameObject go, string tag)
    {
        if (tag != GameObject.Untagged && byTag.TryGetValue(tag, out var list)) list.Remove(go);
    }

    public IReadOnlyList<GameObject> With(string tag) => byTag.TryGetValue(tag, out var list) ? list : Array.Empty<GameObject>();

    public void Compact()
    {
        foreach (var list in byTag.Values) list.RemoveAll(static o => o.IsDestroyed);
    }

    private static int InsertionPoint(List<GameObject> list, int instanceId)
    {
        int low = 0, high = list.Count;
        while (low < high)
        {
            int middle = (low + high) / 2;
            if (list[middle].InstanceId < instanceId) low = middle + 1;
            else high = middle;
        }
        return low;
    }
}
