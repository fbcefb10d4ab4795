using Hearth.Logging;
using Hearth.Platform;
using Hearth.Scene;
using Hearth.Ui;
using Quillfort.Tools.Serve;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>The whole hot update against the real release server: fresh device, current device, one changed bundle.</summary>
[Collection(TestCollections.ShellState)]
public sealed class HotUpdateEndToEndTests : IAsyncLifetime
{
    readonly HotUpdateRig rig = new();

    public Task InitializeAsync() => rig.StartServer();

    public Task DisposeAsync() => rig.DisposeAsync().AsTask();

    [Fact]
    public void A_fresh_device_downloads_everything_commits_the_version_file_last_and_is_current_on_the_next_start()
    {
        rig.WriteStandardContent();
        var release = rig.Release("1.0.0");
        var log = new LogCapture();

        rig.StartUpdate();
        rig.RunToFinish();

        Assert.Equal(1, rig.Finishes);
        rig.AssertDeviceEquals(release);
        Assert.Empty(Directory.EnumerateFiles(rig.BundleDir, "*.tmp", SearchOption.AllDirectories));
        // The comparison's own fetch, then the list with the version file last.
        var fetched = rig.Fetched("1.0.0");
        Assert.Equal("bundle.version", fetched[0]);
        Assert.Equal(["tabs", "sprites", "sounds", "IL.dll", "bundle.version"], fetched.Skip(1));
        Assert.Contains(log.Lines, l => l.Contains("客户端没有找到bundle.version - 因此服务器上所有对应文件准备下载", StringComparison.Ordinal));
        Assert.Contains("5   下载列表长度", log.Lines);
        Assert.Contains(log.Lines, l => l.Contains("资源下载完毕", StringComparison.Ordinal));
        var commit = log.Lines.ToList().FindIndex(l => l.Contains("所有都下载完毕，从临时文件夹移动到资源文件夹中", StringComparison.Ordinal));
        var lastBundle = log.Lines.ToList().FindLastIndex(l => l.Contains("bundle.version正在下载中", StringComparison.Ordinal));
        Assert.True(commit > lastBundle, "the commit copy ran before the last listed file");
        Assert.Empty(HotUpdateRig.Tips());
        Assert.Equal("http://127.0.0.1:8471", CloudResourceServer.ServerURL);
        Assert.Equal("http://127.0.0.1:8471/", GameConfig.urlConfig!.ServerUrl);
        // The panel closed after the commit.
        Assert.Null(SceneNode.Find("Canvas/HotfixPanel"));

        // Next start: only the version file is fetched, and no bundle is read.
        rig.ClearAccess();
        var second = new LogCapture();
        var panels = UpdatePanels();
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2));
        Assert.Equal(["bundle.version"], rig.Fetched("1.0.0"));
        Assert.Contains(second.Lines, l => l.Contains("本地配置文件CRC跟云端对应版本CRC相同 -> 已经是最新版 ，不需要更新", StringComparison.Ordinal));
        Assert.DoesNotContain(second.Lines, l => l.Contains("文件验证通过", StringComparison.Ordinal) || l.Contains("CRC不匹配", StringComparison.Ordinal));
        Assert.Contains(second.Lines, l => l.Contains("一致 -> 进入游戏", StringComparison.Ordinal));
        Assert.Equal(panels, UpdatePanels());
    }

    /// <summary>
    /// Files that every update fetches beside the version file whatever changed: the signed release index that
    /// travels with each signed release; the one-changed-bundle test allows exactly these more.
    /// </summary>
    public static readonly string[] FetchedWithEveryUpdate = [ReleaseIndex.FileName, ReleaseIndex.SignatureFileName];

    [Fact]
    public void One_changed_bundle_on_the_server_fetches_only_it_and_the_version_file()
    {
        rig.WriteStandardContent();
        // The script is released as it really is: built, signed, with its signature files.
        File.Delete(Path.Combine(rig.Content, "IL.dll"));
        var first = rig.ReleaseSigned("1.0.0");
        Assert.Contains(first.Files, f => f.Name == "IL.dll.sig");
        rig.StartUpdate();
        rig.RunToFinish();

        rig.WriteContent("Sprites/Icon/a.png", 150_000, 99);
        var second = rig.ReleaseSigned("1.0.1");
        rig.ClearAccess();
        var log = new LogCapture();
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2), "the second update did not finish");

        var fetched = rig.Fetched("1.0.1");
        Assert.Equal(["bundle.version", "sprites", "bundle.version"], fetched.Where(f => !FetchedWithEveryUpdate.Contains(f)));
        Assert.All(fetched, f => Assert.Contains(f, (string[])["bundle.version", "sprites", .. FetchedWithEveryUpdate]));
        rig.AssertDeviceEquals(second);
        Assert.Contains("sprites" + "CRC不匹配，需要更新!!!!!!!!!!!!!!!!!", log.Lines.Select(Strip));
        Assert.Contains("tabs文件验证通过", log.Lines.Select(Strip));
        // The panel was filled from the manifest's first release, and it never grew: the download started unasked.
        Assert.Contains(log.Lines, l => l.Contains("弹出更新面板", StringComparison.Ordinal));
        var updatePanel = SceneNode.Find("Canvas/HotfixTip");
        Assert.NotNull(updatePanel);
        Assert.Equal(System.Numerics.Vector3.Zero, updatePanel.Placement.LocalScale);
    }

    [Fact]
    public void In_local_mode_the_message_server_is_the_lan_one_while_the_url_config_keeps_the_manifests()
    {
        rig.WriteStandardContent();
        rig.Release("1.0.0");
        GameConfig.developMode = GameDevelopMode.Local;

        rig.StartUpdate();
        rig.RunToFinish();

        Assert.Equal(GameConfig.LocalUrl, CloudResourceServer.ServerURL);
        Assert.NotEqual("http://127.0.0.1:8471", GameConfig.LocalUrl);
        Assert.Equal("http://127.0.0.1:8471/", GameConfig.urlConfig!.ServerUrl);
    }

    // The update panel stays at scale zero after use; a current device adds none.
    static int UpdatePanels() => SceneNode.Find("Canvas")!.Children.Count(c => c.Name == "HotfixTip");

    static string Strip(string line) => Hearth.Ui.ColourTags.Strip(line[(line.IndexOf("---", StringComparison.Ordinal) + 3)..]);
}
