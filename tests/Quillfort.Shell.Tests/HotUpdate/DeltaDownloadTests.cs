/*
 * Runs FileDownload for one file, tabs, between a temporary device folder and a ReleaseServer on a
 * temporary root, once for each fault. The test makes an old and an updated file, writes the patch
 * between them, spoils something for the fault, and only then builds the index entry from what
 * lies on disk. Wait steps the stage until the download ends. The server's access log then shows
 * whether the patch, the whole file or both were asked for and in what order, and the saved bytes
 * and log lines show the outcome.
 */
using Hearth.Content;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Scene;
using MERODA;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// The downloader's patch path against the real release server: a listed patch is fetched instead of the file and
/// applied into its temporary path, and every way a patch can fail ends with the whole file, the right bytes and one
/// line saying why.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class DeltaDownloadTests : IDisposable
{
    readonly TempDir dir = new();
    readonly Stage stage = new();
    /// <summary>
    /// Request paths in order of arrival, added under a lock by the server's log callback.
    /// </summary>
    readonly List<string> access = [];

    public DeltaDownloadTests()
    {
        // Paths and statics are shared by the whole process, so each case points them at its own
        // folder and resets them first; Dispose configures the paths again without that folder.
        AppPaths.Configure(persistent: dir.File("device"));
        ShellStatics.ResetForNewBoot();
        ComponentTypes.Register(typeof(FileDownload).Assembly);
        BuiltIn.Root = null;
        ThreadManager.Init();
        Directory.CreateDirectory(Save);
        Directory.CreateDirectory(Root);
    }

    /// <summary>
    /// The closing slash matters, because file names are joined on by plain concatenation.
    /// </summary>
    string Save => dir.File("save") + "/";

    string Root => dir.File("root");

    public void Dispose()
    {
        AppPaths.Configure();
        dir.Dispose();
    }

    /// <summary>
    /// Returns on success, on an error once its prompt is up, or after 30 s, and does not assert
    /// which; the caller has to check IsDone.
    /// </summary>
    void Wait(FileDownload download)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 30 && !download.IsDone && !(download.IsError && Scenes.FindAll<UIPrompt>().Count > 0))
        {
            stage.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Three of these have no case in the first switch: "none" changes nothing, and the wrong patch
    /// length and the lack of space are set up further down.
    /// </summary>
    public static TheoryData<string> Faults() =>
        ["none", "corrupted patch", "missing patch", "result differs", "patch of another length", "device base differs", "no space"];

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_listed_patch_is_applied_or_on_any_failure_the_whole_file_is_fetched(string fault)
    {
        // The fixed seed repeats the same bytes in each run. Random bytes do not compress, so the
        // patch has to carry the 20,000 changed ones.
        var random = new Random(11);
        var old = new byte[2 << 20];
        random.NextBytes(old);
        var updated = (byte[])old.Clone();
        random.NextBytes(updated.AsSpan(500_000, 20_000));
        File.WriteAllBytes(Save + "tabs", old);
        File.WriteAllBytes(Path.Combine(Root, "tabs"), updated);
        // The patch is made from this copy, so the device's own copy can be changed below without
        // changing the patch's base.
        File.WriteAllBytes(dir.File("old"), old);
        // The path comes from the base's hash and the file's name; the patch's own size and hash
        // are filled in once the patch file is final.
        var patch = new DeltaPatch(ReleaseIndex.Sha256Hex(old), old.Length, 0, "");
        var patchPath = Path.Combine(Root, patch.PathFor("tabs"));
        Directory.CreateDirectory(Path.GetDirectoryName(patchPath)!);
        DeltaPatchWriter.Write(dir.File("old"), Path.Combine(Root, "tabs"), patchPath);
        switch (fault)
        {
            case "corrupted patch":
                var bytes = File.ReadAllBytes(patchPath);
                // The bit is flipped before the index hash is taken, so the listed hash fits the
                // damaged file and the download check alone cannot catch it.
                bytes[bytes.Length / 2] ^= 0x10;
                File.WriteAllBytes(patchPath, bytes);
                break;
            case "missing patch":
                File.Delete(patchPath);
                break;
            case "result differs":
                // A well-formed patch, vouched for by the index, that makes other bytes than the file's.
                var other = (byte[])updated.Clone();
                other[7] ^= 1;
                File.WriteAllBytes(dir.File("other"), other);
                DeltaPatchWriter.Write(dir.File("old"), dir.File("other"), patchPath);
                break;
            // The device's copy keeps its length but not its hash, so ChooseFor finds no patch for
            // it.
            case "device base differs":
                var changed = (byte[])old.Clone();
                changed[100] ^= 1;
                File.WriteAllBytes(Save + "tabs", changed);
                break;
        }
        // Measured after the fault is in place, so size and hash describe the file as served. A
        // deleted patch cannot be measured; its entry gets a well-formed size and hash, so that
        // the fetch is what fails.
        var listedPatch = File.Exists(patchPath)
            ? patch with { Size = new FileInfo(patchPath).Length, Sha256 = ReleaseIndex.Sha256HexOfFile(patchPath) }
            : patch with { Size = 1234, Sha256 = new string('a', 64) };
        // The served patch is now one byte shorter than the index says.
        if (fault == "patch of another length")
            listedPatch = listedPatch with { Size = listedPatch.Size + 1 };
        var entry = new ReleaseIndexFile("tabs", updated.Length, ReleaseIndex.Sha256Hex(updated), [listedPatch]);
        await using var server = await ReleaseServer.StartAsync(Root, accessLog: line =>
        {
            lock (access)
                access.Add(line.Split(' ')[1]);
        });
        var sizes = new List<long>();
        var log = new LogCapture();
        // Without room for the result the patch cannot be applied, and the whole file then fails as it always has.
        var options = DownloadOptions.From(ShellSettings.Current);
        // Reports one byte less than the updated file needs.
        if (fault == "no space")
            options = options with { FreeSpaceOf = _ => updated.Length - 1 };
        var download = new FileDownload(Save, server.BaseUrl.ToString(), null, ["tabs"], p => { lock (sizes) sizes.Add(p.totalSize); }, null, options)
        {
            ExpectedFiles = new Dictionary<string, ReleaseIndexFile> { ["tabs"] = entry },
            // What the comparison chooses: the patch whose base is exactly the device's copy, if any.
            Patches = DeltaPatch.ChooseFor(["tabs"], new Dictionary<string, ReleaseIndexFile> { ["tabs"] = entry },
                _ => (new FileInfo(Save + "tabs").Length, ReleaseIndex.Sha256HexOfFile(Save + "tabs"))),
        };

        download.DownloadNewAssetBundleFiles();
        Wait(download);

        if (fault == "no space")
        {
            Assert.False(download.IsDone);
            Assert.Contains("存储空间不足", download.Err, StringComparison.Ordinal);
            // With both ways failed, the device still holds its old copy unchanged.
            Assert.Equal(old, File.ReadAllBytes(Save + "tabs"));
            // Nothing of the patch's result is left; the whole file's failed fetch leaves its empty temporary file to the next run, as ever.
            Assert.Equal(0, new FileInfo(Save + "tabs.tmp") is { Exists: true } left ? left.Length : 0);
            // The patch is fetched first and given up for lack of space; then the whole file is
            // asked for and fails too.
            Assert.Equal([listedPatch.PathFor("tabs"), "tabs"], access.Select(p => p.TrimStart('/')));
            Assert.Single(log.Lines, l => l.Contains("cannot be used", StringComparison.Ordinal) && l.Contains("存储空间不足", StringComparison.Ordinal));
            return;
        }
        Assert.True(download.IsDone, download.Err);
        Assert.Equal(updated, File.ReadAllBytes(Save + "tabs"));
        Assert.False(File.Exists(Save + "tabs.tmp"));
        var fetched = access.Select(p => p.TrimStart('/')).ToList();
        var patchUrl = listedPatch.PathFor("tabs");
        var fallbackLines = log.Lines.Where(l => l.Contains("cannot be used", StringComparison.Ordinal)).ToList();
        switch (fault)
        {
            case "none":
                Assert.Equal([patchUrl], fetched);
                Assert.Empty(fallbackLines);
                // The panel's byte figures are the patch's.
                Assert.All(sizes, s => Assert.Equal(listedPatch.Size, s));
                // Files patched, bytes fetched for them, and the bytes of the whole files they
                // replaced.
                Assert.Equal((1, listedPatch.Size, (long)updated.Length), download.Patched);
                Assert.Contains(log.Lines, l => l.Contains($"tabs: patched from the device's copy with {listedPatch.Size} bytes fetched instead of the whole file's {updated.Length}", StringComparison.Ordinal));
                break;
            case "device base differs":
                // No patch was chosen, so none is requested and there is no failed patch to
                // report.
                Assert.Equal(["tabs"], fetched);
                Assert.Empty(fallbackLines);
                break;
            // A corrupted or missing patch, a wrong result and a wrong length end alike: the patch
            // is requested, one line says why it cannot be used, and the whole file follows
            // without an error logged.
            default:
                Assert.Equal([patchUrl, "tabs"], fetched);
                Assert.Single(fallbackLines);
                Assert.Empty(log.Errors);
                Assert.Equal(0, download.Patched.Files);
                break;
        }
    }
}
