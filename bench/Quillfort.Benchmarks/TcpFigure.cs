using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Net;
using Net.Ex;
using OurTcpClient = Net.Tcp.TcpClient;

namespace Quillfort.Benchmarks;

/// <summary>
/// 100,000 length-prefixed 512-byte messages to a loopback echo server and back: through our client, session and
/// length packer (1024-byte send block), against the same exchange over a plain NetworkStream with a reader thread.
/// </summary>
public static class TcpFigure
{
    const int Messages = 100_000;
    const int Size = 512;

    public static string Line()
    {
        using var echo = new EchoServer();
        double ours = double.MaxValue, baseline = double.MaxValue;
        RunOurs(echo.EndPoint, 10_000);
        RunBaseline(echo.EndPoint, 10_000);
        for (var round = 0; round < 5; round++)
        {
            ours = Math.Min(ours, RunOurs(echo.EndPoint, Messages));
            baseline = Math.Min(baseline, RunBaseline(echo.EndPoint, Messages));
        }
        return $"tcp: ratio {ours / baseline:F2} (ours {Messages / ours:N0} msg/s, baseline {Messages / baseline:N0} msg/s)";
    }

    static double RunOurs(IPEndPoint endPoint, int count)
    {
        var client = new OurTcpClient(new SocketOptions { MaxConnectionNum = 1 }) { PackerCreator = () => new LengthPacker() };
        using var connected = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        ISession? session = null;
        var received = 0;
        client.OnConnected += s =>
        {
            s.OnReceived += (_, data) =>
            {
                if (data.Length != Size)
                    throw new InvalidOperationException("echo returned a wrong message");
                if (Interlocked.Increment(ref received) == count)
                    done.Set();
            };
            session = s;
            connected.Set();
        };
        client.Connect(endPoint);
        if (!connected.Wait(TimeSpan.FromSeconds(10)))
            throw new TimeoutException("no connection to the echo server");
        var message = new byte[Size];
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
            session!.Send(message);
        if (!done.Wait(TimeSpan.FromMinutes(2)))
            throw new TimeoutException("the echo did not come back");
        var seconds = clock.Elapsed.TotalSeconds;
        session!.Close();
        return seconds;
    }

    static double RunBaseline(IPEndPoint endPoint, int count)
    {
        using var client = new System.Net.Sockets.TcpClient();
        client.Connect(endPoint);
        using var stream = client.GetStream();
        var frame = new byte[4 + Size];
        BitConverter.TryWriteBytes(frame.AsSpan(0, 4), Size);
        var clock = Stopwatch.StartNew();
        var reader = new Thread(() =>
        {
            var head = new byte[4];
            for (var i = 0; i < count; i++)
            {
                stream.ReadExactly(head);
                var payload = new byte[BitConverter.ToInt32(head)];
                stream.ReadExactly(payload);
            }
        });
        reader.Start();
        for (var i = 0; i < count; i++)
            stream.Write(frame);
        reader.Join();
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>Sends every byte it receives straight back, one thread per connection.</summary>
    sealed class EchoServer : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);

        public EchoServer()
        {
            listener.Start();
            new Thread(AcceptLoop) { IsBackground = true }.Start();
        }

        public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

        void AcceptLoop()
        {
            try
            {
                while (true)
                {
                    var socket = listener.AcceptSocket();
                    new Thread(() => Echo(socket)) { IsBackground = true }.Start();
                }
            }
            catch (SocketException)
            {
                // The listener was stopped.
            }
        }

        static void Echo(Socket socket)
        {
            using (socket)
            {
                var buffer = new byte[64 * 1024];
                try
                {
                    int n;
                    while ((n = socket.Receive(buffer)) > 0)
                        socket.Send(buffer, 0, n, SocketFlags.None);
                }
                catch (SocketException)
                {
                }
            }
        }

        public void Dispose() => listener.Stop();
    }
}
