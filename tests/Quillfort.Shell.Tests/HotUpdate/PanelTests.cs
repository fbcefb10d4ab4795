/*
 * Checks the two panels by instantiating their templates under the Canvas node, and then follows
 * one download whose final copy fails and is retried. xUnit creates a new instance for each test,
 * so each has its own rig, with its server started before the test and disposed after it. Closing
 * animations and callbacks advance with rig.Frames, and the tests check on both sides of the
 * expected moment. The download's input and progress live in static fields of ABVersionFile and
 * ABDownloadManager, which the tests set directly.
 */
using System.Numerics;
using Hearth.Logging;
using Hearth.Platform;
using Hearth.Scene;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>The update panel and the download panel from the shipped templates.</summary>
[Collection(TestCollections.ShellState)]
public sealed class PanelTests : IAsyncLifetime
{
    readonly HotUpdateRig rig = new();

    /// <summary>
    /// xUnit awaits this before the test body, so rig.BaseUrl can be used there.
    /// </summary>
    public Task InitializeAsync() => rig.StartServer();

    public Task DisposeAsync() => rig.DisposeAsync().AsTask();

    static HotfixTipBoard NewUpdatePanel()
    {
        var node = ResourceProxy.Instantiate(ResourceProxy.ResourceKind.Base, "HotfixTip", SceneNode.Find("Canvas"))!;
        return node.GetComponent<HotfixTipBoard>()!;
    }

    static HotfixResources.FinalUpdateInfo Target() => new()
    {
        FinalAppUpdateInfo = new AppUpdateInfo { versionNumber = "1.2.0", versionInfo = "新的英雄与城墙" },
    };

    [Fact]
    public void Filling_the_update_panel_shows_both_versions_and_the_text_and_accepts_the_update_once()
    {
        var board = NewUpdatePanel();
        var chosen = 0;

        // No button is pressed in this test: the call itself invokes the update callback, which is
        // why chosen is 1 below.
        board.InitHotfixTipBoard(Target(), () => chosen++, null);

        Assert.Equal(HotfixResources.InstalledVersion, board.curVersionText!.Text);
        // Without this check the comparison above would also pass with two empty strings.
        Assert.NotEqual("", HotfixResources.InstalledVersion);
        Assert.Equal("1.2.0", board.lastestVersionText!.Text);
        Assert.Equal("新的英雄与城墙", board.hotfixInfoText!.Text);
        Assert.Equal(1, chosen);

        // Both callbacks may be null; an exception here would fail the test.
        NewUpdatePanel().InitHotfixTipBoard(Target(), null, null);
    }

    [Fact]
    public void Cancel_closes_the_panel_and_then_continues_the_boot()
    {
        var board = NewUpdatePanel();
        var finished = 0;
        var chosen = 0;
        board.InitHotfixTipBoard(Target(), () => chosen++, () => finished++);

        board.OnClickCancleButton();
        rig.Frames(3);
        // Cancel does not continue the boot at once: nothing has happened after three frames, and
        // the callback has run once by the ninth.
        Assert.Equal(0, finished);
        rig.Frames(6);

        Assert.Equal(1, finished);
        // The callback comes before the node is gone, so the board is checked one frame later.
        rig.Frames(1);
        Assert.False(board.IsAlive());

        var second = NewUpdatePanel();
        second.InitHotfixTipBoard(Target(), () => chosen++, null);
        second.OnClickUpdateButton();
        rig.Frames(10);
        // One call from each of the two InitHotfixTipBoard calls and one from the update button;
        // the cancel added none.
        Assert.Equal(3, chosen);
    }

    [Fact]
    public void The_download_panel_waits_then_counts_files_on_its_slider()
    {
        var node = ResourceProxy.Instantiate(ResourceProxy.ResourceKind.Base, "HotfixPanel", SceneNode.Find("Canvas"))!;
        var panel = node.GetComponent<ABDownloadManager>()!;

        Assert.Equal("等待下载最新资源", panel.m_ProgressText!.Text);
        Assert.False(panel.FinishButtonGO!.ActiveSelf);
        Assert.Same(panel, ABDownloadManager.Instance);

        panel.RefreshBar(3, 3);
        Assert.Equal("3/3", panel.m_ProgressText.Text);
        Assert.Equal(1f, panel.m_ProgressSlider!.Value);
        // The slider takes the fraction done, 1 / 4 = 0.25, while the text shows the two counts.
        panel.RefreshBar(1, 4);
        Assert.Equal(0.25f, panel.m_ProgressSlider.Value);

        // The version file's own fetch leaves 1/1 behind, which the next frame shows; later counts follow the worker.
        (ABDownloadManager.CurNum, ABDownloadManager.TotalNum) = (1, 1);
        // RefreshBar is not called from here on: the panel picks up the static counts by itself on
        // the next frame.
        rig.Frames(1);
        Assert.Equal("1/1", panel.m_ProgressText.Text);
        Assert.Equal(1f, panel.m_ProgressSlider.Value);
        (ABDownloadManager.CurNum, ABDownloadManager.TotalNum) = (2, 5);
        rig.Frames(1);
        Assert.Equal("2/5", panel.m_ProgressText.Text);
        Assert.Equal(0.4f, panel.m_ProgressSlider.Value);
    }

    [Fact]
    public void A_failed_commit_copy_is_reported_and_its_retry_finishes_the_update()
    {
        rig.WriteStandardContent();
        var release = rig.Release("1.0.0");
        var log = new LogCapture();
        var finished = 0;
        // DownAllFiles takes its address, file list and final callback from these static fields,
        // so they must be set before it is called.
        ABVersionFile.tempServerPath = rig.BaseUrl + ABVersionFile.PlatformName + "/1.0.0/AssetBundle/";
        ABVersionFile.tempList = ["bundle.version"];
        ABVersionFile.tempAction = () => finished++;
        // The folder exists but holds no bundle.version, so the download succeeds and the copy
        // after it fails.
        Directory.CreateDirectory(KilnAppPath.AssetBundleConfigTempPath);

        new SceneNode("Boot").AddComponent<ABVersionFile>().DownAllFiles();
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0));

        Assert.Contains(log.Lines, l => l.StartsWith("拷贝失败：", StringComparison.Ordinal));
        Assert.Equal(0, finished);
        // One fetch of the file shows that the failure came after the download and not from the
        // network.
        Assert.Equal(["bundle.version"], rig.Fetched("1.0.0"));
        // The missing file is supplied before the tip is answered, because the answer starts the
        // retry.
        File.Copy(Path.Combine(release.BundleDirectory, "bundle.version"), KilnAppPath.AssetBundleConfigTempPath + "bundle.version");
        var content = rig.AnswerTip();
        Assert.StartsWith("下载失败\n error:", content, StringComparison.Ordinal);

        Assert.True(rig.RunUntil(() => log.Lines.Contains("OnHotFixResourcesFinish")));
        var panel = SceneNode.Find("Canvas/HotfixPanel")!;
        Assert.False(panel.FindChild("Content/Speed")!.ActiveSelf);
        Assert.False(panel.FindChild("Content/Downloading")!.ActiveSelf);
        // 0.5 s to the close, then a 0.25 s scale-down before the boot goes on.
        rig.Frames(40);
        Assert.Equal(0, finished);
        // Forty frames end before the 0.75 s have passed and sixty end after, so the two checks
        // enclose the callback.
        rig.Frames(20);
        Assert.Equal(1, finished);
        Assert.True(File.ReadAllBytes(KilnAppPath.AssetBundleLocalPath + "bundle.version")
            .AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(release.BundleDirectory, "bundle.version"))));
        rig.Frames(1);
        Assert.Null(SceneNode.Find("Canvas/HotfixPanel"));
    }
}
