/*
 * Runs a real ReleaseServer for each test and posts JSON batches to its analytics address.
 * StartAsync must come first: it creates the served folder, starts the server and collects its
 * output in lines. Printed then filters that output down to the analytics lines, which the tests
 * compare with the counts in the HTTP answers. xUnit makes a new instance per test, so ids, lines
 * and folder are not shared between them.
 */
using System.Net;
using System.Text;
using Quillfort.Tools.Serve;

namespace Quillfort.Tools.Tests;

/// <summary>The development server's analytics collector, posted to as a client would and as a stranger might.</summary>
public sealed class AnalyticsCollectorTests : IAsyncLifetime
{
    static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(20) };

    readonly TempDir dir = new();
    readonly List<string> lines = [];
    ReleaseServer? server;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The server stays null if a test failed before starting it. It is stopped before the folder
    /// it serves is removed.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (server is not null)
            await server.DisposeAsync();
        dir.Dispose();
    }

    async Task<Uri> StartAsync()
    {
        Directory.CreateDirectory(dir.File("tree"));
        server = await ReleaseServer.StartAsync(dir.File("tree"), 0, null, line =>
        {
            // The callback can run on a server thread while the test reads, so both sides lock the
            // list.
            lock (lines)
                lines.Add(line);
        });
        return new Uri(server.BaseUrl, "analytics");
    }

    List<string> Printed
    {
        get
        {
            lock (lines)
                return lines.Where(l => l.StartsWith("analytics: ", StringComparison.Ordinal)).ToList();
        }
    }

    /// <summary>
    /// Values are pasted in unescaped, so a caller can pass JSON escapes through, as the control
    /// character test does.
    /// </summary>
    static string Event(string id, string name) => $$"""{"id":"{{id}}","time":"2026-12-24T10:00:00Z","session":"s","name":"{{name}}","status":"start"}""";

    static async Task<(HttpStatusCode Status, string Body)> PostAsync(Uri url, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await client.PostAsync(url, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Repeats are recognised by id across requests as well as within the collector's total: the
    /// second post repeats a and b, the third repeats b and adds c, leaving three ids.
    /// </summary>
    [Fact]
    public async Task Each_event_id_is_printed_once_with_its_name_however_often_it_comes()
    {
        var url = await StartAsync();
        var batch = $$"""{"events":[{{Event("a", "MainPage")}},{{Event("b", "Level_3_LOSE")}}]}""";
        var first = await PostAsync(url, batch);
        var again = await PostAsync(url, batch);
        var more = await PostAsync(url, $$"""{"events":[{{Event("b", "Level_3_LOSE")}},{{Event("c", "FightPage")}}]}""");

        Assert.Equal((HttpStatusCode.OK, """{"accepted":2,"repeated":0,"invalid":0}"""), (first.Status, first.Body.Trim()));
        Assert.Equal("""{"accepted":0,"repeated":2,"invalid":0}""", again.Body.Trim());
        Assert.Equal("""{"accepted":1,"repeated":1,"invalid":0}""", more.Body.Trim());
        // The name is the second space-separated word of a printed line, after the "analytics:"
        // prefix.
        Assert.Equal(["MainPage", "Level_3_LOSE", "FightPage"], Printed.Select(l => l.Split(' ')[1]));
        Assert.Contains("id a", Printed[0], StringComparison.Ordinal);
        Assert.Equal(3, server!.Analytics.Count);
        using var get = await client.GetAsync(url);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        // HttpClient files the Allow header under the content headers, not the response headers.
        Assert.Equal("POST", get.Content.Headers.Allow.Single());
    }

    /// <summary>
    /// An empty events array is still a valid batch and is answered with 200, but it prints nothing
    /// either.
    /// </summary>
    [Theory]
    [InlineData("not json", HttpStatusCode.BadRequest)]
    [InlineData("[]", HttpStatusCode.BadRequest)]
    [InlineData("""{"events":{}}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"events":[]}""", HttpStatusCode.OK)]
    public async Task A_body_that_is_not_a_batch_is_refused(string body, HttpStatusCode status)
    {
        var url = await StartAsync();
        Assert.Equal(status, (await PostAsync(url, body)).Status);
        Assert.Empty(Printed);
    }

    [Fact]
    public async Task Events_without_an_id_or_name_or_with_oversized_fields_are_counted_as_invalid_and_the_rest_kept()
    {
        var url = await StartAsync();
        // Five entries: no id, no name, a 200-character id and a bare number make four invalid,
        // leaving only "ok" accepted.
        var batch = $$"""{"events":[{"name":"NoId"},{"id":"x"},{{Event(new string('i', 200), "LongId")}},7,{{Event("ok", "MainPage")}}]}""";
        var answer = await PostAsync(url, batch);
        Assert.Equal("""{"accepted":1,"repeated":0,"invalid":4}""", answer.Body.Trim());
        Assert.Equal("MainPage", Assert.Single(Printed).Split(' ')[1]);
    }

    [Fact]
    public async Task Control_characters_in_a_name_never_reach_the_terminal()
    {
        var url = await StartAsync();
        // The doubled backslashes send JSON escapes, which become real control characters only
        // when the server parses the body. ESC, CR and LF each come out as one question mark.
        await PostAsync(url, $$"""{"events":[{{Event("e", "Main\\u001b[2JPage\\r\\nFAKE")}}]}""");
        var line = Assert.Single(Printed);
        Assert.DoesNotContain(line, char.IsControl);
        Assert.Contains("Main?[2JPage??FAKE", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_oversized_batch_is_refused_before_it_is_read_whole()
    {
        var url = await StartAsync();
        // 80,000 events of over 90 bytes each make a body of more than 7 million bytes.
        var huge = "{\"events\":[" + string.Join(',', Enumerable.Range(0, 80_000).Select(i => Event("id" + i, "MainPage"))) + "]}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await PostAsync(url, huge)).Status);
        Assert.Empty(Printed);
    }
}
