/*
 * Drives delta updates end to end: a release is built and installed by a real client, the content
 * is changed, a second release is built against the first, and the client runs again on the same
 * device folder. InitializeAsync must come first, since it makes the content copy, the keys and
 * the server whose address every release and client run uses. The server's access log shows which
 * files the client asked for, the client's log shows how it explained that, and the device's bytes
 * are compared with the release's. xUnit makes a new instance for each test case, so folders, log
 * and faults are not shared between cases.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Hearth.Platform;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Tools.Commands;
using Quillfort.Tools.Play;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The real client, as its own process, updating from a signed release built with --delta-from and served by the
/// release server: a changed bundle travels as its patch against the device's copy, and whatever goes wrong with the
/// patch, the device ends with the release's bytes by fetching the whole file; a kill while a patch is applied converges.
/// </summary>
public sealed class DeltaUpdateTests : IAsyncLifetime
{
    const string LobbyLine = "[IL] 大厅已就绪: 5 位英雄";
    const string Patched = "tabs: patched from the device's copy";
    const string Fallback = "cannot be used";

    readonly TempDir dir = new();
    /// <summary>
    /// Request lines of the server, added by its callback while the test reads them, so each use
    /// takes the lock on this list.
    /// </summary>
    readonly List<string> access = [];
    /// <summary>
    /// The server gets this same object at its start; the kill test adds its rule later, once it
    /// knows the patch's name.
    /// </summary>
    readonly FaultPlan faults = new();
    ReleaseServer? server;
    string keys = "";
    string trustedKey = "";

    string Content => dir.File("content");

    string Tree => dir.File("tree");

    string Device => dir.File("device");

    string DeviceBundles => Path.Combine(Device, "AssetBundle");

    public async Task InitializeAsync()
    {
        // The tests edit tables and add files, so they work on a copy and leave the shared samples
        // as they are.
        Samples.CopyContent(Content);
        keys = dir.File("keys");
        Directory.CreateDirectory(keys);
        // The private half goes where the builder looks for its signing key and where one fault
        // signs again; the public half reaches the client as an argument.
        var (pem, pub) = ScriptSignature.CreateKeyPair();
        KeyCommands.WritePrivate(Path.Combine(keys, KeyCommands.PrivateKeyFile), pem);
        trustedKey = pub;
        Directory.CreateDirectory(Tree);
        // Port 0 lets the system pick a free port, so the address is known only from BaseUrl after
        // the start.
        server = await ReleaseServer.StartAsync(Tree, 0, faults, line =>
        {
            lock (access)
                access.Add(line);
        });
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before the folder it serves is disposed.
        if (server is not null)
            await server.DisposeAsync();
        dir.Dispose();
    }

    /// <summary>
    /// With no deltaFrom the release has no patches; given Tree, it is compared with the release
    /// already built there. Each version keeps its own folder, so 1.0.0 stays available as the
    /// patch base.
    /// </summary>
    ReleaseResult Release(string version, params string[] deltaFrom) =>
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = Content,
            OutputDirectory = Tree,
            Version = version,
            Platform = DeviceFacts.Platform.ToString(),
            BaseUrl = server!.BaseUrl.ToString().TrimEnd('/'),
            ScriptPath = Samples.ScriptFolder,
            SignKeyDirectory = keys,
            DeltaFrom = deltaFrom,
        });

    void ChangeOneRow()
    {
        // Replace does nothing if the row is not found; the tabs bundle would then stay the same
        // and TabsPatch would fail on its missing patch.
        var sfx = Path.Combine(Content, "tables", "static_sfx_table.csv");
        File.WriteAllText(sfx, File.ReadAllText(sfx).Replace("1,click,按钮点击", "1,click,按钮轻点", StringComparison.Ordinal));
    }

    ClientRun StartClient(LineLog log, params string[] more) =>
        ClientRun.Start(Samples.Client,
            ["--headless", "--quit-after", "40", "--data-dir", Device, $"--CloudManifestBaseUrl={server!.BaseUrl.ToString().TrimEnd('/')}", $"--TrustedScriptKey={trustedKey}", .. more],
            log.Add);

    async Task<LineLog> RunClient(string awaited, params string[] more)
    {
        var log = new LineLog();
        using var stop = new CancellationTokenSource();
        using var client = StartClient(log, more);
        // The wait on the process starts first and is handed to the log wait, so a client that
        // exits early ends it before the 45 seconds are over.
        var ended = client.WaitAsync(TimeSpan.Zero, stop.Token);
        var seen = await log.WaitForAsync(awaited, ended, TimeSpan.FromSeconds(45));
        // The client is ended and awaited before the assertion, so nothing holds the device's
        // files when the caller reads or damages them.
        await stop.CancelAsync();
        await ended;
        Assert.True(seen, $"no \"{awaited}\" line in:\n{log.Text}");
        return log;
    }

    List<string> Fetched(string version)
    {
        lock (access)
        {
            // The second field of a line is the path, cut after the folder name: one ending in
            // /1.0.1/AssetBundle/tabs gives "tabs". Repeats are kept, so a file fetched twice
            // fails an exact comparison.
            return [.. access.Select(l => l.Split(' ')[1]).Where(p => p.Contains($"/{version}/AssetBundle/", StringComparison.Ordinal))
                .Select(p => p[(p.IndexOf("/AssetBundle/", StringComparison.Ordinal) + "/AssetBundle/".Length)..])];
        }
    }

    void ClearAccess()
    {
        lock (access)
            access.Clear();
    }

    void AssertDeviceHolds(ReleaseResult release)
    {
        foreach (var file in release.Files.Select(f => f.Name).Append("bundle.version"))
        {
            Assert.True(File.ReadAllBytes(Path.Combine(release.BundleDirectory, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(DeviceBundles, file))),
                $"the device's {file} is not the release's");
        }
        // A .tmp file holds a result still being made, so one left behind means the update did not
        // finish its work.
        Assert.Empty(Directory.EnumerateFiles(DeviceBundles, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>The tabs patch of the second release, as its signed index lists it.</summary>
    static (string Path, DeltaPatch Patch) TabsPatch(ReleaseResult release)
    {
        // Assert.Single also fixes the number of patches: one earlier release gives one patch.
        var index = ReleaseIndex.Parse(File.ReadAllBytes(Path.Combine(release.BundleDirectory, ReleaseIndex.FileName)));
        var patch = Assert.Single(index.ByName["tabs"].Patches!);
        return (patch.PathFor("tabs"), patch);
    }

    /// <summary>
    /// "none" and "setting off" have no case in the first switch: the former damages nothing, the
    /// latter works through the client's argument.
    /// </summary>
    public static TheoryData<string> Faults() => ["none", "corrupted patch", "result differs", "missing patch", "device base differs", "setting off"];

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_changed_bundle_travels_as_its_patch_and_any_failure_falls_back_to_the_whole_file(string fault)
    {
        Release("1.0.0");
        await RunClient(LobbyLine);
        ChangeOneRow();
        var second = Release("1.0.1", Tree);
        var (patchName, patch) = TabsPatch(second);
        var patchPath = Path.Combine(second.BundleDirectory, patchName);
        var tabsSize = new FileInfo(Path.Combine(second.BundleDirectory, "tabs")).Length;
        // The patch may be at most a tenth of the bundle: 50,000 bytes for one of 500,000.
        // Otherwise the patch would hardly prove a saving.
        Assert.True(patch.Size * 10 <= tabsSize, $"a one-row change made a {patch.Size}-byte patch of the {tabsSize}-byte tabs bundle");
        switch (fault)
        {
            case "corrupted patch":
                var bytes = File.ReadAllBytes(patchPath);
                // One flipped bit keeps the listed size right but breaks the listed SHA-256.
                bytes[bytes.Length / 2] ^= 0x20;
                File.WriteAllBytes(patchPath, bytes);
                break;
            case "result differs":
                // A sound patch, listed and signed, whose result is not the tabs bundle the index lists.
                var wrong = dir.File("wrong-tabs");
                var other = File.ReadAllBytes(Path.Combine(second.BundleDirectory, "tabs"));
                other[other.Length / 2] ^= 1;
                File.WriteAllBytes(wrong, other);
                DeltaPatchWriter.Write(Path.Combine(Tree, DeviceFacts.Platform.ToString(), "1.0.0", "AssetBundle", "tabs"), wrong, patchPath);
                var indexPath = Path.Combine(second.BundleDirectory, ReleaseIndex.FileName);
                var index = JsonNode.Parse(File.ReadAllText(indexPath))!;
                var listed = index["files"]!.AsArray().First(f => f!["name"]!.GetValue<string>() == "tabs")!["patches"]![0]!;
                // Size, hash and signature are renewed to fit the new patch, so it passes as
                // listed and the mismatch shows only in the result.
                listed["size"] = new FileInfo(patchPath).Length;
                listed["sha256"] = ReleaseIndex.Sha256HexOfFile(patchPath);
                File.WriteAllText(indexPath, index.ToJsonString());
                KeyCommands.SignFile(indexPath, KeyCommands.ReadPrivateKey(keys));
                break;
            case "missing patch":
                // The index still lists the patch, so the client asks for it and gets no file.
                File.Delete(patchPath);
                break;
            case "device base differs":
                // The device's copy is no longer the one the patch was made from: no patch fits it.
                var held = File.ReadAllBytes(Path.Combine(DeviceBundles, "tabs"));
                held[held.Length / 3] ^= 0x01;
                File.WriteAllBytes(Path.Combine(DeviceBundles, "tabs"), held);
                break;
        }
        ClearAccess();

        var log = fault == "setting off" ? await RunClient(LobbyLine, "--DeltaUpdates=false") : await RunClient(LobbyLine);

        AssertDeviceHolds(second);
        var fetched = Fetched("1.0.1");
        // The index, its signature and the version list are no bundles and are left out. Sorting
        // makes the comparison independent of request order.
        var files = fetched.Where(f => f is not ("bundle.version" or "release.json" or "release.json.sig")).Order(StringComparer.Ordinal).ToList();
        switch (fault)
        {
            case "none":
                Assert.Equal([patchName], files);
                Assert.Contains(log.Lines, l => l.Contains($"{Patched} with {patch.Size} bytes fetched instead of the whole file's {tabsSize}", StringComparison.Ordinal));
                Assert.False(log.Any(Fallback), log.Text);
                break;
            // Here no patch is even requested, so there is no failed patch to report and no
            // fallback line.
            case "device base differs" or "setting off":
                Assert.Equal(["tabs"], files);
                Assert.False(log.Any(Fallback), log.Text);
                break;
            // The three bad patches: each is requested, given up with one log line, and followed
            // by the whole file. The expected list is in name order, not request order.
            default:
                Assert.Equal([patchName, "tabs"], files);
                Assert.Single(log.Lines, l => l.Contains(Fallback, StringComparison.Ordinal) && l.Contains("fetching the whole file", StringComparison.Ordinal));
                Assert.False(log.Any(Patched), log.Text);
                break;
        }
        Assert.False(log.Any("下载失败"), log.Text);
    }

    /// <summary>Whether the first bytes of <paramref name="path"/> are those of <paramref name="expected"/>, read by cmp: the client holds the file locked.</summary>
    static async Task<bool> StartsWith(string path, string expected, int count)
    {
        // Exit code 0 means the compared bytes are equal; a difference, an early end or an error
        // gives another code and reads as false, so the caller polls again.
        using var cmp = Process.Start(new ProcessStartInfo("cmp", ["-s", "-n", count.ToString(System.Globalization.CultureInfo.InvariantCulture), path, expected]))!;
        await cmp.WaitForExitAsync();
        return cmp.ExitCode == 0;
    }

    [Fact]
    public async Task A_client_killed_while_it_applies_a_patch_converges_on_its_next_start()
    {
        // A loose file large enough that its patch spans many blocks, so half of the patch makes part of the result.
        const string Blob = "blob.bin";
        // A fixed seed gives the same bytes in every run.
        var random = new Random(23);
        var bytes = new byte[8 << 20];
        random.NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(Content, Blob), bytes);
        var first = Release("1.0.0");
        await RunClient(LobbyLine);
        // 1 % of it changes, in 10 places.
        for (var i = 0; i < 10; i++)
            random.NextBytes(bytes.AsSpan(i * (bytes.Length / 10) + 4096, bytes.Length / 1000));
        // Each change is 8,388,608 / 1000 = 8,388 bytes, the first at offset 4096, so the blob's
        // opening block differs between the releases.
        File.WriteAllBytes(Path.Combine(Content, Blob), bytes);
        var second = Release("1.0.1", Tree);
        var index = ReleaseIndex.Parse(File.ReadAllBytes(Path.Combine(second.BundleDirectory, ReleaseIndex.FileName)));
        var patch = Assert.Single(index.ByName[Blob].Patches!);
        // An unchanged bundle has null here, not an empty list.
        Assert.Null(index.ByName["tabs"].Patches);
        // The patch's first half arrives and is applied, then the server holds the rest: the client is mid-apply.
        faults.Rules.Add(FaultPlan.ParseRule(FaultKind.Stall, Path.GetFileName(patch.PathFor(Blob)) + "@1"));
        var temporary = Path.Combine(DeviceBundles, Blob + ".tmp");
        var target = Path.Combine(second.BundleDirectory, Blob);
        var log = new LineLog();
        using (var client = StartClient(log))
        {
            // The result's first block is in the temporary file (made at its full length, zeros until written).
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(45);
            var applying = false;
            // The first 131,072 bytes include the first change, so a match means new content was
            // written, not zeros or the old copy. The existence check comes first, so cmp is not
            // started without a file.
            while (!(applying = File.Exists(temporary) && await StartsWith(temporary, target, 128 << 10)) && DateTime.UtcNow < deadline)
                await Task.Delay(20);
            Assert.True(applying, $"the patch was never being applied:\n{log.Text}");
            // Disposing kills the process tree outright, as a crash or a power cut would end it.
        }
        // No lobby, no fallback and no request for the whole blob: the kill did land in the middle
        // of the patch.
        Assert.False(log.Any(LobbyLine), log.Text);
        Assert.False(log.Any(Fallback), log.Text);
        Assert.DoesNotContain(Blob, Fetched("1.0.1"));
        // The file in place is still the earlier release's, whole.
        Assert.Equal(File.ReadAllBytes(Path.Combine(first.BundleDirectory, Blob)), File.ReadAllBytes(Path.Combine(DeviceBundles, Blob)));

        // Drops the killed run's requests, so the last check covers the restart alone.
        ClearAccess();
        var next = await RunClient(LobbyLine);
        // This also proves that the half-made .tmp file of the killed run is gone.
        AssertDeviceHolds(second);
        Assert.True(next.Any($"{Blob}: patched from the device's copy with {patch.Size} bytes"), next.Text);
        Assert.DoesNotContain(Blob, Fetched("1.0.1"));
    }
}
