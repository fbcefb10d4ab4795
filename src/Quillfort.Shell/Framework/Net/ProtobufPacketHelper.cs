using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;
using Google.Protobuf;

namespace WebTest;

/// <summary>
/// Builds the game channel's outgoing packets and parses and dispatches incoming ones by route: replies go to the
/// handler of their request's id (once), pushes to the route's push handler, error statuses to the error handlers.
/// Safe to use from several threads.
/// </summary>
public class ProtobufPacketHelper
{
    const int MaxRouteBytes = byte.MaxValue;
    const int MaxClientPayloadBytes = ushort.MaxValue;

    Action<short>? _defaultErrorHanlder;
    readonly ConcurrentDictionary<short, Action<IMessage>> _mAsyncResponse = new();
    readonly ConcurrentDictionary<short, Action<short, byte[]>> _mErrorHandler = new();
    readonly ConcurrentDictionary<string, Action<IMessage>> _mEventHandler = new();
    readonly ConcurrentDictionary<string, MessageParser?> _packetParsers = new();

    /// <summary>The next message id of the process-wide counter.</summary>
    public short createMessageId() => QuincePacketExtension.createMessageId();

    /// <summary>Sets the handler for error statuses that have no handler of their own; none clears it.</summary>
    public void RegisterDefaultErrorHandler(Action<short>? action) => Volatile.Write(ref _defaultErrorHanlder, action);

    /// <summary>Sets (or replaces) the handler for one error status; it gets the status and the error's detail bytes.</summary>
    public void RegisterErrorHandler(short code, Action<short, byte[]> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _mErrorHandler[code] = action;
    }

    /// <summary>Sets (or replaces) the parser and the push handler of a route.</summary>
    public void RegisterEventHandler(string routeName, MessageParser messageParser, Action<IMessage> action)
    {
        ArgumentNullException.ThrowIfNull(routeName);
        ArgumentNullException.ThrowIfNull(messageParser);
        ArgumentNullException.ThrowIfNull(action);
        _packetParsers[routeName] = messageParser;
        _mEventHandler[routeName] = action;
    }

    /// <summary>The packet for a message to a route that expects no reply; none for an empty route.</summary>
    public byte[]? CreatePacketMessage(string routeName, IMessage message) => CreatePacketMessage(routeName, message, null, null);

    /// <summary>
    /// The packet for a message to a route; none for an empty route. Given a parser and a handler, the reply to this
    /// packet's id is parsed with the parser and handed to the handler. A route over 255 UTF-8 bytes or a payload over
    /// 65,535 bytes does not fit the header and is refused with an ArgumentException.
    /// </summary>
    public byte[]? CreatePacketMessage(string routeName, IMessage message, MessageParser? parser, Action<IMessage>? action)
    {
        if (string.IsNullOrEmpty(routeName))
            return null;
        ArgumentNullException.ThrowIfNull(message);
        // Sizes are checked before an id is taken or a handler kept, so a refused message leaves nothing behind.
        var routeBytes = Encoding.UTF8.GetByteCount(routeName);
        if (routeBytes > MaxRouteBytes)
            throw new ArgumentException($"The route name takes {routeBytes} UTF-8 bytes; at most {MaxRouteBytes} fit a packet", nameof(routeName));
        var payloadBytes = message.CalculateSize();
        if (payloadBytes > MaxClientPayloadBytes)
            throw new ArgumentException($"The message for route {routeName} encodes to {payloadBytes} bytes; at most {MaxClientPayloadBytes} fit a packet", nameof(message));

        var id = createMessageId();
        if (parser is not null)
        {
            // A route first seen without a parser takes the first one given later.
            _packetParsers.AddOrUpdate(routeName, parser, (_, known) => known ?? parser);
        }
        else
        {
            _packetParsers.TryAdd(routeName, null);
        }
        if (action is not null && parser is not null)
            _mAsyncResponse[id] = action;

        var routeAt = PacketConstant.MessageIdLength + PacketConstant.RoutePlaceHolderLength;
        var lengthAt = routeAt + routeBytes;
        var payloadAt = lengthAt + 2;
        var packet = new byte[payloadAt + payloadBytes];
        BinaryPrimitives.WriteInt16BigEndian(packet, id);
        packet[PacketConstant.MessageIdLength] = (byte)routeBytes;
        Encoding.UTF8.GetBytes(routeName, packet.AsSpan(routeAt, routeBytes));
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(lengthAt), (ushort)payloadBytes);
        message.WriteTo(packet.AsSpan(payloadAt));
        return packet;
    }

    /// <summary>Parses one server packet and hands it to its handler. Bad packets are logged and dropped.</summary>
    public void HandlerPacketMessage(byte[] rawData)
    {
        if (rawData is null || rawData.Length == 0)
            return;
        short statusCode, messageId;
        string routeName;
        ReadOnlyMemory<byte> bytes;
        try
        {
            QuincePacketExtension.Decode(rawData, ShellSettings.Current.MaxDecompressedPayloadBytes, out statusCode, out messageId, out routeName, out bytes);
        }
        catch (Exception)
        {
            Log.Info("服务器数据包解析错误!");
            return;
        }

        if (statusCode >= 1)
        {
            HandlerException(routeName, statusCode, QuincePacketExtension.Own(bytes), "");
            return;
        }

        if (!_packetParsers.TryGetValue(routeName, out var parser))
        {
            Log.Info("未注册包类型: " + routeName);
            return;
        }
        IMessage parsed;
        try
        {
            if (parser is null)
                throw new InvalidOperationException("no parser");
            parsed = parser.ParseFrom(bytes.Span);
        }
        catch (Exception)
        {
            Log.Info("消息解析错误： " + routeName);
            return;
        }

        Action<IMessage>? handler;
        if (messageId >= 1)
            _mAsyncResponse.TryRemove(messageId, out handler);
        else
            _mEventHandler.TryGetValue(routeName, out handler);
        if (handler is null)
        {
            Log.Info("忽略消息回包：" + routeName);
            return;
        }
        try
        {
            handler(parsed);
        }
        catch (Exception e)
        {
            Log.Error("业务回调有问题: " + routeName + ", " + e.Message);
        }
    }

    void HandlerException(string routeName, short statusCode, byte[] bytes, string message)
    {
        _ = routeName;
        if (string.IsNullOrEmpty(message) && _mErrorHandler.TryGetValue(statusCode, out var handler))
        {
            handler(statusCode, bytes);
            return;
        }
        Volatile.Read(ref _defaultErrorHanlder)?.Invoke(statusCode);
    }
}
