using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Quillfort.Tools.Serve;

/// <summary>
/// The analytics collector of the development server: takes the client's batches at /analytics, keeps each event id
/// once (clients send again whatever they are not sure arrived; the newest million ids are remembered) and writes one
/// line per new event, or one summary line a second while more than <see cref="LinesPerSecond"/> events a second
/// arrive. The fault plan applies under the name "analytics": a failure answers without keeping anything, a reset
/// keeps the batch and then drops the connection, as a lost answer would.
/// </summary>
public sealed class AnalyticsCollector : IDisposable
{
    /// <summary>Ids remembered to tell repeats apart: the newest ones, about 28 MB when full.</summary>
    public const int RememberedIds = 1_000_000;

    /// <summary>Events a second shown one line each; above it a second's events are summed up in one line.</summary>
    public const int LinesPerSecond = 20;

    readonly FaultPlan faults;
    readonly Action<string> output;
    readonly Timer tick;
    // The second being counted, and whether the one before it had more events than its lines show.
    long windowStart = Environment.TickCount64;
    int windowFresh, windowRepeated, windowBatches, windowShown;
    bool flooding;

    public AnalyticsCollector(FaultPlan faults, Action<string> output, int rememberedIds = RememberedIds)
    {
        this.faults = faults;
        this.output = output;
        seen = new RecentIds(rememberedIds);
        // Often enough that each second's summary comes close to the second's end.
        tick = new Timer(_ => Roll(Environment.TickCount64), null, 250, 250);
    }

    /// <summary>The path batches are posted to.</summary>
    public const string PathName = "/analytics";

    /// <summary>The fault plan's name for this route.</summary>
    public const string FaultName = "analytics";

    const int MaxBodyBytes = 4 * 1024 * 1024;
    const int MaxIdLength = 128;
    const int MaxTextLength = 256;

    readonly RecentIds seen;
    readonly Lock gate = new();

    /// <summary>How many distinct events have arrived.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return seen.Count;
        }
    }

    public async Task HandleAsync(HttpContext context)
    {
        var watch = Stopwatch.StartNew();
        var note = "";
        // A batch taken in a flood is summed up with its second instead of a line of its own.
        var quiet = false;
        try
        {
            if (!HttpMethods.IsPost(context.Request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = "POST";
                note = " [refused: batches are posted]";
                return;
            }
            if (faults.LatencyMilliseconds > 0)
                await Task.Delay(faults.LatencyMilliseconds, context.RequestAborted);
            var fault = faults.Take(FaultName);
            if (fault is not null)
                note = " [" + fault + "]";
            if (fault?.Kind == FaultKind.Fail)
            {
                context.Response.StatusCode = fault.Status;
                await context.Response.WriteAsync($"injected failure {fault.Status}\n");
                return;
            }
            var body = await ReadBodyAsync(context.Request);
            if (body is null)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                var answer = $"a batch may hold at most {MaxBodyBytes} bytes";
                note += $" [refused: {answer}]";
                await context.Response.WriteAsync(answer + "\n");
                return;
            }
            List<JsonElement> items;
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(body);
                items = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Array
                    ? [.. events.EnumerateArray()]
                    : throw new JsonException("the body is not an object with an \"events\" array");
            }
            catch (JsonException e)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                var answer = $"not an analytics batch: {Printable(e.Message)}";
                note += $" [refused: {answer}]";
                await context.Response.WriteAsync(answer + "\n");
                return;
            }
            int fresh = 0, repeated = 0, invalid = 0;
            using (doc)
            {
                foreach (var item in items)
                {
                    if (Read(item) is not { } e)
                    {
                        invalid++;
                        continue;
                    }
                    bool added, shown;
                    lock (gate)
                    {
                        added = seen.Add(e.Id);
                        shown = added && Tally(Environment.TickCount64, fresh: 1, repeated: 0, batches: 0);
                    }
                    if (!added)
                    {
                        repeated++;
                        continue;
                    }
                    fresh++;
                    if (shown)
                        output($"analytics: {Printable(e.Name)} {Printable(e.Status)} (session {Printable(e.Session)}, id {Printable(e.Id)}, time {Printable(e.Time)})");
                }
            }
            lock (gate)
                quiet = !Tally(Environment.TickCount64, fresh: 0, repeated: repeated, batches: 1) && fault is null;
            note += $" [{fresh} new, {repeated} repeated{(invalid > 0 ? $", {invalid} invalid" : "")}]";
            if (fault?.Kind == FaultKind.Reset)
            {
                context.Abort();
                return;
            }
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync($"{{\"accepted\":{fresh},\"repeated\":{repeated},\"invalid\":{invalid}}}\n");
        }
        catch (OperationCanceledException)
        {
            note += " [client went away]";
        }
        catch (IOException)
        {
            note += " [connection lost]";
        }
        finally
        {
            if (!quiet || context.Response.StatusCode != StatusCodes.Status200OK)
                output($"{context.Request.Method} {PathName} {context.Response.StatusCode} {watch.ElapsedMilliseconds} ms{note}");
        }
    }

    /// <summary>
    /// Counts into the current second (under the gate) and says whether a line of its own is due: for the first
    /// events of a quiet second, not once a second has had more than <see cref="LinesPerSecond"/>.
    /// </summary>
    bool Tally(long now, int fresh, int repeated, int batches)
    {
        RollLocked(now);
        windowFresh += fresh;
        windowRepeated += repeated;
        windowBatches += batches;
        if (windowFresh > LinesPerSecond)
            flooding = true;
        if (flooding)
            return false;
        if (fresh > 0)
            windowShown += fresh;
        return true;
    }

    void Roll(long now)
    {
        string? line;
        lock (gate)
            line = RollLocked(now);
        if (line is not null)
            output(line);
    }

    /// <summary>Ends the counted second once it is over; the summary line of a flooded second, if it was one.</summary>
    string? RollLocked(long now)
    {
        if (now - windowStart < 1000)
            return null;
        string? summary = null;
        if (flooding)
        {
            summary = $"analytics: {windowFresh} new event(s) in the last second ({windowFresh - windowShown} not shown one by one), "
                + $"{windowRepeated} repeated, {windowBatches} batch(es); {seen.Count} ids remembered";
        }
        // A second of the flood's size keeps the summing up; a quiet one ends it.
        flooding = windowFresh > LinesPerSecond;
        windowStart = now;
        windowFresh = windowRepeated = windowBatches = windowShown = 0;
        return summary;
    }

    public void Dispose()
    {
        tick.Dispose();
        Roll(Environment.TickCount64 + 1000);
    }

    static AnalyticsEvent? Read(JsonElement item)
    {
        var e = AnalyticsEvent.FromJson(item);
        return e is null || e.Id.Length > MaxIdLength || e.Name.Length > MaxTextLength || e.Status.Length > MaxTextLength
            || e.Session.Length > MaxTextLength || e.Time.Length > MaxTextLength
            ? null
            : e;
    }

    /// <summary>The body, or none when it is larger than a batch may be.</summary>
    static async Task<byte[]?> ReadBodyAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes)
            return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted);
            if (read == 0)
                return buffer.ToArray();
            if (buffer.Length + read > MaxBodyBytes)
                return null;
            buffer.Write(chunk, 0, read);
        }
    }

    // Names come from outside: control characters would rewrite the terminal the lines are shown on.
    static string Printable(string text)
    {
        if (!text.Any(char.IsControl))
            return text;
        var clean = new StringBuilder(text.Length);
        foreach (var c in text)
            clean.Append(char.IsControl(c) ? '?' : c);
        return clean.ToString();
    }
}
