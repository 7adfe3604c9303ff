namespace Vornak.Engine.Networking;

/// <summary>
/// What a session sent, per call name: the bytes of each call's message and of each state entry, before
/// LiteNetLib's framing. Counting is off until <see cref="NetworkSession.Traffic"/> is given one of these.
/// </summary>
public sealed class NetworkTraffic
{
    /// <summary>Messages that are not calls (creations, destructions, the welcome) are counted under this name.</summary>
    public const string OtherMessages = "(other)";

    /// <summary>The view, sender and length in front of each view's states in a datagram.</summary>
    public const string StateGroupHeads = "(view heads)";

    private readonly Dictionary<string, Tally> calls = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Tally> states = new(StringComparer.Ordinal);

    /// <summary>Reliable calls by name (one message per call and peer).</summary>
    public IReadOnlyDictionary<string, Tally> Calls => calls;

    /// <summary>State calls by name (one entry per tick, view and peer).</summary>
    public IReadOnlyDictionary<string, Tally> States => states;

    public void Clear()
    {
        calls.Clear();
        states.Clear();
    }

    internal void AddCall(string name, int bytes) => Add(calls, name, bytes);

    internal void AddState(string name, int bytes) => Add(states, name, bytes);

    private static void Add(Dictionary<string, Tally> into, string name, int bytes)
    {
        into.TryGetValue(name, out var tally);
        into[name] = new Tally(tally.Bytes + bytes, tally.Count + 1);
    }

    public readonly record struct Tally(long Bytes, long Count);
}
