using System.Security.Cryptography;
using System.Text;
using Vornak.Engine.Persistence;

namespace Vornak.Game.Persistence;

/// <summary>
/// Preferences with a digest stored beside each value that ties it to its type and to the tamper-check
/// constants, so that a value edited outside the game reads as the default. The values stay in the clear.
/// One per engine (<see cref="Of"/>); the key list is absent until <see cref="ScoreInst"/> installs it, and
/// until then every protected read yields its default and every protected write stores no digest.
/// </summary>
public sealed class EncryptedPlayerPrefs : IEngineSystem
{
    public const string CheckSuffix = "_encryption_check";
    public const string UsedKeySuffix = "_used_key";

    private readonly Preferences prefs;
    private readonly Engine.EngineLog? log;
    private string privateKey;
    private bool warnedNoKeys;

    /// <summary>The key list; every write picks one entry and every read uses the one whose index was stored.</summary>
    public IReadOnlyList<string>? keys;

    public EncryptedPlayerPrefs(Preferences prefs, TamperCheckSettings settings, Engine.EngineLog? log = null)
    {
        this.prefs = prefs;
        this.log = log;
        privateKey = settings.PrivateKey;
    }

    /// <summary>The engine's layer, made on first use with the profile's tamper-check settings.</summary>
    public static EncryptedPlayerPrefs Of(Engine.Engine engine)
    {
        var layer = engine.GetSystem<EncryptedPlayerPrefs>();
        if (layer != null) return layer;
        layer = new EncryptedPlayerPrefs(engine.Preferences, TamperCheckSettings.Load(engine.ProfileDirectory, engine.Log), engine.Log);
        engine.AddSystem(layer);
        return layer;
    }

    /// <summary>Installs the key list of the settings (and their private key).</summary>
    public void InstallKeys(TamperCheckSettings settings)
    {
        privateKey = settings.PrivateKey;
        keys = settings.Keys.ToArray();
    }

    public static string Md5(string strToEncrypt)
        => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt)));

    /// <summary>The value text of a float: floor(value × 1000) in single precision, in the usual 7-digit form.</summary>
    public static string FloatText(float value) => NumberText.Format(MathF.Floor(value * 1000f));

    public void SaveEncryption(string key, string type, string value)
    {
        if (!HasKeyList()) return;
        int index = RandomNumberGenerator.GetInt32(keys!.Count);
        prefs.SetString(key + CheckSuffix, Digest(type, index, value));
        prefs.SetInt(key + UsedKeySuffix, index);
    }

    public bool CheckEncryption(string key, string type, string value)
    {
        if (!HasKeyList()) return false;
        int index = prefs.GetInt(key + UsedKeySuffix);
        // A stored index that names no key was not written by this layer.
        if (index < 0 || index >= keys!.Count) return false;
        if (!prefs.HasKey(key + CheckSuffix)) return false;
        return prefs.GetString(key + CheckSuffix) == Digest(type, index, value);
    }

    public void SetInt(string key, int value)
    {
        prefs.SetInt(key, value);
        SaveEncryption(key, "int", NumberText.Format(value));
    }

    /// <summary>An infinity or NaN is refused by the preferences; its check is not written either, so the old value stays readable.</summary>
    public void SetFloat(string key, float value)
    {
        prefs.SetFloat(key, value);
        if (float.IsFinite(value)) SaveEncryption(key, "float", FloatText(value));
    }

    public void SetString(string key, string value)
    {
        prefs.SetString(key, value);
        SaveEncryption(key, "string", value);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        int v = prefs.GetInt(key);
        return CheckEncryption(key, "int", NumberText.Format(v)) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        float v = prefs.GetFloat(key);
        return CheckEncryption(key, "float", FloatText(v)) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        string v = prefs.GetString(key);
        return CheckEncryption(key, "string", v) ? v : defaultValue;
    }

    public bool HasKey(string key) => prefs.HasKey(key);

    public void DeleteKey(string key)
    {
        prefs.DeleteKey(key);
        prefs.DeleteKey(key + CheckSuffix);
        prefs.DeleteKey(key + UsedKeySuffix);
    }

    private string Digest(string type, int index, string value)
        => Md5(type + "_" + privateKey + "_" + keys![index] + "_" + value);

    private bool HasKeyList()
    {
        if (keys is { Count: > 0 }) return true;
        if (!warnedNoKeys) log?.Write("Protected preferences used before their keys were installed; reading defaults.");
        warnedNoKeys = true;
        return false;
    }
}
