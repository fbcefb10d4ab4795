/*
 * Checks WebFetch on plain paths, file and jar addresses and HTTP, for content, error texts and
 * the moment a result becomes visible. The constructor lays out a temp folder with a file and a
 * ZIP archive, and TestWebServer supplies the HTTP side. Most tests name a kind of address, which
 * Address or FailingAddress turns into a real one, and then call Fetch, which steps the stage
 * until the operation is done.
 */
using System.IO.Compression;
using System.Text;
using Hearth.Frame;
using Hearth.Tests.Support;
using Hearth.Web;

namespace Hearth.Tests.Web;

public sealed class WebFetchTests : IDisposable
{
    /// <summary>
    /// Holds characters of several bytes, so the check of Text also covers UTF-8 decoding.
    /// </summary>
    static readonly byte[] Content = Encoding.UTF8.GetBytes("读取 content ✓");

    readonly Stage stage = new();
    readonly TempDir temp = new();
    readonly TestWebServer server = new();
    readonly string folder;
    readonly string file;
    readonly string archive;

    public WebFetchTests()
    {
        // A space, a percent sign and Chinese in the folder name exercise the percent-decoding of file addresses.
        folder = temp.File("data 100% 资源");
        Directory.CreateDirectory(folder);
        file = Path.Combine(folder, "IL.dll");
        File.WriteAllBytes(file, Content);
        archive = Path.Combine(folder, "base.apk");
        // Disposed at the end of the constructor, which completes the archive before any test
        // opens it.
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        // Each entry stream is closed before the next entry is created, because an archive in
        // Create mode writes one entry at a time.
        using (var entry = zip.CreateEntry("assets/ab/tabs").Open())
            entry.Write(Content);
        using (var big = zip.CreateEntry("assets/big.bin", CompressionLevel.Optimal).Open())
            big.Write(TestWebServer.Pattern(500000));
        // Created but never written to, which gives an entry of length zero.
        zip.CreateEntry("assets/empty.txt");
    }

    public void Dispose()
    {
        server.Dispose();
        temp.Dispose();
    }

    /// <summary>
    /// A failed fetch also reaches IsDone, so this returns for both outcomes and the caller looks
    /// at Error.
    /// </summary>
    WebFetchOperation Fetch(string url)
    {
        var fetch = WebFetch.Get(url);
        StageLoop.StepUntil(stage, () => fetch.IsDone);
        return fetch;
    }

    /// <summary>
    /// AbsoluteUri escapes the path, so the space in the folder name becomes %20 and the fetch has
    /// to decode it again.
    /// </summary>
    static string FileUrl(string path) => new Uri(path).AbsoluteUri;

    /// <summary>
    /// Lists kinds instead of addresses, because this member is static while the temp folder and
    /// the server's port belong to each test object.
    /// </summary>
    public static TheoryData<string> Addresses => ["plain", "file-url", "file-url-localhost", "jar-plain", "jar-entry", "http"];

    /// <summary>
    /// "jar-plain" has no "!/" part, so it must yield the file itself, and its path is left
    /// unescaped, unlike the one in "jar-entry". A file address with the host "localhost" must
    /// count as this machine.
    /// </summary>
    string Address(string kind) => kind switch
    {
        "plain" => file,
        "file-url" => FileUrl(file),
        "file-url-localhost" => "file://localhost" + new Uri(file).AbsolutePath,
        "jar-plain" => "jar:file://" + file,
        "jar-entry" => "jar:" + FileUrl(archive) + "!/assets/ab/tabs",
        "http" => server.Url("/text"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Reads_every_kind_of_address(string kind)
    {
        var fetch = Fetch(Address(kind));

        Assert.Equal("", fetch.Error);
        var expected = kind == "http" ? "hello 你好"u8.ToArray() : Content;
        Assert.Equal(expected, fetch.Bytes);
        Assert.Equal(Encoding.UTF8.GetString(expected), fetch.Text);
        Assert.Equal(1f, fetch.Progress);
    }

    [Fact]
    public void Reads_a_large_compressed_entry_and_an_empty_one()
    {
        // Big enough to need many reads while unpacking, so a result cut short after the first one
        // would show.
        Assert.Equal(TestWebServer.Pattern(500000), Fetch("jar:file://" + archive + "!/assets/big.bin").Bytes);
        var empty = Fetch("jar:file://" + archive + "!/assets/empty.txt");
        // An empty entry is a success: no bytes and no error, unlike a missing entry.
        Assert.Equal("", empty.Error);
        Assert.Empty(empty.Bytes);
    }

    [Fact]
    public void Relative_plain_path_is_read_from_the_working_folder()
    {
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, file);
        Assert.Equal(Content, Fetch(relative).Bytes);
    }

    /// <summary>
    /// Pairs a kind with a part of its error text. The part is matched by Contains, so the words
    /// around it may change.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing-file", "File not found" },
        { "missing-file-url", "File not found" },
        { "folder", "Not a file" },
        { "missing-archive", "Archive not found" },
        { "missing-entry", "No entry \"assets/none\"" },
        { "entry-is-folder", "No entry" },
        { "not-a-zip", "Not a readable ZIP archive" },
        { "other-host", "another machine" },
        { "other-scheme", "Unsupported address" },
        { "empty", "empty" },
        { "null-in-path", "Not a usable path" },
        { "http-404", "404 Not Found" },
        { "http-refused", "" },
    };

    /// <summary>
    /// Must know each kind listed in Failures; an unknown one throws here, before anything is
    /// fetched.
    /// </summary>
    string FailingAddress(string kind) => kind switch
    {
        "missing-file" => Path.Combine(folder, "none.bin"),
        "missing-file-url" => FileUrl(Path.Combine(folder, "none.bin")),
        "folder" => folder,
        "missing-archive" => "jar:file://" + Path.Combine(folder, "none.apk") + "!/assets/ab/tabs",
        "missing-entry" => "jar:file://" + archive + "!/assets/none",
        "entry-is-folder" => "jar:file://" + archive + "!/assets/",
        "not-a-zip" => "jar:file://" + file + "!/assets/ab/tabs",
        "other-host" => "file://server/share/x.bin",
        "other-scheme" => "ftp://127.0.0.1/x.bin",
        "empty" => "",
        "null-in-path" => folder + "/bad\0name",
        "http-404" => server.Url("/status/404"),
        "http-refused" => ClosedPort.Url(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failure_gives_an_error_text_never_an_exception(string kind, string errorPart)
    {
        var fetch = Fetch(FailingAddress(kind));

        Assert.NotEqual("", fetch.Error);
        Assert.Contains(errorPart, fetch.Error);
        // Here the server did answer, so its status and body are kept beside the error. In the
        // other cases there is no content to keep.
        if (kind == "http-404")
        {
            Assert.Equal(404, fetch.StatusCode);
            Assert.Equal("body of 404", fetch.Text);
        }
        else
        {
            Assert.Empty(fetch.Bytes);
        }
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("jar-entry")]
    [InlineData("http")]
    public void Done_flips_only_at_the_start_of_a_later_frame(string kind)
    {
        var fetch = WebFetch.Get(Address(kind));

        // Waits without stepping, so the transfer ends while no frame runs. The result must stay
        // hidden until a step publishes it, which keeps it from changing in the middle of a frame.
        StageLoop.WaitFor(() => fetch.TransferEnded);
        Assert.False(fetch.IsDone);
        Assert.Equal("", fetch.Error);
        Assert.Empty(fetch.Bytes);

        // A single step must be enough, since the transfer had already ended.
        stage.Step(0.016f);
        Assert.True(fetch.IsDone);
        Assert.NotEmpty(fetch.Bytes);
    }

    [Fact]
    public void Released_fetch_keeps_no_bytes()
    {
        var fetch = WebFetch.Get(file);
        // Disposed before any frame has run. The operation must still become done, or StepUntil
        // would time out, but the content is dropped.
        fetch.Dispose();

        StageLoop.StepUntil(stage, () => fetch.IsDone);

        Assert.Empty(fetch.Bytes);
    }
}
