using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hearth.Tests.Web;

/// <summary>
/// A plain HTTP/1.1 server on 127.0.0.1 that needs no thread-pool thread: it accepts and answers on threads of its
/// own, keeps connections alive, and sends "/paced/SIZE/PIECES/PAUSE_MS" as SIZE bytes with a Content-Length, in
/// PIECES writes with a pause before each piece after the first, so a client's reads must wait for the bytes;
/// "/paced/SIZE/PIECES/PAUSE_MS/HEAD_MS" waits HEAD_MS before the response head as well.
/// </summary>
internal sealed class PacedHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly ManualResetEventSlim stopping = new();
    readonly List<Socket> open = [];
    int connections;

    public PacedHttpServer()
    {
        listener.Start();
        new Thread(Accept) { IsBackground = true, Name = "PacedHttpServer" }.Start();
    }

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref connections);

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    void Accept()
    {
        while (!stopping.IsSet)
        {
            Socket socket;
            try
            {
                socket = listener.AcceptSocket();
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref connections);
            lock (open)
                open.Add(socket);
            new Thread(() => Serve(socket)) { IsBackground = true, Name = "PacedHttpServer.Connection" }.Start();
        }
    }

    void Serve(Socket socket)
    {
        try
        {
            using var stream = new NetworkStream(socket, ownsSocket: true);
            using var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
            while (!stopping.IsSet)
            {
                var requestLine = reader.ReadLine();
                if (string.IsNullOrEmpty(requestLine))
                    return;
                while (!string.IsNullOrEmpty(reader.ReadLine()))
                {
                }
                var parts = requestLine.Split(' ')[1].Split('/', StringSplitOptions.RemoveEmptyEntries);
                var (size, pieces, pause) = (int.Parse(parts[1]), int.Parse(parts[2]), int.Parse(parts[3]));
                if (parts.Length > 4 && stopping.Wait(int.Parse(parts[4])))
                    return;
                var body = TestWebServer.Pattern(size);
                stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {size}\r\nContent-Type: application/octet-stream\r\n\r\n"));
                var piece = (size + pieces - 1) / pieces;
                for (var at = 0; at < size; at += piece)
                {
                    if (at > 0 && stopping.Wait(pause))
                        return;
                    stream.Write(body, at, Math.Min(piece, size - at));
                }
            }
        }
        catch (IOException)
        {
            // The client went away (a time-out or a cancelled read closes its side).
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        stopping.Set();
        listener.Stop();
        lock (open)
        {
            foreach (var socket in open)
                socket.Dispose();
        }
    }
}
