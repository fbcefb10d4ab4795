using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;

namespace Quillfort.Shell.Tests.Net;

/// <summary>The connection service against no server, a server that drops us, and a server that talks.</summary>
[Collection(TestCollections.ShellState)]
public sealed class NetServiceTests : IDisposable
{
    /// <summary>
    /// Lines keeps only these log texts and the numbered retry lines, which it matches by their
    /// prefix, so that tests can compare the exact order without other log output getting in.
    /// </summary>
    static readonly string[] ServiceLines = ["socket 开始连接", "socket 连接成功!", "连接失败", "已有成功连接", "连接已经断开", "旧 session 非空，关闭旧连接"];

    readonly LogCapture log = new();
    readonly ConcurrentQueue<string> events = new();
    readonly NetService service = new() { ReconnectInterval = 20 };
    /// <summary>
    /// Asynchronous continuations keep waiting code from running inside the service's event call.
    /// The handler uses TrySetResult because the event may come again.
    /// </summary>
    readonly TaskCompletionSource gaveUp = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int connected;
    int failed;

    public NetServiceTests()
    {
        service.EventConnected += () =>
        {
            // Queued before the count rises, so a test that has seen the count also finds the
            // event in the queue.
            events.Enqueue("connected");
            Interlocked.Increment(ref connected);
        };
        service.EventDisconnected += () => events.Enqueue("disconnected");
        service.EventConnectFailed += () =>
        {
            events.Enqueue("failed");
            Interlocked.Increment(ref failed);
            gaveUp.TrySetResult();
        };
    }

    /// <summary>Leaves no service retrying into a later test's log: the test's peers are gone, so it gives up.</summary>
    public void Dispose()
    {
        // Set before the wait, so that the next failed attempt is the last one. A service that is
        // no longer active has nothing to stop.
        service.ReconnectTimes = 0;
        if (service.Active)
            WaitGaveUp();
    }

    string[] Lines() => [.. log.Lines.Where(l => ServiceLines.Contains(l) || l.StartsWith("尝试第", StringComparison.Ordinal))];

    void WaitGaveUp() => Assert.True(gaveUp.Task.Wait(Loopback.Timeout), "the service should give up");

    [Fact]
    public void Against_no_listener_it_fails_four_times_retries_three_times_and_gives_up_once()
    {
        service.IPEndPoint = Loopback.ClosedEndPoint();

        service.StartConnect();

        WaitGaveUp();
        // Nothing more can come: no retry waits and no attempt is under way.
        Assert.False(service.RetryPending);
        Assert.Equal(
            ["socket 开始连接", "连接失败", "尝试第 1 次连接", "连接失败", "尝试第 2 次连接", "连接失败", "尝试第 3 次连接", "连接失败"],
            Lines());
        Assert.Equal(1, failed);
        Assert.Equal(0, connected);
        Assert.False(service.Active);
    }

    [Fact]
    public void A_dropped_connection_is_reported_first_then_reconnected_with_a_fresh_retry_count()
    {
        using var listener = new Listener();
        service.IPEndPoint = listener.EndPoint;

        service.StartConnect();
        listener.Accept().Close();
        listener.Accept().Close();
        using var kept = listener.Accept();

        Loopback.WaitUntil(() => Volatile.Read(ref connected) == 3, "the third connection");
        Assert.Equal(["connected", "disconnected", "connected", "disconnected", "connected"], events);
        // Both drops are followed by retry number 1, not 1 and then 2, because a successful
        // connection starts the count afresh. The failure line logged after a drop raises no
        // "failed" event.
        Assert.Equal(
            ["socket 开始连接", "socket 连接成功!", "连接已经断开", "连接失败", "尝试第 1 次连接", "socket 连接成功!",
             "连接已经断开", "连接失败", "尝试第 1 次连接", "socket 连接成功!"],
            Lines());
        Assert.True(service.Active);

        // The listener goes first, so that the retries after the drop find nothing to connect to.
        // In the other order a retry could still land in the backlog.
        listener.Dispose();
        kept.Close();
        WaitGaveUp();
        Assert.False(service.Active);
    }

    [Fact]
    public void A_failing_disconnect_handler_is_logged_and_the_service_still_reconnects()
    {
        using var listener = new Listener();
        service.IPEndPoint = listener.EndPoint;
        // The exception must not stop the reconnect, and its text must reach the error log.
        service.EventDisconnected += () => throw new InvalidOperationException("handler boom");

        service.StartConnect();
        listener.Accept().Close();
        using var kept = listener.Accept();

        Loopback.WaitUntil(() => Volatile.Read(ref connected) == 2, "the reconnection");
        Assert.Contains(log.Errors, e => e.Contains("handler boom", StringComparison.Ordinal));
        Assert.True(service.Active);
    }

    [Fact]
    public void A_second_start_while_connected_keeps_the_connection_and_does_not_block()
    {
        using var listener = new Listener();
        service.IPEndPoint = listener.EndPoint;
        service.StartConnect();
        using var peer = listener.Accept();
        Loopback.WaitUntil(() => Volatile.Read(ref connected) == 1, "the connection");

        // Runs as a task so that a call that blocks fails the timed wait below instead of hanging
        // the test.
        var again = Task.Run(service.StartConnect);

        Assert.True(again.Wait(Loopback.Timeout));
        Assert.Equal(1, connected);
        Assert.DoesNotContain("disconnected", events);
    }

    [Fact]
    public void A_message_reaches_the_handler_of_its_code_and_a_message_without_code_is_dropped_with_a_warning()
    {
        using var listener = new Listener();
        service.IPEndPoint = listener.EndPoint;
        var bodies = new BlockingCollection<byte[]>();
        service.RegisterCallBack(0x1234, bodies.Add);
        service.StartConnect();
        using var peer = listener.Accept();

        // The first two bytes are the code, low byte first: 34 12 is 0x1234. The handler gets only
        // what follows, "AB".
        peer.Send([0x34, 0x12, 0x41, 0x42]);
        Assert.True(bodies.TryTake(out var body, Loopback.Timeout));
        Assert.Equal("AB"u8.ToArray(), body);

        peer.Send([0x01]);
        // The warning shows that the message has been dealt with, so the queue being empty
        // afterwards means that it was dropped and is not merely late.
        Loopback.WaitUntil(() => log.Entries.Any(e => e.Level == Hearth.Logging.LogLevel.Warning), "the warning");
        Assert.Empty(bodies);
    }

    [Fact]
    public void StartConnect_from_a_disconnect_handler_returns_at_once_and_the_one_reconnect_waits_for_the_old_permit()
    {
        using var listener = new Listener();
        service.IPEndPoint = listener.EndPoint;
        var handlerTimes = new BlockingCollection<TimeSpan>();
        var fromHandler = true;
        service.EventDisconnected += () =>
        {
            if (!Volatile.Read(ref fromHandler))
                return;
            var clock = Stopwatch.StartNew();
            service.StartConnect();
            handlerTimes.Add(clock.Elapsed);
        };

        service.StartConnect();
        listener.Accept().Close();
        using var second = listener.Accept();

        Assert.True(handlerTimes.TryTake(out var took, Loopback.Timeout), "the disconnect handler should return");
        Assert.True(took < TimeSpan.FromSeconds(1), $"StartConnect held the handler for {took}");
        Loopback.WaitUntil(() => Volatile.Read(ref connected) == 2, "the reconnection");
        // The service's own retry step after the loss has run and stood back: no retry waits, no third connection.
        Loopback.WaitUntil(() => service.RetryStepsTaken == 1, "the retry step after the loss");
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("尝试第", StringComparison.Ordinal));
        Assert.False(service.RetryPending);
        Assert.False(listener.Pending);
        Assert.Equal(2, connected);
        Assert.True(service.Active);
        Volatile.Write(ref fromHandler, false);
    }

    [Fact]
    public void A_connect_that_cannot_start_leaves_the_service_inactive_and_says_so()
    {
        // Without an endpoint no attempt can begin. StartConnect must not throw for this; the
        // failure comes through the event and the error log.
        service.IPEndPoint = null!;

        service.StartConnect();

        WaitGaveUp();
        Assert.False(service.Active);
        Assert.Equal(1, failed);
        Assert.Contains(log.Errors, e => e.Contains("not started", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(TcpFraming.Plain)]
    [InlineData(TcpFraming.Length)]
    public void A_message_too_short_for_its_code_is_refused_and_the_next_one_is_dispatched(TcpFraming framing)
    {
        using var listener = new Listener();
        service.Framing = framing;
        service.IPEndPoint = listener.EndPoint;
        var bodies = new BlockingCollection<byte[]>();
        service.RegisterCallBack(0x0102, bodies.Add);
        service.StartConnect();
        using var peer = listener.Accept();
        // With length framing [0x02] goes out as 01 00 00 00 02; with plain framing it goes out
        // bare.
        byte[] Wire(byte[] message) => framing == TcpFraming.Length ? Loopback.Frame(message) : message;

        peer.Send(Wire([0x02]));
        // The second message waits for the refusal, because plain framing has no boundaries: 02
        // and 02 01 7A read together would look like one message with code 0x0202.
        Loopback.WaitUntil(() => log.Entries.Any(e => e.Level == Hearth.Logging.LogLevel.Warning && e.Text.Contains("no message code", StringComparison.Ordinal)), "the refusal");
        peer.Send(Wire([0x02, 0x01, 0x7A]));

        Assert.True(bodies.TryTake(out var body, Loopback.Timeout));
        Assert.Equal([0x7A], body);
        Assert.Empty(bodies);
    }

    [Fact]
    public void With_length_framing_from_the_setting_two_messages_written_together_reach_their_handlers_apart()
    {
        var settings = ShellSettings.Current;
        NetService framed;
        try
        {
            // Current is swapped only while the service is built. The checks below show that
            // framed keeps the framing it was built with, while a service made after the restore
            // is plain again.
            ShellSettings.Current = ShellSettings.From(name => name == nameof(ShellSettings.TcpFraming) ? "length" : null);
            // Dispose looks after the shared service only, so this one gets no retries and cannot
            // go on reconnecting once its peer is gone.
            framed = new NetService { ReconnectTimes = 0 };
        }
        finally
        {
            ShellSettings.Current = settings;
        }
        Assert.Equal(TcpFraming.Plain, new NetService().Framing);
        Assert.Equal(TcpFraming.Length, framed.Framing);
        using var listener = new Listener();
        framed.IPEndPoint = listener.EndPoint;
        var bodies = new BlockingCollection<string>();
        framed.RegisterCallBack(1, b => bodies.Add("one:" + Convert.ToHexString(b)));
        framed.RegisterCallBack(2, b => bodies.Add("two:" + Convert.ToHexString(b)));
        framed.StartConnect();
        using var peer = listener.Accept();

        // One send carries both frames, 7 and 2006 bytes. The second body is 2000 zero bytes,
        // hence the 4000 hex digits expected below.
        peer.Send([.. Loopback.Frame([1, 0, 0xAA]), .. Loopback.Frame([2, 0, .. new byte[2000]])]);

        Assert.True(bodies.TryTake(out var first, Loopback.Timeout));
        Assert.True(bodies.TryTake(out var second, Loopback.Timeout));
        Assert.Equal("one:AA", first);
        Assert.Equal("two:" + new string('0', 4000), second);
    }
}
