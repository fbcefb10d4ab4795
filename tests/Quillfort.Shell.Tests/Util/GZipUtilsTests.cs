namespace Quillfort.Shell.Tests.Util;

public class GZipUtilsTests
{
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
        Assert.Equal(new byte[] { 0x1F, 0x8B, 8 }, empty[..3]);
        Assert.Equal(new byte[8], empty[^8..]);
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
}
