/*
 * Fixes how SizeFormat words byte counts in units of 1024, mainly at the edges where rounding
 * changes the number or the unit.
 */
namespace Quillfort.Shell.Tests.Util;

public class SizeFormatTests
{
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(1023, "1023B")]
    [InlineData(1024, "1KB")]
    [InlineData(1535, "1KB")]
    [InlineData(1536, "2KB")]     // cut, it would read 1KB
    [InlineData(1_600_000, "2MB")]
    [InlineData(1024 * 1024 - 1, "1MB")] // not "1024KB"
    [InlineData(5L * 1024 * 1024 * 1024 + 600L * 1024 * 1024, "6GB")]
    public void Nearest_rounds_to_the_nearest_whole_unit_shown(long bytes, string text) =>
        Assert.Equal(text, SizeFormat.Nearest(bytes));

    /// <summary>
    /// 950 KB is 0.93 of a megabyte, hence 15.9. A whole number keeps its ".0", and plain bytes get
    /// no decimal.
    /// </summary>
    [Theory]
    [InlineData(512, "512 B")]
    [InlineData(1536, "1.5 KB")]
    [InlineData(15 * 1024 * 1024 + 950 * 1024, "15.9 MB")]
    [InlineData(1024 * 1024, "1.0 MB")]
    public void Rounded_keeps_a_tenth_of_the_unit(long bytes, string text) =>
        Assert.Equal(text, SizeFormat.Rounded(bytes));
}
