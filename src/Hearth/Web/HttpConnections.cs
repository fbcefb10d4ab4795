using System.Net.Sockets;

namespace Hearth.Web;

/// <summary>
/// The one connection pool every HTTP user of the engine shares. A handler has a single connect time-out, so the
/// connect step is ours: it reads the limit that each request carries in its options.
/// </summary>
internal static class HttpConnections
{
    internal static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("Hearth.ConnectTimeout");

    internal static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(20);

    static readonly SocketsHttpHandler handler = new()
    {
        ConnectCallback = ConnectAsync,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        UseCookies = false,
        SslOptions = new System.Net.Security.SslClientAuthenticationOptions { RemoteCertificateValidationCallback = WebTrust.Validate },
    };

    internal static HttpMessageInvoker Client { get; } = new(handler, disposeHandler: false);

    /// <summary>
    /// What every request of the engine carries: its User-Agent, and a wish for the bytes as they are stored
    /// (content files are checked by size and hash, so an encoding must never be chosen for them on the way).
    /// </summary>
    internal static void AddStandardHeaders(HttpRequestMessage message)
    {
        if (!message.Headers.Contains("User-Agent"))
            message.Headers.TryAddWithoutValidation("User-Agent", WebAgent.UserAgent);
        if (!message.Headers.Contains("Accept-Encoding"))
            message.Headers.TryAddWithoutValidation("Accept-Encoding", ContentCoding.AcceptIdentity);
    }

    /// <summary>
    /// Refuses a secure request that a redirect would hand to an insecure address. The runtime does not follow such a
    /// redirect but returns it as the answer; it is turned into a failure that says so.
    /// </summary>
    internal static void RefuseInsecureRedirect(Uri requested, HttpResponseMessage reply)
    {
        var status = (int)reply.StatusCode;
        if (status is < 300 or > 399 || reply.Headers.Location is not { } location)
            return;
        var from = reply.RequestMessage?.RequestUri ?? requested;
        if (from.Scheme != Uri.UriSchemeHttps || !Uri.TryCreate(from, location, out var target) || target.Scheme != Uri.UriSchemeHttp)
            return;
        var text = $"Refused the redirect from {from.GetLeftPart(UriPartial.Path)} to {target.GetLeftPart(UriPartial.Path)}: a secure address is never followed to an insecure one";
        Logging.Log.Warning(text);
        throw new InsecureRedirectException(text);
    }

    /// <summary>Marks a request with the time its connection may take to open.</summary>
    internal static void SetConnectTimeout(HttpRequestMessage message, TimeSpan limit) =>
        message.Options.Set(ConnectTimeoutKey, limit);

    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var value)
            ? value
            : DefaultConnectTimeout;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        if (limit != Timeout.InfiniteTimeSpan)
            timer.CancelAfter(limit);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, timer.Token).ConfigureAwait(false);
            return new GuardedSocketStream(socket);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException(context.DnsEndPoint.Host, context.DnsEndPoint.Port, limit);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Finds our connect time-out anywhere in a failure's chain of causes.</summary>
    internal static ConnectTimeoutException? FindConnectTimeout(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is ConnectTimeoutException found)
                return found;
        }
        return null;
    }
}
