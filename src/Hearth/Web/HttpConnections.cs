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
    };

    internal static HttpMessageInvoker Client { get; } = new(handler, disposeHandler: false);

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
