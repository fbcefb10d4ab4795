using System.Collections.Concurrent;
using System.Net.Sockets;
using Hearth.Tests.Support;

namespace Quillfort.Shell.Tests.Net;

/// <summary>The connection service against no server, a server that drops us, and a server that talks.</summary>
public sealed class NetServiceTests : IDisposable
{
    static readonly string[] ServiceLines = ["socket 开始连接", "socket 连接成功!", "连接失败", "已有成功连接", "连接已经断开", "旧 session 非空，关闭旧连接"];

    readonly LogCapture log = new();
    readonly ConcurrentQueue<string> events = new();
    readonly NetService service = new() { ReconnectInterval = 20 };
    readonly TaskCompletionSource gaveUp = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int connected;
    int failed;

    public NetServiceTests()
    {
        service.EventConnected += () =>
        {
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
        Thread.Sleep(100);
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
        Assert.Equal(
            ["socket 开始连接", "socket 连接成功!", "连接已经断开", "连接失败", "尝试第 1 次连接", "socket 连接成功!",
             "连接已经断开", "连接失败", "尝试第 1 次连接", "socket 连接成功!"],
            Lines());
        Assert.True(service.Active);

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

        peer.Send([0x34, 0x12, 0x41, 0x42]);
        Assert.True(bodies.TryTake(out var body, Loopback.Timeout));
        Assert.Equal("AB"u8.ToArray(), body);

        peer.Send([0x01]);
        Loopback.WaitUntil(() => log.Entries.Any(e => e.Level == Hearth.Logging.LogLevel.Warning), "the warning");
        Assert.Empty(bodies);
    }
}
