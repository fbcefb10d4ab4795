/*
 * Plays the server for HTTP client tests: a small web app reads each request body to its end,
 * queues a record of the request and then picks the answer by path. Test code takes the records in
 * queue order through Next, which throws when none comes within the loopback timeout. As the
 * record is queued before the answer is written, a client that has its response will find its
 * request there.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quillfort.Shell.Tests.Net;

/// <summary>
/// An HTTP message server on 127.0.0.1 port 0 that records every request as it arrived. "/status/N" answers with
/// status N, "/slow" never answers, anything else answers "ok " and the raw body.
/// </summary>
sealed class MessageServerPeer : IDisposable
{
    readonly LoopbackWebServer web;

    public MessageServerPeer()
    {
        web = LoopbackWebServer.Start(app =>
        {
            app.Run(async context =>
            {
                var request = context.Request;
                using var reader = new StreamReader(request.Body);
                var body = await reader.ReadToEndAsync();
                // Header names are looked up without regard to case, as HTTP treats them; several
                // values of one header become a single comma-separated string.
                Requests.Add(new Seen(request.Method, request.Path.Value ?? "", request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), body));
                var path = request.Path.Value ?? "";
                if (path == "/slow")
                {
                    // Ends only when the request is aborted, and then by a cancellation exception,
                    // so no answer is written.
                    await Task.Delay(Timeout.Infinite, context.RequestAborted);
                    return;
                }
                if (path.StartsWith("/status/", StringComparison.Ordinal))
                {
                    // Only a number may follow the prefix: "/status/503" gives 503, and other text
                    // makes int.Parse throw.
                    context.Response.StatusCode = int.Parse(path["/status/".Length..]);
                    await context.Response.WriteAsync("error page");
                    return;
                }
                await context.Response.WriteAsync("ok " + body);
            });
        });
        Url = web.BaseUrl.TrimEnd('/');
    }

    public sealed record Seen(string Method, string Path, Dictionary<string, string> Headers, string Body);

    /// <summary>The base address, without a trailing "/".</summary>
    public string Url { get; }

    public BlockingCollection<Seen> Requests { get; } = [];

    public Seen Next() => Requests.TryTake(out var seen, Loopback.Timeout) ? seen : throw new TimeoutException("no request came in");

    public void Dispose()
    {
        web.Dispose();
    }
}
