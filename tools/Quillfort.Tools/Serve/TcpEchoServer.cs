/*
 * Listens from construction on and runs one accept loop, which starts a separate EchoAsync task
 * for each connection. That task uses ReadExactlyAsync to rebuild frames from the byte stream and
 * sends each one back before reading the next. The stop token is shared by the accept loop and the
 * connections, and DisposeAsync cancels it to end them.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Quillfort.Tools.Serve;

/// <summary>
/// A TCP endpoint on 127.0.0.1 that sends back every frame (4-byte little-endian payload length, then the payload)
/// as it came. A frame announcing a negative length or more than the limit ends that connection.
/// </summary>
public sealed class TcpEchoServer : IAsyncDisposable
{
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly int maxFrameBytes;
    readonly Action<string> accessLog;
    readonly Task accepting;

    TcpEchoServer(int port, int maxFrameBytes, Action<string> accessLog)
    {
        this.maxFrameBytes = maxFrameBytes;
        this.accessLog = accessLog;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        // Last on purpose: the loop runs synchronously up to its first wait, so the listener must
        // be started and the fields set.
        accepting = AcceptAsync();
    }

    /// <summary>
    /// With port 0, this is where the caller finds the port the system picked.
    /// </summary>
    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    public static TcpEchoServer Start(int port = 0, int maxFrameBytes = 16 * 1024 * 1024, Action<string>? accessLog = null) =>
        new(port, maxFrameBytes, accessLog ?? (_ => { }));

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                // Once stop is cancelled, whatever the accept throws means shutdown. A
                // SocketException before that costs one connection attempt, and the loop goes on.
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            // Not awaited, so a slow client does not hold up the next accept.
            _ = EchoAsync(socket);
        }
    }

    async Task EchoAsync(Socket socket)
    {
        socket.NoDelay = true;
        // Taken now because the socket is already disposed when the last log line is written.
        var remote = socket.RemoteEndPoint?.ToString() ?? "?";
        long frames = 0;
        var head = new byte[4];
        try
        {
            using (socket)
            {
                while (true)
                {
                    if (!await ReadExactlyAsync(socket, head))
                        break;
                    var length = BinaryPrimitives.ReadInt32LittleEndian(head);
                    // Checked before the payload buffer is allocated. A length equal to the limit
                    // passes; header bytes FF FF FF FF read as -1 and are refused.
                    if (length < 0 || length > maxFrameBytes)
                    {
                        accessLog($"tcp echo {remote}: frame of {length} bytes refused, closing");
                        break;
                    }
                    // Header and payload share one buffer and go out in one send: a 3-byte payload
                    // makes 7 bytes. With length 0 the next read returns true at once and the bare
                    // header is echoed.
                    var frame = new byte[4 + length];
                    head.CopyTo(frame, 0);
                    if (!await ReadExactlyAsync(socket, frame.AsMemory(4)))
                        break;
                    await socket.SendAsync(frame, SocketFlags.None, stop.Token);
                    frames++;
                }
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        accessLog($"tcp echo {remote}: {frames} frames echoed");
    }

    /// <summary>
    /// Fills the whole buffer, since one receive may return only part of it. Returns false when the
    /// peer closes first, and the partial data is dropped.
    /// </summary>
    async Task<bool> ReadExactlyAsync(Socket socket, Memory<byte> into)
    {
        var read = 0;
        while (read < into.Length)
        {
            var n = await socket.ReceiveAsync(into[read..], SocketFlags.None, stop.Token);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled before the listener is disposed, so the accept loop takes the resulting
        // exception as shutdown. The source is disposed only after that loop, which reads it, has
        // ended.
        await stop.CancelAsync();
        listener.Dispose();
        await accepting;
        stop.Dispose();
    }
}
