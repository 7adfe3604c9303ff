/*
 * Checks a store of int, float and string preferences that lives in memory or in a database file.
 * Tests that need a file place it under a random temporary folder, which Dispose deletes once the
 * test has closed its store. The damage tests put bad bytes or a folder at the path, open it, and
 * check that the store still works, that the log says what happened and that what stood there is
 * kept.
 */
using Vornak.Engine.Persistence;

namespace Vornak.Engine.Tests.Persistence;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own name. The folder itself
    /// appears only when a test or Preferences.Open creates it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vornak-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // In-memory tests leave no folder behind, and deleting a missing one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Typed_values_read_back_with_defaults_for_missing_keys()
    {
        using var prefs = Preferences.InMemory();
        Assert.Equal(0, prefs.GetInt("missing"));
        Assert.Equal(7, prefs.GetInt("missing", 7));
        Assert.Equal("", prefs.GetString("missing"));

        prefs.SetInt("zedskilled", -12);
        prefs.SetFloat("Sensitivity", 12.5f);
        prefs.SetString("user_name", "Ränd ✓");
        Assert.Equal(-12, prefs.GetInt("zedskilled"));
        Assert.Equal(12.5f, prefs.GetFloat("Sensitivity"));
        Assert.Equal("Ränd ✓", prefs.GetString("user_name"));

        prefs.SetInt("user_name", 3); // a key changes type when written as another type
        Assert.Equal(3, prefs.GetInt("user_name"));
        // A key holds one value of one type, so writing the number removed the text.
        Assert.Equal("", prefs.GetString("user_name"));
    }

    [Fact]
    public void Reading_with_the_wrong_type_yields_the_default_and_has_sees_every_type()
    {
        using var prefs = Preferences.InMemory();
        prefs.SetString("QUAL", "4");
        // The text "4" is not parsed into a number: a read yields a value only when the stored
        // type matches.
        Assert.Equal(0, prefs.GetInt("QUAL"));
        Assert.Equal(-1f, prefs.GetFloat("QUAL", -1f));
        Assert.True(prefs.HasKey("QUAL"));
        prefs.DeleteKey("QUAL");
        Assert.False(prefs.HasKey("QUAL"));
    }

    [Theory]
    [InlineData("CHARACTER_Bob'); DROP TABLE prefs; --")]
    [InlineData("NAME_\"quoted\" and 'single'")]
    [InlineData("a%b_c*")]
    public void Keys_with_quotes_and_sql_text_are_plain_keys(string key)
    {
        using var prefs = Preferences.InMemory();
        prefs.SetString("other", "kept");
        prefs.SetString(key, "value");
        Assert.Equal("value", prefs.GetString(key));
        prefs.DeleteKey(key);
        Assert.False(prefs.HasKey(key));
        // If the key were spliced into a statement or matched as a pattern, deleting it could
        // reach this neighbour too.
        Assert.Equal("kept", prefs.GetString("other"));
        Assert.False(prefs.HasKey("a_b_c*"));
    }

    [Fact]
    public void Values_survive_closing_and_reopening_the_profile()
    {
        var path = Path.Combine(folder, "preferences.db");
        using (var prefs = Preferences.Open(path))
        {
            prefs.SetInt("FOOD", 80);
            prefs.SetFloat("SENS", 15f);
            prefs.SetString("UID", "abc");
        }
        // The first store is closed by now, so these values can only come from the file, each with
        // its type.
        using (var reopened = Preferences.Open(path))
        {
            Assert.Equal(80, reopened.GetInt("FOOD"));
            Assert.Equal(15f, reopened.GetFloat("SENS"));
            Assert.Equal("abc", reopened.GetString("UID"));
        }
    }

    [Fact]
    public void A_damaged_preferences_file_is_set_aside_and_the_game_starts_with_empty_preferences()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "preferences.db");
        File.WriteAllText(path, "this is not a database, just some garbage text that is long enough to look like a header");
        var log = new EngineLog(toConsole: false);
        using var prefs = Preferences.Open(path, log);
        prefs.SetInt("x", 1);
        Assert.Equal(1, prefs.GetInt("x"));
        Assert.Contains(log.Lines, l => l.Contains("could not be opened", StringComparison.Ordinal));
        // The unusable file is kept under a new name instead of being deleted or overwritten.
        Assert.Single(Directory.GetFiles(folder, "preferences.db.damaged-*"));
    }

    [Fact]
    public void A_file_with_a_damaged_page_is_set_aside_and_the_game_starts_afresh()
    {
        var path = Path.Combine(folder, "preferences.db");
        // 400 values of 100 characters make at least 40,000 bytes, enough for the file to reach
        // well past the page damaged below.
        using (var prefs = Preferences.Open(path))
            for (int i = 0; i < 400; i++) prefs.SetString("key" + i, new string('v', 100));
        var bytes = File.ReadAllBytes(path);
        const int pageSize = 4096;
        Assert.True(bytes.Length > 4 * pageSize);
        // Overwrites bytes 8200 to 12287, the third page but for its first 8 bytes. The file's
        // header stays whole, so the damage lies deeper than a look at the start would show.
        for (int i = 2 * pageSize + 8; i < 3 * pageSize; i++) bytes[i] = 0xA5;
        File.WriteAllBytes(path, bytes);

        var log = new EngineLog(toConsole: false);
        using (var prefs = Preferences.Open(path, log))
        {
            // Nothing is salvaged from the damaged file; the new one starts empty.
            Assert.Equal("", prefs.GetString("key1"));
            prefs.SetInt("fresh", 7);
        }
        // SQLite's -wal and -shm side files may be set aside under the same prefix, so they are
        // left out when looking for the one main file.
        var kept = Assert.Single(Directory.GetFiles(folder, "preferences.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Contains(kept, StringComparison.Ordinal));
        // Setting the file aside must not alter a byte, so that its contents can still be
        // examined.
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        using var reopened = Preferences.Open(path);
        Assert.Equal(7, reopened.GetInt("fresh"));
    }

    [Fact]
    public void A_folder_in_the_way_leaves_working_preferences_in_memory_with_a_clear_line()
    {
        var path = Path.Combine(folder, "preferences.db");
        // A folder at the file's own path can be neither opened nor created as a database.
        Directory.CreateDirectory(path);
        var log = new EngineLog(toConsole: false);
        using var prefs = Preferences.Open(path, log);
        prefs.SetInt("x", 3);
        Assert.Equal(3, prefs.GetInt("x"));
        Assert.Single(log.Lines, l => l.StartsWith($"Preferences file {path} cannot be used (", StringComparison.Ordinal) && l.EndsWith("kept in memory for this run only.", StringComparison.Ordinal));
        // Unlike a damaged file, the folder is left where it was.
        Assert.True(Directory.Exists(path));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_number_is_refused_with_a_log_line_and_the_stored_value_stays(float value)
    {
        var log = new EngineLog(toConsole: false);
        using var prefs = Preferences.InMemory(log);
        prefs.SetFloat("volume", 0.5f);
        // Refusal is silent to the caller: no exception, only a log line, and the earlier 0.5
        // stays.
        prefs.SetFloat("volume", value);
        Assert.Equal(0.5f, prefs.GetFloat("volume"));
        Assert.Contains(log.Lines, l => l.StartsWith("Preference volume not saved: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Keys_and_values_with_lone_surrogates_are_refused_and_nothing_is_merged_or_changed()
    {
        using var prefs = Preferences.InMemory();
        prefs.SetString("a\uFFFD", "kept");
        // A high half alone, a low half alone, and both halves in the wrong order.
        foreach (var key in new[] { "a\uD800", "a\uDC00", "\uDC00\uD800" })
        {
            var refused = Assert.Throws<ArgumentException>(() => prefs.SetString(key, "x"));
            Assert.Contains("lone surrogate", refused.Message, StringComparison.Ordinal);
            Assert.Throws<ArgumentException>(() => prefs.SetInt(key, 1));
            Assert.Throws<ArgumentException>(() => prefs.GetString(key));
            Assert.Throws<ArgumentException>(() => prefs.HasKey(key));
        }
        // Values follow the same rule, and the refusal comes before anything is stored, so the
        // name stays unset.
        Assert.Throws<ArgumentException>(() => prefs.SetString("name", "Bob\uD83D"));
        Assert.Equal("", prefs.GetString("name"));
        Assert.Equal("kept", prefs.GetString("a\uFFFD"));

        // A whole pair is an ordinary character, in keys and in values alike.
        prefs.SetString("smile\uD83D\uDE00", "\uD83D\uDE00");
        Assert.Equal("\uD83D\uDE00", prefs.GetString("smile\uD83D\uDE00"));
    }
}
