/*
 * Receives batches of analytics events over HTTP, drops the ids it has already seen and prints the
 * rest. HandleAsync takes a request through the method check, latency, fault lookup, the
 * size-limited body read and JSON parsing, then passes each array element to Read and the shared
 * id set. The set lives in memory as long as the collector does and is guarded by a lock, because
 * requests can run at the same time. Text from the client passes through Printable before it is
 * put into an event line.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Quillfort.Tools.Serve;

/// <summary>
/// The analytics collector of the development server: takes the client's batches at /analytics, keeps each event id
/// once (clients send again whatever they are not sure arrived) and writes one line per new event. The fault plan
/// applies under the name "analytics": a failure answers without keeping anything, a reset keeps the batch and then
/// drops the connection, as a lost answer would.
/// </summary>
public sealed class AnalyticsCollector(FaultPlan faults, Action<string> output)
{
    /// <summary>The path batches are posted to.</summary>
    public const string PathName = "/analytics";

    /// <summary>The fault plan's name for this route.</summary>
    public const string FaultName = "analytics";

    const int MaxBodyBytes = 4 * 1024 * 1024;
    /// <summary>
    /// Lengths are counted in UTF-16 characters, and a text of exactly the limit is still accepted.
    /// </summary>
    const int MaxIdLength = 128;
    const int MaxTextLength = 256;

    readonly HashSet<string> seen = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the id set, both for adding and for reading its count.
    /// </summary>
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
        try
        {
            if (!HttpMethods.IsPost(context.Request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = "POST";
                return;
            }
            // The delay comes before the fault lookup, so injected failures are slowed as well,
            // while a request with the wrong method neither waits nor uses up a fault.
            if (faults.LatencyMilliseconds > 0)
                await Task.Delay(faults.LatencyMilliseconds, context.RequestAborted);
            // Take spends one use of a counted rule, even if the body then turns out to be too
            // large or malformed. Only the Fail and Reset kinds change the handling here; another
            // kind merely shows up in the log note.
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
                await context.Response.WriteAsync($"a batch may hold at most {MaxBodyBytes} bytes\n");
                return;
            }
            List<JsonElement> items;
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(body);
                // The elements are views into the document, which is why it stays open until the
                // loop below has finished with them.
                items = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Array
                    ? [.. events.EnumerateArray()]
                    : throw new JsonException("the body is not an object with an \"events\" array");
            }
            catch (JsonException e)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync($"not an analytics batch: {e.Message}\n");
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
                    bool added;
                    // Add tests and records the id in one step, so of two simultaneous batches
                    // carrying the same id only one counts it as new.
                    lock (gate)
                        added = seen.Add(e.Id);
                    if (!added)
                    {
                        repeated++;
                        continue;
                    }
                    fresh++;
                    output($"analytics: {Printable(e.Name)} {Printable(e.Status)} (session {Printable(e.Session)}, id {Printable(e.Id)}, time {Printable(e.Time)})");
                }
            }
            note += $" [{fresh} new, {repeated} repeated{(invalid > 0 ? $", {invalid} invalid" : "")}]";
            // Checked after the events are stored: a batch of three new ids is kept, the
            // connection drops, and when the client sends it again the answer is accepted 0,
            // repeated 3.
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
            // Runs on the early returns too, so a refused or aborted request also leaves its line.
            // After a reset the status shown is the default 200, as nothing else was set.
            output($"{context.Request.Method} {PathName} {context.Response.StatusCode} {watch.ElapsedMilliseconds} ms{note}");
        }
    }

    /// <summary>
    /// One over-long field rejects the whole event. The caller counts it as invalid and goes on
    /// with the rest of the batch.
    /// </summary>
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
        // A chunked request has no declared length; the comparison with null is then false and the
        // running total below enforces the limit.
        if (request.ContentLength > MaxBodyBytes)
            return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted);
            if (read == 0)
                return buffer.ToArray();
            // Tested before writing, so the buffer stays within the limit. A body of exactly
            // 4,194,304 bytes passes, one byte more does not.
            if (buffer.Length + read > MaxBodyBytes)
                return null;
            buffer.Write(chunk, 0, read);
        }
    }

    // Names come from outside: control characters would rewrite the terminal the lines are shown on.
    static string Printable(string text)
    {
        // Text without control characters is returned as it is; otherwise each control character
        // becomes one question mark and the length stays the same.
        if (!text.Any(char.IsControl))
            return text;
        var clean = new StringBuilder(text.Length);
        foreach (var c in text)
            clean.Append(char.IsControl(c) ? '?' : c);
        return clean.ToString();
    }
}
