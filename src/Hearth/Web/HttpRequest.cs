using System.Globalization;
using Hearth.Frame;
using Hearth.Logging;

namespace Hearth.Web;

/// <summary>
/// One HTTP exchange: a GET or a form POST with headers, a connect time-out and an overall time-out. The work runs
/// off the main thread; the end state, the response and the completion callback arrive on the main thread at the
/// start of a later frame.
/// </summary>
public sealed class HttpRequest : IPendingOperation
{
    readonly HttpMethod method;
    readonly Uri? uri;
    readonly string? addressProblem;
    readonly List<KeyValuePair<string, string>> headers = [];
    readonly List<KeyValuePair<string, string>>? fields;
    TimeSpan connectTimeout = HttpConnections.DefaultConnectTimeout;
    TimeSpan timeout = TimeSpan.FromSeconds(60);
    long? maxBodyBytes;
    CancellationTokenSource? cancel;
    Action<HttpRequest, HttpResponse?>? onFinished;
    int aborted;
    volatile bool transferEnded;

    HttpRequest(HttpMethod method, string url, List<KeyValuePair<string, string>>? fields)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.method = method;
        this.fields = fields;
        Url = url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
            addressProblem = $"Not an absolute address: \"{url}\"";
        else if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            addressProblem = $"Not an http or https address: \"{url}\"";
        else
            uri = parsed;
    }

    /// <summary>A GET request for the address.</summary>
    public static HttpRequest Get(string url) => new(HttpMethod.Get, url, null);

    /// <summary>A POST request whose body is the given fields as a UTF-8 form, in the order given.</summary>
    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>>? fields = null)
    {
        var request = new HttpRequest(HttpMethod.Post, url, []);
        if (fields is not null)
        {
            foreach (var (name, value) in fields)
                request.AddField(name, value);
        }
        return request;
    }

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method => method.Method;

    /// <summary>How long opening the connection may take (default 20 s); past it the request ends as ConnectionTimedOut.</summary>
    public TimeSpan ConnectTimeout
    {
        get => connectTimeout;
        set
        {
            EnsureNotSent();
            connectTimeout = CheckLimit(value);
        }
    }

    /// <summary>How long the whole request may take (default 60 s); past it the request ends as TimedOut.</summary>
    public TimeSpan Timeout
    {
        get => timeout;
        set
        {
            EnsureNotSent();
            timeout = CheckLimit(value);
        }
    }

    /// <summary>
    /// The most body bytes read (none: no limit). A longer body is not read on: the request finishes with the first
    /// bytes and <see cref="HttpResponse.IsCutOff"/> set, so a hostile server cannot make the client hold what it likes.
    /// </summary>
    public long? MaxBodyBytes
    {
        get => maxBodyBytes;
        set
        {
            EnsureNotSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value ?? 0, nameof(value));
            maxBodyBytes = value;
        }
    }

    /// <summary>Where the request stands; an end state once <see cref="IsDone"/> is true.</summary>
    public RequestState State { get; private set; }

    /// <summary>True once the end state is known, from the start of a frame after the request ended.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The response when the request finished, otherwise none.</summary>
    public HttpResponse? Response { get; private set; }

    /// <summary>Why the request did not finish (Error, ConnectionTimedOut, TimedOut), otherwise none.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>The form fields in the order they will be sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields ?? [];

    /// <summary>True once the work off the main thread has ended, before the result is delivered.</summary>
    internal bool TransferEnded => transferEnded;

    /// <summary>Adds a request header. Names must be HTTP tokens; values may not break the header line.</summary>
    public void AddHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        EnsureNotSent();
        if (name.Length == 0 || !name.All(IsTokenChar))
            throw new ArgumentException($"Not a valid header name: \"{name}\"", nameof(name));
        if (value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"The value of header {name} contains a line break or a null character", nameof(value));
        headers.Add(new(name, value));
    }

    /// <summary>Adds a form field to a POST request.</summary>
    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        EnsureNotSent();
        if (fields is null)
            throw new InvalidOperationException("Form fields need a POST request (HttpRequest.PostForm)");
        fields.Add(new(name, value));
    }

    /// <summary>Starts the request; the callback runs on the main thread when it has ended. Returns this request.</summary>
    public HttpRequest Send(Action<HttpRequest, HttpResponse?>? onFinished = null)
    {
        EnsureNotSent();
        this.onFinished = onFinished;
        State = RequestState.Processing;
        cancel = new CancellationTokenSource();
        if (addressProblem is not null)
            Deliver(RequestState.Error, null, new ArgumentException(addressProblem));
        else if (Volatile.Read(ref aborted) != 0)
            Deliver(RequestState.Aborted, null, null);
        else
            _ = Task.Run(() => RunAsync(cancel.Token));
        return this;
    }

    /// <summary>Stops the request; unless it has already been delivered, it ends as Aborted.</summary>
    public void Abort()
    {
        if (IsDone || Interlocked.Exchange(ref aborted, 1) != 0)
            return;
        try
        {
            cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    async Task RunAsync(CancellationToken token)
    {
        if (timeout != System.Threading.Timeout.InfiniteTimeSpan)
            cancel!.CancelAfter(timeout);
        try
        {
            using var message = BuildMessage();
            var limit = maxBodyBytes;
            using var reply = await HttpConnections.Client.SendAsync(message, token).ConfigureAwait(false);
            HttpConnections.RefuseInsecureRedirect(uri!, reply);
            var headers = WebText.Headers(reply);
            var encoding = ContentCoding.Of(headers, Url);
            byte[] body;
            bool cutOff;
            if (encoding is not null)
            {
                // Decoded as it arrives; the limit holds for the decoded bytes, which are what the caller keeps.
                using var decoding = ContentCoding.Open(encoding, await reply.Content.ReadAsStreamAsync(token).ConfigureAwait(false));
                (body, cutOff) = await BoundedBody.ReadAsync(decoding, null, limit ?? Array.MaxLength, token).ConfigureAwait(false);
            }
            else
            {
                (body, cutOff) = limit is { } max
                    ? await BoundedBody.ReadAsync(await reply.Content.ReadAsStreamAsync(token).ConfigureAwait(false), reply.Content.Headers.ContentLength, max, token).ConfigureAwait(false)
                    : (await reply.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false), false);
            }
            var response = new HttpResponse((int)reply.StatusCode, reply.ReasonPhrase ?? "", headers, body) { IsCutOff = cutOff, ContentEncoding = encoding };
            Deliver(RequestState.Finished, response, null);
        }
        catch (Exception e) when (token.IsCancellationRequested)
        {
            // Abort and the overall time-out share one token; the abort flag tells them apart.
            if (Volatile.Read(ref aborted) != 0)
                Deliver(RequestState.Aborted, null, null);
            else
                Deliver(RequestState.TimedOut, null, new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"The request took longer than {timeout.TotalSeconds:0.###} s"), e));
        }
        catch (Exception e)
        {
            var connect = HttpConnections.FindConnectTimeout(e);
            if (connect is not null)
                Deliver(RequestState.ConnectionTimedOut, null, connect);
            else
                Deliver(RequestState.Error, null, (Exception?)CertificateRefusedException.Find(e) ?? e);
        }
    }

    HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(method, uri);
        HttpConnections.SetConnectTimeout(message, connectTimeout);
        if (fields is not null)
            message.Content = new FormUrlEncodedContent(fields);
        foreach (var (name, value) in headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            if (message.Content is not null)
            {
                message.Content.Headers.Remove(name);
                if (message.Content.Headers.TryAddWithoutValidation(name, value))
                    continue;
            }
            Log.Warning($"HttpRequest: header {name} does not fit a {Method} request and is not sent");
        }
        HttpConnections.AddStandardHeaders(message);
        return message;
    }

    void Deliver(RequestState end, HttpResponse? response, Exception? failure)
    {
        Stage.Post(() => Complete(end, response, failure));
        // Set after posting, so whoever sees it knows the next frame delivers.
        transferEnded = true;
    }

    void Complete(RequestState end, HttpResponse? response, Exception? failure)
    {
        if (IsDone)
            return;
        if (Volatile.Read(ref aborted) != 0)
        {
            end = RequestState.Aborted;
            response = null;
            failure = null;
        }
        State = end;
        Response = response;
        Failure = failure;
        IsDone = true;
        cancel?.Dispose();
        var callback = onFinished;
        onFinished = null;
        if (callback is null)
            return;
        try
        {
            callback(this, response);
        }
        catch (Exception e)
        {
            Log.Error($"HttpRequest completion handler for {Method} failed: {e}");
        }
    }

    void EnsureNotSent()
    {
        if (State != RequestState.Initial)
            throw new InvalidOperationException("The request has already been sent");
    }

    // The limits run on timers, which hold at most 2^32 - 2 ms (about 49 days); a longer one would fail on the
    // worker and leave the request undelivered for ever.
    static readonly TimeSpan LongestLimit = TimeSpan.FromMilliseconds(uint.MaxValue - 1.0);

    static TimeSpan CheckLimit(TimeSpan value)
    {
        if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out must be positive or infinite");
        if (value > LongestLimit)
            throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out may be at most 49 days; use Timeout.InfiniteTimeSpan for none");
        return value;
    }

    // RFC 9110 token characters.
    static bool IsTokenChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
            or '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~';
}
