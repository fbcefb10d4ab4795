/*
 * Times 1,000 simultaneous echo conversations through our TCP client and through plain sockets,
 * and reports the ratio of the median wall times. Line starts one AsyncEcho server, runs each side
 * once as warm-up, then alternates five measured rounds against that server. Both sides derive
 * their messages from Message, so a receiver can rebuild what it expects from the session and
 * message numbers alone. Ours records failures in a shared list that ends up in the printed line,
 * while a failure in Baseline throws and ends the figure.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Net;
using Net.Ex;
using OurTcpClient = Net.Tcp.TcpClient;

namespace Quillfort.Benchmarks;

/// <summary>
/// 1,000 TCP sessions open at once against a loopback echo server, each sending 50 length-prefixed messages of its
/// own (sizes 1 to 3,000 bytes) and checking that exactly those come back, whole and in order; then every session
/// closes. Ours: one TcpClient with 1,000 connection permits and length packers; afterwards every permit must be back.
/// The baseline does the same exchange with the runtime's sockets, one async reader per connection. Reported: the
/// wall time of the whole exchange, median and spread of 5 rounds, and the messages lost or mixed (must be 0).
/// </summary>
public static class TcpSessionsFigure
{
    const int Sessions = 1_000;
    const int PerSession = 50;

    public static string Line()
    {
        using var echo = new AsyncEcho();
        var ours = new List<double>();
        var baseline = new List<double>();
        var problems = new List<string>();
        // The warm-up times are dropped, but problems found in this run still reach the report.
        Ours(echo.EndPoint, problems);
        Baseline(echo.EndPoint);
        for (var round = 0; round < 5; round++)
        {
            ours.Add(Ours(echo.EndPoint, problems));
            baseline.Add(Baseline(echo.EndPoint));
        }
        var o = Median(ours);
        var b = Median(baseline);
        return $"tcp-sessions: ratio {o / b:F2} (wall time ours / baseline, {Sessions:N0} sessions x {PerSession} messages; " +
            $"ours {o * 1000:F0} ms [{ours.Min() * 1000:F0}-{ours.Max() * 1000:F0}], baseline {b * 1000:F0} ms [{baseline.Min() * 1000:F0}-{baseline.Max() * 1000:F0}]; " +
            (problems.Count == 0 ? "no message lost or mixed, every permit returned)" : "PROBLEMS: " + string.Join("; ", problems.Distinct()) + ")");
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>Message m of session s: its size and a fill that names both, so a mix-up shows.</summary>
    static byte[] Message(int session, int m)
    {
        // Sizes depend only on the two numbers: (0, 0) gives 1 byte, (1, 0) gives 1 + 7919 % 3000
        // = 1920, and (0, 1) gives 1 + 104,729 % 3000 = 2730. The largest sum, about 13 million,
        // fits an int.
        var size = 1 + (session * 7919 + m * 104_729) % 3000;
        var bytes = new byte[size];
        // The cast keeps the low 8 bits, so different pairs can share a fill: session 9, message 0
        // gives 279, stored as 23. The numbers written below tell such pairs apart when there is
        // room for them.
        bytes.AsSpan().Fill((byte)(session * 31 + m));
        if (size >= 4)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)session);
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), (ushort)m);
        }
        return bytes;
    }

    static double Ours(IPEndPoint endPoint, List<string> problems)
    {
        // One permit per session lets all of them be open at once, and gives the count to expect
        // back at the end.
        var client = new OurTcpClient(new SocketOptions { MaxConnectionNum = Sessions }) { PackerCreator = () => new LengthPacker() };
        var sessions = new ConcurrentQueue<ISession>();
        var next = new ConcurrentDictionary<ISession, int>();
        var index = new ConcurrentDictionary<ISession, int>();
        var wrong = 0;
        var done = 0;
        var closed = 0;
        using var allDone = new ManualResetEventSlim();
        using var allClosed = new ManualResetEventSlim();
        var numbered = 0;
        // Each connection starts sending as soon as it is up, while others may still be
        // connecting. Ids follow the order in which these callbacks run, from 0.
        client.OnConnected += s =>
        {
            var id = Interlocked.Increment(ref numbered) - 1;
            // Both entries must exist before the first send, because the receive handler looks
            // them up without a check.
            index[s] = id;
            next[s] = 0;
            s.OnReceived += (session, data) =>
            {
                // This read and the write below are separate steps, so the count relies on one
                // session's messages being delivered one at a time.
                var m = next[session];
                if (!data.AsSpan().SequenceEqual(Message(index[session], m)))
                    Interlocked.Increment(ref wrong);
                // The count moves on even after a mismatch, so a wrong message still counts
                // towards the 50 and is reported through wrong. A missing one leaves the session
                // short and the wait below times out.
                next[session] = m + 1;
                if (m + 1 == PerSession && Interlocked.Increment(ref done) == Sessions)
                    allDone.Set();
            };
            s.OnDisconnected += _ =>
            {
                if (Interlocked.Increment(ref closed) == Sessions)
                    allClosed.Set();
            };
            // Queued before sending, so once allDone is set every session is in the queue for the
            // closing loop.
            sessions.Enqueue(s);
            for (var m = 0; m < PerSession; m++)
                s.Send(Message(id, m));
        };
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Sessions; i++)
            client.Connect(endPoint);
        if (!allDone.Wait(TimeSpan.FromMinutes(2)))
            problems.Add($"ours: only {done} of {Sessions} sessions got all their messages back");
        foreach (var s in sessions)
            s.Close();
        if (!allClosed.Wait(TimeSpan.FromMinutes(1)))
            problems.Add($"ours: only {closed} of {Sessions} sessions closed");
        // Taken before the permit check, so the time covers connecting, the exchange and the
        // closes, but not the polling below.
        var seconds = clock.Elapsed.TotalSeconds;
        if (wrong > 0)
            problems.Add($"ours: {wrong} messages came back wrong or out of order");
        // The permits come back as the closes finish; give the last ones a moment.
        var wait = Stopwatch.StartNew();
        while (client.Semaphore.CurrentCount != Sessions && wait.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(10);
        if (client.Semaphore.CurrentCount != Sessions)
            problems.Add($"ours: {Sessions - client.Semaphore.CurrentCount} permits not returned");
        return seconds;
    }

    static double Baseline(IPEndPoint endPoint)
    {
        var clock = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, Sessions).Select(id => Task.Run(async () =>
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await socket.ConnectAsync(endPoint);
            // The reader runs beside the sends so that echoes are drained while messages are still
            // going out. Otherwise full socket buffers could stall both directions.
            var reader = Task.Run(async () =>
            {
                var head = new byte[4];
                for (var m = 0; m < PerSession; m++)
                {
                    await ReadExactly(socket, head);
                    var payload = new byte[BinaryPrimitives.ReadInt32LittleEndian(head)];
                    await ReadExactly(socket, payload);
                    if (!payload.AsSpan().SequenceEqual(Message(id, m)))
                        throw new InvalidDataException("the baseline got a wrong message back");
                }
            });
            for (var m = 0; m < PerSession; m++)
            {
                var message = Message(id, m);
                // The same framing the reader expects: a 4-byte little-endian payload length, then
                // the payload. A 1920-byte message becomes a 1924-byte frame.
                var frame = new byte[4 + message.Length];
                BinaryPrimitives.WriteInt32LittleEndian(frame, message.Length);
                message.CopyTo(frame, 4);
                await socket.SendAsync(frame);
            }
            // Waiting here keeps the socket open until all echoes are read, and passes on any
            // exception from the reader, which WaitAll then throws.
            await reader;
            socket.Shutdown(SocketShutdown.Both);
        })).ToArray();
        Task.WaitAll(tasks);
        return clock.Elapsed.TotalSeconds;
    }

    static async Task ReadExactly(Socket socket, byte[] buffer)
    {
        // TCP may deliver a message in pieces: 1920 bytes arriving as 1400 and 520 move at from 0
        // to 1400 to 1920. A receive of 0 bytes means the other end has closed.
        for (var at = 0; at < buffer.Length;)
        {
            var n = await socket.ReceiveAsync(buffer.AsMemory(at));
            if (n == 0)
                throw new EndOfStreamException("the echo server closed early");
            at += n;
        }
    }

    /// <summary>Echoes every byte back, one async loop per connection, so a thousand connections cost no thousand threads.</summary>
    sealed class AsyncEcho : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so EndPoint is only useful after Start.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);

        public AsyncEcho()
        {
            // Room for 2,000 waiting connections, since a round opens 1,000 in a burst.
            listener.Start(backlog: 2 * Sessions);
            _ = AcceptLoop();
        }

        public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

        async Task AcceptLoop()
        {
            try
            {
                while (true)
                {
                    var socket = await listener.AcceptSocketAsync();
                    // Not awaited, so the loop goes straight back to accepting while this
                    // connection is served.
                    _ = Echo(socket);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The listener was stopped.
            }
        }

        static async Task Echo(Socket socket)
        {
            using (socket)
            {
                var buffer = new byte[16 * 1024];
                try
                {
                    int n;
                    // The server knows nothing of message bounds. Finishing each send before the
                    // next receive keeps the bytes in order, and a receive of 0 ends the loop when
                    // the client closes.
                    while ((n = await socket.ReceiveAsync(buffer)) > 0)
                        await socket.SendAsync(buffer.AsMemory(0, n));
                }
                catch (SocketException)
                {
                }
            }
        }

        /// <summary>
        /// Stops accepting only; a running echo loop ends when its own connection does.
        /// </summary>
        public void Dispose() => listener.Stop();
    }
}
