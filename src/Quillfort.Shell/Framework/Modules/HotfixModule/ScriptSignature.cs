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
    /// Checks a signature line against the data and the trusted key. Any malformed key or signature is simply a
    /// failed check with a reason, never an exception.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> data, string signatureText, string trustedKeyBase64, out string reason)
    {
        if (string.IsNullOrWhiteSpace(trustedKeyBase64))
        {
            reason = "no trusted script key is set";
            return false;
        }
        byte[] keyBytes, signature;
        try
        {
            keyBytes = Convert.FromBase64String(trustedKeyBase64.Trim());
        }
        catch (FormatException)
        {
            reason = "the trusted script key is not base64";
            return false;
        }
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            reason = "the signature is not base64";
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
                reason = "the signature does not match the file";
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
