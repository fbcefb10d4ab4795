/*
 * Accepts WebSocket connections on loopback and echoes messages, or misbehaves on request, so that
 * a client can be tested against fragments, closes and aborts. Each connection runs its own
 * ServeAsync loop, which collects a whole message, offers text to CommandAsync and echoes whatever
 * that does not handle. Accepted and ClientCloses are shared by all connections and read by the
 * tests, so both are kept thread-safe.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hearth.Tests.Web;

/// <summary>
/// A real WebSocket endpoint on 127.0.0.1, port 0, at /ws. It echoes every message with its type. Text commands
/// make it do more: "send:N" a binary message of N pattern bytes in 64 KiB fragments, "split-text" and
/// "split-binary" a message in many small fragments, "close:CODE:REASON" a close handshake, "drop" an abort.
/// </summary>
internal sealed class TestWebSocketServer : IDisposable
{
    /// <summary>
    /// Mixes characters of one, two and three UTF-8 bytes. Sent a byte at a time, they are cut in
    /// the middle, so a client must join the fragments before decoding.
    /// </summary>
    public const string SplitText = "héllo 你好, wörld ✓";

    readonly LoopbackWebServer web;

    public TestWebSocketServer()
    {
        web = LoopbackWebServer.Start(app =>
        {
            app.UseWebSockets();
            app.Map("/ws", async (HttpContext context) =>
            {
                if (!context.WebSockets.IsWebSocketRequest)
                {
                    context.Response.StatusCode = 400;
                    return;
                }
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                // Counted after the handshake, so refused plain HTTP requests are left out.
                Interlocked.Increment(ref accepted);
                // The await keeps the request open while messages flow; when it returns, the
                // socket is disposed.
                await ServeAsync(context, socket);
            });
        });
        var address = web.BaseUrl;
        Url = "ws" + address.TrimEnd('/')["http".Length..] + "/ws";
    }

    int accepted;

    public string Url { get; }

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    /// <summary>Close frames the clients sent: code and reason.</summary>
    public ConcurrentQueue<(int Code, string Reason)> ClientCloses { get; } = new();

    public static byte[] Pattern(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 31 + 7)).ToArray();

    async Task ServeAsync(HttpContext context, WebSocket socket)
    {
        var chunk = new byte[64 * 1024];
        using var message = new MemoryStream();
        // Receiving or sending on a broken connection throws. The catch ends this connection's
        // loop without a report, and other connections carry on.
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                // Empties the stream but keeps its buffer for the next message.
                message.SetLength(0);
                WebSocketReceiveResult result;
                do
                {
                    // One receive returns at most one chunk, so a message may take several rounds
                    // until EndOfMessage is set. A close frame also ends the loop.
                    result = await socket.ReceiveAsync(chunk, CancellationToken.None);
                    message.Write(chunk, 0, result.Count);
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // A close frame without a status is recorded as WebSocketCloseStatus.Empty
                    // with an empty reason.
                    ClientCloses.Enqueue(((int)(result.CloseStatus ?? WebSocketCloseStatus.Empty), result.CloseStatusDescription ?? ""));
                    // Answers with the client's own code and reason. The client's close frame is
                    // already here, so there is nothing further to wait for.
                    await socket.CloseOutputAsync(result.CloseStatus ?? WebSocketCloseStatus.Empty, result.CloseStatusDescription, CancellationToken.None);
                    return;
                }
                var bytes = message.ToArray();
                // Binary messages are never taken as commands, even if their bytes spell one.
                if (result.MessageType == WebSocketMessageType.Text && await CommandAsync(context, socket, Encoding.UTF8.GetString(bytes)))
                    continue;
                await socket.SendAsync(bytes, result.MessageType, true, CancellationToken.None);
            }
        }
        catch (Exception)
        {
        }
    }

    /// <summary>
    /// Returns true when the text was a command, which tells ServeAsync not to echo it.
    /// </summary>
    static async Task<bool> CommandAsync(HttpContext context, WebSocket socket, string text)
    {
        // The limit of three leaves colons inside a close reason alone: "close:4000:a:b" gives the
        // reason "a:b".
        var parts = text.Split(':', 3);
        switch (parts[0])
        {
            case "send":
                await SendInPiecesAsync(socket, Pattern(int.Parse(parts[1])), WebSocketMessageType.Binary, 64 * 1024);
                return true;
            case "split-text":
                await SendInPiecesAsync(socket, Encoding.UTF8.GetBytes(SplitText), WebSocketMessageType.Text, 1);
                return true;
            case "split-binary":
                // 1000 bytes in sevens make 142 full fragments and a last one of 6.
                await SendInPiecesAsync(socket, Pattern(1000), WebSocketMessageType.Binary, 7);
                return true;
            case "close":
                // Sends the close and waits for the client's reply here, so that reply does not
                // appear in ClientCloses.
                await socket.CloseAsync((WebSocketCloseStatus)int.Parse(parts[1]), parts[2], CancellationToken.None);
                return true;
            case "drop":
                // Cuts the connection without a close frame, so the client sees a loss and not a
                // handshake.
                context.Abort();
                return true;
            default:
                return false;
        }
    }

    static async Task SendInPiecesAsync(WebSocket socket, byte[] bytes, WebSocketMessageType type, int piece)
    {
        for (var at = 0; at < bytes.Length; at += piece)
        {
            var n = Math.Min(piece, bytes.Length - at);
            // The end flag is set on the fragment that reaches the last byte. An empty array would
            // send nothing at all.
            await socket.SendAsync(bytes.AsMemory(at, n), type, at + n == bytes.Length, CancellationToken.None);
        }
    }

    public void Dispose()
    {
        web.Dispose();
    }
}
