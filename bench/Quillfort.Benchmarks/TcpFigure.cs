using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Net;
using Net.Ex;
using OurTcpClient = Net.Tcp.TcpClient;

namespace Quillfort.Benchmarks;

/// <summary>
/// 50,000 length-prefixed 512-byte messages to a loopback echo server and back, per round: through our client, session
/// and length packer (1024-byte send block), against a plain client that batches its writes through a 64 KiB
/// buffered stream over a NetworkStream and reads the echo on a second thread. Three warm-up rounds each, then 51
/// alternating rounds; the figure is the median of the rounds' ratios.
/// </summary>
public static class TcpFigure
{
    const int Messages = 50_000;
    const int Size = 512;
    const int Rounds = 51;

    public static string Line()
    {
        using var echo = new EchoServer();
        for (var warm = 0; warm < 3; warm++)
        {
            RunOurs(echo.EndPoint, Messages);
            RunBaseline(echo.EndPoint, Messages);
        }
        var ours = new List<double>();
        var baseline = new List<double>();
        var ratios = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            ours.Add(RunOurs(echo.EndPoint, Messages));
            baseline.Add(RunBaseline(echo.EndPoint, Messages));
            // Side by side, so a load change on the machine weighs on both halves of the ratio alike.
            ratios.Add(ours[^1] / baseline[^1]);
        }
        var (ratio, ratioSpread) = MedianAndSpread(ratios);
        var (oursMedian, _) = MedianAndSpread(ours);
        var (baseMedian, _) = MedianAndSpread(baseline);
        var quartiles = ratios.Order().ToArray();
        return $"tcp: ratio {ratio:F2} (time ours / baseline, median of {Rounds} paired rounds, middle half {quartiles[Rounds / 4]:F2}..{quartiles[3 * Rounds / 4]:F2}; " +
            $"median ours {Messages / oursMedian:N0} msg/s, baseline {Messages / baseMedian:N0} msg/s)";
    }

    /// <summary>The median, and the largest distance of any round from it as a share of it.</summary>
    static (double Median, double Spread) MedianAndSpread(List<double> values)
    {
        var sorted = values.Order().ToArray();
        var median = sorted[sorted.Length / 2];
        return (median, Math.Max(median - sorted[0], sorted[^1] - median) / median);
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
        using var client = new System.Net.Sockets.TcpClient { NoDelay = true };
        client.Connect(endPoint);
        using var stream = client.GetStream();
        var frame = new byte[4 + Size];
        BitConverter.TryWriteBytes(frame.AsSpan(0, 4), Size);
        var clock = Stopwatch.StartNew();
        var reader = new Thread(() =>
        {
            using var input = new BufferedStream(stream, 64 * 1024);
            var head = new byte[4];
            for (var i = 0; i < count; i++)
            {
                input.ReadExactly(head);
                var payload = new byte[BitConverter.ToInt32(head)];
                input.ReadExactly(payload);
            }
        });
        reader.Start();
        // A plain client queues its messages in a buffer and lets it go out in large writes.
        var output = new BufferedStream(stream, 64 * 1024);
        for (var i = 0; i < count; i++)
            output.Write(frame);
        output.Flush();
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
