using System.Globalization;
using System.Net.WebSockets;
using System.Reactive.Subjects;
using System.Text;
using System.Text.Json;
using SocketIOClient.Transport;

namespace Hearth.Web;

public static partial class SocketIo
{
    /// <summary>
    /// The WebSocket under one connection try of a <see cref="Socket"/>, handed to the package in place of its own.
    /// It is ours for what the package leaves out: the wait before each retry (doubling, with jitter), the engine's
    /// trust and User-Agent on the handshake, a tap on incoming text frames (each one protocol packet), and the
    /// server's ping contract from the handshake: when nothing arrives for the ping interval plus the ping time-out,
    /// the server is gone, and the connection is dropped as "ping timeout" instead of waiting on a dead peer.
    /// </summary>
    sealed class Transport(Socket owner) : IClientWebSocket
    {
        const int ChunkBytes = 8192;

        readonly ClientWebSocket socket = new();
        // The handshake's own connections: a try that fails or is stopped can leave its connection open in the
        // runtime's pool, so the pool is this try's and goes with it.
        readonly HttpMessageInvoker connections = new(new SocketsHttpHandler
        {
            UseCookies = false,
            SslOptions = new System.Net.Security.SslClientAuthenticationOptions { RemoteCertificateValidationCallback = WebTrust.Validate },
        });
        readonly Subject<string> text = new();
        readonly Subject<byte[]> bytes = new();
        readonly CancellationTokenSource stop = new();
        TimeSpan? silenceLimit;
        int disposed;

        public IObservable<string> TextObservable => text;

        public IObservable<byte[]> BytesObservable => bytes;

        public async Task ConnectAsync(Uri uri, CancellationToken cancellationToken)
        {
            // Refused when nobody wants the connection any more; that ends the package's tries.
            var (wait, stopped) = owner.BeginTry();
            // The trust check is the connection pool's (above); the handshake names the client.
            socket.Options.SetRequestHeader("User-Agent", WebAgent.UserAgent);
            // The server's pings keep this connection alive; the runtime's own would only add traffic.
            socket.Options.KeepAliveInterval = TimeSpan.Zero;
            // A disconnect ends the wait or the handshake at once instead of letting it run to its limit.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, stop.Token, stopped);
            try
            {
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait, limit.Token).ConfigureAwait(false);
                limit.CancelAfter(owner.ConnectLimit);
                await socket.ConnectAsync(uri, connections, limit.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The try is over: its connection goes now, not whenever the package disposes this transport.
                socket.Abort();
                connections.Dispose();
                if (stopped.IsCancellationRequested)
                    throw owner.TryStopped(e);
                // Named plainly; still a failure the package retries, as the server may be mended meanwhile.
                if (CertificateRefusedException.Find(e) is { } refused)
                    throw new WebSocketException(refused.Message, refused);
                throw;
            }
            _ = Task.Run(ListenAsync, CancellationToken.None);
        }

        [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1849:Call async methods when in an async method", Justification = "Writing to a memory stream never blocks")]
        async Task ListenAsync()
        {
            var chunk = new byte[ChunkBytes];
            var message = new MemoryStream();
            try
            {
                while (true)
                {
                    WebSocketReceiveResult result;
                    using (var quiet = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
                    {
                        if (silenceLimit is { } l)
                            quiet.CancelAfter(l);
                        try
                        {
                            result = await socket.ReceiveAsync(new ArraySegment<byte>(chunk), quiet.Token).ConfigureAwait(false);
                        }
                        catch (Exception) when (quiet.IsCancellationRequested && !stop.IsCancellationRequested)
                        {
                            socket.Abort();
                            owner.NoteSilence();
                            text.OnError(new WebSocketException(
                                string.Create(CultureInfo.InvariantCulture, $"ping timeout: nothing arrived from the server for {silenceLimit!.Value.TotalSeconds:0.###} s (its ping interval and time-out)")));
                            return;
                        }
                    }
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        text.OnError(new WebSocketException("Received a Close message"));
                        return;
                    }
                    message.Write(chunk, 0, result.Count);
                    if (!result.EndOfMessage)
                        continue;
                    var data = message.ToArray();
                    message.SetLength(0);
                    if (result.MessageType == WebSocketMessageType.Text)
                    {
                        var frame = Encoding.UTF8.GetString(data);
                        if (silenceLimit is null && frame.StartsWith('0'))
                            silenceLimit = SilenceLimit(frame);
                        owner.HandleFrame(frame);
                        text.OnNext(frame);
                    }
                    else
                    {
                        bytes.OnNext(data);
                    }
                }
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                // Ours: disposed.
            }
            catch (Exception e)
            {
                text.OnError(e);
            }
        }

        /// <summary>
        /// How long the server may stay silent: its ping interval plus its ping time-out, from the handshake's open
        /// packet ("0{...}"); none when the packet does not say.
        /// </summary>
        internal static TimeSpan? SilenceLimit(string openPacket)
        {
            try
            {
                using var json = JsonDocument.Parse(openPacket.AsMemory(1));
                var root = json.RootElement;
                if (root.TryGetProperty("pingInterval", out var interval) && interval.TryGetInt32(out var i) && i > 0
                    && root.TryGetProperty("pingTimeout", out var timeout) && timeout.TryGetInt32(out var t) && t > 0)
                    return TimeSpan.FromMilliseconds((long)i + t);
            }
            catch (JsonException)
            {
            }
            return null;
        }

        public async Task DisconnectAsync(CancellationToken cancellationToken)
        {
            if (socket.State != WebSocketState.Open)
                return;
            // A server that stopped answering never returns the close: give it a moment, then drop the connection.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(TimeSpan.FromSeconds(2));
            try
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token).ConfigureAwait(false);
            }
            catch (Exception) when (limit.IsCancellationRequested)
            {
                socket.Abort();
            }
        }

        public Task SendAsync(byte[] data, TransportMessageType type, bool endOfMessage, CancellationToken cancellationToken) =>
            socket.SendAsync(new ArraySegment<byte>(data), type == TransportMessageType.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text,
                endOfMessage, cancellationToken);

        public void AddHeader(string key, string val) => socket.Options.SetRequestHeader(key, val);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0)
                return;
            stop.Cancel();
            text.Dispose();
            bytes.Dispose();
            socket.Dispose();
            connections.Dispose();
            // A listen loop still under way sees the cancellation first and ends quietly.
            stop.Dispose();
        }
    }
}
