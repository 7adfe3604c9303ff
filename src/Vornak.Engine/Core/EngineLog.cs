namespace Vornak.Engine;

/// <summary>
/// Plain log lines of one engine instance: to the console (optional), to a file in the profile folder,
/// and to a bounded in-memory list that tests read.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private const int KeptLines = 2000;
    private readonly object gate = new();
    private readonly Queue<string> recent = new();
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

    public event Action<string>? LineWritten;

    public int ExceptionCount { get; private set; }

    internal void CountException() => ExceptionCount++;

    public void Write(string line)
    {
        lock (gate)
        {
            recent.Enqueue(line);
            if (recent.Count > KeptLines) recent.Dequeue();
            if (toConsole) Console.WriteLine(prefix == null ? line : $"[{prefix}] {line}");
            file?.WriteLine(line);
        }
        LineWritten?.Invoke(line);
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
