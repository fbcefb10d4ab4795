using SocketIOClient.Transport;

namespace Hearth.Web;

public static partial class SocketIo
{
    /// <summary>The kinds of incoming Socket.IO packets that carry data, by their protocol type.</summary>
    public enum PacketKind
    {
        Event = 2,
        Ack = 3,
        BinaryEvent = 5,
        BinaryAck = 6,
    }

    /// <summary>
    /// The package's WebSocket with a tap on incoming text frames: each frame is one protocol packet, and its type is
    /// what the package's own events do not tell (an acknowledgement, or an event with binary attachments).
    /// </summary>
    sealed class TappedWebSocket(IClientWebSocket inner, Action<string> onText) : IClientWebSocket, IDisposable
    {
        public IObservable<string> TextObservable { get; } = new Tap(inner.TextObservable, onText);

        public IObservable<byte[]> BytesObservable => inner.BytesObservable;

        public Task ConnectAsync(Uri uri, CancellationToken cancellationToken) => inner.ConnectAsync(uri, cancellationToken);

        public Task DisconnectAsync(CancellationToken cancellationToken) => inner.DisconnectAsync(cancellationToken);

        public Task SendAsync(byte[] bytes, TransportMessageType type, bool endOfMessage, CancellationToken cancellationToken) =>
            inner.SendAsync(bytes, type, endOfMessage, cancellationToken);

        public void AddHeader(string key, string val) => inner.AddHeader(key, val);

        public void Dispose() => (inner as IDisposable)?.Dispose();

        sealed class Tap(IObservable<string> source, Action<string> onText) : IObservable<string>
        {
            public IDisposable Subscribe(IObserver<string> observer) => source.Subscribe(new Observer(observer, onText));
        }

        sealed class Observer(IObserver<string> next, Action<string> onText) : IObserver<string>
        {
            public void OnCompleted() => next.OnCompleted();

            public void OnError(Exception error) => next.OnError(error);

            public void OnNext(string value)
            {
                try
                {
                    onText(value);
                }
                catch (Exception e)
                {
                    Logging.Log.Error($"SocketIo packet tap failed: {e}");
                }
                next.OnNext(value);
            }
        }
    }

    /// <summary>
    /// The protocol packet inside one engine text frame ("4" + packet type + ...), if it carries data: the kind and
    /// the packet's text form (without the engine's "4"). Pings, connects and the rest give none.
    /// </summary>
    internal static (PacketKind Kind, string Text)? ReadPacket(string frame)
    {
        if (frame.Length < 2 || frame[0] != '4')
            return null;
        return frame[1] switch
        {
            '2' => (PacketKind.Event, frame[1..]),
            '3' => (PacketKind.Ack, frame[1..]),
            '5' => (PacketKind.BinaryEvent, frame[1..]),
            '6' => (PacketKind.BinaryAck, frame[1..]),
            _ => null,
        };
    }
}
