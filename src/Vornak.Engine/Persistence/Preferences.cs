using Microsoft.Data.Sqlite;

namespace Vornak.Engine.Persistence;

/// <summary>
/// Persistent typed key-value preferences in SQLite. Keys are arbitrary text (names typed by players,
/// texts from peers), so keys and values are always bound as parameters. Each write commits on its own.
/// Reading a key as another type than it was stored with yields the default, never a reinterpretation.
/// </summary>
public sealed class Preferences : IDisposable
{
    private const string IntType = "i";
    private const string FloatType = "f";
    private const string TextType = "s";

    private readonly SqliteConnection connection;
    private readonly EngineLog? log;

    private Preferences(SqliteConnection connection, EngineLog? log, bool durable)
    {
        this.connection = connection;
        this.log = log;
        connection.Open();
        if (durable)
        {
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");
        }
        Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value) WITHOUT ROWID;");
    }

    public string? FilePath { get; private init; }

    public static Preferences Open(string path, EngineLog? log = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        try
        {
            return new Preferences(new SqliteConnection(builder.ToString()), log, durable: true) { FilePath = path };
        }
        catch (SqliteException e)
        {
            // A damaged file must not stop the game from starting: keep it aside and begin afresh.
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            log?.Write($"Preferences file {path} could not be opened ({e.Message}); moved to {aside}.");
            File.Move(path, aside, overwrite: true);
            return new Preferences(new SqliteConnection(builder.ToString()), log, durable: true) { FilePath = path };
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
    public void SetFloat(string key, float value) => Write(key, FloatType, (double)value);
    public void SetString(string key, string? value) => Write(key, TextType, value ?? "");

    public bool HasKey(string key)
    {
        using var cmd = Command("SELECT 1 FROM prefs WHERE key = $key;", key);
        return cmd.ExecuteScalar() != null;
    }

    public void DeleteKey(string key)
    {
        using var cmd = Command("DELETE FROM prefs WHERE key = $key;", key);
        cmd.ExecuteNonQuery();
    }

    public void DeleteAll() => Execute("DELETE FROM prefs;");

    /// <summary>
    /// Runs several writes as one commit, so a record of several keys is stored whole or not at all, even
    /// when the process dies in the middle.
    /// </summary>
    public void Transaction(Action writes)
    {
        Execute("BEGIN IMMEDIATE;");
        try
        {
            writes();
            Execute("COMMIT;");
        }
        catch
        {
            Execute("ROLLBACK;");
            throw;
        }
    }

    /// <summary>Type letter of a stored key ("i", "f", "s"), or null when missing.</summary>
    public string? TypeOf(string key)
    {
        using var cmd = Command("SELECT type FROM prefs WHERE key = $key;", key);
        return cmd.ExecuteScalar() as string;
    }

    private object? Read(string key, string type)
    {
        using var cmd = Command("SELECT value FROM prefs WHERE key = $key AND type = $type;", key);
        cmd.Parameters.AddWithValue("$type", type);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    private void Write(string key, string type, object value)
    {
        try
        {
            using var cmd = Command(
                "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
                "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;", key);
            cmd.Parameters.AddWithValue("$type", type);
            cmd.Parameters.AddWithValue("$value", value);
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            log?.Write($"Could not save preference {key}: {e.Message}");
        }
    }

    private SqliteCommand Command(string sql, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$key", key);
        return cmd;
    }

    private void Execute(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose() => connection.Dispose();
}
