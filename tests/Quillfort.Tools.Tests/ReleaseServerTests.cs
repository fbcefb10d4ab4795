/*
 * Tests the local release server over real loopback connections: file delivery, caching headers,
 * path checks, injected faults and the store page. Each test starts its own server through Start,
 * on a folder that the constructor fills with one 200,000-byte bundle. Faults come from a
 * FaultPlan handed over at the start, and a rule with a count is used up by the requests it hits.
 * The server reports each request to the access list, which is locked wherever it is touched.
 */
using System.Net;
using System.Net.Sockets;
using Quillfort.Tools.Serve;

namespace Quillfort.Tools.Tests;

/// <summary>
/// xunit creates a new instance for each test case, so folder, payload and access list start fresh;
/// the static client is shared.
/// </summary>
public sealed class ReleaseServerTests : IDisposable
{
    /// <summary>
    /// The served folder lies one level below this directory, which leaves room beside it for a
    /// file that must never be served.
    /// </summary>
    readonly TempDir outer = new();
    readonly string rootPath;
    /// <summary>
    /// The pattern repeats every 251 bytes, which does not line up with power-of-two buffers: byte
    /// 256 is 5, not 0. A chunk lost or sent twice therefore shows in the comparison.
    /// </summary>
    readonly byte[] payload = [.. Enumerable.Range(0, 200_000).Select(i => (byte)(i % 251))];
    readonly List<string> access = [];
    /// <summary>
    /// A connection lifetime of zero keeps connections from being reused, so one broken by a fault
    /// does not affect the next request. The timeout keeps a server that stops answering from
    /// hanging the run.
    /// </summary>
    static readonly HttpClient client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { Timeout = TimeSpan.FromSeconds(20) };

    public ReleaseServerTests()
    {
        rootPath = outer.File("release");
        Directory.CreateDirectory(Path.Combine(rootPath, "Linux/1.0/AssetBundle"));
        File.WriteAllBytes(Path.Combine(rootPath, "Linux/1.0/AssetBundle/tabs"), payload);
        File.WriteAllText(outer.File("outside.txt"), "top secret");
    }

    public void Dispose() => outer.Dispose();

    /// <summary>
    /// Port 0 lets the system pick a free port, and BaseUrl then tells which. The callback locks
    /// the list because the server may call it from other threads.
    /// </summary>
    async Task<ReleaseServer> Start(FaultPlan? plan = null) =>
        await ReleaseServer.StartAsync(rootPath, 0, plan, line => { lock (access) access.Add(line); });

    [Fact]
    public async Task Files_come_with_their_length_and_each_request_is_logged()
    {
        // The server is disposed at the end of the test method, before Dispose removes the folder
        // it serves from.
        await using var server = await Start();
        using var response = await client.GetAsync(new Uri(server.BaseUrl, "Linux/1.0/AssetBundle/tabs"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(payload.Length, response.Content.Headers.ContentLength);
        Assert.Equal(payload, await response.Content.ReadAsByteArrayAsync());
        using var missing = await client.GetAsync(new Uri(server.BaseUrl, "Linux/1.0/AssetBundle/none"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        lock (access)
        {
            // The line is matched by its start: method, path, status and byte count.
            Assert.Contains(access, l => l.StartsWith("GET /Linux/1.0/AssetBundle/tabs 200 200000 bytes", StringComparison.Ordinal));
            Assert.Contains(access, l => l.StartsWith("GET /Linux/1.0/AssetBundle/none 404", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// What lies under a version folder may be cached for a year (31,536,000 seconds) as immutable,
    /// while the manifest and its signature keep one address and change with each release, so they
    /// must be revalidated.
    /// </summary>
    [Theory]
    [InlineData("Linux/1.0/AssetBundle/tabs", "public, max-age=31536000, immutable", "application/octet-stream")]
    [InlineData("Linux/1.0/AssetBundle/bundle.version", "public, max-age=31536000, immutable", "text/plain; charset=utf-8")]
    [InlineData("Linux/1.0/AssetBundle/IL.dll.sig", "public, max-age=31536000, immutable", "text/plain; charset=utf-8")]
    [InlineData("GameConfig/Quillfort/Game.json", "no-cache", "application/json; charset=utf-8")]
    [InlineData("GameConfig/Quillfort/Game.json.sig", "no-cache", "text/plain; charset=utf-8")]
    public async Task Files_under_a_version_folder_are_cached_for_good_and_the_manifest_is_revalidated(string path, string cache, string type)
    {
        var file = Path.Combine(rootPath, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The bundle from the constructor is kept as it is; the other paths get a one-byte file so
        // that they can be served.
        if (!File.Exists(file))
            File.WriteAllText(file, "x");
        await using var server = await Start();
        using var response = await client.GetAsync(new Uri(server.BaseUrl, path));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(cache, response.Headers.CacheControl!.ToString());
        Assert.Equal(type, response.Content.Headers.ContentType!.ToString());
    }

    /// <summary>
    /// The rows climb with plain dots and with encoded ones: %2e is a dot, %2f a slash and %5c a
    /// backslash. In the last row two steps cancel Linux/1.0 and the third leaves the release
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/../outside.txt")]
    [InlineData("/Linux/../../outside.txt")]
    [InlineData("/%2e%2e/outside.txt")]
    [InlineData("/..%2foutside.txt")]
    [InlineData("/..%5coutside.txt")]
    [InlineData("/Linux/1.0/%2e%2e%2f%2e%2e%2f%2e%2e%2foutside.txt")]
    public async Task Paths_that_climb_out_of_the_release_are_not_served(string path)
    {
        await using var server = await Start();
        // A raw request, so the client does not tidy the path first.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.BaseUrl.Port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the stream after its reply; without it
        // ReadToEndAsync would go on waiting.
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        var reply = await new StreamReader(stream).ReadToEndAsync();
        Assert.DoesNotContain("top secret", reply, StringComparison.Ordinal);
        // Either status will do, since a path may be rejected as malformed or simply not be found.
        Assert.Matches("^HTTP/1.1 (400|404)", reply);
    }

    [Fact]
    public async Task An_injected_status_runs_out_after_its_count()
    {
        var plan = new FaultPlan();
        // The rule reads as name, status and count: requests for tabs get 503 twice. The third
        // request must then get the file.
        plan.Rules.Add(FaultPlan.ParseRule(FaultKind.Fail, "tabs=503@2"));
        await using var server = await Start(plan);
        var url = new Uri(server.BaseUrl, "Linux/1.0/AssetBundle/tabs");
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var r = await client.GetAsync(url);
            codes.Add(r.StatusCode);
        }
        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], codes);
    }

    [Theory]
    [InlineData(FaultKind.Reset)]
    [InlineData(FaultKind.Truncate)]
    public async Task Reset_and_truncate_break_the_transfer_once(FaultKind kind)
    {
        var plan = new FaultPlan();
        plan.Rules.Add(FaultPlan.ParseRule(kind, "Linux/1.0/AssetBundle/tabs@1"));
        await using var server = await Start(plan);
        var url = new Uri(server.BaseUrl, "Linux/1.0/AssetBundle/tabs");
        // Any exception is accepted, because a reset and a body cut short may surface as different
        // types.
        await Assert.ThrowsAnyAsync<Exception>(async () => await client.GetByteArrayAsync(url));
        // The count of 1 is spent, so the same address now delivers the whole payload.
        Assert.Equal(payload, await client.GetByteArrayAsync(url));
    }

    [Fact]
    public async Task A_stall_sends_half_and_then_nothing()
    {
        var plan = new FaultPlan();
        plan.Rules.Add(FaultPlan.ParseRule(FaultKind.Stall, "tabs@1"));
        await using var server = await Start(plan);
        // Returning after the headers is essential: by default GetAsync waits for the complete
        // body, which never comes here.
        using var response = await client.GetAsync(new Uri(server.BaseUrl, "Linux/1.0/AssetBundle/tabs"), HttpCompletionOption.ResponseHeadersRead);
        var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[payload.Length];
        var got = 0;
        // A stalled body gives neither data nor an end, so the token is what stops the reading
        // after 1.5 seconds.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1.5));
        try
        {
            while (true)
            {
                // Reading into the space after the bytes already received keeps the count within
                // the buffer; once it is full, the read returns 0 and the loop ends.
                var n = await body.ReadAsync(buffer.AsMemory(got), cts.Token);
                if (n == 0)
                    break;
                got += n;
            }
        }
        catch (OperationCanceledException)
        {
        }
        // Exactly 100,000 of the 200,000 bytes must have arrived before the stall.
        Assert.Equal(payload.Length / 2, got);
    }

    [Fact]
    public async Task A_rate_limit_slows_the_body_down()
    {
        await using var server = await Start(new FaultPlan { RateBytesPerSecond = 400_000 });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(payload, await client.GetByteArrayAsync(new Uri(server.BaseUrl, "Linux/1.0/AssetBundle/tabs")));
        // 200,000 bytes at 400,000 per second take about 0.5 seconds. The lower bound leaves some
        // slack for how the server paces its writes, the upper one for a busy machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.35, 10);
    }

    /// <summary>
    /// The rows cover a failure without a status, a status below 100, an empty name with and
    /// without a status, and a count of zero.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.Fail, "tabs")]
    [InlineData(FaultKind.Fail, "tabs=99")]
    [InlineData(FaultKind.Fail, "=404")]
    [InlineData(FaultKind.Reset, "tabs@0")]
    [InlineData(FaultKind.Stall, "@2")]
    public void Malformed_fault_options_are_refused(FaultKind kind, string text)
    {
        Assert.Throws<ToolUsageException>(() => FaultPlan.ParseRule(kind, text));
    }
    /// <summary>
    /// A package id needs at least one dot and no markup. The last column is the note that must end
    /// the log line, in brackets.
    /// </summary>
    [Theory]
    [InlineData("store/apps/details?id=com.quillfort.game", HttpStatusCode.OK, "[com.quillfort.game]")]
    [InlineData("store/apps/details?id=org.example.other_game", HttpStatusCode.OK, "[org.example.other_game]")]
    [InlineData("store/apps/details", HttpStatusCode.BadRequest, "[refused: no package id]")]
    [InlineData("store/apps/details?id=%3Cscript%3E", HttpStatusCode.BadRequest, "[refused: no package id]")]
    [InlineData("store/apps/details?id=nodots", HttpStatusCode.BadRequest, "[refused: no package id]")]
    public async Task The_store_page_of_a_package_id_is_answered_and_anything_else_refused(string path, HttpStatusCode status, string note)
    {
        await using var server = await Start();
        using var response = await client.GetAsync(new Uri(server.BaseUrl, path));
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, response.StatusCode);
        if (status == HttpStatusCode.OK)
        {
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            Assert.Contains("<h1>Quillfort 羽堡</h1>", body, StringComparison.Ordinal);
            // Without its brackets the note is the package id, which the page has to show.
            Assert.Contains(note.Trim('[', ']'), body, StringComparison.Ordinal);
        }
        else
        {
            // The refusal must not echo markup: the row with %3Cscript%3E decodes to a tag.
            Assert.DoesNotContain("<", body, StringComparison.Ordinal);
        }
        // The logged path has no query; the package id or the refusal appears in the note at the
        // end instead.
        lock (access)
            Assert.Contains(access, l => l.StartsWith($"GET /store/apps/details {(int)status} ", StringComparison.Ordinal) && l.EndsWith(note, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Under_play_the_rate_button_opens_the_store_page_the_server_answers_unless_another_store_is_given()
    {
        await using var server = await Start();
        // The Uri prints with a trailing slash, which is removed before the address is handed to
        // the play command.
        var baseUrl = server.BaseUrl.ToString().TrimEnd('/');
        var args = new List<string>();
        Commands.PlayCommand.AddServerSettings(args, baseUrl, "key");
        // Assert.Single returns the one matching argument, and the range cuts off the option name
        // to leave its value.
        var store = Assert.Single(args, a => a.StartsWith("--StorePageUrl=", StringComparison.Ordinal))["--StorePageUrl=".Length..];

        // The address the client's rate button opens with that setting leads to a page of this server.
        var page = RateManager.DetailsPageAddress(new ShellSettings { StorePageUrl = store });
        using var response = await client.GetAsync(new Uri(page!));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The page names the default package id, so the address built by the client and the one
        // the server understands agree.
        Assert.Contains(new ShellSettings().PackageIdentifier, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        var given = new List<string> { "--StorePageUrl=https://store.example", "--AnalyticsEndpointUrl=https://collect.example/e" };
        Commands.PlayCommand.AddServerSettings(given, baseUrl, "key");
        // Comparing with a one-element list shows that the given value is kept and that no second
        // one is appended beside it.
        Assert.Equal(["--StorePageUrl=https://store.example"], given.Where(a => a.StartsWith("--StorePageUrl=", StringComparison.Ordinal)));
        Assert.Equal(["--AnalyticsEndpointUrl=https://collect.example/e"], given.Where(a => a.StartsWith("--AnalyticsEndpointUrl=", StringComparison.Ordinal)));
    }
}
