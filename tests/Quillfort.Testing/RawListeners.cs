using System.Net;
using System.Net.Sockets;

namespace Quillfort.Testing;

/// <summary>A loopback port that had a listener a moment ago and has none now: connects are refused.</summary>
public static class ClosedPort
{
    public static string Url()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}

/// <summary>Accepts every connection and never writes a byte back.</summary>
public sealed class SilentListener : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<Socket> accepted = [];
    readonly CancellationTokenSource stop = new();
    int closed;

    public SilentListener()
    {
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    /// <summary>Connections accepted so far.</summary>
    public int Accepted
    {
        get
        {
            lock (accepted)
                return accepted.Count;
        }
    }

    /// <summary>Accepted connections the client has closed or dropped since.</summary>
    public int Closed => Volatile.Read(ref closed);

    async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var socket = await listener.AcceptSocketAsync(stop.Token);
                lock (accepted)
                    accepted.Add(socket);
                _ = WatchAsync(socket);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Reads and drops what the client sends, counting the connection once the client ends it.</summary>
    async Task WatchAsync(Socket socket)
    {
        var sink = new byte[4096];
        try
        {
            while (await socket.ReceiveAsync(sink, SocketFlags.None, stop.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            return;
        }
        catch (SocketException)
        {
        }
        Interlocked.Increment(ref closed);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (accepted)
        {
            foreach (var s in accepted)
                s.Dispose();
        }
    }
}

/// <summary>
/// A port where a TCP connect never completes. Method: a loopback listener with backlog 0 that never accepts; the
/// kernel's accept queue then holds one finished handshake and drops every later SYN, so later connects hang until
/// the client gives up. The queue is filled with plain sockets first, and the constructor checks that a further
/// connect really hangs, so a test never runs against a port that would answer.
/// </summary>
public sealed class HangingConnectPort : IDisposable
{
    readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    readonly List<Socket> fillers = [];

    public HangingConnectPort()
    {
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        for (var i = 0; i < 16; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            var connect = socket.ConnectAsync(endPoint);
            if (!connect.Wait(TimeSpan.FromSeconds(1)))
            {
                // This one hangs: the queue is full. Drop the probe; the fillers keep the queue full.
                socket.Dispose();
                Port = endPoint.Port;
                return;
            }
            fillers.Add(socket);
        }
        Dispose();
        throw new InvalidOperationException("Could not make a loopback connect hang: every connect was taken");
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    public void Dispose()
    {
        foreach (var s in fillers)
            s.Dispose();
        listener.Dispose();
    }
}
