/*
 * Drives the WebSocket client, WebManager, against a local GamePeer that plays the server, and
 * checks its packets, dispatch, error handling and closing. Connect opens the channel, the peer
 * reads or sends raw packets, and stepping the Stage lets the client handle what has arrived;
 * LogCapture shows outcomes that have no other visible effect. The peer's address has to be in
 * GameConfig before a connection starts. Manager, settings and address are static, so Dispose
 * clears or restores them for the next test.
 */
using System.Net.WebSockets;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Hearth.Frame;
using Hearth.Scene;
using Quillfort.Dev;

namespace Quillfort.Shell.Tests.Net;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static manager, settings and
/// address need.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class WebManagerTests : IDisposable
{
    /// <summary>
    /// A push named "ab". Its last three bytes are protobuf field 1 holding the varint 0x96 0x01,
    /// which is 22 + 1 * 128 = 150.
    /// </summary>
    static readonly byte[] PushExample = [0x00, 0x00, 0x02, 0x61, 0x62, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, 0x08, 0x96, 0x01];

    readonly Stage stage = new();
    readonly GamePeer peer = new();
    readonly LogCapture log = new();
    readonly ShellSettings settings = ShellSettings.Current;

    public WebManagerTests()
    {
        GameConfig.WSInfo.Url = peer.Url;
    }

    public void Dispose()
    {
        // Only a manager that exists is destroyed, and the step after it lets the destruction
        // happen while this test's settings still hold.
        if (WebManager.IsBuild)
            SceneNode.Destroy(WebManager.Instance.Node);
        stage.Step(0.016f);
        ShellSettings.Current = settings;
        GameConfig.WSInfo.Url = "";
        peer.Dispose();
    }

    WebManager Connect()
    {
        var manager = WebManager.Instance;
        manager.ConnectedToServer();
        peer.WaitForConnection();
        // The peer seeing the connection is not enough: frames must run until the client has
        // handled its own open event.
        StageLoop.StepUntil(stage, () => log.Lines.Contains("OnMessageRecv: msg=服务器连接完毕"));
        return manager;
    }

    void StepUntilLogged(string line) => StageLoop.StepUntil(stage, () => log.Lines.Contains(line));

    [Fact]
    public void Sent_messages_reach_the_server_as_client_packets()
    {
        var manager = Connect();
        // The empty name must send nothing: the next packet the peer reads is already "ab", and
        // none is left after it.
        manager.SendMsgToServer("", new Empty());
        manager.SendMsgToServer("ab", new Empty());
        var packet = peer.NextReceived();
        // Empty serialises to no bytes, so 7 is 2 for the request number, 1 for the name's length,
        // 2 for the name and 2 zero bytes.
        Assert.Equal(7, packet.Length);
        Assert.Equal(new byte[] { 0x02, 0x61, 0x62, 0x00, 0x00 }, packet[2..]);
        Assert.InRange(packet[0] << 8 | packet[1], 1, 1000);
        Assert.Empty(peer.Received);
    }

    [Fact]
    public void Replies_and_pushes_arrive_on_the_main_thread()
    {
        var manager = Connect();
        var mainThread = Environment.CurrentManagedThreadId;
        var got = new List<(IMessage Message, int Thread)>();
        manager.PacketHelper!.RegisterEventHandler("ab", Push.Parser, m => got.Add((m, Environment.CurrentManagedThreadId)));
        manager.SendMsgToServer("ping", new Ping { Seq = 3 }, Pong.Parser, m => got.Add((m, Environment.CurrentManagedThreadId)));
        var request = peer.NextReceived();
        peer.Send(PushExample);
        // The reply repeats the request's number, read high byte first: 0x01 0x02 would be 258.
        // The push was sent earlier, so it must be got[0].
        peer.Send(ServerPacket.Build((short)(request[0] << 8 | request[1]), "ping", 0, new Pong { Seq = 3 }.ToByteArray()));
        StageLoop.StepUntil(stage, () => got.Count == 2);
        Assert.Equal(150, ((Push)got[0].Message).Value);
        Assert.Equal(3, ((Pong)got[1].Message).Seq);
        Assert.All(got, g => Assert.Equal(mainThread, g.Thread));
    }

    [Fact]
    public void Malformed_oversized_and_text_messages_never_stop_the_channel()
    {
        // The limit is lowered before connecting; the payload of 2000 bytes below is over it.
        ShellSettings.Current = settings with { MaxWebSocketMessageBytes = 1024 };
        var manager = Connect();
        var pushes = new List<IMessage>();
        manager.PacketHelper!.RegisterEventHandler("ab", Push.Parser, pushes.Add);
        peer.Send([0x00, 0x00, 0x02]);
        peer.Send(ServerPacket.Build(0, "ab", 0, new byte[2000]));
        peer.Send(ServerPacket.Build(0, "ab", 0, [0x08, 0x96, 0x01], flag: 1));
        peer.Send("text frames are not packets"u8.ToArray(), WebSocketMessageType.Text);
        // The good push goes last as a marker: once it arrives, the four bad messages ahead of it
        // have been dealt with and the error lines can be counted.
        peer.Send(PushExample);
        StageLoop.StepUntil(stage, () => pushes.Count == 1);
        Assert.Equal(3, log.Lines.Count(l => l == "服务器数据包解析错误!"));
        Assert.Equal(WebSocketState.Open, peer.CurrentState());
    }

    [Fact]
    public void A_compressed_payload_of_several_gzip_members_is_read_whole_and_a_cut_off_one_is_refused()
    {
        var manager = Connect();
        var replies = new List<IMessage>();
        manager.PacketHelper!.RegisterEventHandler("ping", Pong.Parser, replies.Add);
        var pong = new Pong { Seq = 5, Text = string.Concat(Enumerable.Repeat("回包", 300)) }.ToByteArray();
        // Two members: the payload compressed in two pieces, as a streaming server writes it (by system gzip if present).
        static byte[] Member(byte[] piece) =>
            Util.SystemTool.Find("gzip") is null ? GZipUtils.GZip(piece) : Util.SystemTool.Run("gzip", piece, "-c");
        byte[] members = [.. Member(pong[..100]), .. Member(pong[100..])];

        peer.Send(ServerPacket.Build(0, "ping", 0, members, flag: 1));
        // A gzip member ends in an 8-byte trailer of checksum and length. Cutting 6 bytes leaves
        // the compressed data whole and only the trailer short, which must still be refused.
        peer.Send(ServerPacket.Build(0, "ping", 0, GZipUtils.GZip(pong)[..^6], flag: 1));

        StageLoop.StepUntil(stage, () => replies.Count == 1 && log.Lines.Contains("服务器数据包解析错误!"));
        Assert.Equal(Pong.Parser.ParseFrom(pong), replies[0]);
    }

    [Fact]
    public void Error_statuses_reach_the_error_handlers()
    {
        var manager = Connect();
        var errors = new List<short>();
        manager.RegisterErrorHandler(3, (code, _) => errors.Add(code));
        manager.RegisterDefaultErrorHandler();
        peer.Send(ServerPacket.Build(1, "ping", 3, []));
        peer.Send(ServerPacket.Build(1, "ping", 12, []));
        // Status 3 has its own handler and 12 falls to the default one, which logs. As 12 was sent
        // last, its line also means 3 was handled.
        StepUntilLogged("错误码1：12");
        Assert.Equal([(short)3], errors);
    }

    [Fact]
    public void A_close_from_the_server_is_logged_with_its_code_and_message_as_given()
    {
        Connect();
        // The braces would break or vanish if the reason were used as a format string.
        peer.Close((WebSocketCloseStatus)4000, "bye {0} {1}");
        StepUntilLogged("WebSocket closed! Code: 4000 Message: bye {0} {1}");
    }

    [Fact]
    public void A_connection_that_cannot_open_is_logged_as_an_error_event()
    {
        GameConfig.WSInfo.Url = "ws://" + Loopback.ClosedEndPoint() + "/ws";
        WebManager.Instance.ConnectedToServer();
        StageLoop.StepUntil(stage, () => log.Lines.Any(l => l.StartsWith("OnError: msg=", StringComparison.Ordinal)));
    }

    [Fact]
    public void Connecting_again_closes_the_earlier_connection_and_drops_the_earlier_handlers()
    {
        var manager = Connect();
        var old = new List<IMessage>();
        manager.PacketHelper!.RegisterEventHandler("ab", Push.Parser, old.Add);
        manager.ConnectedToServer();
        peer.WaitForConnection();
        StageLoop.StepUntil(stage, () => peer.Closes == 1);
        peer.Send(PushExample);
        // With the old handlers gone, "ab" is an unregistered type on the new connection.
        StepUntilLogged("未注册包类型: ab");
        Assert.Empty(old);
    }

    [Fact]
    public void Destroying_the_component_closes_the_connection()
    {
        var manager = Connect();
        SceneNode.Destroy(manager.Node);
        stage.Step(0.016f);
        // No more frames are stepped while waiting, so the single step above must be enough to
        // start the close.
        Loopback.WaitUntil(() => peer.Closes == 1, "the client's close");
    }

    [Fact]
    public void Using_the_channel_before_connecting_is_a_clear_error()
    {
        var manager = WebManager.Instance;
        Assert.Throws<InvalidOperationException>(() => manager.SendMsgToServer("ab", new Empty()));
        Assert.Throws<InvalidOperationException>(() => manager.RegisterDefaultErrorHandler());
    }
}
