/*
 * Runs WebManager and SocketIOManager against real peers, and against a port where nobody listens.
 * A test sets the process-wide settings first, then has the manager connect, and steps the stage
 * with StageLoop.StepUntil until a callback or a captured log line shows the outcome. The
 * managers, ShellSettings.Current and the WebSocket address outlive a test, so Dispose has to put
 * them back.
 */
using System.Diagnostics;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Web;

namespace Quillfort.Shell.Tests.Net;

/// <summary>
/// The game channels against the Python peers: a WebSocket server that stops answering reaches WebManager's error
/// line within the keep-alive settings, and the Socket.IO channel works against python-socketio, keeps trying without
/// a limit by default and stops after the retries a setting allows.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class SilentPeerTests : IDisposable
{
    readonly Stage stage = new();
    readonly LogCapture log = new();
    /// <summary>
    /// Taken before a test changes anything. Tests derive their settings from it using "with",
    /// which copies, so Dispose can restore it unchanged.
    /// </summary>
    readonly ShellSettings settings = ShellSettings.Current;
    readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        // IsBuild is asked first so that only a manager the test really used is touched.
        if (WebManager.IsBuild)
            SceneNode.Destroy(WebManager.Instance.Node);
        if (SocketIOManager.IsBuild)
            SceneNode.Destroy(SocketIOManager.Instance.Node);
        // Steps one frame after the Destroy calls, while the test's settings and peers are still
        // in place.
        stage.Step(0.016f);
        ShellSettings.Current = settings;
        GameConfig.WSInfo.Url = "";
        foreach (var o in owned)
            o.Dispose();
    }

    [Fact]
    public void A_frozen_websocket_server_reaches_the_error_line_within_the_keep_alive_settings()
    {
        var peer = new PythonPeer("ws_server.py");
        owned.Add(peer);
        ShellSettings.Current = settings with { WebSocketKeepAliveSeconds = 0.3, WebSocketKeepAliveTimeoutSeconds = 0.6 };
        GameConfig.WSInfo.Url = $"ws://127.0.0.1:{peer.Port}/";
        WebManager.Instance.ConnectedToServer();
        StageLoop.StepUntil(stage, () => log.Lines.Contains("OnMessageRecv: msg=服务器连接完毕"));

        // Freezing waits for the connected line above; earlier, the handshake itself would hang
        // instead of the keep-alive.
        peer.Freeze();
        var frozen = Stopwatch.StartNew();
        WebManager.Instance.SendMsgToServer("ab", new Google.Protobuf.WellKnownTypes.Empty());
        StageLoop.StepUntil(stage, () => log.Lines.Any(l => l.StartsWith("OnError: msg=", StringComparison.Ordinal)), TimeSpan.FromSeconds(10));

        // Pings go out 0.3 s apart and have 0.6 s to be answered, so the loss is due within about
        // a second. The lower bound rules out an error that came at once, as from a refused or
        // closed connection.
        Assert.InRange(frozen.Elapsed.TotalSeconds, 0.3, 5);
        Assert.Contains($"OnError: msg=The connection to ws://127.0.0.1:{peer.Port}/ is lost: the peer did not answer a keep-alive ping within 0.6 s", log.Lines);
    }

    [Fact]
    public void The_socket_io_channel_talks_to_python_socketio_with_its_query_acks_and_binary_events()
    {
        var peer = new PythonSocketIoPeer();
        owned.Add(peer);
        ShellSettings.Current = settings with { SocketIoServerUrl = peer.Url + SocketIOManager.GameServerFolder };
        var connects = 0;
        var manager = SocketIOManager.Instance;
        // Assigned before InitSocketIO, so the first connect is already counted.
        manager.SocketIOEvents = new SocketIOEvents { ConnectAction = () => connects++ };
        manager.InitSocketIO(new GameServerConnectInfo { gameServer = "ignored", token = "tok 1", gameKind = "doll" });
        StageLoop.StepUntil(stage, () => connects > 0);

        SocketIo.Payload? query = null;
        manager.Socket!.EmitWithAck("query", p => query = p);
        SocketIo.Payload? echo = null;
        manager.SendMsg("echo", p => echo = p, ["你好", 3]);
        SocketIo.Payload? binary = null;
        // The handler is registered before "binpush" asks for the event, so the event cannot
        // arrive unheard.
        manager.Socket.On("bin", p => binary = p);
        manager.Socket.Emit("binpush", "bin");
        StageLoop.StepUntil(stage, () => query is not null && echo is not null && binary is not null);

        // The space in "tok 1" shows that the token survives being escaped into the query.
        Assert.Equal("tok 1", query!.GetValue(0).GetProperty("token").GetString());
        Assert.Equal(("你好", 3), (echo!.GetValue<string>(0), echo.GetValue<int>(1)));
        Assert.Equal([1, 2, 3], Assert.Single(binary!.Attachments));
        StageLoop.StepUntil(stage, () => log.Lines.Contains("OnSystemEvent_BinaryEvent"));
        // Exactly one connect line means that the exchange ran over a single connection, without a
        // reconnect in between.
        Assert.Equal(1, log.Lines.Count(l => l == "OnSystemEvent_Connect"));
    }

    [Fact]
    public void A_retry_limit_is_passed_only_when_the_setting_gives_one()
    {
        var port = NginxPeer.FreePort();
        ShellSettings.Current = settings with { SocketIoServerUrl = $"http://127.0.0.1:{port}/socket.io/", SocketIoReconnectionAttempts = 1 };
        var manager = SocketIOManager.Instance;
        manager.InitSocketIO(new GameServerConnectInfo { token = "t", gameKind = "g" });
        StageLoop.StepUntil(stage, () => log.Lines.Any(l => l.StartsWith("OnSystemEvent_Error：Could not reach", StringComparison.Ordinal)), TimeSpan.FromSeconds(10));

        Assert.Equal(1, manager.SocketManager!.Options.ReconnectionAttempts);
        // One allowed attempt gives one retry line before the final error.
        Assert.Single(log.Lines, l => l.Contains(" again, try ", StringComparison.Ordinal));

        // Starts again from the saved settings, which drops the limit of 1. SocketManager is read
        // anew after the reconnect, and null there means no limit.
        ShellSettings.Current = settings with { SocketIoServerUrl = $"http://127.0.0.1:{port}/socket.io/" };
        manager.ReConnectServer();
        Assert.Null(manager.SocketManager!.Options.ReconnectionAttempts);
    }
}
