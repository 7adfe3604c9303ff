using Microsoft.Data.Sqlite;

namespace Vornak.Engine.Persistence;

/// <summary>
/// Persistent typed key-value preferences in SQLite. Keys are arbitrary text (names typed by players,
/// texts from peers), so keys and values are always bound as parameters. Each write commits on its own.
/// Reading a key as another type than it was stored with yields the default, never a reinterpretation.
/// Keys and text values must be well-formed UTF-16: the file stores UTF-8, where a lone surrogate would turn
/// into a replacement character, so "a\uD800" and "a\uDC00" would become one key and a value would come back
/// changed. Such a key or value is refused with an <see cref="ArgumentException"/>.
/// </summary>
public sealed class Preferences : IDisposable
{
    private const string IntType = "i";
    private const string FloatType = "f";
    private const string TextType = "s";

    // SQLite's codes for a file that is not, or no longer, a sound database.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly EngineLog? log;
    private readonly bool durable;
    private SqliteConnection connection;

    private Preferences(SqliteConnection connection, EngineLog? log, bool durable)
    {
        this.connection = connection;
        this.log = log;
        this.durable = durable;
        Prepare(connection);
    }

    public string? FilePath { get; private init; }

    /// <summary>
    /// Opens the preferences file. A damaged one is set aside and replaced by an empty one (the same
    /// happens when damage shows up later, on first use); a path that cannot be used at all (a folder of
    /// that name, no access) leaves the preferences in memory for this run. Either way one log line says so.
    /// </summary>
    public static Preferences Open(string path, EngineLog? log = null)
    {
        try
        {
            if (Directory.Exists(path)) throw new IOException("a folder has that name");
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            try
            {
                return OpenFile(path, log);
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                var aside = SetAside(path);
                log?.Write($"Preferences file {path} could not be opened ({e.Message}); moved to {aside}.");
                return OpenFile(path, log);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            log?.Write($"Preferences file {path} cannot be used ({e.Message}); preferences are kept in memory for this run only.");
            return InMemory(log);
        }
    }

    private static Preferences OpenFile(string path, EngineLog? log)
        => new(new SqliteConnection(ConnectionText(path)), log, durable: true) { FilePath = path };

    private static string ConnectionText(string path)
        => new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();

    private void Prepare(SqliteConnection opened)
    {
        try
        {
            opened.Open();
            if (durable)
            {
                Execute(opened, "PRAGMA journal_mode=WAL;");
                Execute(opened, "PRAGMA synchronous=FULL;");
                // A damaged page may open without complaint and fail only when read: look once, up front.
                using var check = opened.CreateCommand();
                check.CommandText = "PRAGMA quick_check;";
                if (check.ExecuteScalar() is not "ok") throw new SqliteException("the file fails its integrity check", SqliteCorrupt);
            }
            Execute(opened, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value) WITHOUT ROWID;");
        }
        catch
        {
            opened.Dispose();
            throw;
        }
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Moves the file (and its write-ahead log) out of the way under a dated name; returns that name.</summary>
    private static string SetAside(string path)
    {
        var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        File.Move(path, aside, overwrite: true);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
        return aside;
    }

    /// <summary>Runs a use of the file; damage found here sets the file aside and the use runs again on a fresh one.</summary>
    private T Use<T>(string what, Func<SqliteConnection, T> use, T fallback)
    {
        try
        {
            return use(connection);
        }
        catch (SqliteException e) when (IsDamage(e) && FilePath != null)
        {
            if (!StartAfresh(e)) return fallback;
        }
        catch (SqliteException e)
        {
            log?.Write($"Could not {what}: {e.Message}");
            return fallback;
        }
        try
        {
            return use(connection);
        }
        catch (SqliteException e)
        {
            log?.Write($"Could not {what}: {e.Message}");
            return fallback;
        }
    }

    private bool StartAfresh(SqliteException damage)
    {
        connection.Dispose();
        try
        {
            var aside = SetAside(FilePath!);
            log?.Write($"Preferences file {FilePath} is damaged ({damage.Message}); moved to {aside}, starting with empty preferences.");
            var fresh = new SqliteConnection(ConnectionText(FilePath!));
            Prepare(fresh);
            connection = fresh;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            log?.Write($"Preferences file {FilePath} is damaged and cannot be replaced ({e.Message}); preferences are kept in memory for this run only.");
            connection = new SqliteConnection("Data Source=:memory:");
            Prepare(connection);
            return false;
        }
    }

    public static Preferences InMemory(EngineLog? log = null)
        => new(new SqliteConnection("Data Source=:memory:"), log, durable: false);

    public int GetInt(string key, int defaultValue = 0)
        => Read(key, IntType) is long v ? unchecked((int)v) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => Read(key, FloatType) is double v ? (float)v : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => Read(key, TextType) is string v ? v : defaultValue;

    public void SetInt(string key, int value) => Write(key, IntType, (long)value);

    /// <summary>Stores a number; an infinity or NaN is refused (with a log line) and the stored value stays.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            log?.Write($"Preference {key} not saved: {value} is not a finite number.");
            return;
        }
        Write(key, FloatType, (double)value);
    }

    public void SetString(string key, string? value)
    {
        value ??= "";
        RequireWellFormed(value, nameof(value), "value of preference " + Printable(key));
        Write(key, TextType, value);
    }

    public bool HasKey(string key)
        => Use("read preference " + key, c => Scalar(c, "SELECT 1 FROM prefs WHERE key = $key;", key) != null, false);

    public void DeleteKey(string key)
        => Use("delete preference " + key, c => NonQuery(c, "DELETE FROM prefs WHERE key = $key;", key), 0);

    public void DeleteAll() => Use("delete the preferences", c => Execute(c, "DELETE FROM prefs;"), 0);

    /// <summary>
    /// Runs several writes as one commit, so a record of several keys is stored whole or not at all, even
    /// when the process dies in the middle.
    /// </summary>
    public void Transaction(Action writes)
    {
        var c = connection;
        Execute(c, "BEGIN IMMEDIATE;");
        try
        {
            writes();
            // Damage found inside set the file aside: the writes went to the fresh one, each on its own.
            if (ReferenceEquals(c, connection)) Execute(c, "COMMIT;");
        }
        catch
        {
            if (ReferenceEquals(c, connection)) Execute(c, "ROLLBACK;");
            throw;
        }
    }

    /// <summary>Type letter of a stored key ("i", "f", "s"), or null when missing.</summary>
    public string? TypeOf(string key)
        => Use("read preference " + key, c => Scalar(c, "SELECT type FROM prefs WHERE key = $key;", key) as string, null);

    private object? Read(string key, string type)
        => Use("read preference " + key, c =>
        {
            var value = Scalar(c, "SELECT value FROM prefs WHERE key = $key AND type = $type;", key, ("$type", type));
            return value is DBNull ? null : value;
        }, null);

    private void Write(string key, string type, object value)
        => Use("save preference " + key, c => NonQuery(c,
            "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;", key, ("$type", type), ("$value", value)), 0);

    private static object? Scalar(SqliteConnection c, string sql, string key, params (string Name, object Value)[] more)
    {
        using var cmd = Command(c, sql, key, more);
        return cmd.ExecuteScalar();
    }

    private static int NonQuery(SqliteConnection c, string sql, string key, params (string Name, object Value)[] more)
    {
        using var cmd = Command(c, sql, key, more);
        return cmd.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, string key, (string Name, object Value)[] more)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireWellFormed(key, nameof(key), "preference key " + Printable(key));
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$key", key);
        foreach (var (name, value) in more) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    /// <summary>Refuses text with a surrogate that has no partner: UTF-8 cannot hold it as it is.</summary>
    private static void RequireWellFormed(string text, string parameter, string what)
    {
        if (IsWellFormed(text)) return;
        throw new ArgumentException($"The {what} holds a lone surrogate character; it cannot be stored unchanged.", parameter);
    }

    public static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return false;
        }
        return true;
    }

    /// <summary>A key as it can be shown in a message: lone surrogates written as their code.</summary>
    private static string Printable(string key)
    {
        if (IsWellFormed(key)) return key;
        var shown = new System.Text.StringBuilder(key.Length + 8);
        foreach (char c in key) shown.Append(char.IsSurrogate(c) ? $"\\u{(int)c:X4}" : c);
        return shown.ToString();
    }

    private static int Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteNonQuery();
    }

    public void Dispose() => connection.Dispose();
}
