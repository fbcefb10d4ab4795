/*
 * Opens a blocking HTTP GET and hands the reply back with its body as a stream. Open checks its
 * arguments, sends over the shared client, refuses an insecure redirect, then wraps the body so
 * that the read limit and the caller's cancellation apply to it. Failures from sending onward
 * leave as HttpTransportException with a reason, or as OperationCanceledException when the caller
 * cancelled. On success the reply belongs to the returned response, which the caller must dispose.
 */
namespace Hearth.Web;

/// <summary>The real blocking transport, over the engine's shared connection pool.</summary>
public sealed class HttpTransport : IHttpTransport
{
    /// <summary>The transport everything uses unless a test hands in another.</summary>
    public static HttpTransport Shared { get; } = new();

    public HttpTransportResponse Open(string url, TimeSpan connectTimeout, TimeSpan? readTimeout, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new HttpTransportException(TransportFailure.Error, $"Not an http or https address: \"{url}\"");
        if (connectTimeout <= TimeSpan.Zero && connectTimeout != Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(connectTimeout), connectTimeout, "A time-out must be positive or infinite");
        // Null passes this check and, like an infinite value, sets no limit on the wait for the
        // head.
        if (readTimeout is { } r && r <= TimeSpan.Zero && r != Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(readTimeout), readTimeout, "A time-out must be positive or infinite");

        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        HttpConnections.SetConnectTimeout(message, connectTimeout);
        HttpConnections.AddStandardHeaders(message);
        // The head must come within the read limit once the connect limit has passed.
        using var head = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        // With a connect limit of 20 s and a read limit of 30 s, the send is cancelled after 50 s.
        // If either is unlimited there is no finite sum, so no timer is set.
        if (readTimeout is { } read && read != Timeout.InfiniteTimeSpan && connectTimeout != Timeout.InfiniteTimeSpan)
            head.CancelAfter(connectTimeout + read);
        HttpResponseMessage reply;
        try
        {
            // Worker threads only: blocking here is the point of this transport, so the runtime's own blocking send
            // does it, rather than a thread waiting on a task.
            reply = HttpConnections.Client.Send(message, head.Token);
        }
        catch (Exception) when (cancellation.IsCancellationRequested)
        {
            // The caller's cancel also trips the linked head token, so it is tested first; in the
            // other order it would be reported as TimedOut.
            throw new OperationCanceledException(cancellation);
        }
        catch (Exception e) when (head.IsCancellationRequested)
        {
            throw new HttpTransportException(TransportFailure.TimedOut, "The server sent no response in time", e);
        }
        catch (Exception e)
        {
            if (HttpConnections.FindConnectTimeout(e) is { } connect)
                throw new HttpTransportException(TransportFailure.ConnectionTimedOut, connect.Message, connect);
            if (CertificateRefusedException.Find(e) is { } refused)
                throw new HttpTransportException(TransportFailure.Error, refused.Message, refused);
            throw new HttpTransportException(TransportFailure.Error, e.Message, e);
        }

        try
        {
            HttpConnections.RefuseInsecureRedirect(uri, reply);
        }
        catch (InsecureRedirectException e)
        {
            // The reply has no using because it must outlive a successful call, so each failure
            // path from here on disposes it itself.
            reply.Dispose();
            throw new HttpTransportException(TransportFailure.Error, e.Message, e);
        }

        try
        {
            var body = reply.Content.ReadAsStream(cancellation);
            var timed = new TimedReadStream(body, readTimeout, cancellation);
            return new HttpTransportResponse((int)reply.StatusCode, WebText.Headers(reply), timed, reply);
        }
        catch (Exception e)
        {
            reply.Dispose();
            // Comes after the dispose, since it throws when the caller has cancelled and would
            // skip it.
            cancellation.ThrowIfCancellationRequested();
            throw new HttpTransportException(TransportFailure.Error, e.Message, e);
        }
    }
}
