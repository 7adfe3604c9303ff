/*
 * Checks the layer that guards stored preferences against edits made behind its back. A value
 * written through the layer gets two companion entries in the plain store, a digest and the index
 * of the key used for it, and a read gives the caller's default when they do not match the value.
 * The constructor builds the layer over an in-memory store and installs its keys. Many tests then
 * write through prefs, change or inspect plain directly, and read through prefs again.
 */
using Vornak.Engine.Persistence;
using Vornak.Game.Persistence;

namespace Vornak.Game.Tests.Persistence;

public sealed class EncryptedPlayerPrefsTests : IDisposable
{
    /// <summary>
    /// The same store that prefs writes to, so an edit here is an edit under the layer.
    /// </summary>
    private readonly Preferences plain = Preferences.InMemory();
    private readonly EncryptedPlayerPrefs prefs;

    public EncryptedPlayerPrefsTests()
    {
        prefs = new EncryptedPlayerPrefs(plain, TamperCheckSettings.Default);
        prefs.InstallKeys(TamperCheckSettings.Default);
    }

    public void Dispose() => plain.Dispose();

    [Fact]
    public void Values_written_through_the_layer_read_back_and_plain_edits_read_as_the_default()
    {
        prefs.SetInt("a", 5);
        Assert.Equal(5, prefs.GetInt("a"));
        // Changes the value but leaves the digest made for 5, so the check fails and the read
        // falls back to the default, 0 when none is given.
        plain.SetInt("a", 6);
        Assert.Equal(0, prefs.GetInt("a"));
        Assert.Equal(-1, prefs.GetInt("a", -1));

        prefs.SetString("s", "Hunter");
        Assert.Equal("Hunter", prefs.GetString("s"));
        Assert.Equal(0, prefs.GetInt("s"));
        plain.SetString("s", "Hunted");
        Assert.Equal("x", prefs.GetString("s", "x"));

        prefs.SetInt("n", -42);
        Assert.Equal(-42, prefs.GetInt("n"));
    }

    /// <summary>
    /// The digest covers the value in whole thousandths: 1.5 and 1.5004 both come to 1500 and pass,
    /// 1.6 comes to 1600 and fails. A passing read returns the edited number, not the one first
    /// written.
    /// </summary>
    [Theory]
    [InlineData(1.5004f, true)]
    [InlineData(1.6f, false)]
    public void A_float_is_checked_only_to_its_thousandths(float edited, bool passes)
    {
        prefs.SetFloat("f", 1.5f);
        Assert.Equal(1.5f, prefs.GetFloat("f"));
        plain.SetFloat("f", edited);
        Assert.Equal(passes ? edited : -2f, prefs.GetFloat("f", -2f));
    }

    /// <summary>
    /// The value is multiplied by 1000 and rounded before it becomes text: -0.0015 gives -1.5 and
    /// then -2. Large results follow float formatting with seven digits, so 12345678 reads
    /// 1.234568E+07.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "1500")]
    [InlineData(-0.0015f, "-2")]
    [InlineData(12345.678f, "1.234568E+07")]
    public void Float_value_text(float value, string text) => Assert.Equal(text, EncryptedPlayerPrefs.FloatText(value));

    [Fact]
    public void Writes_use_varying_keys_and_every_one_verifies()
    {
        var used = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            prefs.SetInt("k", 7);
            used.Add(plain.GetInt("k" + EncryptedPlayerPrefs.UsedKeySuffix));
            Assert.Equal(7, prefs.GetInt("k"));
        }
        // With five possible indices, forty varying picks are very unlikely to land on the same
        // one.
        Assert.True(used.Count > 1);
        Assert.All(used, index => Assert.InRange(index, 0, 4));
    }

    /// <summary>
    /// The valid indices are 0 to 4, so 5 is the first one past the end. A bad index must lead to
    /// the default and not to an exception.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_stored_key_index_outside_the_list_fails_the_check(int index)
    {
        prefs.SetInt("k", 3);
        plain.SetInt("k" + EncryptedPlayerPrefs.UsedKeySuffix, index);
        Assert.Equal(-9, prefs.GetInt("k", -9));
    }

    [Fact]
    public void Has_key_looks_at_the_value_only_and_delete_removes_all_three_entries()
    {
        plain.SetInt("raw", 3);
        // An entry without a digest exists but does not verify, so a true HasKey does not promise
        // a readable value.
        Assert.True(prefs.HasKey("raw"));
        Assert.Equal(0, prefs.GetInt("raw"));

        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        Assert.False(plain.HasKey("gone"));
        Assert.False(plain.HasKey("gone" + EncryptedPlayerPrefs.CheckSuffix));
        Assert.False(plain.HasKey("gone" + EncryptedPlayerPrefs.UsedKeySuffix));
        Assert.Equal("d", prefs.GetString("gone", "d"));
    }

    [Fact]
    public void Before_the_keys_are_installed_reads_give_defaults_and_writes_no_digest()
    {
        var fresh = new EncryptedPlayerPrefs(plain, TamperCheckSettings.Default);
        fresh.SetInt("early", 4);
        Assert.Equal(-1, fresh.GetInt("early", -1));
        Assert.False(plain.HasKey("early" + EncryptedPlayerPrefs.CheckSuffix));
    }

    [Fact]
    public void Data_written_with_other_constants_does_not_verify()
    {
        prefs.SetInt("a", 5);
        // Shares the store with prefs but has another private key, so the digest written for 5
        // does not match the one it works out.
        var other = new EncryptedPlayerPrefs(plain, TamperCheckSettings.Default with { PrivateKey = "Zz0000000000000000zZ" });
        other.InstallKeys(TamperCheckSettings.Default with { PrivateKey = "Zz0000000000000000zZ" });
        Assert.Equal(0, other.GetInt("a"));
    }

    [Fact]
    public void The_score_instance_installs_the_keys_and_reads_its_counters()
    {
        using var engine = GameTestEngine.Create();
        EncryptedPlayerPrefs.Of(engine).SetInt("zedskilled", 3);
        var score = engine.Scene.CreateObject("ScoreInst").AddComponent<ScoreInst>();
        engine.Step(0.02f);
        Assert.Same(score, score.Instance);
        // Written again because the first write came before the score object's first step had
        // installed the keys, and so carried no digest.
        EncryptedPlayerPrefs.Of(engine).SetInt("zedskilled", 3);
        var second = engine.Scene.CreateObject("ScoreInst2").AddComponent<ScoreInst>();
        engine.Step(0.02f);
        Assert.Same(score, second.Instance);
        // The second object points to the first as Instance and yet reads the counters for itself.
        // Nothing was stored for crafting, so that one is 0.
        Assert.Equal(3, second.KillScore);
        Assert.Equal(0, second.CraftScore);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_refused_non_finite_float_keeps_the_old_value_readable(float value)
    {
        // A refused write must leave value, digest and key index alone; if one of them changed,
        // the read would give -1.
        prefs.SetFloat("SENS", 3.25f);
        prefs.SetFloat("SENS", value);
        Assert.Equal(3.25f, prefs.GetFloat("SENS", -1f));
    }
}
