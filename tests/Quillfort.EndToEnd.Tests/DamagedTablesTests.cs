using System.IO.Compression;
using Quillfort.EndToEnd.Tests.Support;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The real client on a served release whose tables bundle cannot be used: not an archive at all, or a bomb of
/// entries that each keep within the entry limits but together inflate past the bundle's bound. The start stops at
/// the tables tip with the file dropped, and once the server is mended the next start fetches it anew and reaches
/// the lobby with every hero, instead of booting with no tables and keeping the file for good.
/// </summary>
public sealed class DamagedTablesTests
{
    const string LobbyLine = "[IL] 大厅已就绪: 5 位英雄";
    const string DropLine = "本地文件 tabs 未通过检查，已删除，重试时重新下载";

    /// <summary>Five entries of 128 MiB − 1 named as tables, each deflating about 140 times: 640 MiB from a few MB.</summary>
    static void WriteBomb(string path)
    {
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        var block = new byte[1 << 20];
        var random = new Random(3);
        for (var i = 0; i < block.Length; i += 4096)
            random.NextBytes(block.AsSpan(i, 24));
        foreach (var table in new[] { "static_box_data", "static_box_drop", "static_box_list", "static_buff_data", "static_cave_data" })
        {
            using var entry = zip.CreateEntry(ResourceProxy.GetResourceFormat(ResourceProxy.ResourceKind.Tabs, table), CompressionLevel.Fastest).Open();
            for (var left = (128 << 20) - 1; left > 0; left -= block.Length)
                entry.Write(block, 0, Math.Min(left, block.Length));
        }
    }

    [Theory]
    [InlineData("not an archive")]
    [InlineData("entries inflating past the bundle's bound in all")]
    public async Task A_tables_bundle_that_cannot_be_used_is_dropped_and_the_next_start_fetches_it_and_reaches_the_lobby(string damage)
    {
        using var dir = new TempDir();
        await using var sample = await Samples.ServeLooseSignedRelease(dir);
        var baseUrl = sample.BaseUrl;
        var trustedKey = sample.TrustedKey;
        var release = sample.Release;
        var device = dir.File("device");
        var tabs = Path.Combine(device, "AssetBundle", "tabs");
        // The release tree serves the unusable bundle, listed with its own CRC: the device places it as it would any file.
        var served = Path.Combine(release.BundleDirectory, "tabs");
        var versionFile = Path.Combine(release.BundleDirectory, "bundle.version");
        var (goodTabs, goodVersion) = (File.ReadAllBytes(served), File.ReadAllBytes(versionFile));
        if (damage == "not an archive")
            File.WriteAllBytes(served, [.. Enumerable.Repeat((byte)0x5A, 100_000)]);
        else
            WriteBomb(served);
        File.WriteAllLines(versionFile, File.ReadAllLines(versionFile)
            .Select(l => l.StartsWith("tabs:", StringComparison.Ordinal) ? $"tabs:{CRC32.GetCRC32FromFile(served)}:{l.Split(':')[2]}" : l));

        var first = await HeadlessStart.UntilLine(device, baseUrl, trustedKey, DropLine);
        Assert.True(first.Seen, first.Text);
        Assert.False(File.Exists(tabs), "the unusable tables bundle is still on the device");
        Assert.Contains(first.Lines, l => l.Contains("静态表加载失败: tabs", StringComparison.Ordinal));
        Assert.DoesNotContain(first.Lines, l => l.Contains("not exist", StringComparison.Ordinal));
        Assert.DoesNotContain(first.Lines, l => l.Contains("大厅已就绪", StringComparison.Ordinal));

        // Once the server holds the real tables again, the next start fetches them and reaches the lobby.
        File.WriteAllBytes(served, goodTabs);
        File.WriteAllBytes(versionFile, goodVersion);
        var second = await HeadlessStart.UntilLine(device, baseUrl, trustedKey, LobbyLine);
        Assert.True(second.Seen, second.Text);
        Assert.Contains(second.Lines, l => l.Contains("本地没有 tabs 需要更新", StringComparison.Ordinal));
        Assert.Equal(goodTabs, File.ReadAllBytes(tabs));
    }
}
