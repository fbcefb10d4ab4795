using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Net;
using QTcpClient = Net.Tcp.TcpClient;

namespace Quillfort.Shell.Tests.Net;

static class Loopback
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Waits for a condition that real I/O will make true, failing the test after a generous time.</summary>
    public static void WaitUntil(Func<bool> condition, string what) => StageLoop.WaitFor(condition, Timeout, what);

    /// <summary>An endpoint where nothing listens: a port the system just gave out and took back.</summary>
    public static IPEndPoint ClosedEndPoint()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var endPoint = (IPEndPoint)listener.LocalEndpoint;
        listener.Stop();
        return endPoint;
    }

    public static byte[] Frame(byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BitConverter.TryWriteBytes(frame.AsSpan(0, 4), payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    public static byte[] ReadExactly(Socket socket, int count)
    {
        var data = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = socket.Receive(data, read, count - read, SocketFlags.None);
            if (n == 0)
                throw new IOException($"peer closed after {read} of {count} bytes");
            read += n;
        }
        return data;
    }

    /// <summary>Whether the other side has closed: the next read returns nothing.</summary>
    public static bool SeesEnd(Socket socket)
    {
        try
        {
            return socket.Receive(new byte[16]) == 0;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode == SocketError.ConnectionReset;
        }
    }
}

/// <summary>A plain listener on 127.0.0.1 port 0, as any server would be.</summary>
sealed class Listener : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public Listener() => listener.Start();

    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>Whether a connection waits to be accepted.</summary>
    public bool Pending => listener.Pending();

    public Socket Accept()
    {
        var accept = listener.AcceptSocketAsync();
        if (!accept.Wait(Loopback.Timeout))
            throw new TimeoutException("no connection came in");
        var socket = accept.Result;
        socket.ReceiveTimeout = (int)Loopback.Timeout.TotalMilliseconds;
        socket.NoDelay = true;
        return socket;
    }

    /// <summary>Accept on this thread, needing nothing from the thread pool.</summary>
    public Socket AcceptBlocking()
    {
        var socket = listener.AcceptSocket();
        socket.ReceiveTimeout = (int)Loopback.Timeout.TotalMilliseconds;
        socket.NoDelay = true;
        return socket;
    }

    public void Dispose() => listener.Stop();
}

/// <summary>Our client with every session it made, what they received and how often they ended.</summary>
sealed class ClientProbe : IDisposable
{
    public readonly QTcpClient Client;
    public readonly BlockingCollection<ISession> Sessions = [];
    public readonly BlockingCollection<byte[]> Messages = [];
    public readonly ConcurrentQueue<IPacker> Packers = new();
    readonly ConcurrentQueue<ISession> all = new();
    int disconnects;
    int failures;

    public ClientProbe(Func<IPacker>? packers = null, int maxConnections = 1)
    {
        Client = new QTcpClient(new SocketOptions { MaxConnectionNum = maxConnections });
        if (packers is not null)
            Client.PackerCreator = () =>
            {
                var packer = packers();
                Packers.Enqueue(packer);
                return packer;
            };
        Client.OnConnected += session =>
        {
            session.OnReceived += (_, data) => Messages.Add(data);
            session.OnDisconnected += _ => Interlocked.Increment(ref disconnects);
            all.Enqueue(session);
            Sessions.Add(session);
        };
        Client.OnConnectFailed += () => Interlocked.Increment(ref failures);
    }

    public int Disconnects => Volatile.Read(ref disconnects);

    public int Failures => Volatile.Read(ref failures);

    /// <summary>The receive packer of the latest connection (the factory makes the send packer first).</summary>
    public IPacker ReceivePacker => Packers.ToArray()[^1];

    public ISession Connect(IPEndPoint endPoint)
    {
        Client.Connect(endPoint);
        return NextSession();
    }

    public ISession NextSession() =>
        Sessions.TryTake(out var session, Loopback.Timeout) ? session : throw new TimeoutException("no connection came up");

    public byte[] NextMessage() =>
        Messages.TryTake(out var data, Loopback.Timeout) ? data : throw new TimeoutException("no message came in");

    /// <summary>Waits until every context is back in the pool and every permit is free.</summary>
    public void WaitIdle() => Loopback.WaitUntil(
        () => Client.EventArgsPool.Count == 2 * Client.Options.MaxConnectionNum && Client.Semaphore.CurrentCount == Client.Options.MaxConnectionNum,
        "contexts and permits to come back");

    public void Dispose()
    {
        foreach (var session in all)
            session.Close();
    }
}
