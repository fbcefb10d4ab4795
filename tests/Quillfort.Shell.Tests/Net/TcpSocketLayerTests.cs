/*
 * Tests the TCP client over real loopback connections: ClientProbe holds the client end and
 * gathers its sessions, messages and counts, while the listener hands out the raw peer socket. The
 * client has one connection permit and two I/O contexts, one for sending and one for receiving,
 * and a close must bring all of them back. Completions run on other threads, so tests wait with
 * WaitIdle or WaitUntil before they read counters or the pool. The queue and buffer tests at the
 * edges of this need no connection.
 */
using System.Net.Sockets;
using Net;

namespace Quillfort.Shell.Tests.Net;

/// <summary>The socket layer against a raw socket peer on loopback: sends, closes, permits, options.</summary>
public sealed class TcpSocketLayerTests : IDisposable
{
    readonly Listener listener = new();

    public void Dispose() => listener.Dispose();

    [Fact]
    public void A_2500_byte_plain_message_goes_out_as_sends_of_1024_1024_and_452_bytes()
    {
        using var probe = new ClientProbe(() => new RecordingPacker());
        var session = probe.Connect(listener.EndPoint);
        using var peer = listener.Accept();
        var message = new byte[2500];
        Random.Shared.NextBytes(message);

        session.Send(message);

        Assert.Equal(message, Loopback.ReadExactly(peer, 2500));
        // Relies on the session's sending packer being the first one the probe's factory made.
        var sender = (RecordingPacker)probe.Packers.First();
        // The peer may have all the bytes before the last completion has run on the sending side,
        // so the chain is awaited before the record is read.
        Loopback.WaitUntil(() => ((BaseSession)session).IsSending == 0, "the send chain to finish");
        // WriteBuffer adds to the list under this same lock.
        lock (sender.Writes)
            Assert.Equal([1024, 1024, 452], sender.Writes);
    }

    [Fact]
    public void With_the_plain_packer_a_burst_arrives_as_chunks_of_at_most_one_block()
    {
        using var probe = new ClientProbe();
        probe.Connect(listener.EndPoint);
        using var peer = listener.Accept();
        var burst = new byte[3000];
        Random.Shared.NextBytes(burst);

        peer.Send(burst);

        var received = new List<byte>();
        // TCP keeps no message boundaries, so the number of chunks is open; only their size, their
        // order and the total are fixed.
        while (received.Count < burst.Length)
        {
            var chunk = probe.NextMessage();
            Assert.InRange(chunk.Length, 1, 1024);
            received.AddRange(chunk);
        }
        Assert.Equal(burst, received);
    }

    [Fact]
    public void A_peer_close_ends_the_session_once_and_returns_both_contexts_and_the_permit()
    {
        using var probe = new ClientProbe();
        var session = (BaseSession)probe.Connect(listener.EndPoint);
        var peer = listener.Accept();
        session.Send([1, 2, 3]);
        Loopback.ReadExactly(peer, 3);
        // Shows that a send context was attached; without it, the null check after the close would
        // prove nothing.
        Assert.NotNull(session.SendEventArgs);

        peer.Close();

        // The session notices the peer's close on another thread, so nothing can be asserted until
        // the client is idle.
        probe.WaitIdle();
        Assert.Equal(1, probe.Disconnects);
        Assert.False(session.IsConnect);
        Assert.Null(session.Socket);
        Assert.Null(session.SendEventArgs);
        Assert.Null(session.ReceiveEventArgs);
    }

    [Fact]
    public void Closing_from_the_user_the_send_path_and_the_receive_path_at_once_takes_effect_once()
    {
        using var probe = new ClientProbe();
        // The winner of the race differs from run to run, so many rounds are played to reach
        // different orders.
        for (var round = 0; round < 40; round++)
        {
            var session = probe.Connect(listener.EndPoint);
            var peer = listener.Accept();
            session.Send([7]);
            Loopback.ReadExactly(peer, 1);
            // Both contexts are taken now because the session drops its references when it ends,
            // and the closers need the real ones.
            var sendContext = session.SendEventArgs;
            var receiveContext = session.ReceiveEventArgs;
            // The probe counts over all rounds, so each round compares with its own starting
            // value.
            var before = probe.Disconnects;

            // The count must equal the number of closers: with a higher one they would wait
            // forever, with a lower one they would not start together.
            using var start = new Barrier(4);
            var closers = new Action[]
            {
                session.Close,
                () => probe.Client.Close(sendContext),
                () => probe.Client.Close(receiveContext),
                peer.Close,
            }.Select(close => new Thread(() =>
            {
                start.SignalAndWait();
                close();
            })).ToArray();
            foreach (var closer in closers)
                closer.Start();
            foreach (var closer in closers)
                closer.Join();

            // Also makes sure that the permit is back, which the next round's connect needs.
            probe.WaitIdle();
            Assert.Equal(before + 1, probe.Disconnects);
            // A further close of an ended session must raise no second disconnect.
            session.Close();
            Assert.Equal(before + 1, probe.Disconnects);
        }
    }

    [Fact]
    public void Messages_still_queued_when_the_connection_ends_are_dropped()
    {
        // No send hook: the messages stay queued as if the socket layer had not sent them yet.
        var session = new BaseSession();
        var ended = 0;
        session.OnDisconnected += _ => ended++;
        session.Send([1]);
        session.Send([2]);
        Assert.Equal(2, session.SendQueue.Count);

        session.Disconnected();

        Assert.Equal(1, ended);
        Assert.True(session.SendQueue.IsEmpty);
        Assert.False(session.IsConnect);
        // A new session starts with an empty queue, so nothing carries over from the ended one.
        Assert.True(new BaseSession().SendQueue.IsEmpty);
    }

    [Fact]
    public void Sending_on_an_ended_session_sends_nothing_and_takes_no_context()
    {
        using var probe = new ClientProbe();
        var session = probe.Connect(listener.EndPoint);
        using var peer = listener.Accept();
        session.Close();
        probe.WaitIdle();

        session.Send([1, 2, 3]);

        // Two is the full pool; a context taken for the refused send would leave one.
        Assert.Equal(2, probe.Client.EventArgsPool.Count);
        Assert.Null(session.SendEventArgs);
        // The next connection still has both its contexts and can send.
        var next = probe.Connect(listener.EndPoint);
        using var nextPeer = listener.Accept();
        next.Send([9]);
        Assert.Equal([9], Loopback.ReadExactly(nextPeer, 1));
    }

    [Fact]
    public void With_one_permit_a_second_connect_waits_until_the_first_connection_closes()
    {
        using var probe = new ClientProbe();
        var first = probe.Connect(listener.EndPoint);
        using var firstPeer = listener.Accept();

        // Connect blocks while the permit is out, so it needs its own thread. As a background
        // thread it cannot keep the process alive if the test fails.
        var second = new Thread(() => probe.Client.Connect(listener.EndPoint)) { IsBackground = true };
        second.Start();
        // The second connect is seen parked, waiting for the permit, and has not reached the listener.
        Assert.True(SpinWait.SpinUntil(() => (second.ThreadState & (ThreadState.WaitSleepJoin | ThreadState.Stopped)) != 0, Loopback.Timeout));
        // The wait above also ends if the thread has finished, so this tells a parked connect from
        // one that returned early.
        Assert.True(second.IsAlive, "the second connect should wait for the permit");
        Assert.False(listener.Pending);
        Assert.Empty(probe.Sessions);

        first.Close();

        Assert.True(second.Join(Loopback.Timeout));
        Assert.NotSame(first, probe.NextSession());
        using var secondPeer = listener.Accept();
    }

    [Fact]
    public void A_connect_to_a_port_without_listener_fails_once_and_returns_its_permit()
    {
        using var probe = new ClientProbe();

        probe.Client.Connect(Loopback.ClosedEndPoint());

        Loopback.WaitUntil(() => probe.Failures > 0, "the connect to fail");
        probe.WaitIdle();
        Assert.Equal(1, probe.Failures);
        Assert.Empty(probe.Sessions);
        // With a single permit, this connect could not get through if the failed one had kept it.
        probe.Connect(listener.EndPoint);
        using var peer = listener.Accept();
    }

    [Fact]
    public void Each_socket_gets_keep_alive_with_the_configured_idle_time_and_probe_interval()
    {
        using var probe = new ClientProbe();
        var socket = probe.Connect(listener.EndPoint).Socket!;
        using var peer = listener.Accept();

        // Systems may report an enabled option as any non-zero number, so the test does not ask
        // for 1.
        Assert.NotEqual(0, (int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive)!);
        // Both values are in seconds: the first probe after 5 idle seconds, then one each second.
        Assert.Equal(5, (int)socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime)!);
        Assert.Equal(1, (int)socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval)!);
    }

    [Fact]
    public void Each_socket_sends_a_small_message_at_once_instead_of_holding_it_for_an_acknowledgement()
    {
        using var probe = new ClientProbe();
        var socket = probe.Connect(listener.EndPoint).Socket!;
        using var peer = listener.Accept();

        // Read back from the system: a request sent right after another must not wait for the first one's ACK.
        Assert.NotEqual(0, (int)socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.NoDelay)!);
    }

    [Fact]
    public void The_buffer_block_lends_each_slice_once_refuses_more_and_lends_a_freed_slice_again()
    {
        // Two slices of 8 bytes lie in one shared array, at offsets 0 and 8, so a third request
        // finds nothing left.
        var buffers = new BufferManager(2, 8);
        using var a = new SocketAsyncEventArgs();
        using var b = new SocketAsyncEventArgs();
        using var c = new SocketAsyncEventArgs();
        buffers.SetBuffer(a);
        buffers.SetBuffer(b);
        Assert.Equal((0, 8, 8, 8), (a.Offset, a.Count, b.Offset, b.Count));
        Assert.Same(a.Buffer, b.Buffer);
        Assert.Equal("Not enough memory to use", Assert.Throws<InsufficientMemoryException>(() => buffers.SetBuffer(c)).Message);

        // Freeing detaches the array from a and releases offset 0, which c then receives.
        buffers.FreeBuffer(a);
        Assert.Null(a.Buffer);
        buffers.SetBuffer(c);
        Assert.Equal((0, 8), (c.Offset, c.Count));
    }
}
