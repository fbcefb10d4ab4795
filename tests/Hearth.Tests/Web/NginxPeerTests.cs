/*
 * Runs the HTTP client and the blocking transport against a real nginx process, and checks
 * ContentCoding directly against bytes from other encoders. The constructor fills a temporary
 * directory and then starts nginx on it with one location per case, so a test only picks a path.
 * Client requests go through Run, which steps the stage until the request is done, whereas
 * HttpTransport blocks the calling thread and needs no stage. The ContentCoding tests send no
 * request: they feed headers or in-memory streams straight to Of and Open.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Hearth.Frame;
using Hearth.Web;

namespace Hearth.Tests.Web;

/// <summary>
/// The HTTP client and the blocking transport against nginx, an independent server that stores and sends what
/// object storage and static hosts send: pre-compressed files with Content-Encoding whatever the request asked for,
/// charsets in Content-Type, other encodings named in a header.
/// </summary>
public sealed class NginxPeerTests : IDisposable
{
    static readonly byte[] Manifest = Encoding.UTF8.GetBytes("{\"serverPath\":\"http://example.test\",\"abPath\":\"http://example.test/ab/\"}");

    readonly Stage stage = new();
    readonly TempDir root = new();
    readonly NginxPeer nginx;

    /// <summary>
    /// The files are written before nginx starts, and each directory matches a location block
    /// below; "plain" has none, so it shows what is served without an added header or charset.
    /// </summary>
    public NginxPeerTests()
    {
        // Only the compressed copy is stored, as with "gzip_static always" on a host that keeps .gz files.
        Directory.CreateDirectory(root.File("gz"));
        // gzip_static looks for the requested path with ".gz" added, so a request for
        // /gz/Game.json finds this file although no Game.json exists.
        File.WriteAllBytes(root.File("gz/Game.json.gz"), Gzip(Manifest));
        Directory.CreateDirectory(root.File("br"));
        // The three bytes are not meant to be decoded: the header added by the location is what
        // the client must react to.
        File.WriteAllBytes(root.File("br/file.bin"), [1, 2, 3]);
        Directory.CreateDirectory(root.File("gbk"));
        File.WriteAllBytes(root.File("gbk/reply.txt"), Gbk().GetBytes("你好，世界"));
        Directory.CreateDirectory(root.File("plain"));
        File.WriteAllText(root.File("plain/reply.txt"), "ok 好");
        nginx = new NginxPeer(root.Path, """
            location /gz/ { gzip_static always; }
            location /br/ { add_header Content-Encoding br; }
            location /gbk/ { charset gbk; }
            """);
    }

    /// <summary>
    /// nginx goes first, so that it no longer serves or logs when its directory is removed.
    /// </summary>
    public void Dispose()
    {
        nginx.Dispose();
        root.Dispose();
    }

    string Url(string path) => $"http://127.0.0.1:{nginx.Port}{path}";

    /// <summary>
    /// Returns the same request whether it succeeded or failed, so a caller that expects a failure
    /// reads State and Failure from it.
    /// </summary>
    HttpRequest Run(HttpRequest request)
    {
        request.Send();
        StageLoop.StepUntil(stage, () => request.IsDone);
        return request;
    }

    [Fact]
    public void A_gzip_stored_body_is_decoded_and_every_request_names_the_client_and_asks_for_identity()
    {
        var request = Run(HttpRequest.Get(Url("/gz/Game.json")));

        Assert.Equal(RequestState.Finished, request.State);
        var response = request.Response!;
        Assert.Equal("gzip", response.GetHeader("Content-Encoding"));
        Assert.Equal("gzip", response.ContentEncoding);
        Assert.Equal(Manifest, response.Bytes);
        Assert.StartsWith("{\"serverPath\"", response.Text, StringComparison.Ordinal);

        // The second request takes the other way out, the blocking transport, so the log check
        // below covers both.
        using (var opened = HttpTransport.Shared.Open(Url("/plain/reply.txt"), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5), CancellationToken.None))
            opened.Body.CopyTo(Stream.Null);
        // The access log is written by another process and can lag behind the response. Without
        // this wait the check below could pass on an empty list, since Assert.All accepts one.
        StageLoop.WaitFor(() => nginx.Requests.Count >= 2, what: "nginx's access log");
        Assert.All(nginx.Requests, r =>
        {
            Assert.Matches(@"^Quillfort/\d+\.\d+\.\d+ \((Linux|Windows|macOS); (x64|arm64|x86|arm)\)$", r.UserAgent);
            Assert.Equal("identity", r.AcceptEncoding);
        });
    }

    [Fact]
    public void A_body_limit_holds_for_the_decoded_bytes()
    {
        var request = HttpRequest.Get(Url("/gz/Game.json"));
        // Ten bytes is less than the decoded manifest, which starts {"serverPa at that length. Had
        // the limit cut the compressed bytes instead, the result could not equal this prefix.
        request.MaxBodyBytes = 10;

        var response = Run(request).Response!;

        Assert.True(response.IsCutOff);
        Assert.Equal(Manifest[..10], response.Bytes);
    }

    [Fact]
    public void An_encoding_the_client_cannot_decode_fails_the_request_naming_it()
    {
        // Made before the request is sent, because the refusal is expected in the log as well as
        // in the request's Failure.
        var log = new LogCapture();
        var request = Run(HttpRequest.Get(Url("/br/file.bin")));

        Assert.Equal(RequestState.Error, request.State);
        Assert.Contains("Content-Encoding \"br\"", request.Failure!.Message, StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.Contains("Content-Encoding \"br\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/gbk/reply.txt", "text/plain; charset=gbk", "你好，世界")]
    [InlineData("/plain/reply.txt", "text/plain", "ok 好")]
    public void Text_is_read_in_the_charset_the_server_names_and_utf8_without_one(string path, string contentType, string text)
    {
        // The same two characters 你好 take four bytes in GBK and six in UTF-8, so reading the first
        // reply as UTF-8 would not give the expected text.
        var response = Run(HttpRequest.Get(Url(path))).Response!;

        Assert.Equal(contentType, response.GetHeader("Content-Type"));
        Assert.Equal(text, response.Text);
    }

    [Theory]
    [InlineData("zlib")]
    [InlineData("raw")]
    [InlineData("gzip")]
    public void Deflate_and_gzip_bodies_made_by_another_implementation_decode_and_count_the_wire_bytes(string kind)
    {
        // One repeat is 17 bytes in UTF-8 (包 takes three), so the original is 85,000 bytes, and
        // its repetition makes the wire form much shorter. That keeps the two byte counts checked
        // below clearly apart.
        var original = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("bundle bytes 包 ", 5000)));
        // Python's zlib is the independent encoder: zlib-wrapped deflate (the standard), bare deflate, gzip.
        var wire = PythonCompress(original, kind);
        // Both the zlib-wrapped and the bare form are opened under the name "deflate", so Open
        // gets no hint from the caller and the bytes have to tell them apart.
        using var body = ContentCoding.Open(kind == "gzip" ? "gzip" : "deflate", new MemoryStream(wire));

        var decoded = new MemoryStream();
        body.CopyTo(decoded);

        Assert.Equal(original, decoded.ToArray());
        Assert.Equal(wire.Length, body.ReceivedBytes);
        Assert.Equal(original.Length, body.DecodedBytes);
    }

    [Theory]
    [InlineData("gzip", "gzip")]
    [InlineData("x-gzip", "gzip")]
    [InlineData("Deflate", "deflate")]
    [InlineData("identity", null)]
    [InlineData("", null)]
    public void Known_encodings_are_named_and_identity_is_none(string header, string? expected)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Encoding"] = header };

        // The result is the normalised name, not the header's spelling: "x-gzip" becomes "gzip"
        // and "Deflate" is lowered. Null means that there is nothing to decode.
        Assert.Equal(expected, ContentCoding.Of(headers, "u"));
    }

    [Theory]
    [InlineData("br")]
    [InlineData("zstd")]
    [InlineData("gzip, gzip")]
    [InlineData("compress")]
    public void Other_encodings_are_refused_by_name(string header)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Encoding"] = header };

        var refused = Assert.Throws<InvalidDataException>(() => ContentCoding.Of(headers, "u"));
        // The whole header value is quoted, so "gzip, gzip" is refused as a list even though gzip
        // alone is known.
        Assert.Contains($"\"{header}\"", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_gzip_body_fails_with_a_line_naming_the_encoding()
    {
        var wire = Gzip(Manifest);
        // The fixed gzip header takes the first ten bytes, so offsets 12 and 13 fall in the
        // compressed data: the header still reads as gzip and the failure comes while decoding.
        wire[12] ^= 0xFF;
        wire[13] ^= 0xFF;
        using var body = ContentCoding.Open("gzip", new MemoryStream(wire));

        // Open itself succeeds on the damaged bytes; the error appears only once the body is read.
        var refused = Assert.Throws<InvalidDataException>(() => body.CopyTo(Stream.Null));
        Assert.StartsWith("The gzip body does not decode", refused.Message, StringComparison.Ordinal);
    }

    static byte[] Gzip(byte[] data)
    {
        var output = new MemoryStream();
        // The stream has to be disposed before ToArray, since that writes the last block and the
        // trailer; leaveOpen keeps the output usable afterwards.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }

    static byte[] PythonCompress(byte[] data, string kind)
    {
        // zlib's window setting also picks the container: 15 gives the zlib wrapper, -15 no
        // wrapper, and 31 (15 + 16) gzip.
        var wbits = kind switch { "zlib" => 15, "raw" => -15, _ => 31 };
        var start = new ProcessStartInfo(PythonPeer.Interpreter)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"import sys, zlib; c = zlib.compressobj(6, zlib.DEFLATED, {wbits}); sys.stdout.buffer.write(c.compress(sys.stdin.buffer.read()) + c.flush())");
        using var python = Process.Start(start)!;
        var output = new MemoryStream();
        // Reading starts before the input is written, so that neither process can block on a full
        // pipe while the other waits for it.
        var reading = python.StandardOutput.BaseStream.CopyToAsync(output);
        python.StandardInput.BaseStream.Write(data);
        // The script reads its input to the end, so it writes nothing until this close.
        python.StandardInput.Close();
        reading.Wait();
        python.WaitForExit();
        Assert.Equal(0, python.ExitCode);
        return output.ToArray();
    }

    /// <summary>
    /// The provider is asked directly rather than registered for the process, so the test does not
    /// itself make gbk available to the client.
    /// </summary>
    static Encoding Gbk() => CodePagesEncodingProvider.Instance.GetEncoding("gbk") ?? throw new InvalidOperationException("no gbk");
}
