using System.Security.Cryptography;

/// <summary>AES with a 256-bit key in CBC mode with PKCS#7 padding, over byte buffers. One thread at a time.</summary>
public class Aes256CBC
{
    Aes rijalg;

    /// <summary>A cipher with a freshly generated random key and initialisation vector.</summary>
    public Aes256CBC() => rijalg = InitCBC256();

    /// <summary>Whether the short-key warning has been written in this process.</summary>
    internal static int shortKeyWarned;

    /// <summary>
    /// A cipher with the given 256-bit key and 128-bit initialisation vector. A 16- or 24-byte key is taken as it
    /// is, which runs AES-128 or AES-192: data already encrypted that way must still decrypt, so it is kept, with
    /// one warning per process.
    /// </summary>
    public Aes256CBC(byte[] key, byte[] iv)
    {
        rijalg = InitCBC256();
        rijalg.Key = key;
        rijalg.IV = iv;
        if (key.Length != 32 && Interlocked.Exchange(ref shortKeyWarned, 1) == 0)
            Log.Warning($"Aes256CBC was given a {key.Length}-byte key and runs AES-{key.Length * 8}, not AES-256; pass a 32-byte key");
    }

    /// <summary>The 32-byte key.</summary>
    public byte[] Key
    {
        get => rijalg.Key;
        set
        {
            if (value is null)
                throw new ArgumentNullException(null, "Aes Key null");
            if (value.Length != 32)
                throw new ArgumentException("Aes Key Length: " + value.Length + " != 32bytes 256bits");
            rijalg.Key = value;
        }
    }

    /// <summary>The 16-byte initialisation vector.</summary>
    public byte[] IV
    {
        get => rijalg.IV;
        set
        {
            if (value is null)
                throw new ArgumentNullException(null, "Aes IV null");
            if (value.Length != 16)
                throw new ArgumentException("Aes IV Length: " + value.Length + " != 16bytes 128bits");
            rijalg.IV = value;
        }
    }

    /// <summary>A new AES object set up for 256-bit keys, 128-bit blocks, CBC and PKCS#7.</summary>
    public Aes InitCBC256()
    {
        var aes = Aes.Create();
        aes.BlockSize = 128;
        aes.KeySize = 256;
        aes.FeedbackSize = 128;
        aes.Padding = PaddingMode.PKCS7;
        aes.Mode = CipherMode.CBC;
        rijalg = aes;
        return aes;
    }

    /// <summary>data encrypted with the current key and vector: a whole number of blocks, at least one.</summary>
    public byte[] Encrypt(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var encryptor = rijalg.CreateEncryptor(rijalg.Key, rijalg.IV);
        return encryptor.TransformFinalBlock(data, 0, data.Length);
    }

    /// <summary>data decrypted with the current key and vector; wrong padding raises a CryptographicException.</summary>
    public byte[] Decrypt(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var decryptor = rijalg.CreateDecryptor(rijalg.Key, rijalg.IV);
        return decryptor.TransformFinalBlock(data, 0, data.Length);
    }
}
