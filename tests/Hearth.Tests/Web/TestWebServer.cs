/*
 * Answers HTTP requests on loopback with fixed or generated content and records what some of them
 * carried. The constructor gives its routes to LoopbackWebServer.Start and takes the base address
 * from the result, so the server is running once the object exists. Handlers run on server threads
 * while a test reads the records, which is why these are concurrent queues.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hearth.Tests.Web;

/// <summary>A real HTTP server on 127.0.0.1, port 0, with the few routes the web tests need.</summary>
internal sealed class TestWebServer : IDisposable
{
    readonly LoopbackWebServer web;

    public TestWebServer()
    {
        web = LoopbackWebServer.Start(app =>
        {

            app.MapGet("/text", () => Results.Text("hello 你好", "text/plain; charset=utf-8"));
            app.MapGet("/status/{code:int}", (int code) => Results.Text($"body of {code}", "text/plain", Encoding.UTF8, code));
            app.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(Pattern(n), "application/octet-stream"));
            // The same bytes without a length: written in pieces, so the body arrives chunked.
            app.MapGet("/chunked/{n:int}", async (int n, HttpContext context) =>
            {
                var bytes = Pattern(n);
                // For n = 2500 this writes 1000, 1000 and 500 bytes, each flushed on its own; for
                // 0 it writes nothing.
                for (var at = 0; at < n; at += 1000)
                {
                    await context.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(1000, n - at)));
                    await context.Response.Body.FlushAsync();
                }
            });
            app.MapGet("/echo-headers", (HttpRequest request) =>
            {
                Record(request);
                return Results.Text("ok");
            });
            app.MapPost("/form", async (HttpRequest request) =>
            {
                Record(request);
                // Makes the body seekable, because it is read twice: once as raw text and once as
                // a form.
                request.EnableBuffering();
                // leaveOpen keeps the body usable after the reader is disposed.
                using (var reader = new StreamReader(request.Body, Encoding.UTF8, leaveOpen: true))
                    RawBodies.Enqueue(await reader.ReadToEndAsync());
                // Without the rewind the form parser would start at the end and find no fields.
                request.Body.Position = 0;
                var form = await request.ReadFormAsync();
                // A field sent several times becomes one pair, its values joined by commas.
                Forms.Enqueue(form.Select(kv => new KeyValuePair<string, string>(kv.Key, kv.Value.ToString())).ToList());
                return Results.Text("posted");
            });
            // Head sent, then a few body bytes, then silence.
            app.MapGet("/stall", async (HttpContext context) =>
            {
                // Promises 1000 bytes but sends the 7 of "partial", so the client keeps waiting
                // for the rest.
                context.Response.ContentLength = 1000;
                await context.Response.Body.WriteAsync("partial"u8.ToArray());
                await context.Response.Body.FlushAsync();
                // Ends when the client gives up or the connection is cut; until then the response
                // stays open.
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            });
        });
        var address = web.BaseUrl;
        // Paths given to Url start with a slash, so the one at the end is removed.
        BaseUrl = address.TrimEnd('/');
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<string> RawBodies { get; } = new();

    public ConcurrentQueue<List<KeyValuePair<string, string>>> Forms { get; } = new();

    public ConcurrentQueue<(string Method, string ContentType, Dictionary<string, string> Headers)> Requests { get; } = new();

    public string Url(string path) => BaseUrl + path;

    /// <summary>
    /// The cast keeps the low eight bits: index 0 gives 7, index 8 gives 255, and index 9 gives 286
    /// - 256 = 30.
    /// </summary>
    public static byte[] Pattern(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 31 + 7)).ToArray();

    /// <summary>
    /// Header names are looked up without regard to case, and a missing content type is stored as
    /// an empty string.
    /// </summary>
    void Record(HttpRequest request) =>
        Requests.Enqueue((request.Method, request.ContentType ?? "",
            request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));

    public void Dispose()
    {
        web.Dispose();
    }
}
