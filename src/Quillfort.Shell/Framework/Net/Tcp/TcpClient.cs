using System.Net;
using System.Net.Sockets;

namespace Net.Tcp;

/// <summary>An asynchronous TCP client: connects, builds a session per connection and reports the outcome.</summary>
public class TcpClient : TcpBase
{
    static readonly Func<IPacker> PlainPackers = () => new BasePacker();

    /// <summary>Makes the packers of each new connection; plain by default, length framing with LengthPacker.</summary>
    public Func<IPacker> PackerCreator = PlainPackers;

    public TcpClient(SocketOptions options)
        : base(options)
    {
    }

    /// <summary>Raised on a worker thread when a connection is up and its session exists.</summary>
    public event Action<ISession>? OnConnected;

    /// <summary>Raised when a connect attempt fails.</summary>
    public event Action? OnConnectFailed;

    public void Connect(string ipAddress, int port) => Connect(IPAddress.Parse(ipAddress), port);

    public void Connect(IPAddress ipAddress, int port) => Connect(new IPEndPoint(ipAddress, port));

    /// <summary>
    /// Starts a connect; the outcome arrives through OnConnected or OnConnectFailed. Waits for a connection permit
    /// while MaxConnectionNum connections are live or connecting.
    /// </summary>
    public void Connect(IPEndPoint iPEndPoint)
    {
        ArgumentNullException.ThrowIfNull(iPEndPoint);
        Semaphore.Wait();
        var connectEventArgs = new SocketAsyncEventArgs { RemoteEndPoint = iPEndPoint };
        connectEventArgs.Completed += Connect_Completed;
        bool pending;
        try
        {
            var socket = new Socket(iPEndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            connectEventArgs.AcceptSocket = socket;
            // A message is sent when the caller sends it: holding its short last block back until the previous one is
            // acknowledged would only add the peer's delayed acknowledgement (44 ms on loopback) to a request.
            socket.NoDelay = true;
            if (Options.KeepAlive)
                ApplyKeepAlive(socket);
            pending = socket.ConnectAsync(connectEventArgs);
        }
        catch (Exception e) when (e is SocketException or NotSupportedException or InvalidOperationException)
        {
            // The permit is taken: a connect that cannot even start must give it back and say so.
            Log.Warning($"TCP connect to {iPEndPoint} not started: {e.Message}");
            HandleBadConnect(connectEventArgs);
            return;
        }
        if (!pending)
            ProcessConnect(connectEventArgs);
    }

    /// <summary>
    /// The same idle time and probe interval on every desktop system, through the per-socket options each of them
    /// offers. These take whole seconds, so the millisecond settings round up; ten probes, as the control record form
    /// on Windows sends.
    /// </summary>
    void ApplyKeepAlive(Socket socket)
    {
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, WholeSeconds(Options.AliveCheckInterval));
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, WholeSeconds(Options.AliveCheckSendInterval));
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, 10);
        }
        catch (SocketException e)
        {
            Log.Warning($"TCP keep-alive settings not applied: {e.Message}");
        }
    }

    static int WholeSeconds(uint milliseconds) => (int)Math.Max(1, ((ulong)milliseconds + 999) / 1000);

    protected void Connect_Completed(object? sender, SocketAsyncEventArgs connectEventArgs) => ProcessConnect(connectEventArgs);

    protected void ProcessConnect(SocketAsyncEventArgs connectEventArgs)
    {
        ArgumentNullException.ThrowIfNull(connectEventArgs);
        if (connectEventArgs.SocketError != SocketError.Success)
        {
            HandleBadConnect(connectEventArgs);
            return;
        }
        var socket = connectEventArgs.AcceptSocket!;
        if (!EventArgsPool.TryPop(out var receive))
        {
            Log.Error("TCP connect dropped: no free I/O context");
            HandleBadConnect(connectEventArgs);
            return;
        }
        TcpSession session;
        try
        {
            session = new TcpSession(socket, PackerCreator(), PackerCreator());
        }
        catch (Exception e)
        {
            Log.Error($"TCP connect dropped: the packer factory failed: {e}");
            EventArgsPool.Push(receive);
            HandleBadConnect(connectEventArgs);
            return;
        }
        connectEventArgs.AcceptSocket = null;
        connectEventArgs.Dispose();
        receive.AcceptSocket = socket;
        session.EveSend += PostSend;
        session.EveClose += context => CloseOwned(context, session);
        var io = (IoEventArgs)receive;
        lock (io.Gate)
            io.Holds = 1;
        Track(session);
        session.ReceiveEventArgs = receive;
        receive.UserToken = session;
        try
        {
            OnConnected?.Invoke(session);
        }
        catch (Exception e)
        {
            Log.Error($"TCP connect handler failed: {e}");
        }
        PostReceive(receive);
    }

    protected void HandleBadConnect(SocketAsyncEventArgs connectEventArgs)
    {
        ArgumentNullException.ThrowIfNull(connectEventArgs);
        Semaphore.Release();
        ReleaseAcceptSocket(connectEventArgs);
        connectEventArgs.Dispose();
        try
        {
            OnConnectFailed?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"TCP connect-failure handler failed: {e}");
        }
    }
}
