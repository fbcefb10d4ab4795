using System.Security.Cryptography;
using System.Text;

namespace crypto;

/// <summary>Password hashing, AES-CBC over Base64 texts and random tokens. Every key, vector and salt comes from the caller.</summary>
public static class Security
{
    /// <summary>Base64 of PBKDF2-HMAC-SHA-512 of text with the Base64 salt: 2048 rounds, 64 bytes.</summary>
    public static string ComputeHash(string text, string salt)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(salt);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(text), Convert.FromBase64String(salt), 2048, HashAlgorithmName.SHA512, 64);
        return Convert.ToBase64String(hash);
    }

    /// <summary>
    /// AES-CBC with ISO 10126 padding, keyed with the Base64 key (16, 24 or 32 bytes); the Base64 iv when given,
    /// else an all-zero vector.
    /// </summary>
    public static ICryptoTransform CreateCipher(bool isEncryption, string key, string? iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.ISO10126;
        var keyBytes = Convert.FromBase64String(key);
        var ivBytes = string.IsNullOrEmpty(iv) ? new byte[16] : Convert.FromBase64String(iv);
        return isEncryption ? aes.CreateEncryptor(keyBytes, ivBytes) : aes.CreateDecryptor(keyBytes, ivBytes);
    }

    /// <summary>Base64 of the UTF-8 bytes of plainText encrypted with the Base64 key and vector.</summary>
    public static string Encrypt(string plainText, string key, string? iv)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        using var cipher = CreateCipher(true, key, iv);
        var plain = Encoding.UTF8.GetBytes(plainText);
        return Convert.ToBase64String(cipher.TransformFinalBlock(plain, 0, plain.Length));
    }

    /// <summary>The text encrypted in the Base64 cipherText; a wrong key or vector fails the padding check or gives other text.</summary>
    public static string Decrypt(string cipherText, string key, string? iv)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        using var cipher = CreateCipher(false, key, iv);
        var data = Convert.FromBase64String(cipherText);
        return Encoding.UTF8.GetString(cipher.TransformFinalBlock(data, 0, data.Length));
    }

    /// <summary>Base64 of size bytes from the system's secure random generator.</summary>
    public static string GenerateText(int size) => Convert.ToBase64String(RandomNumberGenerator.GetBytes(size));
}
