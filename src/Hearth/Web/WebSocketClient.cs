using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Hearth.Logging;

namespace Hearth.Web;

/// <summary>
/// One WebSocket connection. Connecting, sending and receiving run off the main thread; every event arrives on the
/// main thread at the start of a later frame. Sends are safe from any thread and go out one at a time, in the order
/// they were made; sends made before the connection opens wait for it. Network failures never throw: they end the
/// connection with <see cref="OnError"/>. A completed close handshake (either side's) ends it with
/// <see cref="OnClose"/>. A message larger than <see cref="MaxMessageBytes"/> is read to its end and dropped, reported
/// through <see cref="OnOversizeMessage"/>, and the connection stays open.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    /// <summary>The default largest message kept: 16 MiB.</summary>
    public const int DefaultMaxMessageBytes = 16 * 1024 * 1024;

    const int ChunkBytes = 16 * 1024;
    const int KeptBufferBytes = 1024 * 1024;

    // No close frame came back: the code the protocol reserves for that, never sent on the wire.
    const ushort NoCloseAnswer = 1006;

    readonly ClientWebSocket socket = new();
    readonly CancellationTokenSource stop = new();
    readonly Channel<Outgoing> outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    readonly TaskCompletionSource outgoingDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int maxMessageBytes;
    TimeSpan connectTimeout = TimeSpan.FromSeconds(20);
    TimeSpan closeTimeout = TimeSpan.FromSeconds(5);
    TimeSpan keepAliveInterval = TimeSpan.FromSeconds(15);
    TimeSpan keepAliveTimeout = TimeSpan.FromSeconds(10);
    int connectCalled;
    int ended;
    volatile bool transportOpen;
    volatile bool closeRequested;
    volatile bool disposed;
    volatile Exception? sendFailure;
    (ushort Code, string Reason) pendingClose = (1000, "");
    Task? run;

    /// <summary>Creates a client that keeps messages of up to the given size (default 16 MiB).</summary>
    public WebSocketClient(int maxMessageBytes = DefaultMaxMessageBytes)
    {
        MaxMessageBytes = maxMessageBytes;
    }

    /// <summary>The open connection was set up.</summary>
    public event Action? OnOpen;

    /// <summary>A whole message arrived: its bytes (UTF-8 for a text message) and whether it was a text message.</summary>
    public event Action<byte[], bool>? OnMessage;

    /// <summary>A message larger than the limit arrived and was dropped: its length in bytes and whether it was text.</summary>
    public event Action<long, bool>? OnOversizeMessage;

    /// <summary>The connection could not open or failed; this ends it. The text says why.</summary>
    public event Action<string>? OnError;

    /// <summary>The connection ended with a close handshake: the peer's close code and reason.</summary>
    public event Action<ushort, string>? OnClose;

    /// <summary>The address given to <see cref="Connect"/>, or none before.</summary>
    public string? Url { get; private set; }

    /// <summary>Where the connection stands, as the events delivered so far tell it.</summary>
    public WebSocketClientState State { get; private set; }

    /// <summary>The largest message kept, in bytes; larger ones are dropped. Takes effect from the next message.</summary>
    public int MaxMessageBytes
    {
        get => Volatile.Read(ref maxMessageBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref maxMessageBytes, value);
        }
    }

    /// <summary>How long the opening handshake may take (default 20 s), connect included.</summary>
    public TimeSpan ConnectTimeout
    {
        get => connectTimeout;
        set
        {
            EnsureNotStarted();
            connectTimeout = CheckLimit(value);
        }
    }

    /// <summary>
    /// How often a ping goes to the peer while the connection is open (default 15 s); infinite sends none. A peer that
    /// stops answering (a frozen server, a cut cable) is noticed only through these pings.
    /// </summary>
    public TimeSpan KeepAliveInterval
    {
        get => keepAliveInterval;
        set
        {
            EnsureNotStarted();
            keepAliveInterval = CheckLimit(value);
        }
    }

    /// <summary>
    /// How long the answer to a keep-alive ping may take (default 10 s); past it the connection counts as lost and
    /// ends with <see cref="OnError"/>. Infinite waits for ever.
    /// </summary>
    public TimeSpan KeepAliveTimeout
    {
        get => keepAliveTimeout;
        set
        {
            EnsureNotStarted();
            keepAliveTimeout = CheckLimit(value);
        }
    }

    /// <summary>How long a close waits for the peer's answer (default 5 s) before the connection is dropped.</summary>
    public TimeSpan CloseTimeout
    {
        get => closeTimeout;
        set => closeTimeout = CheckLimit(value);
    }

    /// <summary>Opens the connection to a ws:// or wss:// address. A client connects once.</summary>
    public void Connect(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Interlocked.Exchange(ref connectCalled, 1) != 0)
            throw new InvalidOperationException("A WebSocketClient connects once; make a new one to connect again");
        Url = url;
        State = WebSocketClientState.Connecting;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
        {
            Fail($"Not a ws or wss address: \"{Redacted(url)}\"");
            return;
        }
        socket.Options.KeepAliveInterval = keepAliveInterval;
        socket.Options.KeepAliveTimeout = keepAliveTimeout;
        WebTrust.Apply(socket.Options);
        run = Task.Run(() => RunAsync(uri));
    }

    /// <summary>Sends a binary message. The bytes are copied, so the array may be reused at once.</summary>
    public void Send(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Queue(new Outgoing(data.ToArray(), WebSocketMessageType.Binary, null, ""));
    }

    /// <summary>Sends a text message, as UTF-8.</summary>
    public void SendText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Queue(new Outgoing(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, null, ""));
    }

    /// <summary>
    /// Starts the close handshake after the messages already queued; <see cref="OnClose"/> follows with the peer's
    /// answer. Closing while connecting gives up the connect and reports the given code. Call on the main thread.
    /// </summary>
    public void Close(ushort code = 1000, string reason = "")
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (!IsSendableCloseCode(code))
            throw new ArgumentOutOfRangeException(nameof(code), code, "Not a close code that may be sent");
        if (Encoding.UTF8.GetByteCount(reason) > 123)
            throw new ArgumentException("A close reason holds at most 123 UTF-8 bytes", nameof(reason));
        switch (State)
        {
            case WebSocketClientState.Initial:
                Interlocked.Exchange(ref connectCalled, 1);
                Interlocked.Exchange(ref ended, 1);
                outgoing.Writer.TryComplete();
                State = WebSocketClientState.Closed;
                return;
            case WebSocketClientState.Connecting or WebSocketClientState.Open:
                if (closeRequested)
                    return;
                closeRequested = true;
                if (!transportOpen)
                {
                    // Still opening: give up; RunAsync reports the close.
                    pendingClose = (code, reason);
                    Cancel();
                    return;
                }
                State = WebSocketClientState.Closing;
                outgoing.Writer.TryWrite(new Outgoing(null, default, (WebSocketCloseStatus)code, reason));
                CancelAfter(closeTimeout);
                return;
            default:
                return;
        }
    }

    /// <summary>Closes the connection cleanly in the background; no event is delivered afterwards.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (transportOpen && !closeRequested)
        {
            closeRequested = true;
            outgoing.Writer.TryWrite(new Outgoing(null, default, WebSocketCloseStatus.NormalClosure, ""));
        }
        if (transportOpen)
            CancelAfter(closeTimeout);
        else
            Cancel();
        var running = run;
        if (running is null)
        {
            Release();
            return;
        }
        _ = running.ContinueWith(_ => Release(), TaskScheduler.Default);
    }

    void Release()
    {
        socket.Dispose();
        stop.Dispose();
    }

    async Task RunAsync(Uri uri)
    {
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            limit.CancelAfter(connectTimeout);
            try
            {
                await socket.ConnectAsync(uri, limit.Token).ConfigureAwait(false);
            }
            catch (Exception) when (limit.IsCancellationRequested && !stop.IsCancellationRequested)
            {
                Fail(string.Create(CultureInfo.InvariantCulture, $"Opening {Redacted(Url!)} did not complete within {connectTimeout.TotalSeconds:0.###} s"));
                return;
            }
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
            var (code, reason) = pendingClose;
            EndClosed(code, reason);
            return;
        }
        catch (Exception e)
        {
            Fail($"Could not open {Redacted(Url!)}: {(CertificateRefusedException.Find(e) is { } refused ? refused.Message : MainThreadEvents.Describe(e))}");
            return;
        }

        transportOpen = true;
        Deliver(() =>
        {
            if (State == WebSocketClientState.Connecting)
                State = WebSocketClientState.Open;
            OnOpen?.Invoke();
        });
        var pump = PumpAsync();
        await ReceiveAsync().ConfigureAwait(false);
        await pump.ConfigureAwait(false);
        socket.Dispose();
    }

    async Task ReceiveAsync()
    {
        var chunk = new byte[ChunkBytes];
        var message = new MessageBuffer();
        var limit = MaxMessageBytes;
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(chunk.AsMemory(), stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await FinishCloseAsync().ConfigureAwait(false);
                    return;
                }
                message.Add(chunk.AsSpan(0, result.Count), limit);
                if (!result.EndOfMessage)
                    continue;
                var isText = result.MessageType == WebSocketMessageType.Text;
                if (message.Dropped)
                {
                    var length = message.Length;
                    Deliver(() =>
                    {
                        if (OnOversizeMessage is null)
                            Log.Warning($"WebSocketClient: a message of {length} bytes is over the limit of {limit} bytes and is dropped");
                        OnOversizeMessage?.Invoke(length, isText);
                    });
                }
                else
                {
                    var data = message.ToArray();
                    Deliver(() => OnMessage?.Invoke(data, isText));
                }
                message.Reset(KeptBufferBytes);
                limit = MaxMessageBytes;
            }
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
            // Ours: a close the peer did not answer in time, or disposal.
            EndClosed(NoCloseAnswer, "The peer did not answer the close in time");
        }
        catch (Exception e)
        {
            var cause = sendFailure ?? e;
            Fail(IsKeepAliveTimeout(cause)
                ? string.Create(CultureInfo.InvariantCulture, $"The connection to {Redacted(Url!)} is lost: the peer did not answer a keep-alive ping within {keepAliveTimeout.TotalSeconds:0.###} s")
                : $"The connection to {Redacted(Url!)} failed: {MainThreadEvents.Describe(cause)}");
        }
    }

    /// <summary>The peer's close frame arrived: answer it unless ours went first, then report.</summary>
    async Task FinishCloseAsync()
    {
        var code = (ushort)(socket.CloseStatus ?? WebSocketCloseStatus.Empty);
        var reason = socket.CloseStatusDescription ?? "";
        if (!closeRequested)
        {
            closeRequested = true;
            var answer = socket.CloseStatus ?? WebSocketCloseStatus.Empty;
            outgoing.Writer.TryWrite(new Outgoing(null, default, answer, answer == WebSocketCloseStatus.Empty ? "" : reason));
            CancelAfter(closeTimeout);
        }
        await outgoingDone.Task.ConfigureAwait(false);
        EndClosed(code, reason);
    }

    async Task PumpAsync()
    {
        try
        {
            await foreach (var item in outgoing.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
            {
                if (item.CloseStatus is { } status)
                {
                    // Nothing goes out after the close frame.
                    await socket.CloseOutputAsync(status, status == WebSocketCloseStatus.Empty ? null : item.Reason, stop.Token)
                        .ConfigureAwait(false);
                    return;
                }
                await socket.SendAsync(item.Data.AsMemory(), item.Type, endOfMessage: true, stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (!stop.IsCancellationRequested)
        {
            // The receive loop reports the failure; aborting wakes it.
            sendFailure = e;
            socket.Abort();
        }
        catch (Exception)
        {
            // Stopped by us; the receive loop reports.
        }
        finally
        {
            outgoing.Writer.TryComplete();
            outgoingDone.TrySetResult();
        }
    }

    void Queue(Outgoing item)
    {
        if (disposed || closeRequested || !outgoing.Writer.TryWrite(item))
            Log.Warning($"WebSocketClient: the connection is closed, a message of {item.Data!.Length} bytes is dropped");
    }

    void Fail(string reason)
    {
        if (Interlocked.Exchange(ref ended, 1) != 0)
            return;
        outgoing.Writer.TryComplete();
        Deliver(() =>
        {
            State = WebSocketClientState.Closed;
            OnError?.Invoke(reason);
        });
    }

    void EndClosed(ushort code, string reason)
    {
        if (Interlocked.Exchange(ref ended, 1) != 0)
            return;
        outgoing.Writer.TryComplete();
        Deliver(() =>
        {
            State = WebSocketClientState.Closed;
            OnClose?.Invoke(code, reason);
        });
    }

    /// <summary>
    /// Whether the runtime aborted the connection because a keep-alive ping went unanswered. It says so only in the
    /// message of a WebSocketException somewhere among the causes.
    /// </summary>
    static bool IsKeepAliveTimeout(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is WebSocketException && e.Message.Contains("KeepAliveTimeout", StringComparison.Ordinal))
                return true;
            if (e is AggregateException many && many.InnerExceptions.Any(IsKeepAliveTimeout))
                return true;
        }
        return false;
    }

    void Deliver(Action action) => MainThreadEvents.Post(nameof(WebSocketClient), () => !disposed, action);

    void Cancel()
    {
        try
        {
            stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    void CancelAfter(TimeSpan delay)
    {
        try
        {
            stop.CancelAfter(delay);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    void EnsureNotStarted()
    {
        if (Volatile.Read(ref connectCalled) != 0)
            throw new InvalidOperationException("The client has already connected");
    }

    // The limits run on timers, which hold at most 2^32 - 2 ms (about 49 days); a longer close limit would throw
    // from Close after the close had begun, and turn the peer's close into an error.
    static readonly TimeSpan LongestLimit = TimeSpan.FromMilliseconds(uint.MaxValue - 1.0);

    static TimeSpan CheckLimit(TimeSpan value)
    {
        if (value <= TimeSpan.Zero && value != Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out must be positive or infinite");
        if (value > LongestLimit)
            throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out may be at most 49 days; use Timeout.InfiniteTimeSpan for none");
        return value;
    }

    // Codes an endpoint may put in its own close frame (RFC 6455 §7.4).
    static bool IsSendableCloseCode(ushort code) =>
        code is >= 1000 and <= 1003 or >= 1007 and <= 1014 or >= 3000 and <= 4999;

    /// <summary>The address without its query, which may carry credentials.</summary>
    static string Redacted(string url)
    {
        var at = url.IndexOfAny(['?', '#']);
        return at < 0 ? url : url[..at] + "?…";
    }

    readonly record struct Outgoing(byte[]? Data, WebSocketMessageType Type, WebSocketCloseStatus? CloseStatus, string Reason);

    /// <summary>Collects one message's fragments, never holding more than the limit.</summary>
    sealed class MessageBuffer
    {
        byte[] bytes = new byte[ChunkBytes];

        public long Length { get; private set; }

        public bool Dropped { get; private set; }

        public void Add(ReadOnlySpan<byte> part, int limit)
        {
            Length += part.Length;
            if (Dropped)
                return;
            if (Length > limit)
            {
                Dropped = true;
                bytes = new byte[ChunkBytes];
                return;
            }
            var used = (int)Length - part.Length;
            if (Length > bytes.Length)
                Array.Resize(ref bytes, (int)Math.Min(Math.Max(Length, (long)bytes.Length * 2), limit));
            part.CopyTo(bytes.AsSpan(used));
        }

        public byte[] ToArray() => bytes.AsSpan(0, (int)Length).ToArray();

        public void Reset(int keepAtMost)
        {
            Length = 0;
            Dropped = false;
            if (bytes.Length > keepAtMost)
                bytes = new byte[ChunkBytes];
        }
    }
}
