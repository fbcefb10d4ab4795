namespace Hearth.Web;

/// <summary>
/// Blocking HTTP GET for worker threads. A boundary so that download code can be tried against a transport that
/// fails on purpose; <see cref="HttpTransport"/> is the real one.
/// </summary>
public interface IHttpTransport
{
    /// <summary>
    /// Sends a GET and returns once the response head has arrived, with the body still to be read. Failures throw
    /// <see cref="HttpTransportException"/>; cancellation throws <see cref="OperationCanceledException"/>.
    /// </summary>
    HttpTransportResponse Open(string url, TimeSpan connectTimeout, TimeSpan? readTimeout, CancellationToken cancellation);
}
