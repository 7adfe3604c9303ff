/*
 * Turns TOML text into a config object or a single error message. Load reads the file and hands
 * the text to Parse, which passes each top-level pair to Take. Take picks a checker by key; the
 * checker stores an accepted value through a setter or into a list and returns null, or returns
 * the problem as text. Parse stops at the first problem and drops the half-filled object, so a
 * caller gets a config or an error, not both.
 */
using System.Globalization;
using Tomlyn;
using Tomlyn.Model;

namespace Vornak.Desktop;

/// <summary>
/// A dedicated host's configuration file (TOML): the same options as the command line, by the names below.
/// A key that is not one of them, or a value of the wrong kind or out of range, is one error line naming the
/// key; the host then does not start.
/// </summary>
public sealed class ServerConfig
{
    /// <summary>Read from the profile folder by a headless host when no file is named.</summary>
    public const string ProfileFileName = "server.toml";

    /// <summary>
    /// Null means the file did not set the key; the two lists stay empty instead.
    /// </summary>
    public string? Name { get; private set; }
    public string? Level { get; private set; }
    public int? Port { get; private set; }
    public int? MaxPlayers { get; private set; }
    public List<string> MasterServers { get; } = new();
    public string? Password { get; private set; }
    public List<string> Admins { get; } = new();
    public string? MessageOfTheDay { get; private set; }
    public float? DayLength { get; private set; }
    public float? SaveInterval { get; private set; }
    public int? MetricsPort { get; private set; }
    public string? LogFile { get; private set; }

    /// <summary>
    /// Take quotes these in its unknown-key message but accepts keys by its own switch, so a new
    /// key belongs in both.
    /// </summary>
    public static readonly string[] Keys =
        { "name", "level", "port", "max_players", "master", "password", "admins", "motd", "day_length", "save_interval", "metrics_port", "log" };

    /// <summary>The file's settings, or the one line that says what is wrong with it.</summary>
    public static (ServerConfig? Config, string? Error) Load(string path)
    {
        string text;
        try
        {
            // A missing file or folder also raises a kind of IOException, so it ends in the error
            // line below.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"{path}: cannot read the configuration file: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The source only labels error messages; nothing is read from it.
    /// </summary>
    public static (ServerConfig? Config, string? Error) Parse(string text, string source)
    {
        TomlTable table;
        try
        {
            table = TomlSerializer.Deserialize<TomlTable>(text) ?? new TomlTable();
        }
        catch (TomlException e)
        {
            return (null, $"{source}: not a valid TOML file: {FirstLine(e.Message)}");
        }
        var config = new ServerConfig();
        foreach (var (key, value) in table)
        {
            string? problem = config.Take(key, value);
            if (problem != null) return (null, $"{source}: {problem}");
        }
        return (config, null);
    }

    private static string FirstLine(string message)
    {
        // Cuts at whichever line break comes first, so "a\r\nb" gives "a" and the error stays on
        // one line.
        int end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }

    /// <summary>Takes one key; the problem with it, or null.</summary>
    private string? Take(string key, object value)
    {
        // Matching is case-sensitive: "Port" falls to the default case.
        switch (key)
        {
            case "name": return Text(key, value, 64, v => Name = v);
            case "level": return Text(key, value, 64, v => Level = v);
            case "password": return Text(key, value, 128, v => Password = v);
            case "motd": return Text(key, value, 500, v => MessageOfTheDay = v);
            case "log": return Text(key, value, 4096, v => LogFile = v);
            case "port": return Whole(key, value, 1, 65535, v => Port = v);
            case "max_players": return Whole(key, value, 1, 1024, v => MaxPlayers = v);
            case "metrics_port": return Whole(key, value, 1, 65535, v => MetricsPort = v);
            case "day_length": return Seconds(key, value, v => DayLength = v);
            case "save_interval": return Seconds(key, value, v => SaveInterval = v);
            // Master entries get a further check of their content; admins pass null and are tested
            // for form only.
            case "master": return Texts(key, value, MasterServers, Game.Session.ServerSettings.MasterProblem);
            case "admins": return Texts(key, value, Admins, null);
            default: return $"unknown key \"{key}\" (known keys: {string.Join(", ", Keys)}).";
        }
    }

    private static string? Text(string key, object value, int maxLength, Action<string> set)
    {
        if (value is not string text || text.Length == 0 || text.Length > maxLength || text.Any(char.IsControl))
            return $"\"{key}\" must be a text of 1 to {maxLength} characters on one line, not {Shown(value)}.";
        set(text);
        return null;
    }

    private static string? Whole(string key, object value, int min, int max, Action<int> set)
    {
        // TOML integers arrive as long, so 8080.0 and "8080" are refused. The range is tested
        // before the cast: 4294967297 cast first would wrap to 1 and pass as a port.
        if (value is not long number || number < min || number > max)
            return $"\"{key}\" must be a whole number from {min} to {max}, not {Shown(value)}.";
        set((int)number);
        return null;
    }

    private static string? Seconds(string key, object value, Action<float> set)
    {
        double? seconds = value switch { long l => l, double d => d, _ => null };
        // TOML allows nan and inf. NaN fails both comparisons, so only IsFinite stops it; 1e6
        // itself is accepted.
        if (seconds is not { } s || !double.IsFinite(s) || s <= 0 || s > 1e6)
            return $"\"{key}\" must be a number of seconds above 0, not {Shown(value)}.";
        set((float)s);
        return null;
    }

    /// <summary>A text or a list of texts.</summary>
    private static string? Texts(string key, object value, List<string> into, Func<string, string?>? check)
    {
        // A lone value becomes a one-item list, so "a" and ["a"] give the same result; an empty
        // array adds nothing and is no error.
        var items = value is TomlArray array ? array.ToList() : new List<object?> { value };
        foreach (var item in items)
        {
            if (item is not string text || text.Length == 0 || text.Length > 256 || text.Any(char.IsControl))
                return $"\"{key}\" must be a text or a list of texts, not {Shown(item)}.";
            if (check?.Invoke(text) is { } problem) return $"\"{key}\": {problem}";
            // Items before a bad one are already stored when the error returns; Parse then
            // discards the whole config.
            into.Add(text);
        }
        return null;
    }

    /// <summary>
    /// Numbers use the invariant culture, so 1.5 reads "1.5" under any locale, and booleans are
    /// spelled in lower case as TOML writes them.
    /// </summary>
    private static string Shown(object? value) => value switch
    {
        null => "nothing",
        string s => $"\"{s}\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        TomlArray => "a list",
        TomlTable => "a table",
        _ => value.ToString() ?? "",
    };
}
