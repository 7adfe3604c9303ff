using Vornak.Engine.Networking;

namespace Vornak.MasterServer;

/// <summary>
/// The registry as one process holds it: entries by ID, each game type's entries in registration order,
/// how many come from each address, and each game type's list pages encoded once and reused until an
/// entry of that type changes. Only the server's own thread changes it (and reads it without the lock);
/// <see cref="Page"/> is also asked from LiteNetLib's receive thread, so changes and pages take the lock.
/// </summary>
internal sealed class HostTable(int pageSize)
{
    private sealed class GameTypeList
    {
        public readonly List<HostEntry> Entries = new();
        public readonly List<byte[]?> Pages = new();

        public void Invalidate() => Pages.Clear();

        /// <summary>An entry changed in its place: only its page is encoded again (every page carries the count, so adding or removing is <see cref="Invalidate"/>).</summary>
        public void InvalidatePageOf(int index, int pageSize)
        {
            if (index < 0) return;
            int page = index / pageSize;
            if (page < Pages.Count) Pages[page] = null;
        }
    }

    private readonly Dictionary<string, HostEntry> byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameTypeList> byType = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> perAddress = new(StringComparer.Ordinal);
    private readonly WireWriter writer = new();
    private readonly Lock gate = new();

    public int Count => byId.Count;

    public IEnumerable<HostEntry> Entries => byId.Values;

    public HostEntry? Find(string id) => byId.GetValueOrDefault(id);

    public int CountFrom(string address) => perAddress.GetValueOrDefault(address);

    public IReadOnlyList<HostEntry> OfType(string gameType)
        => byType.TryGetValue(gameType, out var list) ? list.Entries : Array.Empty<HostEntry>();

    /// <summary>Adds the entry, or puts it in the place of the entry with its ID (keeping that one's place in the list).</summary>
    public void Put(HostEntry entry)
    {
        lock (gate) PutLocked(entry);
    }

    private void PutLocked(HostEntry entry)
    {
        if (byId.TryGetValue(entry.Id, out var old))
        {
            if (old.GameType == entry.GameType && old.SeenAddress == entry.SeenAddress)
            {
                byId[entry.Id] = entry;
                var list = byType[entry.GameType];
                int index = list.Entries.IndexOf(old);
                list.Entries[index] = entry;
                list.InvalidatePageOf(index, pageSize);
                return;
            }
            RemoveLocked(entry.Id);
        }
        byId[entry.Id] = entry;
        if (!byType.TryGetValue(entry.GameType, out var typeList)) byType[entry.GameType] = typeList = new GameTypeList();
        typeList.Entries.Add(entry);
        typeList.Invalidate();
        perAddress[entry.SeenAddress] = perAddress.GetValueOrDefault(entry.SeenAddress) + 1;
    }

    /// <summary>Marks the page of an entry whose record changed for re-encoding.</summary>
    public void Changed(HostEntry entry)
    {
        lock (gate)
        {
            if (byType.TryGetValue(entry.GameType, out var list)) list.InvalidatePageOf(list.Entries.IndexOf(entry), pageSize);
        }
    }

    public HostEntry? Remove(string id)
    {
        lock (gate) return RemoveLocked(id);
    }

    private HostEntry? RemoveLocked(string id)
    {
        if (!byId.Remove(id, out var entry)) return null;
        var list = byType[entry.GameType];
        list.Entries.Remove(entry);
        list.Invalidate();
        if (list.Entries.Count == 0) byType.Remove(entry.GameType);
        int left = perAddress[entry.SeenAddress] - 1;
        if (left == 0) perAddress.Remove(entry.SeenAddress);
        else perAddress[entry.SeenAddress] = left;
        return entry;
    }

    /// <summary>The entries whose time ran out, for the caller to remove.</summary>
    public List<HostEntry> Expired(long nowMs)
    {
        var expired = new List<HostEntry>();
        foreach (var entry in byId.Values)
        {
            if (entry.ExpiresAtMs < nowMs) expired.Add(entry);
        }
        return expired;
    }

    /// <summary>The host-list message for the page of <paramref name="gameType"/> that begins at <paramref name="start"/>.</summary>
    public byte[] Page(string gameType, int start)
    {
        lock (gate) return PageLocked(gameType, start);
    }

    private byte[] PageLocked(string gameType, int start)
    {
        if (!byType.TryGetValue(gameType, out var list)) return MasterProtocol.HostList(Array.Empty<HostRecord>(), start, 0);
        // Pages on the regular grid are what clients ask for; any other start is encoded on the spot.
        if (start % pageSize != 0) return Encode(list.Entries, start);
        int index = start / pageSize;
        while (list.Pages.Count <= index) list.Pages.Add(null);
        return list.Pages[index] ??= Encode(list.Entries, start);
    }

    private byte[] Encode(List<HostEntry> entries, int start)
    {
        var w = MasterProtocol.Start(MasterMessageKind.HostList, writer);
        int count = Math.Clamp(entries.Count - start, 0, pageSize);
        w.VarInt(entries.Count);
        w.VarInt(start);
        w.VarUInt((uint)count);
        for (int i = start; i < start + count; i++) MasterProtocol.WriteHost(w, entries[i].Record);
        return w.ToArray();
    }
}
