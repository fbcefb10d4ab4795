using System.Diagnostics;
using Hearth.Frame;
using Hearth.Web;

namespace Hearth.Tests.Web;

/// <summary>
/// A peer that stops answering with the connection open (frozen with SIGSTOP: its socket stays up, nothing comes
/// back) is noticed within the keep-alive limits and reported through the error and disconnect paths, never left
/// hanging. The peers are the Python ones, with short limits so each case takes a few seconds.
/// </summary>
public sealed class DeadPeerTests : IDisposable
{
    readonly LogCapture log = new();
    readonly Stage stage = new();
    readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        foreach (var o in owned)
            o.Dispose();
    }

    [Fact]
    public void A_frozen_websocket_peer_ends_the_connection_with_an_error_within_the_keep_alive_limits()
    {
        var peer = new PythonPeer("ws_server.py");
        owned.Add(peer);
        var client = new WebSocketClient
        {
            KeepAliveInterval = TimeSpan.FromMilliseconds(300),
            KeepAliveTimeout = TimeSpan.FromMilliseconds(700),
        };
        owned.Add(client);
        var errors = new List<string>();
        var closes = 0;
        var echoes = 0;
        client.OnError += errors.Add;
        client.OnClose += (_, _) => closes++;
        client.OnMessage += (_, _) => echoes++;
        client.Connect($"ws://127.0.0.1:{peer.Port}/");
        client.Send([1, 2, 3]);
        StageLoop.StepUntil(stage, () => echoes == 1 || errors.Count > 0);
        Assert.Empty(errors);

        peer.Freeze();
        var frozenAt = Stopwatch.StartNew();
        // A request in flight that will never be answered.
        client.Send([4, 5, 6]);
        StageLoop.StepUntil(stage, () => errors.Count > 0, TimeSpan.FromSeconds(10));

        Assert.InRange(frozenAt.Elapsed.TotalSeconds, 0.5, 5);
        Assert.Equal(1, echoes);
        Assert.Equal(0, closes);
        Assert.Equal(WebSocketClientState.Closed, client.State);
        Assert.Equal($"The connection to ws://127.0.0.1:{peer.Port}/ is lost: the peer did not answer a keep-alive ping within 0.7 s", Assert.Single(errors));
    }

    [Fact]
    public void Keep_alive_limits_default_to_fifteen_and_ten_seconds_and_take_no_zero()
    {
        using var client = new WebSocketClient();

        Assert.Equal(TimeSpan.FromSeconds(15), client.KeepAliveInterval);
        Assert.Equal(TimeSpan.FromSeconds(10), client.KeepAliveTimeout);
        Assert.Throws<ArgumentOutOfRangeException>(() => client.KeepAliveTimeout = TimeSpan.Zero);
    }

    [Fact]
    public void A_frozen_socket_io_server_is_dropped_after_its_ping_limits_and_rejoined_once_it_runs_again()
    {
        // The server pings every 0.5 s and allows 0.5 s more: silent for 1 s, it counts as gone.
        var peer = new PythonSocketIoPeer(pingIntervalSeconds: 0.5, pingTimeoutSeconds: 0.5);
        owned.Add(peer);
        var manager = new SocketIo.Manager(peer.Url, new SocketIo.Options
        {
            ReconnectionDelay = TimeSpan.FromMilliseconds(100),
            ReconnectionDelayMax = TimeSpan.FromMilliseconds(300),
            Timeout = TimeSpan.FromSeconds(1),
        });
        owned.Add(manager);
        var socket = manager.Socket;
        var disconnects = new List<string>();
        var connects = 0;
        var acks = 0;
        socket.OnConnect += () => connects++;
        socket.OnDisconnect += disconnects.Add;
        socket.Connect();
        StageLoop.StepUntil(stage, () => connects == 1);
        // Pings come and go for a while first: a live server is never dropped.
        StageLoop.TryStepUntil(stage, () => disconnects.Count > 0, TimeSpan.FromSeconds(2.5));
        Assert.Empty(disconnects);

        // Timed from before the freeze: the last ping may have come up to one interval (0.5 s) earlier, so the drop
        // may follow the freeze by as little as the limit less that interval.
        var frozenAt = Stopwatch.StartNew();
        peer.Freeze();
        socket.EmitWithAck("ack", _ => acks++, "never answered");
        StageLoop.StepUntil(stage, () => disconnects.Count > 0, TimeSpan.FromSeconds(10));
        var noticedAfter = frozenAt.Elapsed.TotalSeconds;
        peer.Thaw();
        StageLoop.StepUntil(stage, () => connects == 2);

        Assert.InRange(noticedAfter, 0.4, 4);
        Assert.Equal(["ping timeout"], disconnects);
        Assert.Contains(log.Lines, l => l.Contains("sent nothing for its ping interval and time-out", StringComparison.Ordinal));
        Assert.True(socket.Connected);
    }
}
