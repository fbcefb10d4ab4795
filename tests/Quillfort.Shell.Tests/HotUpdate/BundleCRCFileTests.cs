
/*
 * Pins the text format of the version file: a "bundle.version:N" header and one
 * "name:crc:manifestCrc" line for each bundle. Most tests write text into a temporary folder
 * through Parse and compare the result as tuples from Entries. The others build a model in memory
 * to check its text form and how ApplyUpdate merges a second model into it.
 */
namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>The version file's reader, writer and merge.</summary>
public sealed class BundleCRCFileTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Goes through a real file because the reader takes a path; null means that the read failed.
    /// </summary>
    BundleCRCFile? Parse(string text)
    {
        var path = dir.File("bundle.version");
        File.WriteAllText(path, text);
        return BundleCRCFile.ParseFile(path);
    }

    static (string, uint, uint)[] Entries(BundleCRCFile file) =>
        [.. file.bundleCRCArray!.Select(e => (e.bundleName, e.bundleCRC32, e.bundleManifestCRC32))];

    /// <summary>
    /// The cases cover the three line endings, blank lines and padding. The last one adds lines
    /// with one, two or four fields, which are skipped, and a second header, which wins over the
    /// first: 12, not 7.
    /// </summary>
    [Theory]
    [InlineData("bundle.version:12\na.ab : 1 : 2\nb.ab:3:4\n")]
    [InlineData("bundle.version:12\r\n a.ab :1: 2 \r\n\r\nb.ab:3:4")]
    [InlineData("bundle.version:12\ra.ab:1:2\rb.ab:3:4\r")]
    [InlineData("bundle.version:7\nother:5\na.ab:1:2\na:b:c:d\na\nb.ab:3:4\nbundle.version:12\n")]
    public void Lines_are_read_with_trimmed_fields_in_file_order(string text)
    {
        var file = Parse(text)!;

        Assert.Equal(12, file.version);
        Assert.Equal([("a.ab", 1u, 2u), ("b.ab", 3u, 4u)], Entries(file));
    }

    /// <summary>
    /// Not a number, a negative and 4294967296, one above the largest uint, each reject the file,
    /// even where another line is good. Entries and header log different messages.
    /// </summary>
    [Theory]
    [InlineData("bundle.version:1\na.ab:x:2\nb.ab:3:4\n", "解析校验文件失败:bundle格式")]
    [InlineData("a.ab:1:-2\n", "解析校验文件失败:bundle格式")]
    [InlineData("a.ab:4294967296:2\n", "解析校验文件失败:bundle格式")]
    [InlineData("bundle.version:v\na.ab:1:2\n", "解析校验文件失败:buildVersion格式")]
    public void A_bad_number_fails_the_whole_read(string text, string line)
    {
        var log = new LogCapture();

        Assert.Null(Parse(text));
        Assert.Contains(log.Lines, l => l.Contains(line, StringComparison.Ordinal));
    }

    /// <summary>
    /// Absence is reported by a log line and null, not by an exception, so callers must check the
    /// result.
    /// </summary>
    [Fact]
    public void A_missing_file_logs_its_path_and_gives_none()
    {
        var log = new LogCapture();

        Assert.Null(BundleCRCFile.ParseFile(dir.File("none")));
        Assert.Contains(log.Lines, l => l.Contains("解析校验文件失败: 文件不存在：" + dir.File("none"), StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_without_header_has_version_zero()
    {
        var file = Parse("a.ab:1:2\n")!;

        Assert.Equal(0, file.version);
        Assert.Single(file.bundleCRCArray!);
    }

    [Fact]
    public void Written_text_ends_every_line_and_reads_back()
    {
        // The largest uint and a name with a slash must survive the round trip.
        var model = new BundleCRCFile(3, [new BundleCRC("x", 1, 2), new BundleCRC("y/z", uint.MaxValue, 0)]);
        var nl = Environment.NewLine;

        var text = model.ToString();

        Assert.Equal($"bundle.version:3{nl}x:1:2{nl}y/z:4294967295:0{nl}", text);
        var back = Parse(text)!;
        Assert.Equal(3, back.version);
        Assert.Equal([("x", 1u, 2u), ("y/z", uint.MaxValue, 0u)], Entries(back));
        // An empty model still writes its header, with version 0.
        Assert.Equal($"bundle.version:0{nl}", new BundleCRCFile().ToString());
    }

    [Fact]
    public void An_update_changes_the_shared_entries_and_the_build_number_only()
    {
        var mine = new BundleCRCFile(1, [new BundleCRC("a", 1, 1), new BundleCRC("b", 2, 2)]);
        // "b" comes twice to show that the later entry wins, ending at 9. "c" is unknown to the
        // receiver and is not added, and "a" keeps its values.
        var update = new BundleCRCFile(5, [new BundleCRC("b", 8, 8), new BundleCRC("c", 7, 7), new BundleCRC("b", 9, 9)]);

        mine.ApplyUpdate(update);

        Assert.Equal(5, mine.version);
        Assert.Equal([("a", 1u, 1u), ("b", 9u, 9u)], Entries(mine));
    }
}
