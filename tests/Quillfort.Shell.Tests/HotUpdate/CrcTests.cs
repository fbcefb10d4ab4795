/*
 * Holds the checksum code to known values and makes its separate routes agree: whole array, table
 * step, file and hex text. The register starts at 0xFFFFFFFF, and StepByTable needs that start
 * passed in. File tests write into a temporary folder and compare the result with the same bytes
 * in memory. The comparison tests record in a journal which action ran.
 */
using System.Text;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>CRC-32/MPEG-2: check values, the byte table, files of every block shape, and the comparisons.</summary>
public sealed class CrcTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Empty input returns the start value, so nothing is inverted at the end. The hex form is
    /// lower case and padded to eight digits, as 0376e6e7 shows.
    /// </summary>
    [Theory]
    [InlineData("123456789", 0x0376E6E7u, "0376e6e7")]
    [InlineData("abc", 0x9B73448Cu, "9b73448c")]
    [InlineData("", 0xFFFFFFFFu, "ffffffff")]
    public void Check_values(string text, uint crc, string hex)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(crc, CRC32.GetCRC32(bytes));
        Assert.Equal(crc, CRCHelper.GetCrc32Value(bytes));
        Assert.Equal(hex, CRCHelper.GetCrc32X8(bytes));
        Assert.Equal(crc, CRC32.StepByTable(0xFFFFFFFF, bytes));
    }

    /// <summary>
    /// Entry 1 is the polynomial itself, as its single bit leaves the register on the last of eight
    /// shifts. Entry 2 loses its bit one shift earlier, which gives the polynomial shifted left
    /// once.
    /// </summary>
    [Fact]
    public void The_table_is_the_most_significant_bit_first_table_of_the_polynomial()
    {
        Assert.Equal(256, CRC32.crcTable.Length);
        Assert.Equal(0u, CRC32.crcTable[0]);
        Assert.Equal(0x04C11DB7u, CRC32.crcTable[1]);
        Assert.Equal(0x09823B6Eu, CRC32.crcTable[2]);
        Assert.Equal(0xB1F740B4u, CRC32.crcTable[255]);
    }

    /// <summary>
    /// Sizes lie just below, at and above 65,536, with an empty file, a single byte and a file of
    /// several blocks with a remainder.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(65_535)]
    [InlineData(65_536)]
    [InlineData(65_537)]
    [InlineData(300_001)]
    public void A_file_gives_the_checksum_of_its_bytes_whatever_its_block_shape(int size)
    {
        var bytes = new byte[size];
        // Seeding with the size gives the same bytes on every run, so a failure can be repeated.
        new Random(size).NextBytes(bytes);
        var path = dir.File($"f{size}");
        File.WriteAllBytes(path, bytes);

        Assert.Equal(CRC32.StepByTable(0xFFFFFFFF, bytes), CRC32.GetCRC32FromFile(path));
        Assert.Equal(CRC32.GetCRC32(bytes).ToString("x8"), CRCHelper.GetCrc32FromFileX8(path));
    }

    /// <summary>
    /// The exception reaches the caller, so a missing file is never reported as a mere mismatch.
    /// </summary>
    [Fact]
    public void A_missing_file_is_a_failure_for_the_caller()
    {
        Assert.Throws<FileNotFoundException>(() => CRC32.GetCRC32FromFile(dir.File("none")));
        Assert.Throws<FileNotFoundException>(() => CRCHelper.CompareFileCRC(dir.File("none"), 0, null, null));
    }

    [Fact]
    public void Comparisons_run_the_matching_action_and_accept_none()
    {
        File.WriteAllText(dir.File("a"), "abc");
        File.WriteAllText(dir.File("b"), "abc");
        File.WriteAllText(dir.File("c"), "abd");
        var journal = new List<string>();

        Assert.True(CRCHelper.CompareFileAndFileCRC(dir.File("a"), dir.File("b"), () => journal.Add("same"), () => journal.Add("diff")));
        Assert.False(CRCHelper.CompareFileAndFileCRC(dir.File("a"), dir.File("c"), () => journal.Add("same"), () => journal.Add("diff")));
        Assert.True(CRCHelper.CompareFileCRC(dir.File("a"), 0x9B73448C, null, () => journal.Add("diff")));
        Assert.False(CRCHelper.CompareFileCRC(dir.File("a"), 1, null, null));

        // Only the first two calls leave an entry. The third matches but has no action for that,
        // and the fourth has none at all; both still return their result.
        Assert.Equal(["same", "diff"], journal);
    }
}
