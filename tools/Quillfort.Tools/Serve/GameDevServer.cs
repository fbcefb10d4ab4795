/*
 * Runs a loopback web host whose pipeline sends each request to HandleAsync, which picks a handler
 * by exact path. A WebSocket client stays in ChannelAsync for its whole connection: that loop
 * gathers one message, hands it to Answer, and sends back the packets Answer returns before it
 * reads again. Answer decodes with DevGamePacket and the protobuf parsers, so framing and routing
 * stay apart from the socket code. The plain HTTP paths get a single JSON answer from
 * MessageAsync. An instance comes from StartAsync, which sets BaseUrl only once the host is
 * listening, and ends with DisposeAsync.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quillfort.Dev;

namespace Quillfort.Tools.Serve;

/// <summary>
/// The game server's side for development and tests, on 127.0.0.1: the WebSocket game channel at /game/ws (routes
/// "ping", "push" and "fail" of dev_game.proto; any other route is answered with status 404) and the HTTP message
/// endpoints /game/queryNewestMessage, /game/queryNewestMessageNum and /user/checkCaptcha with sample answers.
/// </summary>
public sealed class GameDevServer : IAsyncDisposable
{
    /// <summary>The path of the WebSocket game channel.</summary>
    public const string ChannelPath = "/game/ws";

    /// <summary>The status of a reply to a route the server does not know.</summary>
    public const short UnknownRouteStatus = 404;

    /// <summary>
    /// Limits what one "push" request can cost, since its packets are built in memory before the
    /// first is sent.
    /// </summary>
    const int MaxPushes = 1000;

    readonly WebApplication app;
    readonly Action<string> accessLog;

    GameDevServer(WebApplication app, Action<string> accessLog)
    {
        this.app = app;
        this.accessLog = accessLog;
    }

    /// <summary>The HTTP address, ending with "/".</summary>
    public Uri BaseUrl { get; private set; } = null!;

    /// <summary>The ws:// address of the game channel.</summary>
    public Uri ChannelUrl => new("ws://" + BaseUrl.Authority + ChannelPath);

    /// <summary>
    /// Port 0 lets the system pick a free port, so callers read the result from BaseUrl. The
    /// returned server is already listening.
    /// </summary>
    public static async Task<GameDevServer> StartAsync(int port = 0, Action<string>? accessLog = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        builder.Services.AddSingleton<IHostLifetime, OwnerStoppedLifetime>();
        var app = builder.Build();
        var server = new GameDevServer(app, accessLog ?? (_ => { }));
        // This must precede the handler: without the middleware no request counts as a WebSocket
        // request, and ChannelAsync would answer 400.
        app.UseWebSockets();
        app.Run(server.HandleAsync);
        await app.StartAsync();
        // The URL list is read after the start because only then does it hold the port really
        // bound when 0 was asked for.
        var address = app.Urls.First();
        server.BaseUrl = new Uri(address.EndsWith('/') ? address : address + "/");
        return server;
    }

    /// <summary>
    /// Paths are compared case-sensitively. A lost connection ends here as a log line; other
    /// exceptions pass on to the host.
    /// </summary>
    async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        try
        {
            switch (path)
            {
                case ChannelPath:
                    await ChannelAsync(context);
                    return;
                case "/game/queryNewestMessage" or "/game/queryNewestMessageNum" or "/user/checkCaptcha":
                    await MessageAsync(context, path);
                    return;
                default:
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    accessLog($"{context.Request.Method} {path} 404");
                    return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or WebSocketException)
        {
            accessLog($"{context.Request.Method} {path} [connection lost]");
        }
    }

    async Task MessageAsync(HttpContext context, string path)
    {
        var request = context.Request;
        if (request.Method != "POST" || !request.HasFormContentType)
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            accessLog($"{request.Method} {path} 405");
            return;
        }
        var form = await request.ReadFormAsync(context.RequestAborted);
        var uid = request.Headers["uid"].ToString();
        var appId = request.Headers["appId"].ToString();
        // The last three arms serve /user/checkCaptcha and are tried in order, so a request
        // lacking both appId and captcha gets code 1, not 2. These refusals are in the JSON only;
        // the HTTP status stays 200.
        object answer = path switch
        {
            "/game/queryNewestMessage" => new
            {
                code = 0,
                uid,
                messages = new[] { new { id = 1, title = "Welcome", content = "The development message server is up." } },
            },
            "/game/queryNewestMessageNum" => new { code = 0, uid, num = 1 },
            _ when appId.Length == 0 => new { code = 1, msg = "appId missing" },
            _ when form["captcha"].ToString().Length == 0 => new { code = 2, msg = "captcha missing" },
            _ => new { code = 0, msg = "ok", appId },
        };
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(JsonSerializer.Serialize(answer), context.RequestAborted);
        // Logs the names of the form fields and whether a uid came, not their values.
        accessLog($"POST {path} 200 fields={string.Join(",", form.Keys)} uid={(uid.Length > 0 ? "set" : "none")}");
    }

    async Task ChannelAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            accessLog($"GET {ChannelPath} 400 (not a WebSocket request)");
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        accessLog($"GET {ChannelPath} 101 game channel open");
        var stop = context.RequestAborted;
        var chunk = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (socket.State == WebSocketState.Open)
        {
            // Empties the stream for the next message but keeps its buffer.
            message.SetLength(0);
            WebSocketReceiveResult result;
            var tooBig = false;
            do
            {
                result = await socket.ReceiveAsync(chunk, stop);
                // The size is checked before writing, so the stream stays within 65,795 bytes:
                // four full 16,384-byte chunks make 65,536, and a fifth fits only up to 259 bytes.
                // After an overrun the loop still reads to the end of the message, and the flag
                // stays set.
                if (message.Length + result.Count > DevGamePacket.MaxClientPacketBytes)
                    tooBig = true;
                else
                    message.Write(chunk, 0, result.Count);
            }
            while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // The client's close frame has already arrived, so only the answering frame is
                // sent and nothing more is awaited.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", stop);
                accessLog("game channel closed by the client");
                return;
            }
            if (tooBig)
            {
                await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "packet too large", stop);
                accessLog("game channel: a packet over the client packet size, closed");
                return;
            }
            // Text messages are skipped without a reply, and the channel stays open.
            if (result.MessageType != WebSocketMessageType.Binary)
                continue;
            // Each reply is one complete WebSocket message. Awaiting each send keeps the replies
            // in order and avoids overlapping sends on the socket.
            foreach (var reply in Answer(message.ToArray()))
                await socket.SendAsync(reply, WebSocketMessageType.Binary, true, stop);
        }
    }

    /// <summary>
    /// Turns one client packet into the packets to send back. A malformed one yields an empty list,
    /// so the client hears nothing but stays connected.
    /// </summary>
    IEnumerable<byte[]> Answer(byte[] packet)
    {
        if (!DevGamePacket.TryReadClient(packet, out var id, out var route, out var payload))
        {
            accessLog($"game channel: malformed packet of {packet.Length} bytes dropped");
            return [];
        }
        try
        {
            switch (route)
            {
                case "ping":
                {
                    var ping = Ping.Parser.ParseFrom(payload);
                    var pong = new Pong { Seq = ping.Seq, Text = ping.Text, ServerUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
                    accessLog($"game channel: ping {id}");
                    // Echoing the request's id and route ties the reply to its request; the ping
                    // itself decides whether the payload is gzipped.
                    return [DevGamePacket.Server(id, route, 0, pong.ToByteArray(), ping.Compress)];
                }
                case "push":
                {
                    var ask = PushRequest.Parser.ParseFrom(payload);
                    // A count of -5 becomes 0 and gives no packets; 5000 becomes 1000.
                    var count = Math.Clamp(ask.Count, 0, MaxPushes);
                    accessLog($"game channel: {count} pushes");
                    // Pushes carry id 0 instead of the request's id, and values running from 1 to
                    // count. ToList builds them here, inside the try, rather than while the caller
                    // is sending.
                    return Enumerable.Range(1, count)
                        .Select(i => DevGamePacket.Server(0, "push", 0, new Push { Value = i, Text = ask.Text }.ToByteArray()))
                        .ToList();
                }
                case "fail":
                {
                    var fail = FailRequest.Parser.ParseFrom(payload);
                    // Clamping before the cast keeps the status positive: 0 becomes 1, so it
                    // cannot look like the 0 of a successful reply, and 70000 becomes 32767
                    // instead of wrapping.
                    var status = (short)Math.Clamp(fail.Status, 1, short.MaxValue);
                    accessLog($"game channel: fail {id} with {status}");
                    return [DevGamePacket.Server(id, route, status, Encoding.UTF8.GetBytes(fail.Detail))];
                }
                default:
                    accessLog($"game channel: unknown route {route}");
                    return [DevGamePacket.Server(id, route, UnknownRouteStatus, Encoding.UTF8.GetBytes("unknown route " + route))];
            }
        }
        catch (InvalidProtocolBufferException)
        {
            accessLog($"game channel: payload of route {route} does not parse");
            // A payload that fails to parse costs only this request: the client gets status 400
            // and the channel goes on.
            return [DevGamePacket.Server(id, route, 400, Encoding.UTF8.GetBytes("bad payload"))];
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
