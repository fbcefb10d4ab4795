using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using Net;
using Net.Ex;
using QTcpClient = Net.Tcp.TcpClient;

namespace Quillfort.Shell.Tests.Net;

/// <summary>Quick reconnects and closes against a raw loopback peer: nothing stalls, nothing arrives late.</summary>
/// <remarks>Alone in the process: its stress case keeps every thread-pool thread busy on purpose.</remarks>
[Collection(TestCollections.WholeProcess)]
public sealed class SendChainTests : IDisposable
{
    readonly Listener listener = new();

    public void Dispose() => listener.Dispose();

    [Fact]
    public void Sends_from_OnConnected_after_hundreds_of_quick_reconnects_under_a_busy_pool_all_go_out()
    {
        const int Rounds = 500;
        var log = new LogCapture();
        var client = new QTcpClient(new SocketOptions { MaxConnectionNum = 1 });
        var sessions = new BlockingCollection<ISession>();
        client.OnConnected += session =>
        {
            // What a script does on every connect: greet the server at once.
            session.Send([0x5A]);
            // Added after the Send, so a session the test takes has already been asked to send its
            // greeting.
            sessions.Add(session);
        };
        // Started before the first connect, so that the first round also runs against delayed
        // callbacks.
        using var busy = new BusyPool();

        client.Connect(listener.EndPoint);
        var session = Take(sessions);
        var peer = listener.AcceptBlocking();
        Assert.Equal([0x5A], Loopback.ReadExactly(peer, 1));
        for (var round = 0; round < Rounds; round++)
        {
            // The next connect waits for the one permit while the live connection closes.
            var connector = new Thread(() => client.Connect(listener.EndPoint)) { IsBackground = true };
            connector.Start();
            // Gives the connector a chance to reach the permit before the close. Either order is
            // valid, and the checks below hold for both.
            Thread.Yield();
            session.Close();

            var next = Take(sessions);
            var nextPeer = listener.AcceptBlocking();
            Assert.True(connector.Join(Loopback.Timeout), $"round {round}: the connect did not return");
            Assert.Equal([0x5A], Loopback.ReadExactly(nextPeer, 1));
            // The peer can have the byte before the sender's completion has run. Waiting here
            // makes each round start from a finished send chain.
            Loopback.WaitUntil(() => ((BaseSession)next).IsSending == 0, $"round {round}: the send chain to finish");
            peer.Dispose();
            (session, peer) = (next, nextPeer);
        }

        session.Close();
        peer.Dispose();
        // The one connection used two contexts, one to send and one to receive. After 501
        // connections both must be back, along with the permit; a single loss would keep the
        // counts short.
        Loopback.WaitUntil(() => client.EventArgsPool.Count == 2 && client.Semaphore.CurrentCount == 1, "contexts and the permit to come back");
        Assert.DoesNotContain(log.Errors, e => e.Contains("no free I/O context", StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_that_closes_on_the_first_of_three_frames_in_one_chunk_hears_nothing_after_the_disconnect()
    {
        var order = new ConcurrentQueue<string>();
        var client = new QTcpClient(new SocketOptions { MaxConnectionNum = 1 }) { PackerCreator = () => new LengthPacker() };
        using var ended = new ManualResetEventSlim();
        client.OnConnected += session =>
        {
            session.OnReceived += (s, data) =>
            {
                order.Enqueue("msg" + data[0]);
                s.Close();
            };
            session.OnDisconnected += _ =>
            {
                order.Enqueue("disc");
                ended.Set();
            };
        };
        client.Connect(listener.EndPoint);
        using var peer = listener.Accept();

        peer.Send([.. Loopback.Frame([1]), .. Loopback.Frame([2]), .. Loopback.Frame([3])]);

        Assert.True(ended.Wait(Loopback.Timeout));
        // The client's only connection permit comes back once the receive has finished with the chunk, so a second
        // connection getting through proves the rest of the chunk was already dealt with.
        var again = Task.Run(() => client.Connect(listener.EndPoint));
        using var second = listener.Accept();
        Assert.True(again.Wait(Loopback.Timeout));
        Assert.Equal(["msg1", "disc"], order);
    }

    static ISession Take(BlockingCollection<ISession> sessions) =>
        sessions.TryTake(out var session, Loopback.Timeout) ? session : throw new TimeoutException("no connection came up");

    /// <summary>Keeps every pool thread on short spins of 0.2 ms, so socket completions wait their turn.</summary>
    sealed class BusyPool : IDisposable
    {
        /// <summary>
        /// Written by the test thread and read by pool threads, hence volatile.
        /// </summary>
        volatile bool stop;

        public BusyPool()
        {
            for (var i = 0; i < Environment.ProcessorCount; i++)
                ThreadPool.UnsafeQueueUserWorkItem(Spin, null);
        }

        void Spin(object? state)
        {
            if (stop)
                return;
            // Frequency is ticks per second, so a 5000th of it is 0.2 ms: 2000 ticks at 10,000,000
            // per second.
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5000;
            while (Stopwatch.GetTimestamp() < until)
                Thread.SpinWait(20);
            // Queues itself again instead of looping, so that waiting socket callbacks get a turn
            // between spins. Once stop is set, the item returns without queuing.
            ThreadPool.UnsafeQueueUserWorkItem(Spin, null);
        }

        public void Dispose() => stop = true;
    }
}
