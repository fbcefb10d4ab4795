namespace Hearth.Web;

/// <summary>The reply to an <see cref="HttpRequest"/>: status, headers and the whole body.</summary>
public sealed class HttpResponse
{
    string? text;

    internal HttpResponse(int statusCode, string reasonPhrase, IReadOnlyDictionary<string, string> headers, byte[] bytes)
    {
        StatusCode = statusCode;
        ReasonPhrase = reasonPhrase;
        Headers = headers;
        Bytes = bytes;
    }

    /// <summary>True when the body was longer than the request's MaxBodyBytes: only its first bytes were read.</summary>
    public bool IsCutOff { get; internal init; }

    /// <summary>The Content-Encoding the server applied and the client undid ("gzip", "deflate"), or none.</summary>
    public string? ContentEncoding { get; internal init; }

    /// <summary>The numeric HTTP status code.</summary>
    public int StatusCode { get; }

    /// <summary>The status line's text, such as "Not Found".</summary>
    public string ReasonPhrase { get; }

    /// <summary>True for a status from 200 to 299 and for 304 (not modified).</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299 or 304;

    /// <summary>Response headers by name, compared without regard to case.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The body, decoded from its Content-Encoding when the server applied one.</summary>
    public byte[] Bytes { get; }

    /// <summary>The body as text, in the charset its Content-Type names (UTF-8 when it names none).</summary>
    public string Text => text ??= WebText.Decode(Bytes, GetHeader("Content-Type"));

    /// <summary>The value of a header, or none when it was not sent.</summary>
    public string? GetHeader(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}
