/*
 * Starts the development servers inside the test process and talks to them over real sockets:
 * packets on a WebSocket, form posts over HTTP and length-prefixed frames over TCP. Channel wraps
 * the client's WebSocket, ProtobufPacketHelper builds the requests, and IdOf reads a request's id
 * so that the reply can be matched to it. Each test starts its own server and disposes it after
 * its client, since locals are disposed in reverse order. The last test goes through the serve
 * command instead, and watches a LockedWriter to learn when the servers are up.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Google.Protobuf;
using Quillfort.Dev;
using Quillfort.Tools.Serve;
using WebTest;

namespace Quillfort.Tools.Tests;

public sealed class GameDevServerTests
{
    /// <summary>
    /// Shared by the tests, as HttpClient is meant to be reused. The timeout turns a server that
    /// hangs into a failed test.
    /// </summary>
    static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(20) };
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Owns the socket it is given and disposes it without a closing handshake.
    /// </summary>
    sealed class Channel(ClientWebSocket socket) : IDisposable
    {
        public static async Task<Channel> OpenAsync(GameDevServer server)
        {
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(server.ChannelUrl, new CancellationTokenSource(Wait).Token);
            return new Channel(socket);
        }

        /// <summary>
        /// Sends the packet as one whole binary message, since the end-of-message flag is true.
        /// </summary>
        public Task SendAsync(byte[] packet) => socket.SendAsync(packet, WebSocketMessageType.Binary, true, CancellationToken.None);

        public async Task<(short Id, string Route, short Status, byte[] Payload)> ReceiveAsync()
        {
            // A reply must fit in 1,048,576 bytes and arrive in one receive. The check on
            // EndOfMessage keeps a fragment from being parsed as a packet.
            var buffer = new byte[1 << 20];
            var result = await socket.ReceiveAsync(buffer, new CancellationTokenSource(Wait).Token);
            Assert.True(result.EndOfMessage);
            // The range cuts the buffer to the bytes received; otherwise the parser would see the
            // unused zeros after them.
            QuincePacketExtension.ParseSCPacketHeader(buffer[..result.Count], out var status, out var id, out var route, out var payload);
            return (id, route, status, payload);
        }

        public void Dispose() => socket.Dispose();
    }

    /// <summary>
    /// The id is the packet's first two bytes, high byte first: 00 02 gives 2.
    /// </summary>
    static short IdOf(byte[] packet) => BinaryPrimitives.ReadInt16BigEndian(packet);

    [Fact]
    public async Task Ping_is_answered_under_its_id_plain_or_compressed()
    {
        await using var server = await GameDevServer.StartAsync();
        using var channel = await Channel.OpenAsync(server);
        var helper = new ProtobufPacketHelper();
        // Both rounds read the reply with the same calls, so compression must not show in the id,
        // route, status or message.
        foreach (var compress in new[] { false, true })
        {
            var packet = helper.CreatePacketMessage("ping", new Ping { Seq = 5, Text = "你好", Compress = compress })!;
            await channel.SendAsync(packet);
            var (id, route, status, payload) = await channel.ReceiveAsync();
            Assert.Equal((IdOf(packet), "ping", (short)0), (id, route, status));
            var pong = Pong.Parser.ParseFrom(payload);
            Assert.Equal((5L, "你好"), (pong.Seq, pong.Text));
        }
    }

    [Fact]
    public async Task Push_requests_fail_requests_unknown_routes_and_bad_packets_get_their_answers()
    {
        await using var server = await GameDevServer.StartAsync();
        using var channel = await Channel.OpenAsync(server);
        var helper = new ProtobufPacketHelper();

        await channel.SendAsync(helper.CreatePacketMessage("push", new PushRequest { Count = 3, Text = "p" })!);
        // One request brings three messages with the values 1, 2 and 3 in order. Their id is 0, as
        // they are not replies to a request, and the first message back is already a push.
        for (var i = 1; i <= 3; i++)
        {
            var (id, route, status, payload) = await channel.ReceiveAsync();
            Assert.Equal(((short)0, "push", (short)0), (id, route, status));
            Assert.Equal(i, Push.Parser.ParseFrom(payload).Value);
        }

        var fail = helper.CreatePacketMessage("fail", new FailRequest { Status = 3, Detail = "no gold" })!;
        await channel.SendAsync(fail);
        var failed = await channel.ReceiveAsync();
        // The requested status comes back unchanged, and the payload is the detail as plain UTF-8
        // text, not a protobuf message.
        Assert.Equal((IdOf(fail), (short)3, "no gold"), (failed.Id, failed.Status, Encoding.UTF8.GetString(failed.Payload)));

        await channel.SendAsync(helper.CreatePacketMessage("nowhere", new Ping())!);
        Assert.Equal(GameDevServer.UnknownRouteStatus, (await channel.ReceiveAsync()).Status);

        // A packet whose length field lies is dropped; a payload that does not parse is answered 400.
        await channel.SendAsync([0x00, 0x01, 0x01, 0x61, 0x00, 0x09, 0x01]);
        // Id 2, route length 4, "ping", payload length 2, then FF FF, which is a protobuf tag cut
        // short. The packet before it claims 9 payload bytes and carries one.
        await channel.SendAsync([0x00, 0x02, 0x04, (byte)'p', (byte)'i', (byte)'n', (byte)'g', 0x00, 0x02, 0xFF, 0xFF]);
        // The dropped packet gets no reply and does not end the connection, so the next message
        // must carry id 2.
        var bad = await channel.ReceiveAsync();
        Assert.Equal(((short)2, (short)400), (bad.Id, bad.Status));
    }

    [Theory]
    [InlineData("/game/queryNewestMessage", "", "messages")]
    [InlineData("/game/queryNewestMessageNum", "", "num")]
    [InlineData("/user/checkCaptcha", "vc715", "appId")]
    public async Task The_message_endpoints_answer_form_posts_with_json(string path, string appId, string key)
    {
        await using var server = await GameDevServer.StartAsync();
        // The leading slash is removed so that the path resolves under BaseUrl; with it, any path
        // in BaseUrl would be replaced.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseUrl, path.TrimStart('/')))
        {
            Content = new FormUrlEncodedContent([new("captcha", "1234")]),
        };
        request.Headers.Add("uid", "42");
        if (appId.Length > 0)
            request.Headers.Add("appId", appId);
        using var response = await client.SendAsync(request);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(0, json.RootElement.GetProperty("code").GetInt32());
        Assert.True(json.RootElement.TryGetProperty(key, out _));
    }

    [Fact]
    public async Task The_captcha_check_wants_its_appId_and_the_endpoints_want_a_post()
    {
        await using var server = await GameDevServer.StartAsync();
        using var noAppId = await client.PostAsync(new Uri(server.BaseUrl, "user/checkCaptcha"), new FormUrlEncodedContent([new("captcha", "1")]));
        using var json = JsonDocument.Parse(await noAppId.Content.ReadAsStringAsync());
        // The refusal is read from the JSON body: code 1, where an accepted request gives 0.
        Assert.Equal(1, json.RootElement.GetProperty("code").GetInt32());
        using var get = await client.GetAsync(new Uri(server.BaseUrl, "game/queryNewestMessage"));
        Assert.Equal(405, (int)get.StatusCode);
    }

    [Fact]
    public async Task The_tcp_echo_sends_frames_back_and_ends_a_connection_whose_frame_is_too_large()
    {
        // Port 0 lets the system pick a free port, which the client then takes from EndPoint.
        await using var echo = TcpEchoServer.Start(0, maxFrameBytes: 1024);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(echo.EndPoint);
        var stream = tcp.GetStream();
        stream.ReadTimeout = (int)Wait.TotalMilliseconds;
        // Payloads of 3, 0 and 1024 bytes, each behind a 4-byte length: an ordinary frame, an
        // empty one and one exactly at the limit. Together they make 1039 bytes.
        var frames = new[] { new byte[] { 1, 2, 3 }, [], new byte[1024] }
            .Select(p => BitConverter.GetBytes(p.Length).Concat(p).ToArray()).ToArray();
        // Written as one run of bytes: the server must split it into frames itself.
        await stream.WriteAsync(frames.SelectMany(f => f).ToArray());
        foreach (var frame in frames)
        {
            var back = new byte[frame.Length];
            await stream.ReadExactlyAsync(back);
            Assert.Equal(frame, back);
        }
        // One over the limit, and only the length is sent, so the server must refuse without
        // waiting for a payload. A read of 0 bytes means it closed the connection.
        await stream.WriteAsync(BitConverter.GetBytes(1025));
        Assert.Equal(0, await stream.ReadAsync(new byte[1]));
    }

    [Fact]
    public async Task Serve_runs_the_game_server_and_echo_without_a_release_tree()
    {
        using var output = new LockedWriter();
        using var stop = new CancellationTokenSource();
        // Not awaited here, because serve runs until the token is cancelled.
        var run = ToolProgram.RunAsync(["serve", "--game-port", "0", "--tcp-echo", "0"], output, output, stop.Token);
        var deadline = DateTime.UtcNow + Wait;
        // Polls every 20 ms, and fails at once if serve ends early rather than waiting out the
        // deadline.
        while (!output.ToString().Contains("tcp echo on", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline && !run.IsCompleted, "serve did not start: " + output);
            await Task.Delay(20);
        }
        // Needs no wait of its own: the game server's address must be printed by the time the echo
        // line is.
        Assert.Contains("/game/ws", output.ToString(), StringComparison.Ordinal);
        await stop.CancelAsync();
        // Cancelling is an orderly stop, so the exit code is 0.
        Assert.Equal(0, await run);
    }

    /// <summary>A text sink that the server writes from its threads while the test reads it.</summary>
    sealed class LockedWriter : TextWriter
    {
        readonly StringBuilder text = new();

        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// Overriding this one method is enough, as TextWriter's other writes come down to it. The
        /// lock covers a single character, so a reader may see half a line.
        /// </summary>
        public override void Write(char value)
        {
            lock (text)
                text.Append(value);
        }

        public override string ToString()
        {
            lock (text)
                return text.ToString();
        }
    }
}
