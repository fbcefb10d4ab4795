using Hearth.Logging;
using Hearth.Scene;
using Quillfort.Shell.Tests.Support;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// The whole boot on a device whose tables bundle does not parse: the bundle is dropped, the tip's retry runs the
/// update again so the bundle is fetched anew, and a second failure with those fresh bytes says the server is at fault.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class LocalRepairTests : IAsyncLifetime
{
    readonly HotUpdateRig rig = new();

    public async Task InitializeAsync()
    {
        TabManager.Reset();
        await rig.StartServer();
    }

    public async Task DisposeAsync()
    {
        await rig.DisposeAsync();
        TabManager.Reset();
    }

    [Fact]
    public void A_table_that_does_not_parse_is_fetched_anew_by_the_retry_and_a_second_failure_blames_the_server()
    {
        // Random bytes under a table's name: the release carries them, the parse refuses them.
        rig.WriteStandardContent();
        rig.Release("1.0.0");
        var log = new LogCapture();
        new SceneNode("GameEntrance").AddComponent<GameEntrance>();

        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0), "no tip for the table");
        Assert.False(File.Exists(rig.BundleDir + "tabs"), "the bundle that failed is still on the device");
        rig.ClearAccess();
        var first = rig.AnswerTip();
        Assert.Equal("游戏数据表 static_box_data 无法读取，请重试", first);

        // The retry ran the update, which fetched the dropped bundle; its bytes fail again.
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0), "no tip after the retry");
        Assert.Contains("tabs", rig.Fetched("1.0.0"));
        Assert.False(File.Exists(rig.BundleDir + "tabs"), "the fresh bytes that failed again are still on the device");
        var tip = Assert.Single(HotUpdateRig.Tips());
        Assert.Equal("游戏数据表 static_box_data 无法读取，请重试\n" + LocalRepair.ServerFaultSentence, tip.contentText!.Text);

        // The server mends its release; the next retry loads the tables.
        Directory.Delete(Path.Combine(rig.Content, "Tabs"), recursive: true);
        Directory.CreateDirectory(Path.Combine(rig.Content, "tables"));
        File.Copy(Path.Combine(RepoPaths.Root, "samples", "content", "tables", "static_box_data.csv"), Path.Combine(rig.Content, "tables", "static_box_data.csv"));
        var mended = rig.Release("1.0.1");
        rig.AnswerTip();

        Assert.True(rig.RunUntil(() => TabManager.s_Loaded), "the tables did not load after the server mended its release");
        Assert.NotNull(Template.static_box_data.Tables);
        Assert.True(File.ReadAllBytes(Path.Combine(mended.BundleDirectory, "tabs")).AsSpan().SequenceEqual(File.ReadAllBytes(rig.BundleDir + "tabs")));
        Assert.Contains(log.Lines, l => l.Contains("重新开始热更新", StringComparison.Ordinal));
    }
    [Fact]
    public void A_tables_bundle_that_cannot_be_opened_is_fetched_anew_by_the_retry_and_a_second_failure_blames_the_server()
    {
        // A release with a real table, whose tables bundle the server then swaps for bytes that are no archive,
        // listed with their own CRC.
        rig.WriteStandardContent();
        Directory.Delete(Path.Combine(rig.Content, "Tabs"), recursive: true);
        Directory.CreateDirectory(Path.Combine(rig.Content, "tables"));
        File.Copy(Path.Combine(RepoPaths.Root, "samples", "content", "tables", "static_box_data.csv"), Path.Combine(rig.Content, "tables", "static_box_data.csv"));
        var release = rig.Release("1.0.0");
        var served = Path.Combine(release.BundleDirectory, "tabs");
        var versionFile = Path.Combine(release.BundleDirectory, "bundle.version");
        var (goodTabs, goodVersion) = (File.ReadAllBytes(served), File.ReadAllBytes(versionFile));
        File.WriteAllBytes(served, [.. Enumerable.Repeat((byte)0x5A, 50_000)]);
        File.WriteAllLines(versionFile, File.ReadAllLines(versionFile)
            .Select(l => l.StartsWith("tabs:", StringComparison.Ordinal) ? $"tabs:{CRC32.GetCRC32FromFile(served)}:{l.Split(':')[2]}" : l));
        var log = new LogCapture();
        new SceneNode("GameEntrance").AddComponent<GameEntrance>();

        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0), "no tip for the tables bundle");
        Assert.False(File.Exists(rig.BundleDir + "tabs"), "the bundle that cannot be opened is still on the device");
        Assert.DoesNotContain(log.Lines, l => l.Contains("not exist", StringComparison.Ordinal));
        rig.ClearAccess();
        Assert.Equal("游戏数据表 tabs 无法读取，请重试", rig.AnswerTip());

        // The retry fetched the bundle anew; the fresh bytes cannot be opened either, so the server is at fault.
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0), "no tip after the retry");
        Assert.Contains("tabs", rig.Fetched("1.0.0"));
        Assert.False(File.Exists(rig.BundleDir + "tabs"), "the fresh bytes that failed again are still on the device");
        Assert.Equal("游戏数据表 tabs 无法读取，请重试\n" + LocalRepair.ServerFaultSentence, Assert.Single(HotUpdateRig.Tips()).contentText!.Text);

        // Once the server holds the real bundle again, the next retry loads every table from it.
        File.WriteAllBytes(served, goodTabs);
        File.WriteAllBytes(versionFile, goodVersion);
        rig.AnswerTip();
        Assert.True(rig.RunUntil(() => TabManager.s_Loaded), "the tables did not load after the server mended its release");
        Assert.Equal(goodTabs, File.ReadAllBytes(rig.BundleDir + "tabs"));
        Assert.NotNull(Template.static_box_data.Tables);
    }
}
