/*
 * Checks crypto.Security against known answers and against the platform's own AES, so a mistake
 * shared by Encrypt and Decrypt would still show. Keys, IVs, salts, ciphertexts and hashes cross
 * its methods as base64, while the text itself is UTF-8. For padding, one test builds the blocks
 * by hand for Decrypt, and another takes Encrypt's output apart without removing the padding.
 */
using System.Security.Cryptography;
using System.Text;

namespace Quillfort.Shell.Tests.Util;

public class SecurityTests
{
    /// <summary>
    /// Bytes 1 to 32 make a 256-bit key, and bytes 100 to 115 an IV of one AES block.
    /// </summary>
    static readonly string Key = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());
    static readonly string Iv = Convert.ToBase64String(Enumerable.Range(100, 16).Select(i => (byte)i).ToArray());

    [Fact]
    public void ComputeHash_is_pbkdf2_hmac_sha512_with_2048_rounds()
    {
        // BIP-39 test vector: seed of the all-"abandon" mnemonic with the passphrase "TREZOR".
        var hash = crypto.Security.ComputeHash(
            "abandon abandon abandon abandon abandon abandon abandon abandon abandon abandon abandon about",
            Convert.ToBase64String("mnemonicTREZOR"u8.ToArray()));
        // The hash comes back as base64 and is turned into hex to match the vector, 128 digits for
        // 64 bytes.
        Assert.Equal(
            "c55257c360c07c72029aebc1b53c05ed0362ada38ead3e3e9efa3708e53495531f09a6987599d18264c1e1c92f2cf141630c7a3c4ab7c81b2f001698e7463b04",
            Convert.ToHexString(Convert.FromBase64String(hash)).ToLowerInvariant());
    }

    [Theory]
    [InlineData("Quillfort")]
    [InlineData("sixteen bytes!!!")]
    [InlineData("城堡 and 15 more")]
    public void Decrypt_reads_text_padded_the_ISO_10126_way(string text)
    {
        var plain = Encoding.UTF8.GetBytes(text);
        // The padding is 1 to 16 bytes, never none: 9 bytes of text get 7, 18 get 14, and a full
        // 16 get a whole extra block.
        var pad = 16 - plain.Length % 16;
        var padding = RandomNumberGenerator.GetBytes(pad);
        // Only the last byte carries the length; the ones before it are random, so a reader must
        // not check them.
        padding[^1] = (byte)pad;
        using var aes = Aes.Create();
        aes.Key = Convert.FromBase64String(Key);
        byte[] padded = [.. plain, .. padding];
        var cipher = aes.EncryptCbc(padded, Convert.FromBase64String(Iv), PaddingMode.None);

        Assert.Equal(text, crypto.Security.Decrypt(Convert.ToBase64String(cipher), Key, Iv));
    }

    [Theory]
    [InlineData(16, true)]
    [InlineData(24, true)]
    [InlineData(32, true)]
    [InlineData(32, false)]
    public void Encrypt_pads_the_ISO_10126_way_and_Decrypt_returns_the_text(int keyBytes, bool withIv)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(keyBytes));
        var iv = withIv ? Iv : null;
        const string text = "Quillfort 城堡 ✓";

        var cipher = crypto.Security.Encrypt(text, key, iv);

        Assert.Equal(text, crypto.Security.Decrypt(cipher, key, iv));
        using var aes = Aes.Create();
        aes.Key = Convert.FromBase64String(key);
        // PaddingMode.None leaves the padding in place for inspection. The text is 20 bytes, so
        // the raw result is 32 and its last byte is 12.
        var raw = aes.DecryptCbc(Convert.FromBase64String(cipher), withIv ? Convert.FromBase64String(Iv) : new byte[16], PaddingMode.None);
        var plain = Encoding.UTF8.GetBytes(text);
        Assert.Equal(16 - plain.Length % 16, raw[^1]);
        Assert.Equal(plain, raw[..plain.Length]);
        if (!withIv)
            Assert.Equal(text, crypto.Security.Decrypt(cipher, key, ""));
    }

    [Fact]
    public void A_wrong_key_does_not_give_the_text_back()
    {
        var cipher = crypto.Security.Encrypt("the vault code", Key, Iv);
        var wrong = Convert.ToBase64String(new byte[32]);
        string? result = null;
        // A wrong key mostly leaves an invalid padding length, which raises, but by chance the
        // last byte can be a valid one and garbage comes back. Either outcome passes.
        try
        {
            result = crypto.Security.Decrypt(cipher, wrong, Iv);
        }
        catch (CryptographicException)
        {
        }
        Assert.NotEqual("the vault code", result);
    }

    [Fact]
    public void Text_that_is_not_base64_is_refused()
    {
        Assert.Throws<FormatException>(() => crypto.Security.Decrypt("not base64!", Key, Iv));
        Assert.Throws<FormatException>(() => crypto.Security.ComputeHash("x", "not base64!"));
    }

    [Fact]
    public void GenerateText_gives_base64_of_fresh_random_bytes()
    {
        var a = crypto.Security.GenerateText(16);
        var b = crypto.Security.GenerateText(16);
        // The argument counts bytes, not characters: base64 writes 4 characters for each started
        // group of 3, so 16 bytes give 24 and 5 give 8.
        Assert.Equal(24, a.Length);
        Assert.Equal(16, Convert.FromBase64String(a).Length);
        Assert.NotEqual(a, b);
        Assert.Equal(8, crypto.Security.GenerateText(5).Length);
    }
}
