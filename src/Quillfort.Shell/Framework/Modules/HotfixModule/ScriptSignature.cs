using System.Security.Cryptography;
using System.Text;

/// <summary>
/// Detached signatures of the game script: one line of base64 holding an ECDSA P-256 / SHA-256 signature of the whole
/// file, beside it as FILE.sig. The trusted key is a base64 SubjectPublicKeyInfo.
/// </summary>
public static class ScriptSignature
{
    public const string Extension = ".sig";

    /// <summary>A new key pair: the private key as PKCS#8 PEM, the public key as one line of base64.</summary>
    public static (string PrivateKeyPem, string PublicKeyBase64) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The public key of a private key in PEM form.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The signature line for the data.</summary>
    public static string Sign(ReadOnlySpan<byte> data, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256));
    }

    /// <summary>
    /// Checks a signature line against the data and the trusted keys: one base64 key, or several separated by
    /// commas while a key is being rotated, any one of which verifies. Any malformed key or signature is simply a
    /// failed check with a reason, never an exception.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> data, string signatureText, string trustedKeyBase64, out string reason)
    {
        var keys = TrustedKeys(trustedKeyBase64);
        if (keys.Length == 0)
        {
            reason = "no trusted script key is set";
            return false;
        }
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            reason = "the signature is not base64";
            return false;
        }
        reason = "";
        foreach (var key in keys)
        {
            if (VerifyWith(data, signature, key, out var why))
            {
                reason = "";
                return true;
            }
            // One key keeps its own reason; with several, a key that merely did not sign this file says less than
            // a key that is broken.
            if (reason.Length == 0 || why != MismatchReason)
                reason = why;
        }
        if (keys.Length > 1 && reason == MismatchReason)
            reason = $"the signature matches none of the {keys.Length} trusted keys";
        return false;
    }

    const string MismatchReason = "the signature does not match the file";

    /// <summary>The keys of a setting that may list several, separated by commas; blanks ignored.</summary>
    public static string[] TrustedKeys(string? setting) =>
        (setting ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static bool VerifyWith(ReadOnlySpan<byte> data, byte[] signature, string trustedKeyBase64, out string reason)
    {
        byte[] keyBytes;
        try
        {
            keyBytes = Convert.FromBase64String(trustedKeyBase64);
        }
        catch (FormatException)
        {
            reason = "the trusted script key is not base64";
            return false;
        }
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(keyBytes, out _);
            if (key.KeySize != 256)
            {
                reason = "the trusted script key is not a P-256 key";
                return false;
            }
            if (!key.VerifyData(data, signature, HashAlgorithmName.SHA256))
            {
                reason = MismatchReason;
                return false;
            }
        }
        catch (CryptographicException e)
        {
            reason = $"the trusted script key cannot be used: {e.Message}";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>Checks FILE against FILE.sig.</summary>
    public static bool VerifyFile(string path, string trustedKeyBase64, out string reason)
    {
        var sigPath = path + Extension;
        if (!File.Exists(path))
        {
            reason = "the file is missing";
            return false;
        }
        if (!File.Exists(sigPath))
        {
            reason = $"the signature file {Path.GetFileName(sigPath)} is missing";
            return false;
        }
        try
        {
            return Verify(File.ReadAllBytes(path), File.ReadAllText(sigPath, Encoding.ASCII), trustedKeyBase64, out reason);
        }
        catch (IOException e)
        {
            reason = $"cannot be read: {e.Message}";
            return false;
        }
    }
}
