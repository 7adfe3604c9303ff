using System.Security.Cryptography;
using System.Text;
using Vornak.Engine.Persistence;

namespace Vornak.Game.Session;

/// <summary>
/// This device's signing key: an ECDSA P-256 pair made on first use and kept in the profile's preferences
/// beside the device identity. It answers a host's join challenge, so a host can tell the device that first
/// used an identity there from anyone who only learned that identity. The private half stays in the
/// profile: it is never sent, shown or written to the log.
/// </summary>
public sealed class DeviceKey : IDisposable
{
    public const string PreferenceKey = "DeviceKey";

    /// <summary>Longest public key or signature text a host reads (a P-256 key is 124 characters, a signature at most 96).</summary>
    public const int MaxProofText = 256;

    // Signed before the host's nonce, so a join proof can be taken for nothing else.
    private const string ProofContext = "Vornak join proof\n";

    private readonly ECDsa key;

    private DeviceKey(ECDsa key) => this.key = key;

    /// <summary>The profile's key; a new one is made and kept when there is none, or the stored one cannot be read.</summary>
    public static DeviceKey Load(Preferences prefs, Action<string> log)
    {
        var text = prefs.GetString(PreferenceKey);
        if (text.Length > 0)
        {
            var stored = ECDsa.Create();
            try
            {
                stored.ImportPkcs8PrivateKey(Convert.FromBase64String(text), out _);
                if (IsP256(stored)) return new DeviceKey(stored);
            }
            catch (Exception e) when (e is CryptographicException or FormatException)
            {
            }
            stored.Dispose();
            log($"The device key in the profile (preference \"{PreferenceKey}\") cannot be read; a new one is made, and hosts that knew the old one will not take this identity from it.");
        }
        var made = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        prefs.SetString(PreferenceKey, Convert.ToBase64String(made.ExportPkcs8PrivateKey()));
        return new DeviceKey(made);
    }

    /// <summary>The public half, as sent to a host (SubjectPublicKeyInfo in Base64).</summary>
    public string PublicKey => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>The answer to a host's challenge.</summary>
    public string Sign(string nonce) => Convert.ToBase64String(key.SignData(ProofText(nonce), HashAlgorithmName.SHA256));

    /// <summary>Whether <paramref name="signature"/> is the P-256 key <paramref name="publicKey"/>'s answer to <paramref name="nonce"/>; any malformed text is no.</summary>
    public static bool Verifies(string publicKey, string nonce, string signature)
    {
        if (publicKey.Length is 0 or > MaxProofText || signature.Length is 0 or > MaxProofText) return false;
        using var key = ECDsa.Create();
        try
        {
            var encoded = Convert.FromBase64String(publicKey);
            key.ImportSubjectPublicKeyInfo(encoded, out int read);
            if (read != encoded.Length || !IsP256(key)) return false;
            return key.VerifyData(ProofText(nonce), Convert.FromBase64String(signature), HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            return false;
        }
    }

    private static byte[] ProofText(string nonce) => Encoding.UTF8.GetBytes(ProofContext + nonce);

    private static bool IsP256(ECDsa key) => key.ExportParameters(false).Curve.Oid?.Value == ECCurve.NamedCurves.nistP256.Oid.Value;

    public void Dispose() => key.Dispose();
}
