/*
 * Hosts a loopback web server whose handler accepts a WebSocket, publishes it as the latest
 * connection and then reads from it until it closes. The handler runs on server threads and hands
 * sockets and messages to the test through blocking collections, where waits end in a
 * TimeoutException. Send, Close and CurrentState act on the latest connection, so a test must
 * first wait for one.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quillfort.Shell.Tests.Net;

/// <summary>
/// A game server's WebSocket endpoint on 127.0.0.1 port 0 at /ws that the test drives by hand: it records every
/// message a client sends and sends whatever bytes the test gives it to the latest connection.
/// </summary>
sealed class GamePeer : IDisposable
{
    readonly LoopbackWebServer web;
    readonly BlockingCollection<WebSocket> connections = [];
    /// <summary>
    /// Written by the request handler and read by the test, hence the Volatile access; null until
    /// the first client connects.
    /// </summary>
    WebSocket? current;
    int closes;

    public GamePeer()
    {
        web = LoopbackWebServer.Start(app =>
        {
            app.UseWebSockets();
            app.Run(async context =>
            {
                if (!context.WebSockets.IsWebSocketRequest)
                {
                    context.Response.StatusCode = 400;
                    return;
                }
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                // Set before the socket is queued, so once WaitForConnection returns, Send already
                // has a connection to use.
                Volatile.Write(ref current, socket);
                connections.Add(socket);
                // The handler stays here for the life of the connection; returning would dispose
                // the socket.
                await ReceiveAsync(socket);
            });
        });
        Url = "ws" + web.BaseUrl["http".Length..].TrimEnd('/') + "/ws";
    }

    public string Url { get; }

    /// <summary>Binary messages the clients sent, in order.</summary>
    public BlockingCollection<byte[]> Received { get; } = [];

    /// <summary>Close handshakes the clients started.</summary>
    public int Closes => Volatile.Read(ref closes);

    public WebSocket WaitForConnection() =>
        connections.TryTake(out var socket, Loopback.Timeout) ? socket : throw new TimeoutException("no client connected");

    public byte[] NextReceived() =>
        Received.TryTake(out var data, Loopback.Timeout) ? data : throw new TimeoutException("the client sent nothing");

    /// <summary>The state of the latest connection.</summary>
    public WebSocketState CurrentState() => Volatile.Read(ref current)!.State;

    /// <summary>
    /// Sends the bytes as one complete message and blocks until the send has finished.
    /// </summary>
    public void Send(byte[] data, WebSocketMessageType type = WebSocketMessageType.Binary) =>
        Volatile.Read(ref current)!.SendAsync(data, type, true, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>
    /// Sends the close frame without waiting for the client's answer, which the receive loop picks
    /// up.
    /// </summary>
    public void Close(WebSocketCloseStatus code, string reason) =>
        Volatile.Read(ref current)!.CloseOutputAsync(code, reason, CancellationToken.None).GetAwaiter().GetResult();

    async Task ReceiveAsync(WebSocket socket)
    {
        var chunk = new byte[64 * 1024];
        using var message = new MemoryStream();
        try
        {
            // CloseSent is included so that reading goes on after Close until the client's own
            // close frame arrives.
            while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                message.SetLength(0);
                WebSocketReceiveResult result;
                // A message larger than the 64 KiB chunk, or sent in fragments, takes several
                // reads and is put together here.
                do
                {
                    result = await socket.ReceiveAsync(chunk, CancellationToken.None);
                    message.Write(chunk, 0, result.Count);
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Interlocked.Increment(ref closes);
                    // CloseReceived means the client closed first and still needs an answer; after
                    // a Close from this side the handshake is already complete.
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                // The stream is reused for the next message, so the bytes are copied out.
                Received.Add(message.ToArray());
            }
        }
        catch (Exception)
        {
        }
    }

    public void Dispose()
    {
        web.Dispose();
    }
}
