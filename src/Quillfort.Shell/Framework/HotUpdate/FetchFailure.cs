using System.Globalization;
using System.Net.Sockets;
using Hearth.Web;

/// <summary>
/// What went wrong with a request, in a few plain words: refused, timed out, bad address, or the HTTP status. The
/// start-up's own lines say that the request failed; this is the line that says why, for whoever reads the log.
/// </summary>
public static class FetchFailure
{
    /// <summary>True when the request ended without a successful response (an abort is no failure).</summary>
    public static bool Failed(HttpRequest request, HttpResponse? response) =>
        request.State is RequestState.Error or RequestState.ConnectionTimedOut or RequestState.TimedOut
        || (request.State == RequestState.Finished && response is not { IsSuccess: true });

    /// <summary>True when the server was reached but its certificate was refused: a trust problem, not a missing server.</summary>
    public static bool IsCertificateRefusal(HttpRequest request) =>
        request.State == RequestState.Error && CertificateRefusedException.Find(request.Failure) is not null;

    /// <summary>The cause of a failed request.</summary>
    public static string Cause(HttpRequest request, HttpResponse? response)
    {
        switch (request.State)
        {
            case RequestState.Finished when response is not null:
                return $"HTTP {response.StatusCode}" + (response.ReasonPhrase.Length > 0 ? " " + response.ReasonPhrase : "");
            case RequestState.ConnectionTimedOut:
                return string.Create(CultureInfo.InvariantCulture, $"timed out: no connection within {request.ConnectTimeout.TotalSeconds:0.#} s");
            case RequestState.TimedOut:
                return string.Create(CultureInfo.InvariantCulture, $"timed out: no complete answer within {request.Timeout.TotalSeconds:0.#} s");
        }
        for (var e = request.Failure; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                // Already plain: "certificate not trusted: ...", "certificate name does not match ...".
                case CertificateRefusedException refused:
                    return refused.Message;
                case InsecureRedirectException redirect:
                    return redirect.Message;
                case InvalidDataException undecodable:
                    return undecodable.Message;
                case ArgumentException bad:
                    return "bad address: " + bad.Message;
                case SocketException { SocketErrorCode: SocketError.ConnectionRefused }:
                    return "refused: nothing listens at that address";
                case SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain }:
                    return "bad address: the host name is not known";
                case SocketException { SocketErrorCode: SocketError.NetworkUnreachable or SocketError.HostUnreachable }:
                    return "unreachable: no route to the server";
                case SocketException { SocketErrorCode: SocketError.ConnectionReset }:
                    return "the server dropped the connection";
                case System.Security.Authentication.AuthenticationException tls:
                    return "the secure connection failed: " + tls.Message;
            }
        }
        return request.Failure?.Message ?? "the request failed";
    }
}
