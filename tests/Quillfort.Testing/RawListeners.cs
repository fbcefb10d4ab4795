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

    public SilentListener()
    {
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var socket = await listener.AcceptSocketAsync(stop.Token);
                lock (accepted)
                    accepted.Add(socket);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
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
