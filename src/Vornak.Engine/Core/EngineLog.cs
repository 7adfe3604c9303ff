namespace Vornak.Engine;

/// <summary>
/// Plain log lines of one engine instance: to the console (optional), to a file in the profile folder,
/// and to a bounded in-memory list that tests read. What goes to the console and the file starts with the
/// UTC time to the millisecond (ISO 8601), so lines of several hosts and of a restart can be put in order.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private const int KeptLines = 2000;

    /// <summary>Lines that another peer (or a fault repeating every frame) can cause come at most once per this many seconds per topic.</summary>
    public const double LimitedInterval = 1.0;

    private readonly object gate = new();
    private readonly Queue<string> recent = new();
    private readonly Dictionary<(string Topic, int Subject), LimitedTopic> limited = new();

    /// <summary>Topics remembered at once before those quiet for a while are forgotten.</summary>
    private const int MaxLimitedTopics = 1024;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly StreamWriter? file;
    private readonly bool toConsole;
    private readonly string? prefix;

    public EngineLog(string? filePath = null, bool toConsole = true, string? prefix = null)
    {
        this.toConsole = toConsole;
        this.prefix = prefix;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot open log file {filePath}: {e.Message}");
            }
        }
    }

    /// <summary>Each line as written, without its time stamp.</summary>
    public event Action<string>? LineWritten;

    /// <summary>Each line as the console and the file get it: time stamp, the engine's name when it has one, the line.</summary>
    public event Action<string>? StampedLineWritten;

    /// <summary>"2027-01-04T16:55:22.123Z": ISO 8601 in UTC with milliseconds.</summary>
    public static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    public int ExceptionCount { get; private set; }

    internal void CountException() => ExceptionCount++;

    public void Write(string line)
    {
        string stamped;
        lock (gate)
        {
            recent.Enqueue(line);
            if (recent.Count > KeptLines) recent.Dequeue();
            string stamp = Stamp(DateTime.UtcNow);
            stamped = prefix == null ? $"{stamp} {line}" : $"{stamp} [{prefix}] {line}";
            if (toConsole) Console.WriteLine(stamped);
            file?.WriteLine(stamped);
        }
        LineWritten?.Invoke(line);
        StampedLineWritten?.Invoke(stamped);
    }

    /// <summary>
    /// Writes the line unless a line of the same topic was written less than <see cref="LimitedInterval"/>
    /// ago; those left out are counted, and the next line written tells how many. Topics are fixed texts
    /// of the code, never text from outside, so their number stays small.
    /// </summary>
    public void WriteLimited(string topic, string line) => WriteLimited(topic, 0, line);

    /// <summary>As <see cref="WriteLimited(string, string)"/>, counted apart for each subject (a peer's number), so one flooding peer does not hide another's line.</summary>
    public void WriteLimited(string topic, int subject, string line)
    {
        int skipped;
        lock (gate)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (!limited.TryGetValue((topic, subject), out var state))
            {
                if (limited.Count >= MaxLimitedTopics) ForgetQuietTopics(now);
                limited[(topic, subject)] = state = new LimitedTopic();
            }
            else if (now - state.LastWritten < LimitedInterval)
            {
                state.Skipped++;
                return;
            }
            skipped = state.Skipped;
            state.Skipped = 0;
            state.LastWritten = now;
        }
        Write(skipped == 0 ? line : $"{line} ({skipped} more like this since the last such line)");
    }

    private void ForgetQuietTopics(double now)
    {
        foreach (var (key, state) in limited)
            if (now - state.LastWritten > 10 * LimitedInterval) limited.Remove(key);
    }

    private sealed class LimitedTopic
    {
        public double LastWritten = double.NegativeInfinity;
        public int Skipped;
    }

    /// <summary>The most recent lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public bool Contains(string text)
    {
        lock (gate) return recent.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (gate) file?.Dispose();
    }
}
