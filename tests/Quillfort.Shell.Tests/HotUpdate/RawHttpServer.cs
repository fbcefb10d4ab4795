/*
 * Sends one prebuilt reply to whatever connects, so a test decides each byte of the status line,
 * headers and body. The constructor starts a background loop that takes one connection at a time,
 * reads and records its head, writes the reply and closes it. The loop and the test's thread share
 * the request list, which is guarded by locking the list itself.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>A loopback server that answers every request with the same raw bytes and keeps the request heads.</summary>
public sealed class RawHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly byte[] reply;
    readonly List<string> requests = [];
    readonly CancellationTokenSource stop = new();

    public RawHttpServer(string head, byte[] body)
    {
        // The head is written with bare line feeds and must end with one: "HTTP/1.1 200 OK\n"
        // becomes a CRLF line, and the CRLF added here forms the blank line that ends the headers.
        reply = [.. Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n", StringComparison.Ordinal) + "\r\n"), .. body];
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    public List<string> Requests
    {
        get
        {
            lock (requests)
                return [.. requests];
        }
    }

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            using (client)
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reading single bytes stops exactly at the blank line. A client that closes early
                // makes the read return 0, and its partial head is still recorded.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
                    head.Append((char)one[0]);
                lock (requests)
                    requests.Add(head.ToString());
                await stream.WriteAsync(reply);
            }
        }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so an accept that fails on shutdown finds the token
        // set and the loop returns quietly.
        stop.Cancel();
        listener.Stop();
    }
}
