using System.Globalization;

namespace Hearth.Web;

/// <summary>An opened response: status, headers and the body as a stream. Dispose it to release the connection.</summary>
public sealed class HttpTransportResponse : IDisposable
{
    readonly IDisposable? owner;

    /// <summary>Wraps a response; <paramref name="owner"/> is released with the body.</summary>
    public HttpTransportResponse(int statusCode, IReadOnlyDictionary<string, string> headers, Stream body, IDisposable? owner = null)
    {
        ArgumentNullException.ThrowIfNull(headers);
        ArgumentNullException.ThrowIfNull(body);
        StatusCode = statusCode;
        Headers = headers;
        Body = body;
        this.owner = owner;
        if (headers.TryGetValue("Content-Length", out var length)
            && long.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
            ContentLength = parsed;
    }

    /// <summary>The numeric HTTP status code.</summary>
    public int StatusCode { get; }

    /// <summary>True for a status from 200 to 299 and for 304.</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299 or 304;

    /// <summary>Response headers by name, compared without regard to case.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The announced body length, when the server sent one.</summary>
    public long? ContentLength { get; }

    /// <summary>The body; reads block, and fail with <see cref="HttpTransportException"/> past the read time-out.</summary>
    public Stream Body { get; }

    public void Dispose()
    {
        Body.Dispose();
        owner?.Dispose();
    }
}
