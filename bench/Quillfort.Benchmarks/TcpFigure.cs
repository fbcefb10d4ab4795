using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Net;
using Net.Ex;
using OurTcpClient = Net.Tcp.TcpClient;

namespace Quillfort.Benchmarks;

/// <summary>
/// 50,000 length-prefixed 512-byte messages to a loopback echo server and back, per round: through our client, session
/// and length packer (default options: 1,024-byte block), each message handed to Send as the caller has it. The peer
/// does the same work the plain way: each message written to the socket when it is sent (one send call, as a client
/// whose requests must leave at once does), the echo read through a buffered stream on a second thread, cut into
/// frames with the same length checks and one new array per message. Beside it, for scale, a client that holds
/// its messages in a 64 KiB buffer and writes them out when it is full: fewer system calls, but a message waits for
/// up to 127 others before it leaves, which no request can. Three warm-up rounds each, then 51 rounds of the three
/// side by side; the figures are the medians of the rounds' ratios.
/// </summary>
public static class TcpFigure
{
    const int Messages = 50_000;
    const int Size = 512;
    const int Rounds = 51;

    public static string Line()
    {
        using var echo = new LoopbackServer(Echo);
        for (var warm = 0; warm < 3; warm++)
        {
            RunOurs(echo.EndPoint, Messages);
            RunPlain(echo.EndPoint, Messages, batched: false);
            RunPlain(echo.EndPoint, Messages, batched: true);
        }
        var ours = new List<double>();
        var baseline = new List<double>();
        var batched = new List<double>();
        var ratios = new List<double>();
        var batchedRatios = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            ours.Add(RunOurs(echo.EndPoint, Messages));
            baseline.Add(RunPlain(echo.EndPoint, Messages, batched: false));
            batched.Add(RunPlain(echo.EndPoint, Messages, batched: true));
            // Side by side, so a load change on the machine weighs on both halves of the ratio alike.
            ratios.Add(ours[^1] / baseline[^1]);
            batchedRatios.Add(ours[^1] / batched[^1]);
        }
        var (trip, plainTrip) = RoundTrips();
        var quartiles = ratios.Order().ToArray();
        var batchedQuartiles = batchedRatios.Order().ToArray();
        return $"tcp: ratio {Median(ratios):F2} (time ours / a plain client sending each message at once, median of {Rounds} paired rounds, middle half {quartiles[Rounds / 4]:F2}..{quartiles[3 * Rounds / 4]:F2}; " +
            $"median ours {Messages / Median(ours):N0} msg/s, baseline {Messages / Median(baseline):N0} msg/s; " +
            $"against a client batching its writes in a 64 KiB buffer: {Median(batchedRatios):F2}, middle half {batchedQuartiles[Rounds / 4]:F2}..{batchedQuartiles[3 * Rounds / 4]:F2}, {Messages / Median(batched):N0} msg/s; " +
            $"round trip of a {RequestSize:N0}-byte request to a server that answers once the whole request is in: ours {trip * 1e3:F3} ms, plain client {plainTrip * 1e3:F3} ms, median of {Trips})";
    }

    const int RequestSize = 2500;
    const int Trips = 200;

    /// <summary>
    /// What a player waits on: one request and its answer. The request is longer than one block, so ours sends it in
    /// three sends (1,024, 1,024, 452 bytes); the plain client writes it with one call. Median seconds of each side.
    /// </summary>
    static (double Ours, double Plain) RoundTrips()
    {
        using var server = new LoopbackServer(Answer, noDelay: true);
        var client = new OurTcpClient(new SocketOptions { MaxConnectionNum = 1 }) { PackerCreator = () => new LengthPacker() };
        using var answered = new AutoResetEvent(false);
        ISession? session = null;
        using var connected = new ManualResetEventSlim();
        client.OnConnected += s =>
        {
            s.OnReceived += (_, _) => answered.Set();
            session = s;
            connected.Set();
        };
        client.Connect(server.EndPoint);
        if (!connected.Wait(TimeSpan.FromSeconds(10)))
            throw new TimeoutException("no connection to the answering server");
        var request = new byte[RequestSize];
        var ours = new List<double>();
        for (var i = 0; i < Trips + 10; i++)
        {
            var clock = Stopwatch.StartNew();
            session!.Send(request);
            if (!answered.WaitOne(TimeSpan.FromSeconds(10)))
                throw new TimeoutException("no answer came");
            if (i >= 10)
                ours.Add(clock.Elapsed.TotalSeconds);
        }
        session!.Close();

        using var plain = new System.Net.Sockets.TcpClient { NoDelay = true };
        plain.Connect(server.EndPoint);
        var socket = plain.Client;
        var frame = new byte[4 + RequestSize];
        BitConverter.TryWriteBytes(frame.AsSpan(0, 4), RequestSize);
        var answer = new byte[8];
        var plainTimes = new List<double>();
        for (var i = 0; i < Trips + 10; i++)
        {
            var clock = Stopwatch.StartNew();
            socket.Send(frame);
            var read = 0;
            while (read < answer.Length)
                read += socket.Receive(answer, read, answer.Length - read, SocketFlags.None);
            if (i >= 10)
                plainTimes.Add(clock.Elapsed.TotalSeconds);
        }
        return (Median(ours), Median(plainTimes));
    }

    /// <summary>Reads length-framed requests and answers each with a 4-byte frame once the whole request is in.</summary>
    static void Answer(Socket socket)
    {
        using (socket)
        {
            var answer = new byte[8];
            BitConverter.TryWriteBytes(answer.AsSpan(0, 4), 4);
            try
            {
                var head = new byte[4];
                while (ReadExactly(socket, head))
                {
                    if (!ReadExactly(socket, new byte[BitConverter.ToInt32(head)]))
                        return;
                    socket.Send(answer);
                }
            }
            catch (SocketException)
            {
                // The connection was dropped: nothing more to serve on it.
            }
        }
    }

    static bool ReadExactly(Socket socket, byte[] into)
    {
        var read = 0;
        while (read < into.Length)
        {
            var n = socket.Receive(into, read, into.Length - read, SocketFlags.None);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }

    static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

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

    /// <summary>
    /// The runtime's TCP client with NoDelay, as ours: each frame written by its own send call, or (batched) through a
    /// 64 KiB buffered stream flushed at the end; the echo read and checked on a second thread, 1,024 bytes a read
    /// (64 KiB batched).
    /// </summary>
    static double RunPlain(IPEndPoint endPoint, int count, bool batched)
    {
        using var client = new System.Net.Sockets.TcpClient { NoDelay = true };
        client.Connect(endPoint);
        using var stream = client.GetStream();
        var frame = new byte[4 + Size];
        BitConverter.TryWriteBytes(frame.AsSpan(0, 4), Size);
        var clock = Stopwatch.StartNew();
        var reader = new Thread(() =>
        {
            // Read as ours reads, 1,024 bytes at a time, when each message is sent at once: on loopback that keeps
            // pace with the sender better than larger reads (measured: about 128,000 against 91,000 msg/s with 64 KiB).
            using var input = new BufferedStream(stream, batched ? 64 * 1024 : 1024);
            var head = new byte[4];
            for (var i = 0; i < count; i++)
            {
                input.ReadExactly(head);
                // The checks ours makes: a length within the frame limit, and the message the echo owes.
                var length = BitConverter.ToInt32(head);
                if (length < 0 || length > LengthPacker.MaxFrameBytes)
                    throw new InvalidDataException($"TCP frame announces {length} bytes");
                var payload = new byte[length];
                input.ReadExactly(payload);
                if (payload.Length != Size)
                    throw new InvalidOperationException("echo returned a wrong message");
            }
        });
        reader.Start();
        if (batched)
        {
            var output = new BufferedStream(stream, 64 * 1024);
            for (var i = 0; i < count; i++)
                output.Write(frame);
            output.Flush();
        }
        else
        {
            var socket = client.Client;
            for (var i = 0; i < count; i++)
                socket.Send(frame);
        }
        reader.Join();
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>Sends every byte it receives straight back.</summary>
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
                // The connection was dropped: nothing more to serve on it.
            }
        }
    }

    /// <summary>A loopback listener that serves each connection on a thread of its own.</summary>
    sealed class LoopbackServer : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly Action<Socket> serve;
        readonly bool noDelay;

        public LoopbackServer(Action<Socket> serve, bool noDelay = false)
        {
            this.serve = serve;
            this.noDelay = noDelay;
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
                    socket.NoDelay = noDelay;
                    new Thread(() => serve(socket)) { IsBackground = true }.Start();
                }
            }
            catch (SocketException)
            {
                // The listener was stopped.
            }
        }

        public void Dispose() => listener.Stop();
    }
}
