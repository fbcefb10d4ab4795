/*
 * Drives a ReleaseServer over HTTP and checks both what the client is told and what the server
 * prints. StartAsync starts the server on an empty folder with a callback that collects its output
 * in lines, PostAsync sends a batch, and Printed and Lines hand out copies of the output for the
 * asserts. The callback may run on a server thread, so access to lines goes through its lock.
 * xUnit makes a new instance for each test, so server, folder and output belong to one test and
 * only the HTTP client is shared. Two tests leave the server out and exercise RecentIds directly.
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

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted. It is null in the tests that never call
        // StartAsync.
        if (server is not null)
            await server.DisposeAsync();
        dir.Dispose();
    }

    async Task<Uri> StartAsync()
    {
        Directory.CreateDirectory(dir.File("tree"));
        server = await ReleaseServer.StartAsync(dir.File("tree"), 0, null, line =>
        {
            lock (lines)
                lines.Add(line);
        });
        return new Uri(server.BaseUrl, "analytics");
    }

    List<string> Printed
    {
        get
        {
            // ToList runs the filter while the lock is held; a lazy query would walk the list
            // later, while the server may be adding to it.
            lock (lines)
                return lines.Where(l => l.StartsWith("analytics: ", StringComparison.Ordinal)).ToList();
        }
    }

    /// <summary>
    /// Id and name go into the JSON unescaped, so a caller can pass JSON escapes through them, as
    /// the control character test does.
    /// </summary>
    static string Event(string id, string name) => $$"""{"id":"{{id}}","time":"2026-12-24T10:00:00Z","session":"s","name":"{{name}}","status":"start"}""";

    static async Task<(HttpStatusCode Status, string Body)> PostAsync(Uri url, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await client.PostAsync(url, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Each_event_id_is_printed_once_with_its_name_however_often_it_comes()
    {
        var url = await StartAsync();
        var batch = $$"""{"events":[{{Event("a", "MainPage")}},{{Event("b", "Level_3_LOSE")}}]}""";
        var first = await PostAsync(url, batch);
        var again = await PostAsync(url, batch);
        // Here b is already known from the first batch and c is new, hence one accepted and one
        // repeated.
        var more = await PostAsync(url, $$"""{"events":[{{Event("b", "Level_3_LOSE")}},{{Event("c", "FightPage")}}]}""");

        Assert.Equal((HttpStatusCode.OK, """{"accepted":2,"repeated":0,"invalid":0}"""), (first.Status, first.Body.Trim()));
        Assert.Equal("""{"accepted":0,"repeated":2,"invalid":0}""", again.Body.Trim());
        Assert.Equal("""{"accepted":1,"repeated":1,"invalid":0}""", more.Body.Trim());
        // A printed line starts with "analytics: " and then the name, so the second word is the
        // name.
        Assert.Equal(["MainPage", "Level_3_LOSE", "FightPage"], Printed.Select(l => l.Split(' ')[1]));
        Assert.Contains("id a", Printed[0], StringComparison.Ordinal);
        // Six events were posted in three batches, but they carry only the ids a, b and c.
        Assert.Equal(3, server!.Analytics.Count);
        using var get = await client.GetAsync(url);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        Assert.Equal("POST", get.Content.Headers.Allow.Single());
    }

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
        // The access line says what the client was told.
        var access = Assert.Single(Lines, l => l.StartsWith("POST /analytics", StringComparison.Ordinal));
        // Checks both directions: the three bad bodies must carry the refusal note, and the empty
        // but valid batch must not.
        Assert.Equal(status == HttpStatusCode.BadRequest, access.Contains("[refused: not an analytics batch", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Events_without_an_id_or_name_or_with_oversized_fields_are_counted_as_invalid_and_the_rest_kept()
    {
        var url = await StartAsync();
        // Four of the five entries fail: no id, no name, an id of 200 characters, and a bare
        // number. One bad entry does not cost the batch its good one.
        var batch = $$"""{"events":[{"name":"NoId"},{"id":"x"},{{Event(new string('i', 200), "LongId")}},7,{{Event("ok", "MainPage")}}]}""";
        var answer = await PostAsync(url, batch);
        Assert.Equal("""{"accepted":1,"repeated":0,"invalid":4}""", answer.Body.Trim());
        Assert.Equal("MainPage", Assert.Single(Printed).Split(' ')[1]);
    }

    [Fact]
    public async Task Control_characters_in_a_name_never_reach_the_terminal()
    {
        var url = await StartAsync();
        // The doubled backslashes leave JSON escapes in the body, so the server decodes real
        // escape, carriage return and line feed characters. Each one is printed as a question
        // mark, which gives "Main?[2JPage??FAKE".
        await PostAsync(url, $$"""{"events":[{{Event("e", "Main\\u001b[2JPage\\r\\nFAKE")}}]}""");
        var line = Assert.Single(Printed);
        Assert.DoesNotContain(line, char.IsControl);
        Assert.Contains("Main?[2JPage??FAKE", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_oversized_batch_is_refused_before_it_is_read_whole()
    {
        var url = await StartAsync();
        // An event is about 95 characters, so this body is some 7.6 million. The batches of 30,000
        // in the million id test stay below 3 million and are accepted, so the limit must lie
        // between the two.
        var huge = "{\"events\":[" + string.Join(',', Enumerable.Range(0, 80_000).Select(i => Event("id" + i, "MainPage"))) + "]}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await PostAsync(url, huge)).Status);
        Assert.Empty(Printed);
        Assert.Contains(Lines, l => l.StartsWith("POST /analytics 413", StringComparison.Ordinal) && l.Contains($"[refused: a batch may hold at most", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_flood_of_events_is_summed_up_once_a_second_and_quiet_seconds_show_each_event_again()
    {
        var url = await StartAsync();
        var batch = "{\"events\":[" + string.Join(',', Enumerable.Range(0, 30).Select(i => Event("f" + i, "Flood_" + i))) + "]}";
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(url, batch)).Status);
        var summary = await UntilAsync(() => Printed.FirstOrDefault(l => l.Contains("in the last second", StringComparison.Ordinal)));

        // Of the 30 events 10 are not shown, so 20 have their own line; the summary is one more
        // with the same prefix.
        Assert.Equal(LinesPerSecond + 1, Printed.Count);
        Assert.StartsWith("analytics: 30 new event(s) in the last second (10 not shown one by one), 0 repeated, 1 batch(es)", summary, StringComparison.Ordinal);
        // The batch of the flood has no access line of its own: the summary counts it.
        Assert.DoesNotContain(Lines, l => l.StartsWith("POST /analytics 200", StringComparison.Ordinal));

        // The next second, quiet, ends the summing up; after it each event has its line again.
        await UntilAsync(() => Printed.Count == LinesPerSecond + 2 ? "" : null);
        // This is the second summary, for a second without events. Waiting for it matters: an
        // event posted earlier could still fall under the summing up.
        Assert.Contains("0 new event(s)", Printed[^1], StringComparison.Ordinal);
        await PostAsync(url, $$"""{"events":[{{Event("after", "Quiet")}}]}""");
        Assert.Equal("Quiet", Printed[^1].Split(' ')[1]);
        Assert.Contains(Lines, l => l.StartsWith("POST /analytics 200", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_flood_of_unique_events_leaves_the_collector_the_newest_million_ids_and_a_few_lines()
    {
        var url = await StartAsync();
        // Going 1,000 ids past the limit pushes out u0 to u999, so u0 below counts as new while
        // the last id is still known.
        const int total = AnalyticsCollector.RememberedIds + 1_000;
        const int perBatch = 30_000;
        for (var start = 0; start < total; start += perBatch)
        {
            var batch = "{\"events\":[" + string.Join(',', Enumerable.Range(start, Math.Min(perBatch, total - start)).Select(i => Event("u" + i, "Flood"))) + "]}";
            Assert.Equal(HttpStatusCode.OK, (await PostAsync(url, batch)).Status);
        }

        // Grown without bound before, with a line for each of the million events.
        Assert.Equal(AnalyticsCollector.RememberedIds, server!.Analytics.Count);
        // The bound covers access lines and event lines together.
        Assert.InRange(Lines.Count, 1, 200);
        // The oldest ids were let go and count as new again; the newest are still known.
        Assert.Equal("""{"accepted":1,"repeated":1,"invalid":0}""", (await PostAsync(url, $$"""{"events":[{{Event("u0", "Flood")}},{{Event("u" + (total - 1), "Flood")}}]}""")).Body.Trim());
        Assert.Equal(AnalyticsCollector.RememberedIds, server.Analytics.Count);
    }

    [Fact]
    public void The_ids_kept_are_the_newest_ones_up_to_the_limit()
    {
        // With room for three, d pushes out a, the new a pushes out b, and the new b pushes out c.
        // The repeated a before that does not renew its age: if it did, d would have pushed out b
        // and a would still be known.
        var ids = new RecentIds(3);
        Assert.True(ids.Add("a"));
        Assert.True(ids.Add("b"));
        Assert.False(ids.Add("a"));
        Assert.True(ids.Add("c"));
        Assert.True(ids.Add("d"));
        Assert.Equal(3, ids.Count);
        // The oldest went: it counts as new again, and pushes out the next oldest.
        Assert.True(ids.Add("a"));
        Assert.False(ids.Add("d"));
        Assert.True(ids.Add("b"));
        // The two long strings are separate objects, so the second is recognised by its content
        // and not by reference.
        Assert.True(ids.Add(new string('é', 1000)));
        Assert.False(ids.Add(new string('é', 1000)));
        Assert.Equal(3, ids.Count);
    }

    [Fact]
    public void A_full_set_grows_no_further()
    {
        var ids = new RecentIds(200_000);
        for (var i = 0; i < 600_000; i++)
            Assert.True(ids.Add("id" + i));
        // The ids left are id400000 to id599999, which is why the last one is known and id0 is new
        // again.
        Assert.Equal(200_000, ids.Count);
        Assert.False(ids.Add("id599999"));
        Assert.True(ids.Add("id0"));
    }

    List<string> Lines
    {
        get
        {
            lock (lines)
                return [.. lines];
        }
    }

    const int LinesPerSecond = AnalyticsCollector.LinesPerSecond;

    static async Task<string> UntilAsync(Func<string?> probe)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            // The probe returns null for "not yet"; any other string, even an empty one, ends the
            // wait. It runs before the deadline check, so a result that arrives late in the wait
            // still counts.
            if (probe() is { } found)
                return found;
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            await Task.Delay(20);
        }
    }
}
