using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using Net;
using Net.Ex;
using TcpClient = Net.Tcp.TcpClient;

/// <summary>
/// The game server connection: one TCP connection to a configurable endpoint that retries a failed connect and
/// reconnects after a loss, reporting through three events raised on socket worker threads.
/// </summary>
public class NetService
{
    readonly TcpClient client = new(new SocketOptions { MaxConnectionNum = 1 });
    readonly Lock gate = new();
    ISession? session;
    int attempt;
    Task? timeOutTask;
    CancellationTokenSource? timeOutTokenSource;
    bool connecting;
    TcpFraming framing;

    /// <summary>Retries allowed after a failed connect before the service gives up.</summary>
    public int ReconnectTimes = 3;

    /// <summary>Milliseconds to wait before each retry.</summary>
    public int ReconnectInterval = 200;

    readonly ConcurrentDictionary<int, Action<byte[]>> callBackDic = new();

    /// <summary>The server to connect to; set it before StartConnect.</summary>
    public IPEndPoint IPEndPoint = new(IPAddress.Loopback, 10002);

    public NetService()
    {
        Framing = ShellSettings.Current.TcpFraming;
        client.OnConnected += OnConnected;
        client.OnConnectFailed += OnConnectFailed;
    }

    /// <summary>A connection is up.</summary>
    public event Action? EventConnected;

    /// <summary>The live connection has ended; reconnecting follows.</summary>
    public event Action? EventDisconnected;

    /// <summary>Every retry failed; the service has given up.</summary>
    public event Action? EventConnectFailed;

    /// <summary>True from StartConnect until the service gives up.</summary>
    public bool Active { get; private set; }

    /// <summary>
    /// Connects to IPEndPoint, with up to ReconnectTimes retries. Returns at once, also from an EventDisconnected
    /// handler: the connect runs on a pool thread and waits there until the old connection's permit is free.
    /// </summary>
    public void StartConnect()
    {
        Log.Info("socket 开始连接");
        lock (gate)
        {
            Active = true;
            attempt = 0;
            CancelRetry();
            // Already connected, or an attempt is under way whose outcome now counts from zero: a second connect
            // would only queue behind the one permit.
            if (session is not null || connecting)
                return;
            connecting = true;
        }
        _ = Task.Run(ConnectNow);
    }

    /// <summary>
    /// How messages are cut out of the stream; read when the service is made (the TcpFraming setting). Plain: every
    /// received chunk is one message, as the game servers send them. Length: each message carries a 4-byte length.
    /// </summary>
    public TcpFraming Framing
    {
        get => framing;
        set
        {
            framing = value;
            client.PackerCreator = value == TcpFraming.Length ? () => new LengthPacker() : () => new BasePacker();
        }
    }

    /// <summary>Calls handler with the body of every message whose code is code (replacing an earlier handler).</summary>
    public void RegisterCallBack(int code, Action<byte[]> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        callBackDic[code] = handler;
    }

    public void UnregisterCallBack(int code) => callBackDic.TryRemove(code, out _);

    void ConnectNow()
    {
        try
        {
            client.Connect(IPEndPoint);
        }
        catch (Exception e)
        {
            // No attempt was made, so no outcome will come: the service stops here and says so.
            lock (gate)
            {
                connecting = false;
                Active = false;
                CancelRetry();
            }
            Log.Error($"socket connect to {IPEndPoint?.ToString() ?? "no endpoint"} not started: {e.Message}");
            EventConnectFailed?.Invoke();
        }
    }

    void OnConnectFailed() => RetryStep(afterLoss: false);

    /// <summary>
    /// The retry step, after a failed connect or after a lost connection. After a loss it stands back when the
    /// disconnect handler has already asked for a connect with StartConnect, so the two never race.
    /// </summary>
    void RetryStep(bool afterLoss)
    {
        try
        {
            DecideRetry(afterLoss);
        }
        finally
        {
            Interlocked.Increment(ref retrySteps);
        }
    }

    void DecideRetry(bool afterLoss)
    {
        if (afterLoss)
        {
            lock (gate)
            {
                if (connecting)
                    return;
            }
        }
        Log.Info("连接失败");
        int next;
        lock (gate)
        {
            if (!afterLoss)
                connecting = false;
            if (session is not null)
            {
                Log.Info("已有成功连接");
                return;
            }
            if (attempt >= ReconnectTimes)
            {
                Active = false;
                next = 0;
            }
            else
            {
                next = ++attempt;
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "尝试第 {0} 次连接", next));
                CancelRetry();
                timeOutTokenSource = new CancellationTokenSource();
                retryWaiting = true;
                timeOutTask = RetryAfterInterval(timeOutTokenSource.Token);
            }
        }
        if (next == 0)
            EventConnectFailed?.Invoke();
    }

    /// <summary>
    /// Retries wait for the interval before connecting: a server that has just refused or dropped us is usually
    /// still down a moment later, and four attempts within a millisecond would give up before it is back. The
    /// wait also runs the connect on a pool thread, never on the thread of the handler that asked for it.
    /// </summary>
    async Task RetryAfterInterval(CancellationToken token)
    {
        try
        {
            if (ReconnectInterval > 0)
                await Task.Delay(ReconnectInterval, token).ConfigureAwait(false);
            else
                await Task.Yield();
        }
        catch (OperationCanceledException)
        {
            return;
        }
        lock (gate)
        {
            if (token.IsCancellationRequested)
                return;
            retryWaiting = false;
            if (session is not null || connecting)
                return;
            connecting = true;
        }
        ConnectNow();
    }

    /// <summary>Whether a retry is waiting for its interval (once the service gave up, none is).</summary>
    internal bool RetryPending
    {
        get
        {
            lock (gate)
                return retryWaiting;
        }
    }

    // Under gate: a retry waits out its interval.
    bool retryWaiting;

    /// <summary>How many retry steps (after a failed connect or a lost connection) have decided what to do.</summary>
    internal int RetryStepsTaken => Volatile.Read(ref retrySteps);

    int retrySteps;

    void CancelRetry()
    {
        retryWaiting = false;
        timeOutTokenSource?.Cancel();
        timeOutTokenSource?.Dispose();
        timeOutTokenSource = null;
        timeOutTask = null;
    }

    void OnConnected(ISession newSession)
    {
        Log.Info("socket 连接成功!");
        ISession? old;
        lock (gate)
        {
            connecting = false;
            attempt = 0;
            CancelRetry();
            old = session;
            session = newSession;
        }
        if (old is not null)
        {
            Log.Info("旧 session 非空，关闭旧连接");
            old.OnReceived -= OnReceived;
            old.OnDisconnected -= OnDisconnected;
            old.Close();
        }
        // Bound before the client posts its first receive, so no message is missed.
        newSession.OnReceived += OnReceived;
        newSession.OnDisconnected += OnDisconnected;
        EventConnected?.Invoke();
    }

    void OnReceived(ISession from, byte[] data)
    {
        // A session that has been replaced or has ended speaks for nobody.
        if (!ReferenceEquals(Volatile.Read(ref session), from))
            return;
        if (data.Length < 2)
        {
            Log.Warning($"socket message of {data.Length} byte(s) carries no message code; dropped");
            return;
        }
        var code = BinaryPrimitives.ReadInt16LittleEndian(data);
        if (callBackDic.TryGetValue(code, out var handler))
            handler(data[2..]);
    }

    void OnDisconnected(ISession ended)
    {
        Log.Info("连接已经断开");
        lock (gate)
        {
            if (!ReferenceEquals(session, ended))
                return;
            session = null;
        }
        try
        {
            EventDisconnected?.Invoke();
        }
        finally
        {
            // Whatever the handler did, the reconnection follows: without it the service would stay active and idle.
            // This thread is inside the client's close and still holds its only permit, released when this returns.
            _ = Task.Run(() => RetryStep(afterLoss: true));
        }
    }
}

/// <summary>How the connection service cuts messages out of the TCP stream.</summary>
public enum TcpFraming
{
    /// <summary>No framing: each received chunk is one message (two messages sent together arrive as one).</summary>
    Plain,

    /// <summary>Each message is preceded by its 4-byte little-endian length.</summary>
    Length,
}
