/*
 * Checks GZipUtils against itself, by packing and unpacking the same bytes, and against the
 * machine's gzip program, which SystemTool runs, so an error shared by both of its directions
 * would still show. The tests of cut, damaged and joined files start from the bytes of SystemFile,
 * alter or join them, and read them through Read, which holds both UnGZip overloads to the same
 * result. Where gzip is not installed, NeedsToolFact marks a test as skipped, while the theories
 * return early and count as passed.
 */
namespace Quillfort.Shell.Tests.Util;

public class GZipUtilsTests
{
    /// <summary>
    /// The fixed seed gives the same noise on each run. The cases run from no bytes, through a lone
    /// 0x1F (the first byte of a gzip header) and text that repeats 500 times, to noise that hardly
    /// shrinks.
    /// </summary>
    public static TheoryData<byte[]> Contents()
    {
        var random = new byte[100_000];
        new Random(7).NextBytes(random);
        return new TheoryData<byte[]>
        {
            Array.Empty<byte>(),
            new byte[] { 0x1F },
            System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("城堡 Quillfort ", 500))),
            random,
        };
    }

    [Theory]
    [MemberData(nameof(Contents))]
    public void UnGZip_reverses_GZip(byte[] content) => Assert.Equal(content, GZipUtils.UnGZip(GZipUtils.GZip(content)));

    [Fact]
    public void GZip_of_nothing_is_a_complete_stream_with_crc_and_size_zero()
    {
        var empty = GZipUtils.GZip([]);
        // A gzip stream opens with 0x1F 0x8B, then 8 for deflate. It ends with four bytes of
        // CRC-32 and four of content length, and both are zero for empty content.
        Assert.Equal(new byte[] { 0x1F, 0x8B, 8 }, empty[..3]);
        Assert.Equal(new byte[8], empty[^8..]);
        // Null gives no bytes at all, whereas the empty array above gives a whole stream.
        Assert.Empty(GZipUtils.GZip(null));
        Assert.Empty(GZipUtils.UnGZip(null));
        Assert.Empty(GZipUtils.UnGZip([]));
    }

    [NeedsToolFact("gzip")]
    public void The_systems_gzip_reads_ours_and_we_read_the_systems()
    {
        var content = new byte[100_000];
        new Random(11).NextBytes(content);
        Assert.Equal(content, SystemTool.Run("gzip", GZipUtils.GZip(content), "-dc"));
        Assert.Equal(content, GZipUtils.UnGZip(SystemTool.Run("gzip", content, "-c", "-9")));
        Assert.Empty(SystemTool.Run("gzip", GZipUtils.GZip([]), "-dc"));
    }

    [Fact]
    public void Data_that_is_not_gzip_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => GZipUtils.UnGZip("plainly not gzip"u8.ToArray()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Quillfort 城堡 ✓")]
    public void GZipWithBase64Encode_is_base64_of_the_gzip_stream(string text)
    {
        var packed = GZipUtils.GZipWithBase64Encode(text);
        // Comparing two separate GZip calls byte for byte also requires that the same input gives
        // the same stream each time.
        Assert.Equal(GZipUtils.GZip(System.Text.Encoding.UTF8.GetBytes(text)), Convert.FromBase64String(packed));
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(GZipUtils.UnGZip(Convert.FromBase64String(packed))));
    }

    [Fact]
    public void Base64DecodeWithUnGZip_reads_the_decoded_bytes_as_text_without_decompressing()
    {
        var packed = GZipUtils.GZipWithBase64Encode("城堡");
        Assert.Equal(System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(packed)), GZipUtils.Base64DecodeWithUnGZip(packed));
        Assert.NotEqual("城堡", GZipUtils.Base64DecodeWithUnGZip(packed));
    }

    [Fact]
    public void Base64_of_plain_text_still_reads_as_that_text()
    {
        Assert.Equal("城堡", GZipUtils.Base64DecodeWithUnGZip(Convert.ToBase64String("城堡"u8.ToArray())));
        Assert.Throws<FormatException>(() => GZipUtils.Base64DecodeWithUnGZip("not base64!"));
    }

    /// <summary>85,000 bytes, half random and half zeros, as system gzip writes them.</summary>
    static (byte[] Content, byte[] Gzip) SystemFile()
    {
        // The first 40,000 bytes are noise and the other 45,000 stay zero. Noise hardly shrinks
        // and zeros nearly vanish, so a cut at half the compressed length falls inside the noise.
        var content = new byte[85_000];
        new Random(5).NextBytes(content.AsSpan(0, 40_000));
        return (content, SystemTool.Run("gzip", content, "-c"));
    }

    /// <summary>
    /// The second argument, 1,048,576, exceeds the largest content used here, two members of 85,000
    /// bytes, so it cannot be what makes a read fail.
    /// </summary>
    static byte[] Read(byte[] gzip, bool bounded) => bounded ? GZipUtils.UnGZip(gzip, 1 << 20) : GZipUtils.UnGZip(gzip);

    public static TheoryData<string, bool> Cuts() => new()
    {
        { "half", false }, { "half", true },
        { "no trailer", false }, { "no trailer", true },
        { "half a trailer", false }, { "half a trailer", true },
        { "one byte short", false }, { "one byte short", true },
        { "second member cut", false }, { "second member cut", true },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_off_file_from_system_gzip_is_refused(string cut, bool bounded)
    {
        // A theory cannot carry NeedsToolFact, which is a FactAttribute, so the lookup happens
        // here.
        if (SystemTool.Find("gzip") is null)
            return;
        var (_, gzip) = SystemFile();
        // The last 8 bytes are the trailer: "no trailer" keeps the compressed data whole, and
        // "half a trailer" keeps the CRC but not the length. The default arm joins a complete
        // member to one that lacks its last 20 bytes, so a good first member must not hide a bad
        // second.
        var cutOff = cut switch
        {
            "half" => gzip[..(gzip.Length / 2)],
            "no trailer" => gzip[..^8],
            "half a trailer" => gzip[..^4],
            "one byte short" => gzip[..^1],
            _ => [.. gzip, .. gzip[..^20]],
        };
        Assert.Throws<InvalidDataException>(() => Read(cutOff, bounded));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_crc_or_size_in_the_trailer_is_refused(bool bounded)
    {
        if (SystemTool.Find("gzip") is null)
            return;
        var (_, gzip) = SystemFile();
        // Each copy gets one flipped bit: the lowest of the CRC, or one in the top byte of the
        // length, which shifts it by 16,777,216.
        var badCrc = (byte[])gzip.Clone();
        badCrc[^8] ^= 1;
        var badSize = (byte[])gzip.Clone();
        badSize[^1] ^= 1;
        Assert.Throws<InvalidDataException>(() => Read(badCrc, bounded));
        Assert.Throws<InvalidDataException>(() => Read(badSize, bounded));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Several_members_from_system_gzip_read_as_their_contents_in_a_row(bool bounded)
    {
        if (SystemTool.Find("gzip") is null)
            return;
        var (content, gzip) = SystemFile();
        var text = "城堡 second member"u8.ToArray();
        // An empty member still has a header and trailer but adds no content, so the expected
        // result ends with the text.
        var empty = SystemTool.Run("gzip", [], "-c");
        var members = (byte[])[.. gzip, .. SystemTool.Run("gzip", text, "-c", "-9"), .. empty];

        Assert.Equal([.. content, .. text], Read(members, bounded));
        Assert.Equal([.. content, .. text], SystemTool.Run("gzip", members, "-dc"));
    }
}
