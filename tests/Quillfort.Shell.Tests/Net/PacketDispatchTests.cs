/*
 * Feeds hand-built server packets to a ProtobufPacketHelper and checks which handler runs, what is
 * logged and what is thrown. A packet with id 0 is a push for the handler registered on its route,
 * while another id looks for the handler left by the request with that id. Request sends such a
 * request and reads its id back, so that a test can build the matching reply with
 * ServerPacket.Build. A status above 0 goes to the error handlers instead and leaves the request
 * waiting.
 */
using System.Text;
using Google.Protobuf;
using Quillfort.Dev;
using WebTest;

namespace Quillfort.Shell.Tests.Net;

[Collection(TestCollections.ShellState)]
public sealed class PacketDispatchTests
{
    /// <summary>
    /// Id 0 in two bytes, route length 2, the route "ab", and at the end the length 3 with its
    /// payload 08 96 01. The payload is field 1 as a varint: 0x96 gives 22 and 0x01 adds 1 × 128,
    /// hence the 150 expected below.
    /// </summary>
    static readonly byte[] PushExample = [0x00, 0x00, 0x02, 0x61, 0x62, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, 0x08, 0x96, 0x01];

    /// <summary>
    /// xUnit builds a new instance of the class for each test and theory row, so handlers
    /// registered here do not carry over to the next one.
    /// </summary>
    readonly ProtobufPacketHelper helper = new();
    readonly LogCapture log = new();

    /// <summary>A request to the route whose reply is kept in the list; returns the request's id.</summary>
    short Request(string route, List<IMessage> replies) =>
        BitConverter.ToInt16(helper.CreatePacketMessage(route, new Ping(), Pong.Parser, replies.Add)![..2].Reverse().ToArray());

    [Fact]
    public void A_push_reaches_its_route_handler_every_time()
    {
        var pushes = new List<IMessage>();
        helper.RegisterEventHandler("ab", Push.Parser, pushes.Add);
        helper.HandlerPacketMessage(PushExample);
        helper.HandlerPacketMessage(PushExample);
        Assert.Equal(2, pushes.Count);
        Assert.All(pushes, p => Assert.Equal(150, ((Push)p).Value));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_later_registration_replaces_the_earlier_one()
    {
        var first = new List<IMessage>();
        var second = new List<IMessage>();
        helper.RegisterEventHandler("ab", Push.Parser, first.Add);
        helper.RegisterEventHandler("ab", Pong.Parser, second.Add);
        helper.HandlerPacketMessage(PushExample);
        Assert.Empty(first);
        Assert.IsType<Pong>(Assert.Single(second));
    }

    [Fact]
    public void A_reply_reaches_its_request_handler_once()
    {
        ServerPacket.NextIdWillBe(7);
        var replies = new List<IMessage>();
        // Request reverses the two id bytes because the packet has the high byte first, while
        // BitConverter reads the low byte first on a little-endian machine: 00 07 becomes 07 00,
        // read as 7.
        Assert.Equal(7, Request("ping", replies));
        var reply = ServerPacket.Build(7, "ping", 0, new Pong { Seq = 9 }.ToByteArray());
        helper.HandlerPacketMessage(reply);
        // The first delivery used up the handler, so the same bytes now find nobody waiting and
        // are logged as ignored.
        helper.HandlerPacketMessage(reply);
        Assert.Equal(9, ((Pong)Assert.Single(replies)).Seq);
        Assert.Equal(["忽略消息回包：ping"], log.Lines);
    }

    [Fact]
    public void An_error_status_goes_to_its_handler_then_the_default_and_leaves_the_reply_waiting()
    {
        var replies = new List<IMessage>();
        var id = Request("ping", replies);
        var errors = new List<(short, byte[])>();
        var defaults = new List<short>();

        // With no error handler registered yet, this status 3 is dropped without a log line.
        helper.HandlerPacketMessage(ServerPacket.Build(id, "ping", 3, [1, 2]));
        helper.RegisterDefaultErrorHandler(defaults.Add);
        helper.HandlerPacketMessage(ServerPacket.Build(id, "ping", 3, [1, 2]));
        helper.RegisterErrorHandler(3, (code, bytes) => errors.Add((code, bytes)));
        // Status 3 now has a handler of its own, which takes it in place of the default; 4 has
        // none and falls to the default. The default has therefore heard 3, then 4.
        helper.HandlerPacketMessage(ServerPacket.Build(id, "ping", 3, [1, 2]));
        helper.HandlerPacketMessage(ServerPacket.Build(id, "ping", 4, []));

        Assert.Equal([(short)3, (short)4], defaults);
        var (code, detail) = Assert.Single(errors);
        Assert.Equal((short)3, code);
        Assert.Equal(new byte[] { 1, 2 }, detail);
        Assert.Empty(replies);
        // Status 0 and below is success: the reply still waiting gets it.
        helper.HandlerPacketMessage(ServerPacket.Build(id, "ping", -1, new Pong { Seq = 1 }.ToByteArray()));
        Assert.Single(replies);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Unlike an exception from an event handler, which is caught and logged, this one passes
    /// through. Route "x" is not registered, so the status is acted on without a known route.
    /// </summary>
    [Fact]
    public void An_error_handler_that_throws_reaches_the_caller()
    {
        helper.RegisterErrorHandler(5, (_, _) => throw new InvalidOperationException("boom"));
        Assert.Throws<InvalidOperationException>(() => helper.HandlerPacketMessage(ServerPacket.Build(1, "x", 5, [])));
    }

    [Theory]
    [InlineData("unknown route", "未注册包类型: zz")]
    [InlineData("payload that does not parse", "消息解析错误： ab")]
    [InlineData("route known without a parser", "消息解析错误： bare")]
    [InlineData("no handler waiting", "忽略消息回包：ab")]
    [InlineData("malformed packet", "服务器数据包解析错误!")]
    [InlineData("flagged payload that is not gzip", "服务器数据包解析错误!")]
    public void Bad_packets_are_logged_and_dropped(string what, string line)
    {
        var pushes = new List<IMessage>();
        helper.RegisterEventHandler("ab", Push.Parser, pushes.Add);
        // Sending without a parser makes the route known but gives nothing to read a reply with,
        // so the "bare" row ends in a parse error and not in an unregistered route.
        helper.CreatePacketMessage("bare", new Ping());
        var packet = what switch
        {
            "unknown route" => ServerPacket.Build(0, "zz", 0, []),
            "payload that does not parse" => ServerPacket.Build(0, "ab", 0, [0xFF, 0xFF, 0xFF]),
            "route known without a parser" => ServerPacket.Build(0, "bare", 0, []),
            "no handler waiting" => ServerPacket.Build(999, "ab", 0, [0x08, 0x01]),
            "malformed packet" => [0x00, 0x00, 0x02],
            _ => ServerPacket.Build(0, "ab", 0, [0x08, 0x96, 0x01], flag: 1),
        };
        helper.HandlerPacketMessage(packet);
        Assert.Equal([line], log.Lines);
        Assert.Empty(pushes);
        // The helper carries on.
        helper.HandlerPacketMessage(PushExample);
        Assert.Single(pushes);
    }

    [Fact]
    public void An_empty_packet_is_ignored()
    {
        helper.HandlerPacketMessage([]);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_failing_handler_is_logged_as_an_error_and_goes_no_further()
    {
        helper.RegisterEventHandler("ab", Push.Parser, _ => throw new InvalidOperationException("boom"));
        helper.HandlerPacketMessage(PushExample);
        Assert.Equal(["业务回调有问题: ab, boom"], log.Errors);
    }

    [Fact]
    public void A_gzip_flagged_reply_is_expanded_before_parsing()
    {
        var replies = new List<IMessage>();
        var id = Request("ping", replies);
        // The text is 500 × 2 characters of three UTF-8 bytes each, 3000 bytes before compression.
        // Protobuf messages compare by value, so the whole text must survive.
        var pong = new Pong { Text = string.Concat(Enumerable.Repeat("回包", 500)) };
        helper.HandlerPacketMessage(ServerPacket.Build(id, "ping", 0, GZipUtils.GZip(pong.ToByteArray()), flag: 1));
        Assert.Equal(pong, Assert.Single(replies));
    }

    [Fact]
    public void A_route_first_sent_without_a_parser_takes_the_parser_of_a_later_request()
    {
        helper.CreatePacketMessage("ping", new Ping());
        var replies = new List<IMessage>();
        var id = Request("ping", replies);
        helper.HandlerPacketMessage(ServerPacket.Build(id, "ping", 0, new Pong { Seq = 4 }.ToByteArray()));
        Assert.Equal(4, ((Pong)Assert.Single(replies)).Seq);
    }

    [Fact]
    public void The_1001st_request_after_this_one_replaces_its_waiting_handler()
    {
        var old = new List<IMessage>();
        var id = Request("ping", old);
        // Ids come round after 1000: the first request took one, this loop takes 999, and the next
        // request gets the first id again. Its handler then displaces the old one.
        for (var i = 0; i < 999; i++)
            helper.createMessageId();
        var fresh = new List<IMessage>();
        Assert.Equal(id, Request("ping", fresh));
        helper.HandlerPacketMessage(ServerPacket.Build(id, "ping", 0, new Pong().ToByteArray()));
        Assert.Empty(old);
        Assert.Single(fresh);
    }

    [Fact]
    public void Route_names_decode_as_utf8()
    {
        var pushes = new List<IMessage>();
        helper.RegisterEventHandler("房间", Push.Parser, pushes.Add);
        // The string is the two bytes 08 01: field 1 with the value 1.
        helper.HandlerPacketMessage(ServerPacket.Build(0, "房间", 0, Encoding.ASCII.GetBytes("\b\u0001")));
        Assert.Equal(1, ((Push)Assert.Single(pushes)).Value);
    }
}
