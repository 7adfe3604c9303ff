namespace Vornak.MasterServer;

/// <summary>
/// Lines that outside peers can cause: the first of a kind in each interval is written, the rest are
/// counted and reported with the next one written.
/// </summary>
internal sealed class LogLimiter(Action<string> write, double intervalSeconds = 10)
{
    private readonly Dictionary<string, (double Since, int Suppressed)> kinds = new(StringComparer.Ordinal);

    public void Write(string kind, double now, string line)
    {
        if (kinds.TryGetValue(kind, out var state) && now - state.Since < intervalSeconds)
        {
            kinds[kind] = (state.Since, state.Suppressed + 1);
            return;
        }
        write(state.Suppressed > 0 ? $"{line} ({state.Suppressed} more like this before)" : line);
        kinds[kind] = (now, 0);
    }
}
