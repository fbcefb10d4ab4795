/*
 * Checks Aes256CBC against a published test vector and the openssl tool, along with its rules for
 * keys and initialisation vectors. The vector fixes the exact bytes; the openssl tests compare
 * both directions and run only where that tool is present. The remaining tests cover the random
 * defaults, the short key accepted by the constructor and the sizes refused by the property
 * setters.
 */
using System.Security.Cryptography;
using System.Text;

namespace Quillfort.Shell.Tests.Util;

public class CipherTests
{
    // NIST SP 800-38A, F.2.5 CBC-AES256.Encrypt.
    static readonly byte[] NistKey = Convert.FromHexString("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4");
    static readonly byte[] NistIv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
    /// <summary>
    /// Four whole blocks, 64 bytes. The vector has no padding, so its cipher text is 64 bytes too.
    /// </summary>
    static readonly byte[] NistPlain = Convert.FromHexString(
        "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e5130c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710");
    static readonly byte[] NistCipher = Convert.FromHexString(
        "f58c4c04d6e5f1ba779eabfb5f7bfbd69cfc4e967edb808d679f777bc6702c7d39f23369a9d9bacfa530e26304231461b2eb05e2c39be9fcda6c19078c6a9d1b");

    [Fact]
    public void Aes256CBC_matches_the_published_vector_and_adds_one_padding_block()
    {
        // The key can be given to the constructor or through the properties; both ways must
        // produce the same bytes.
        var byConstructor = new Aes256CBC(NistKey, NistIv);
        var byProperties = new Aes256CBC { Key = NistKey, IV = NistIv };
        foreach (var aes in new[] { byConstructor, byProperties })
        {
            var encrypted = aes.Encrypt(NistPlain);
            // PKCS#7 adds a full block when the input already ends on a block boundary: 64 + 16 =
            // 80. Only the first 64 bytes can be compared with the vector.
            Assert.Equal(80, encrypted.Length);
            Assert.Equal(NistCipher, encrypted[..64]);
            Assert.Equal(NistPlain, aes.Decrypt(encrypted));
        }
        Assert.Equal(32, byConstructor.Encrypt(new byte[16]).Length);
        // The vector's last block decrypts to bytes that are no PKCS#7 padding.
        Assert.ThrowsAny<CryptographicException>(() => byConstructor.Decrypt(NistCipher));
    }

    [NeedsToolFact("openssl")]
    public void Aes256CBC_agrees_with_openssl_both_ways()
    {
        var aes = new Aes256CBC(NistKey, NistIv);
        // The two Chinese characters take three bytes each in UTF-8, so the text is 18 + 77 = 95
        // bytes and gets a single byte of padding.
        var plain = Encoding.UTF8.GetBytes("Quillfort 城堡: " + new string('x', 77));
        // With the key and vector given as hex, openssl derives nothing from a password and writes
        // no salt header, so its output can be compared byte for byte.
        string[] arguments = ["enc", "-aes-256-cbc", "-K", Convert.ToHexString(NistKey), "-iv", Convert.ToHexString(NistIv)];

        Assert.Equal(SystemTool.Run("openssl", plain, arguments), aes.Encrypt(plain));
        Assert.Equal(plain, SystemTool.Run("openssl", aes.Encrypt(plain), [.. arguments, "-d"]));
    }

    [NeedsToolFact("openssl")]
    public void A_16_byte_key_keeps_running_aes_128_as_openssl_does_and_warns_once()
    {
        // The flag is static and an earlier cipher in the same process may have set it; without
        // the reset the expected warning might not come.
        Aes256CBC.shortKeyWarned = 0;
        var log = new LogCapture();
        // The constructor takes 16 bytes and runs AES-128 with them, while the Key setter refuses
        // that length.
        var key = NistKey[..16];
        var plain = Encoding.UTF8.GetBytes("城堡 short key " + new string('k', 40));

        var first = new Aes256CBC(key, NistIv);
        // A second short-key cipher, made after the capture began, shows that the warning is not
        // repeated.
        var second = new Aes256CBC(key, NistIv);

        string[] arguments = ["enc", "-aes-128-cbc", "-K", Convert.ToHexString(key), "-iv", Convert.ToHexString(NistIv)];
        Assert.Equal(SystemTool.Run("openssl", plain, arguments), first.Encrypt(plain));
        Assert.Equal(plain, second.Decrypt(first.Encrypt(plain)));
        static bool ShortKey(Hearth.Logging.LogEntry e) =>
            e.Level == Hearth.Logging.LogLevel.Warning && e.Text.StartsWith("Aes256CBC", StringComparison.Ordinal);
        var warning = Assert.Single(log.Entries, ShortKey);
        Assert.Contains("AES-128", warning.Text, StringComparison.Ordinal);
        // A full-length key must not add a warning, so the count stays at one.
        _ = new Aes256CBC(NistKey, NistIv);
        Assert.Single(log.Entries, ShortKey);
    }

    [Fact]
    public void A_new_cipher_has_its_own_random_key_and_vector()
    {
        // Two instances are compared because a fixed default key would pass the length check
        // alone.
        var a = new Aes256CBC();
        var b = new Aes256CBC();
        Assert.Equal((32, 16), (a.Key.Length, a.IV.Length));
        Assert.NotEqual(a.Key, b.Key);
        Assert.NotEqual(a.IV, b.IV);
    }

    /// <summary>
    /// A null length stands for a null array. Lengths are refused when too short, too long or zero.
    /// </summary>
    [Theory]
    [InlineData("Key", null, "Aes Key null")]
    [InlineData("Key", 16, "Aes Key Length: 16 != 32bytes 256bits")]
    [InlineData("Key", 0, "Aes Key Length: 0 != 32bytes 256bits")]
    [InlineData("IV", null, "Aes IV null")]
    [InlineData("IV", 32, "Aes IV Length: 32 != 16bytes 128bits")]
    public void Wrong_keys_and_vectors_are_refused_with_their_texts(string property, int? length, string message)
    {
        var aes = new Aes256CBC(NistKey, NistIv);
        var value = length is { } n ? new byte[n] : null;
        var error = Assert.ThrowsAny<ArgumentException>(() =>
        {
            if (property == "Key")
                aes.Key = value!;
            else
                aes.IV = value!;
        });
        // The whole message must match. ArgumentException adds the parameter's name to its message
        // when given one, so the setters cannot pass it without breaking this check.
        Assert.Equal(message, error.Message);
        // A refused value leaves the key and vector as they were.
        Assert.Equal(NistKey, aes.Key);
        Assert.Equal(NistIv, aes.IV);
    }
}
