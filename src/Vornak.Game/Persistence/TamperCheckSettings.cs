namespace Vornak.Game.Persistence;

/// <summary>
/// The constants mixed into the digests of protected preferences. They live here, apart from the code that
/// uses them, so a build can set its own; data written with other values does not verify. The digest only
/// notices casual editing of the preferences file: anyone who reads these values can forge it.
/// </summary>
public sealed record TamperCheckSettings(string PrivateKey, IReadOnlyList<string> Keys)
{
    /// <summary>The values every build so far has written with; changing them invalidates stored digests.</summary>
    public static readonly TamperCheckSettings Default = new(
        "Vk7Qm2Rz9Tx4Lp8Wn3Hs",
        new[] { "Ar4Kp9Zm", "Bt7Wq2Ne", "Cx3Lr8Vu", "Dy6Hs1Jf", "Ez5Gm4Qc" });

    /// <summary>Name of the optional file in the profile folder: the private key on the first line, then one key a line.</summary>
    public const string FileName = "tamper-check.txt";

    /// <summary>The settings of a profile folder's file when it holds a private key and five keys, otherwise the defaults.</summary>
    public static TamperCheckSettings Load(string? profileDirectory, Engine.EngineLog? log = null)
    {
        if (profileDirectory == null) return Default;
        var path = Path.Combine(profileDirectory, FileName);
        if (!File.Exists(path)) return Default;
        try
        {
            var lines = File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
            if (lines.Length == 1 + Default.Keys.Count) return new TamperCheckSettings(lines[0], lines[1..]);
            log?.Write($"{path} needs a private key and {Default.Keys.Count} keys, one a line; using the built-in ones.");
        }
        catch (IOException e)
        {
            log?.Write($"{path} could not be read ({e.Message}); using the built-in tamper-check keys.");
        }
        return Default;
    }
}
