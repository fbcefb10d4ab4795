/*
 * Runs SocketIOManager against a local Socket.IO peer and checks its queries, answers, system log
 * lines and reconnects. The constructor points the shell settings at the peer, Connect sets up the
 * manager and waits for ConnectAction, and Answer sends something and waits for its payload. Both
 * waits step the stage until their condition holds. Settings and the manager instance are shared
 * by the process, so Dispose removes the manager and puts the old settings back after each test.
 */
using System.Text.Json;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Web;

namespace Quillfort.Shell.Tests.Net;

/// <summary>The Socket.IO channel against the Node socket.io peer of tests/peers/socketio.</summary>
[Collection(TestCollections.ShellState)]
public sealed class SocketIOManagerTests : IDisposable
{
    readonly Stage stage = new();
    /// <summary>
    /// Not readonly, because the restart test puts a second peer here; Dispose then releases that
    /// one.
    /// </summary>
    SocketIoPeer peer = new();
    readonly LogCapture log = new();
    /// <summary>
    /// Kept from before the constructor swaps the settings, so that Dispose can restore them.
    /// </summary>
    readonly ShellSettings settings = ShellSettings.Current;
    int connects;

    public SocketIOManagerTests()
    {
        // The with expression makes a changed copy, which leaves the saved settings as they were.
        ShellSettings.Current = settings with { SocketIoServerUrl = peer.Url + SocketIOManager.GameServerFolder };
    }

    public void Dispose()
    {
        // Tests IsBuild first, since reading Instance would create a manager in a test that had
        // none.
        if (SocketIOManager.IsBuild)
            SceneNode.Destroy(SocketIOManager.Instance.Node);
        // Gives the stage one more frame after the Destroy, while the peer and the test settings
        // are still there.
        stage.Step(0.016f);
        ShellSettings.Current = settings;
        peer.Dispose();
    }

    SocketIOManager Connect(string token = "tok", string game = "doll")
    {
        var manager = SocketIOManager.Instance;
        // Set before InitSocketIO, so that the hook is in place when the connection comes up.
        manager.SocketIOEvents = new SocketIOEvents { ConnectAction = () => connects++ };
        // The gameServer value plays no part: the connection goes to the address in ShellSettings.
        manager.InitSocketIO(new GameServerConnectInfo { gameServer = "ignored", token = token, gameKind = game });
        StageLoop.StepUntil(stage, () => connects > 0);
        return manager;
    }

    /// <summary>
    /// Works for both SendMsg and EmitWithAck: the caller passes the callback on, and its payload
    /// ends the wait.
    /// </summary>
    SocketIo.Payload Answer(Action<Action<SocketIo.Payload>> send)
    {
        SocketIo.Payload? got = null;
        send(p => got = p);
        StageLoop.StepUntil(stage, () => got is not null);
        return got!;
    }

    int Count(string line) => log.Lines.Count(l => l == line);

    [Fact]
    public void The_token_and_game_kind_arrive_as_query_parameters()
    {
        // The token holds characters with a meaning in a query string. Unescaped, "&c=d/你" would
        // be split off as a parameter of its own and the token would arrive as "a b".
        var manager = Connect("a b&c=d/你", "doll");
        var query = Answer(done => manager.Socket!.EmitWithAck("query", done)).GetValue(0);
        Assert.Equal("a b&c=d/你", query.GetProperty("token").GetString());
        Assert.Equal("doll", query.GetProperty("game").GetString());
        Assert.Equal(1, Count("OnSystemEvent_Connect"));
    }

    [Fact]
    public void SendMsg_takes_the_first_answer_of_the_same_name_only()
    {
        var manager = Connect();
        var all = 0;
        manager.Socket!.On("push", _ => all++);
        var answers = new List<SocketIo.Payload>();
        // The arguments make the peer emit "push" three times, numbered from 0. The plain On
        // handler hears all three, the SendMsg callback only number 0.
        manager.SendMsg("push", answers.Add, ["push", 3, "x"]);
        // Waits for the third event before counting answers; stopping earlier could miss a second
        // call of the callback.
        StageLoop.StepUntil(stage, () => all == 3);
        var answer = Assert.Single(answers);
        Assert.Equal(0, answer.GetValue<int>(0));

        // Without arguments the echo comes back with an empty payload, not a missing one.
        var bare = Answer(done => manager.SendMsg("echo", done));
        Assert.Equal(0, bare.Count);
    }

    [Fact]
    public void Connect_and_disconnect_are_reported_once()
    {
        var manager = Connect();
        var socket = manager.Socket!;
        // Two rounds make three connects and two disconnects on the same socket, yet each hook
        // must have run only once.
        for (var round = 0; round < 2; round++)
        {
            socket.Disconnect();
            StageLoop.StepUntil(stage, () => !socket.Connected);
            socket.Connect();
            StageLoop.StepUntil(stage, () => socket.Connected);
        }
        Assert.Equal(1, connects);
        Assert.Equal(1, Count("OnSystemEvent_Connect"));
        Assert.Equal(1, Count("OnSystemEvent_Disconnect"));
    }

    [Fact]
    public void Events_acks_binary_events_and_binary_acks_each_get_their_system_line()
    {
        var manager = Connect();
        var socket = manager.Socket!;
        SocketIo.Payload? binary = null;
        socket.On("bin", p => binary = p);

        Answer(done => manager.SendMsg("echo", done, [1, "二"]));
        var ack = Answer(done => socket.EmitWithAck("ack", done, 7));
        var binaryAck = Answer(done => socket.EmitWithAck("binack", done));
        // The peer takes the argument as the name of the event to send back, so this reaches the
        // "bin" handler above.
        socket.Emit("binpush", "bin");
        StageLoop.StepUntil(stage, () => binary is not null);

        // The leading 2 is the Socket.IO packet type for an event, followed by its name and
        // arguments as a JSON array.
        Assert.Equal(1, Count("2[\"echo\",1,\"二\"]"));
        Assert.Equal(1, Count("OnSystemEvent_Ack"));
        Assert.Equal(1, Count("OnSystemEvent_BinaryAck"));
        Assert.Equal(1, Count("OnSystemEvent_BinaryEvent"));
        Assert.Equal("acked", ack.GetValue<string>(1));
        Assert.Equal([4, 5, 6], Assert.Single(binaryAck.Attachments));
        Assert.Equal([1, 2, 3], Assert.Single(binary!.Attachments));
        Assert.Equal("tail", binary.GetValue<string>(1));
    }

    [Fact]
    public void After_the_server_is_killed_and_restarted_the_client_reconnects_by_itself_and_keeps_its_hooks()
    {
        var manager = Connect();
        var socket = manager.Socket!;
        // The second peer must listen on the same port, because the client retries the address it
        // already has.
        var port = peer.Port;

        peer.Dispose();
        StageLoop.StepUntil(stage, () => !socket.Connected);
        peer = new SocketIoPeer(port);
        // Allows 20 seconds, since the client comes back on its own retry schedule.
        StageLoop.StepUntil(stage, () => socket.Connected, TimeSpan.FromSeconds(20));

        var echoed = Answer(done => manager.SendMsg("echo", done, ["again"]));
        Assert.Equal("again", echoed.GetValue<string>(0));
        // The system line for an event received on the new connection shows that the hooks
        // outlived the restart.
        Assert.Equal(1, Count("2[\"echo\",\"again\"]"));
        // The first connect and the first disconnect only, as the hooks promise; ConnectAction ran once.
        Assert.Equal(1, connects);
        Assert.Equal(1, Count("OnSystemEvent_Connect"));
        Assert.Equal(1, Count("OnSystemEvent_Disconnect"));
    }

    [Fact]
    public void A_refused_connect_logs_that_the_server_cannot_be_reached()
    {
        // Does not use Connect, which would wait for a ConnectAction that a refused token does not
        // bring.
        var manager = SocketIOManager.Instance;
        manager.InitSocketIO(new GameServerConnectInfo { token = "bad", gameKind = "doll" });
        StageLoop.StepUntil(stage, () => log.Lines.Any(l => l.StartsWith("OnSystemEvent_Error：", StringComparison.Ordinal)));
        Assert.Equal(["无法连接服务器"], log.Errors);
        Assert.Contains(log.Lines, l => l.StartsWith("OnSystemEvent_Error：", StringComparison.Ordinal) && l.Contains("token refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_errors_that_say_the_stream_closed_count_as_unreachable_while_connected()
    {
        // Calls the hook directly with two messages. Both get a line of their own, but only the
        // one about the closed stream adds an error, which log.Lines lists as well, ahead of the
        // two.
        SocketIOEvents.OnSystemEvent_Error(false, "SocketIO: TCP Stream closed by peer", "something else");
        Assert.Equal(["无法连接服务器"], log.Errors);
        Assert.Equal(
            ["无法连接服务器", "OnSystemEvent_Error：SocketIO: TCP Stream closed by peer", "OnSystemEvent_Error：something else"],
            log.Lines);
    }

    [Fact]
    public void Reconnecting_replaces_the_connection_with_the_kept_parameters()
    {
        var manager = Connect("first", "doll");
        var before = manager.Socket!;
        manager.ReConnectServer();
        var after = manager.Socket!;
        Assert.NotSame(before, after);
        // Waits on the new socket itself, because connects is already 1 from the first connection
        // and would end the wait at once.
        StageLoop.StepUntil(stage, () => after.Connected);
        var query = Answer(done => after.EmitWithAck("query", done)).GetValue(0);
        Assert.Equal("first", query.GetProperty("token").GetString());
        // The earlier connection was released, not left open beside the new one.
        before.Emit("echo");
        Assert.Contains(log.Lines, l => l.Contains("disposed", StringComparison.Ordinal) && l.Contains("echo", StringComparison.Ordinal));
    }

    [Fact]
    public void Sending_before_set_up_is_a_clear_error()
    {
        // Reading Instance creates the manager but opens no connection, so both calls fail until
        // InitSocketIO has run.
        Assert.Throws<InvalidOperationException>(() => SocketIOManager.Instance.SendMsg("echo", _ => { }));
        Assert.Throws<InvalidOperationException>(() => SocketIOManager.Instance.ReConnectServer());
    }

    [Fact]
    public void Payload_records_travel_with_their_field_names_in_order()
    {
        var manager = Connect();
        var doll = new SocketIOJsonDefine.EventDoll
        {
            systemEvent = "doll",
            data = new SocketIOJsonDefine.data
            {
                dollList = [new SocketIOJsonDefine.DollInfo { id = 1, score = 20, status = 3 }],
                picList = [4, 5],
                speed = 6,
                bullet = 7,
                time = 8,
            },
        };
        var bonus = new SocketIOJsonDefine.BonusResult { systemEvent = "bonus", data = new() { kind = 1, id = "b9", index = 2, score = 30 } };
        var echoed = Answer(done => manager.SendMsg("echo", done, [doll, bonus]));

        var json = echoed.GetValue(0);
        // EnumerateObject follows the order of the JSON text, so these two checks cover the order
        // of the fields as well as their names.
        Assert.Equal(["systemEvent", "data"], json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["dollList", "picList", "speed", "bullet", "time"], json.GetProperty("data").EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, json.GetProperty("data").GetProperty("dollList")[0].GetProperty("id").ValueKind);
        var back = echoed.GetValue<SocketIOJsonDefine.EventDoll>(0)!;
        Assert.Equal((20, 3, 8), (back.data.dollList[0].score, back.data.dollList[0].status, back.data.time));
        Assert.Equal([4, 5], back.data.picList);
        var result = echoed.GetValue<SocketIOJsonDefine.BonusResult>(1)!;
        Assert.Equal(("bonus", "b9", 30), (result.systemEvent, result.data.id, result.data.score));
        // The id of a bonus is text ("b9"), while that of a doll is a number, checked above; the
        // two must not be mixed up on the wire.
        Assert.Equal(JsonValueKind.String, echoed.GetValue(1).GetProperty("data").GetProperty("id").ValueKind);
    }
}
