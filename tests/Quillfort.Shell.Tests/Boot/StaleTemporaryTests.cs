/*
 * Fills a bundle folder with leftovers and wanted files, creates the boot component and checks
 * which files survive. The constructor points the shell at a temp folder and a closed port, and
 * Dispose restores the static settings and paths before deleting that folder.
 */
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Scene;
using Quillfort.Testing;

namespace Quillfort.Shell.Tests.Boot;

/// <summary>What an interrupted download, copy or record update left behind is gone after the next start.</summary>
[Collection(TestCollections.ShellState)]
public sealed class StaleTemporaryTests : IDisposable
{
    readonly ShellSettings settings = ShellSettings.Current;
    readonly TempDir temp = new();

    public StaleTemporaryTests()
    {
        TabManager.Reset();
        ShellSettings.Current = settings with { CloudManifestBaseUrl = ClosedPort.Url().TrimEnd('/') };
        // The stage is made before the paths are configured, so that they are set for this test's
        // own stage.
        _ = new Stage(new HeadlessBackend());
        AppPaths.Configure(persistent: temp.File("p"));
        KilnAppPath.Reset();
    }

    public void Dispose()
    {
        TabManager.Reset();
        ShellSettings.Current = settings;
        KilnAppPath.Reset();
        AppPaths.Configure();
        temp.Dispose();
    }

    [Fact]
    public void The_start_removes_temporary_files_from_the_bundle_folder_and_its_temp_folder_and_keeps_the_rest()
    {
        var bundles = Path.Combine(temp.File("p"), "AssetBundle");
        string[] stale = ["sprites.tmp", "bundle.version.tmp", "Temp/bundle.version.tmp", "Temp/placed.record.tmp"];
        // These mark the edges of the rule: "Sub/other.tmp" shows that other subfolders are not
        // searched, and "notes.tmp.txt" that only the final extension counts.
        string[] kept = ["sprites", "bundle.version", "Temp/bundle.version", "Sub/other.tmp", "notes.tmp.txt"];
        foreach (var name in stale.Concat(kept))
        {
            var path = Path.Combine(bundles, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new byte[500]);
        }
        var log = new LogCapture();

        var node = new SceneNode("GameEntrance");
        node.AddComponent<GameEntrance>();
        // The clean-up has already run while the component was being created, so no frame is
        // stepped before the checks.
        HearthObject.DestroyNow(node.GetComponent<CloudResourceServer>());

        Assert.All(stale, name => Assert.False(File.Exists(Path.Combine(bundles, name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(bundles, name)), name));
        // The count covers both folders: two files in the bundle folder and two in Temp.
        Assert.Contains(log.Lines, l => l.Contains("清理上次未完成的临时文件 4 个", StringComparison.Ordinal));
        HearthObject.DestroyNow(node);
    }
}
