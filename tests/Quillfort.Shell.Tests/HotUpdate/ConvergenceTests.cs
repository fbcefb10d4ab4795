/*
 * Runs whole updates against a local server and then checks both the device's files and the list
 * of files it fetched. A test writes content, makes a release, starts the update and runs frames
 * until the rig's count of finishes or a tip shows the outcome. It then damages the device, the
 * server's manifest or the temporary files and starts again. ClearAccess comes before each start
 * whose fetches are checked, because the access list otherwise still holds earlier runs. Finishes
 * keeps counting across the starts of one test.
 */
using System.Text.Json.Nodes;
using Hearth.Logging;
using Hearth.Scene;
using Quillfort.Tools.Serve;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// The device converges to the release the manifest names even when its version file no longer describes its files:
/// an update cut short and then rolled back, files gone from the folder, a commit whose source vanished.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class ConvergenceTests : IAsyncLifetime
{
    readonly HotUpdateRig rig = new();
    /// <summary>
    /// The server receives this object once, at its start; rules added or cleared later change its
    /// answers while it runs.
    /// </summary>
    readonly FaultPlan plan = new();

    public Task InitializeAsync() => rig.StartServer(plan);

    public Task DisposeAsync() => rig.DisposeAsync().AsTask();

    [Fact]
    public void An_update_cut_short_and_then_rolled_back_on_the_server_fetches_the_files_it_had_replaced()
    {
        rig.WriteStandardContent();
        var first = rig.Release("1.0.1");
        rig.StartUpdate();
        rig.RunToFinish();

        // 1.0.2 changes the tables and the sprites; its sprites fail, so the update stops after tabs was replaced.
        rig.WriteContent("Tabs/static_box_data.bytes", 40_000, 77);
        rig.WriteContent("Sprites/Icon/a.png", 150_000, 78);
        rig.Release("1.0.2");
        plan.Rules.Add(FaultPlan.ParseRule(FaultKind.Fail, "sprites=404"));
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0), "the failing update showed no tip");
        // Guards the premise: tabs must already differ from 1.0.1, or the rollback would have
        // nothing to restore.
        Assert.False(File.ReadAllBytes(rig.BundleDir + "tabs").AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(first.BundleDirectory, "tabs"))));
        AbandonUpdate();

        // The server rolls back: 1.0.1 is first again, and it serves everything.
        plan.Rules.Clear();
        // The device follows the first release in the manifest, so reordering the list is the
        // whole rollback.
        PutFirst("1.0.1");
        rig.ClearAccess();
        var log = new LogCapture();
        rig.StartUpdate();
        // The second finish belongs to the rollback, since the failed update never finished.
        Assert.True(rig.RunUntil(() => rig.Finishes == 2), "the start after the rollback did not finish");

        // The logged phrase means "already the newest version". Seeing it here would mean the
        // device trusted its version file although tabs had changed.
        Assert.DoesNotContain(log.Lines, l => l.Contains("已经是最新版", StringComparison.Ordinal));
        // Only tabs comes again: sprites failed with 404 before it could be replaced, so the old
        // copy is still right. The version file is fetched at both ends of the run.
        Assert.Equal(["bundle.version", "tabs", "bundle.version"], rig.Fetched("1.0.1"));
        // The abandoned run's temporary file of sprites is left to the clean-up of stale temporary files.
        foreach (var file in first.Files.Select(f => f.Name).Append("bundle.version"))
            Assert.True(File.ReadAllBytes(rig.BundleDir + file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(first.BundleDirectory, file))), file);
        // Converged: the next start is current and reads nothing.
        rig.ClearAccess();
        var next = new LogCapture();
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 3));
        Assert.Equal(["bundle.version"], rig.Fetched("1.0.1"));
        Assert.Contains(next.Lines, l => l.Contains("已经是最新版", StringComparison.Ordinal));
        // The phrase means "file verification passed"; its absence shows that a start which is
        // already current verifies no file.
        Assert.DoesNotContain(next.Lines, l => l.Contains("文件验证通过", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs a file with a kind of damage. None touches the device's version file, so comparing
    /// versions alone would not notice any of them.
    /// </summary>
    public static TheoryData<string, string> LocalDamage() => new()
    {
        { "tabs", "deleted" },
        { "IL.dll", "deleted" },
        { "sprites", "cut short" },
        { "sounds", "replaced while the record was lost" },
    };

    [Theory]
    [MemberData(nameof(LocalDamage))]
    public void A_listed_file_the_device_lacks_or_holds_otherwise_is_fetched_on_the_next_start(string name, string damage)
    {
        rig.WriteStandardContent();
        var release = rig.Release("1.0.0");
        rig.StartUpdate();
        rig.RunToFinish();
        var path = rig.BundleDir + name;
        switch (damage)
        {
            case "deleted":
                File.Delete(path);
                break;
            case "cut short":
                // Keeps the first 1000 bytes, so the file exists but has the wrong length.
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..1000]);
                break;
            default:
                // Without the record of placed files, and with the length unchanged, only the
                // file's content can reveal the change.
                File.Delete(KilnAppPath.AssetBundleConfigTempPath + PlacedFileRecord.FileName);
                var bytes = File.ReadAllBytes(path);
                // Xor with a value other than zero is certain to change the last byte.
                bytes[^1] ^= 0x5A;
                File.WriteAllBytes(path, bytes);
                break;
        }

        rig.ClearAccess();
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2), "the second start did not finish");

        // Just the damaged file is fetched, between the two reads of the version file; intact
        // files are left alone.
        Assert.Equal(["bundle.version", name, "bundle.version"], rig.Fetched("1.0.0"));
        rig.AssertDeviceEquals(release);
        Assert.Empty(HotUpdateRig.Tips());
    }

    /// <summary>
    /// The missing tabs must not count as a lost file, or every start would try to fetch it; the
    /// second start therefore reads only the version file.
    /// </summary>
    [Fact]
    public void A_release_without_tables_fetches_nothing_for_them()
    {
        rig.WriteContent("Sprites/Icon/a.png", 150_000, 3);
        var release = rig.Release("1.0.0");
        rig.StartUpdate();
        rig.RunToFinish();

        rig.ClearAccess();
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2));

        Assert.Equal(["bundle.version"], rig.Fetched("1.0.0"));
        Assert.False(File.Exists(rig.BundleDir + "tabs"));
        rig.AssertDeviceEquals(release);
    }

    [Fact]
    public void A_commit_whose_temporary_version_file_is_gone_is_retried_by_starting_the_update_over()
    {
        rig.WriteStandardContent();
        var release = rig.Release("1.0.0");
        var log = new LogCapture();
        rig.StartUpdate();
        // The panel comes with the download's start; the comparison is done with the temporary copy by then.
        Assert.True(rig.RunUntil(() => SceneNode.Find("Canvas/HotfixPanel") is not null));
        // Deleting the file in this window lets the comparison succeed but leaves the commit with
        // nothing to copy.
        File.Delete(KilnAppPath.AssetBundleConfigTempPath + "bundle.version");
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0), "the failed commit showed no tip");
        Assert.Contains(log.Lines, l => l.StartsWith("拷贝失败：", StringComparison.Ordinal));
        Assert.Equal(0, rig.Finishes);

        // Answering the tip starts the update over, which brings back the temporary version file
        // that the commit needs.
        rig.AnswerTip();
        rig.RunToFinish(15);

        Assert.Equal(1, rig.Finishes);
        rig.AssertDeviceEquals(release);
        // The commit copies the file and does not move it, so the temporary one is still there
        // after success.
        Assert.True(File.Exists(KilnAppPath.AssetBundleConfigTempPath + "bundle.version"));
        Assert.Empty(HotUpdateRig.Tips());
    }

    /// <summary>Takes the failed update away as a restart would: its tip, its download, its boot node.</summary>
    void AbandonUpdate()
    {
        foreach (var tip in HotUpdateRig.Tips())
            HearthObject.Destroy(tip.Node);
        foreach (var name in new[] { "HttpDownloadGO", "GameEntrance", "Canvas/HotfixPanel" })
        {
            while (SceneNode.Find(name) is { } node && node.IsAlive())
            {
                HearthObject.DestroyNow(node);
            }
        }
        // Lets frames pass so that the tips' Destroy can take effect before the next start.
        rig.Frames(2);
    }

    /// <summary>
    /// Rewrites the manifest in the tree that the server serves, moving one release to the front.
    /// An unknown version makes First throw.
    /// </summary>
    void PutFirst(string version)
    {
        var path = Path.Combine(rig.Tree, "GameConfig", "Quillfort", "Game.json");
        var manifest = JsonNode.Parse(File.ReadAllText(path))!;
        var releases = manifest["appUpdateInfos"]!.AsArray();
        var chosen = releases.First(r => r!["versionNumber"]!.GetValue<string>() == version)!;
        // Must come before the insert, because a JsonNode that still has a parent cannot be added
        // to an array.
        releases.Remove(chosen);
        releases.Insert(0, chosen);
        File.WriteAllText(path, manifest.ToJsonString());
    }
}
