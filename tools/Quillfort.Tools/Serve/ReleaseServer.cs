/*
 * Answers file requests from one folder through a small pipeline: the analytics and store paths
 * branch off first, and the rest reaches HandleAsync. That method counts the request and ties its
 * cancellation to the server's stop, then AnswerAsync resolves the path, takes at most one fault
 * from the plan and sends the body through CopyAsync or TrickleAsync. Both senders watch
 * context.RequestAborted, so the token swapped in by HandleAsync is what ends them. The fault plan
 * and the log callback are shared with the analytics collector. StartAsync creates a listening
 * server and DisposeAsync stops it.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quillfort.Tools.Publish;

namespace Quillfort.Tools.Serve;

/// <summary>
/// Serves a release tree on 127.0.0.1 with a Content-Length on every file and one access line per request, and
/// injects the faults of a <see cref="FaultPlan"/> so the client's failure paths can be exercised for real.
/// </summary>
public sealed class ReleaseServer : IAsyncDisposable
{
    /// <summary>
    /// The most that CopyAsync reads and writes in one step; a rate limit can make the step
    /// smaller.
    /// </summary>
    const int ChunkBytes = 64 * 1024;

    readonly WebApplication app;
    /// <summary>
    /// Kept as a full path, because Resolve compares it as a prefix with other full paths.
    /// </summary>
    readonly string root;
    readonly FaultPlan faults;
    readonly Action<string> accessLog;

    ReleaseServer(WebApplication app, string root, FaultPlan faults, Action<string> accessLog)
    {
        this.app = app;
        this.root = root;
        this.faults = faults;
        this.accessLog = accessLog;
    }

    /// <summary>The analytics collector at /analytics (the store's details page is at /store/apps/details).</summary>
    public AnalyticsCollector Analytics { get; private set; } = null!;

    /// <summary>The address the server listens on, ending with "/".</summary>
    public Uri BaseUrl { get; private set; } = null!;

    /// <summary>
    /// A missing folder is reported before a port is opened. Port 0 takes a free one, which BaseUrl
    /// then shows.
    /// </summary>
    public static async Task<ReleaseServer> StartAsync(string root, int port = 0, FaultPlan? faults = null, Action<string>? accessLog = null)
    {
        var fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot))
            throw new ToolUsageException($"{root} is not a folder");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        // Transfers are cancelled as the server stops (below), so stopping needs no long grace.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        // Signals do not stop this host, so whoever started it has to call DisposeAsync.
        builder.Services.AddSingleton<IHostLifetime, OwnerStoppedLifetime>();
        var app = builder.Build();
        var server = new ReleaseServer(app, fullRoot, faults ?? new FaultPlan(), accessLog ?? (_ => { }));
        server.Analytics = new AnalyticsCollector(server.faults, server.accessLog);
        // The branches are registered before the final handler, which would otherwise take their
        // paths as file names. Their requests bypass HandleAsync and are not part of InFlight.
        app.MapWhen(c => c.Request.Path.Equals(AnalyticsCollector.PathName), branch => branch.Run(server.Analytics.HandleAsync));
        var store = new StorePage(server.accessLog);
        app.MapWhen(c => c.Request.Path.Equals(StorePage.PathName), branch => branch.Run(store.HandleAsync));
        app.Run(server.HandleAsync);
        await app.StartAsync();
        var address = app.Urls.First();
        server.BaseUrl = new Uri(address.EndsWith('/') ? address : address + "/");
        return server;
    }

    /// <summary>
    /// Changed with Interlocked because requests run in parallel.
    /// </summary>
    int inFlight;

    /// <summary>Requests being answered now.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    async Task HandleAsync(HttpContext context)
    {
        // A slow or held transfer ends when the server stops, not only when its client goes away.
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, app.Lifetime.ApplicationStopping);
        // Replacing the token here lets the code below pass context.RequestAborted as usual and
        // still be cancelled when the server stops.
        context.RequestAborted = ended.Token;
        Interlocked.Increment(ref inFlight);
        try
        {
            await AnswerAsync(context);
        }
        finally
        {
            // Runs on failure and cancellation too, so the count returns to zero once requests
            // end.
            Interlocked.Decrement(ref inFlight);
        }
    }

    async Task AnswerAsync(HttpContext context)
    {
        var watch = Stopwatch.StartNew();
        var request = context.Request;
        // Decoding comes before Resolve's checks so that they see the name that will be opened.
        // The leading slash must go, or Path.Combine would take the name as absolute and drop the
        // root.
        var relative = Uri.UnescapeDataString(request.Path.Value ?? "/").TrimStart('/');
        long sent = 0;
        var note = "";
        try
        {
            // The delay comes before the lookup, so 404 and 405 answers are slowed as well.
            if (faults.LatencyMilliseconds > 0)
                await Task.Delay(faults.LatencyMilliseconds, context.RequestAborted);
            var file = Resolve(relative);
            if (file is null || (request.Method != "GET" && request.Method != "HEAD"))
            {
                // A missing file wins over a wrong method: POST gives 404 for an unknown name and
                // 405 for an existing one.
                context.Response.StatusCode = file is null ? StatusCodes.Status404NotFound : StatusCodes.Status405MethodNotAllowed;
                return;
            }
            // Taken only after the file and method are accepted, so a 404 uses up no counted
            // fault, while a HEAD request does.
            var fault = faults.Take(relative);
            if (fault is not null)
                note = " [" + fault + "]";
            switch (fault?.Kind)
            {
                case FaultKind.Fail:
                    context.Response.StatusCode = fault.Status;
                    await context.Response.WriteAsync($"injected failure {fault.Status}\n");
                    return;
                case FaultKind.Reset:
                    context.Abort();
                    return;
            }
            var length = new FileInfo(file).Length;
            // Always the full length, even when a fault sends less; that mismatch is how the
            // client can notice a cut body.
            context.Response.ContentLength = length;
            context.Response.ContentType = ReleaseHeaders.ContentTypeOf(relative);
            context.Response.Headers.CacheControl = ReleaseHeaders.CacheControlOf(relative);
            if (request.Method == "HEAD")
                return;
            // Half is rounded down: a 5-byte file sends 2 bytes, a 1-byte file none.
            var limit = fault?.Kind is FaultKind.Truncate or FaultKind.Stall ? length / 2 : length;
            if (fault?.Kind == FaultKind.Trickle)
            {
                sent = await TrickleAsync(file, length, context);
                return;
            }
            sent = await CopyAsync(file, limit, context);
            if (fault?.Kind == FaultKind.Truncate)
            {
                context.Abort();
                return;
            }
            if (fault?.Kind == FaultKind.Stall)
            {
                // The flush gets the first half to the client before the endless wait, which only
                // cancellation ends, by way of the catch below.
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
        }
        catch (OperationCanceledException)
        {
            // The linked token does not tell which side ended the request, so the server's own
            // stopping token is asked.
            note += app.Lifetime.ApplicationStopping.IsCancellationRequested ? " [cancelled: the server is stopping]" : " [client went away]";
        }
        catch (IOException)
        {
            note += " [connection lost]";
        }
        finally
        {
            accessLog($"{request.Method} /{relative} {context.Response.StatusCode} {sent} bytes {watch.ElapsedMilliseconds} ms{note}");
        }
    }

    /// <summary>The file for a request path, or none when it is missing, a folder, or outside the root.</summary>
    string? Resolve(string relative)
    {
        // A backslash separates folders on Windows and would slip past the split on '/' below; a
        // NUL character would make GetFullPath throw.
        if (relative.Length == 0 || relative.Contains('\\', StringComparison.Ordinal) || relative.Contains('\0', StringComparison.Ordinal))
            return null;
        if (relative.Split('/').Any(s => s is ".." or "."))
            return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // The added separator keeps out sibling folders that share the prefix: with root /srv/rel,
        // /srv/release/a does not match.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return File.Exists(full) ? full : null;
    }

    /// <summary>The body a byte at a time, each flushed on its own, with the plan's pause before every byte.</summary>
    async Task<long> TrickleAsync(string file, long length, HttpContext context)
    {
        var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
        long sent = 0;
        // Bounded by the announced length too, so a file that grew meanwhile cannot exceed its
        // Content-Length.
        for (var i = 0; i < bytes.Length && sent < length; i++)
        {
            // The first byte waits as well: at the default 3000 ms, a 3-byte file takes about 9
            // seconds.
            await Task.Delay(faults.TrickleIntervalMilliseconds, context.RequestAborted);
            await context.Response.Body.WriteAsync(bytes.AsMemory(i, 1), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            sent++;
        }
        return sent;
    }

    async Task<long> CopyAsync(string file, long limit, HttpContext context)
    {
        var buffer = new byte[ChunkBytes];
        var rate = faults.RateBytesPerSecond;
        var started = Stopwatch.StartNew();
        long sent = 0;
        // A buffer size of 1 turns off the stream's own buffering, as reads already go into the
        // chunk buffer.
        await using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        while (sent < limit)
        {
            var want = (int)Math.Min(buffer.Length, limit - sent);
            // A step is about a tenth of a second's worth: 100,000 bytes per second gives 10,000.
            // Max keeps it at 1 for rates under 10, where 0 would end the loop at once.
            if (rate > 0)
                want = (int)Math.Min(want, Math.Max(1, rate / 10));
            var read = await input.ReadAsync(buffer.AsMemory(0, want), context.RequestAborted);
            if (read == 0)
                break;
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            sent += read;
            if (rate > 0)
            {
                // Measured from the start rather than per step, so time spent writing shortens the
                // pause: 50,000 bytes at 100,000 per second are due at 0.5 s, and after 0.3 s the
                // wait is 0.2 s.
                var due = TimeSpan.FromSeconds((double)sent / rate) - started.Elapsed;
                if (due > TimeSpan.Zero)
                    await Task.Delay(due, context.RequestAborted);
            }
        }
        return sent;
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping first cancels held transfers and lets requests end; the collector goes last
        // because requests may use it until then.
        await app.StopAsync();
        await app.DisposeAsync();
        Analytics?.Dispose();
    }
}
