/*
 * Runs a downloader against servers on the loopback address and checks what lands in the save
 * directory, what the failure tip says and how speeds and sizes are worded. The constructor points
 * the persistent path at a temporary directory and resets static shell state, which is why the
 * class belongs to the shell-state collection. A network test starts its server, creates the
 * downloader, starts the download and then steps the stage by hand until the outcome is visible.
 * The speed, size and name tests need no server: they set the downloader's fields or call the
 * helpers directly.
 */
using Hearth.Content;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Scene;
using MERODA;
using Quillfort.Tools.Serve;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>The downloader on its own: one file end to end, leftovers, refusals, and the speed and size texts.</summary>
[Collection(TestCollections.ShellState)]
public sealed class FileDownloadTests : IDisposable
{
    readonly TempDir dir = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the stage already exists when
    /// ThreadManager.Init is called.
    /// </summary>
    readonly Stage stage = new();

    public FileDownloadTests()
    {
        AppPaths.Configure(persistent: dir.File("device"));
        ShellStatics.ResetForNewBoot();
        ComponentTypes.Register(typeof(FileDownload).Assembly);
        BuiltIn.Root = null;
        ThreadManager.Init();
        // Some tests write a leftover file here before any download starts, and File.WriteAllBytes
        // does not create a missing directory.
        Directory.CreateDirectory(Save);
    }

    /// <summary>
    /// The trailing slash matters: paths are built by plain concatenation, as in Save + "big.ab",
    /// and the same string is handed to the downloader.
    /// </summary>
    string Save => dir.File("save") + "/";

    public void Dispose()
    {
        // The configured path lies inside the temporary directory, so the configuration is
        // replaced before that directory goes away.
        AppPaths.Configure();
        dir.Dispose();
    }

    /// <summary>Steps frames until the run is done or failed (and a failure's tip is up).</summary>
    void Wait(FileDownload download)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // An error alone does not end the wait, because the tip may appear in a later frame and
        // the callers look for it. After 30 seconds of real time the loop gives up without
        // failing, which leaves the report to the caller's assertions.
        while (clock.Elapsed.TotalSeconds < 30 && !download.IsDone && !(download.IsError && Scenes.FindAll<UIPrompt>().Count > 0))
        {
            // Each pass advances stage time by 1/60 s, and the short sleep gives the transfer real
            // time to move on.
            stage.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task One_file_of_three_million_bytes_arrives_whole()
    {
        var root = dir.File("root");
        Directory.CreateDirectory(root);
        var bytes = new byte[3_000_000];
        // The fixed seed gives the same bytes on each run, so a mismatch can be reproduced.
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(root, "big.ab"), bytes);
        await using var server = await ReleaseServer.StartAsync(root);
        var chunks = new List<LoadingPara>();
        // The lock covers a callback that runs off the test thread while the list is in use; the
        // reads below take the same lock.
        var download = new FileDownload(Save, server.BaseUrl.ToString(), null, ["big.ab"], p => { lock (chunks) chunks.Add(p); }, null);
        Assert.Equal("---", download.ShowSize);

        download.DownloadNewAssetBundleFiles();
        Wait(download);

        Assert.True(download.IsDone, download.Err);
        Assert.False(download.IsError);
        Assert.Equal(bytes, File.ReadAllBytes(Save + "big.ab"));
        Assert.False(File.Exists(Save + "big.ab.tmp"));
        Assert.Equal(1f, download.Progress);
        Assert.Equal(3_000_000, download.FileSize);
        // 3,000,000 / 1,048,576 is about 2.86, and the text drops the fraction.
        Assert.Equal("2MB", download.ShowSize);
        Assert.Equal((1, 1), (ABDownloadManager.CurNum, ABDownloadManager.TotalNum));
        Assert.Equal("", download.Err);
        lock (chunks)
        {
            Assert.All(chunks, c => Assert.Equal(("big.ab", 3_000_000L, 1, 1), (c.fileName, c.totalSize, c.curIndex, c.totalCount)));
            // Indexing the last element also fails when no progress was reported at all, a case
            // Assert.All would let through.
            Assert.Equal(3_000_000, chunks[^1].initSize);
            // Pairs each report with its successor, so a repeated or falling byte count fails.
            Assert.True(chunks.Zip(chunks.Skip(1)).All(p => p.First.initSize < p.Second.initSize));
        }
    }

    [Fact]
    public void A_gzip_body_from_nginx_is_written_decoded_while_size_and_progress_count_the_bytes_received()
    {
        var root = dir.File("root");
        Directory.CreateDirectory(root);
        var bytes = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 40_000).Select(i => $"row {i % 97} 包\n")));
        // Only the compressed copy is stored: nginx sends it with Content-Encoding: gzip and its own length.
        using (var gz = new System.IO.Compression.GZipStream(File.Create(Path.Combine(root, "big.ab.gz")), System.IO.Compression.CompressionLevel.Optimal))
            gz.Write(bytes);
        // Read only after the using block has closed the gzip stream, since closing writes the
        // last compressed data and the trailer.
        var wire = new FileInfo(Path.Combine(root, "big.ab.gz")).Length;
        // With "always", nginx sends the .gz copy whatever encodings the client accepts, so a
        // request for big.ab succeeds without a plain file.
        using var nginx = new NginxPeer(root, "gzip_static always;");
        var chunks = new List<LoadingPara>();
        var download = new FileDownload(Save, $"http://127.0.0.1:{nginx.Port}/", null, ["big.ab"], p => { lock (chunks) chunks.Add(p); }, null);

        download.DownloadNewAssetBundleFiles();
        Wait(download);

        Assert.True(download.IsDone, download.Err);
        Assert.Equal(bytes, File.ReadAllBytes(Save + "big.ab"));
        // Keeps the checks below meaningful: wire and decoded lengths must be far apart, or
        // counting the wrong one could go unnoticed.
        Assert.InRange(wire, 1, bytes.Length / 4);
        Assert.Equal(wire, download.FileSize);
        Assert.Equal(wire, download.CurrentFileDone);
        // Taking a speed sample sets this counter back to zero; none is taken here, so it still
        // holds the whole wire length.
        Assert.Equal(wire, Interlocked.Read(ref download.prevSize));
        Assert.Equal(1f, download.Progress);
        lock (chunks)
        {
            Assert.All(chunks, c => Assert.Equal(wire, c.totalSize));
            Assert.Equal(wire, chunks[^1].initSize);
        }
    }

    [Fact]
    public void A_leftover_temporary_file_is_deleted_and_the_file_fetched_whole_without_a_range()
    {
        var body = "0123456789"u8.ToArray();
        using var server = new RawHttpServer("HTTP/1.1 200 OK\nContent-Length: 10\nConnection: close\n", body);
        // The leftover is longer than the 10-byte body, so appending to it or overwriting it
        // without truncation would leave a wrong file.
        File.WriteAllBytes(Save + "a.ab.tmp", new byte[500]);
        var download = new FileDownload(Save, server.BaseUrl, null, ["a.ab"], null, null);

        download.DownloadNewAssetBundleFiles();
        Wait(download);

        Assert.True(download.IsDone, download.Err);
        Assert.Equal(body, File.ReadAllBytes(Save + "a.ab"));
        Assert.False(File.Exists(Save + "a.ab.tmp"));
        Assert.DoesNotContain("Range:", Assert.Single(server.Requests), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_version_file_poller_reports_nothing_but_its_completion_and_then_removes_its_node()
    {
        using var server = new RawHttpServer("HTTP/1.1 200 OK\nContent-Length: 18\nConnection: close\n", "bundle.version:3\n\n"u8.ToArray());
        ABFileDownload? done = null;

        var poller = ABFileDownload.DownloadVersionFile(server.BaseUrl, Save, p => done = p);
        Assert.Same(poller.Node, SceneNode.Find("ABDownloader-version"));
        Assert.Equal(["bundle.version"], poller.downLoadFileNameList);
        Assert.Null(poller.progressCallback);
        Assert.Null(poller.downloadingCallback);
        Assert.Null(poller.downloadFailCallback);
        // Loops on the completion callback itself, as done stays null until it has run.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (done is null && clock.Elapsed.TotalSeconds < 30)
        {
            stage.Step(1f / 60f);
            Thread.Sleep(2);
        }

        Assert.Same(poller, done);
        Assert.Equal("", poller.Err);
        Assert.Equal("bundle.version:3\n\n", File.ReadAllText(Save + "bundle.version"));
        // The node is looked up one frame after the callback, so its removal need not happen
        // within the callback's own frame.
        stage.Step(1f / 60f);
        Assert.Null(SceneNode.Find("ABDownloader-version"));
    }

    [Theory]
    [InlineData("HTTP/1.1 200 OK\nConnection: close\n", "abc", "响应缺少 Content-Length")]
    [InlineData("HTTP/1.1 200 OK\nContent-Encoding: gzip\nConnection: close\n", "abc", "响应缺少 Content-Length")]
    [InlineData("HTTP/1.1 200 OK\nContent-Length: 10\nConnection: close\n", "abc", "")]
    [InlineData("HTTP/1.1 500 Oops\nContent-Length: 3\nConnection: close\n", "abc", "HTTP 500")]
    public void A_reply_that_is_not_the_whole_file_fails_and_shows_the_tip(string head, string body, string message)
    {
        using var server = new RawHttpServer(head, System.Text.Encoding.ASCII.GetBytes(body));
        // The second name is there to show that the list stops at the first failure: b.ab must
        // never be requested.
        var download = new FileDownload(Save, server.BaseUrl, null, ["a.ab", "b.ab"], null, null);

        download.DownloadNewAssetBundleFiles();
        Wait(download);

        Assert.True(download.IsError);
        Assert.False(download.IsDone);
        Assert.Contains(message, download.Err, StringComparison.Ordinal);
        Assert.False(File.Exists(Save + "a.ab"));
        Assert.Single(server.Requests);
        var tip = Assert.Single(Scenes.FindAll<UIPrompt>());
        Assert.Equal("下载失败\n error:" + download.Err + "\nURL:" + server.BaseUrl, tip.contentText!.Text);
    }

    /// <summary>
    /// The tip showed the runtime's own text ("Connection refused (127.0.0.1:47311)"); it now says which file and what
    /// happened in the player's words, in the tip's usual form.
    /// </summary>
    [Fact]
    public void A_refused_connection_is_told_in_plain_words_naming_the_file_and_the_server()
    {
        // A port that was just free: nothing listens there.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose; the number exists only after Start and is read before
        // Stop.
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var baseUrl = $"http://127.0.0.1:{port}/cdn/";
        var download = new FileDownload(Save, baseUrl, null, ["tabs"], null, null);

        download.DownloadNewAssetBundleFiles();
        Wait(download);

        Assert.True(download.IsError);
        Assert.Equal($"tabs: 服务器 127.0.0.1:{port} 拒绝连接，请确认它正在运行", download.Err);
        var tip = Assert.Single(Scenes.FindAll<UIPrompt>());
        Assert.Equal("下载失败\n error:" + download.Err + "\nURL:" + baseUrl, tip.contentText!.Text);
        Assert.DoesNotContain("Connection refused", tip.contentText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_larger_than_the_free_space_fails_before_anything_is_written()
    {
        using var server = new RawHttpServer("HTTP/1.1 200 OK\nContent-Length: 2000000\nConnection: close\n", new byte[2_000_000]);
        var download = new FileDownload(Save, server.BaseUrl, null, ["a.ab"], null, null, new DownloadOptions { FreeSpaceOf = _ => 1_048_576 });

        download.DownloadNewAssetBundleFiles();
        Wait(download);

        Assert.True(download.IsError);
        // The refusal compares bytes, 2,000,000 against 1,048,576, but both truncate to 1MB in the
        // text.
        Assert.Equal("a.ab: 存储空间不足，需要 1MB，剩余 1MB", download.Err);
        // FileInfo.Length throws for a missing file, so this also requires that the temporary file
        // was created, though left empty.
        Assert.Equal(0, new FileInfo(Save + "a.ab.tmp").Length);
        Assert.False(File.Exists(Save + "a.ab"));
    }

    /// <summary>
    /// Subdirectories with forward slashes are allowed. "a/../../x" is refused because it goes down
    /// one level and up two, ending outside the directory.
    /// </summary>
    [Theory]
    [InlineData("tabs", true)]
    [InlineData("Sub/IL.dll", true)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData(@"a\b", false)]
    [InlineData("C:x", false)]
    [InlineData("a//b", false)]
    [InlineData("./a", false)]
    [InlineData(" a", false)]
    [InlineData("", false)]
    [InlineData("a\u0001", false)]
    public void Names_must_stay_inside_the_save_directory(string name, bool safe) =>
        Assert.Equal(safe, RelativeName.IsSafeName(name, out _));

    [Fact]
    public void Speed_is_sampled_at_most_once_a_second_and_written_in_its_unit()
    {
        var download = new FileDownload(Save, "http://127.0.0.1/", null, [], null, null) { };
        download.prevTime = 10f;
        download.prevSize = 5_000;

        // 5,000 bytes over the 2 seconds since prevTime make 2,500 B/s, shown as 2KB/s.
        Assert.Equal("2KB/s", download.GetDownSpeedDescription(12f));
        Assert.Equal(0, download.prevSize);
        download.prevSize = 77;
        Assert.Equal("2KB/s", download.GetDownSpeedDescription(12.5f));
        // Less than a second after the sample at 12 the method returns -100 instead of a speed and
        // leaves the byte counter alone.
        Assert.Equal(-100f, download.GetDownSpeed(12.9f));
        Assert.Equal(77, download.prevSize);
        download.prevSize = 500;
        // Exactly one second after the last sample already counts as a new one.
        Assert.Equal("500B/s", download.GetDownSpeedDescription(13f));
        download.prevSize = 1_048_576;
        Assert.Equal("1MB/s", download.GetDownSpeedDescription(14f));
        // The sample at 14 emptied the counter and nothing was added since, so the speed is zero.
        Assert.Equal("0B/s", download.GetDownSpeedDescription(15f));
        // "0B/s" is not kept: between samples the last real text comes back.
        Assert.Equal("1MB/s", download.GetDownSpeedDescription(15.5f));
        download.prevSize = 3L * 1_073_741_824;
        Assert.Equal("3GB/s", download.GetDownSpeedDescription(16f));
    }

    /// <summary>
    /// Units change at powers of 1,024, and the rows sit on both sides of each step: 1,048,575 is
    /// one byte short of 1MB and stays 1023KB instead of rounding up.
    /// </summary>
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(1_023, "1023B")]
    [InlineData(1_024, "1KB")]
    [InlineData(1_536, "1KB")]
    [InlineData(1_048_575, "1023KB")]
    [InlineData(1_048_576, "1MB")]
    [InlineData(1_073_741_823, "1023MB")]
    [InlineData(1_073_741_824, "1GB")]
    public void Sizes_are_truncated_to_their_largest_unit(long bytes, string text) =>
        Assert.Equal(text, SizeFormat.SizeText(bytes, ""));
}
