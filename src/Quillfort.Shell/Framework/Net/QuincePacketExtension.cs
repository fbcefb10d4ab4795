using System.Buffers.Binary;
using System.Text;

namespace WebTest;

/// <summary>
/// The game channel's packet header: the process-wide message-id counter and the decoder of server packets.
/// Server packet: id (2, big-endian), route length R (1), route (R, UTF-8), status (2), compression flag (1),
/// payload length L (4), payload (L).
/// </summary>
public static class QuincePacketExtension
{
    static short _messageId;
    static readonly byte[] _syncMessageByte = new byte[1];

    /// <summary>The next message id: 1, 2, …, 1000, then 1 again; shared by every helper in the process.</summary>
    public static short createMessageId()
    {
        short id;
        lock (_syncMessageByte)
        {
            _messageId = (short)(_messageId % 1000 + 1);
            id = _messageId;
        }
        return id;
    }

    /// <summary>
    /// Decodes a server packet; a gzip-flagged payload is expanded (up to the MaxDecompressedPayloadBytes setting).
    /// A payload shorter than announced ends in zero bytes; a longer one, or a header cut short, throws an InvalidDataException.
    /// </summary>
    public static void ParseSCPacketHeader(byte[] rawData, out short statusCode, out short messageId, out string routeName, out byte[] bytes) =>
        ParseSCPacketHeader(rawData, ShellSettings.Current.MaxDecompressedPayloadBytes, out statusCode, out messageId, out routeName, out bytes);

    internal static void ParseSCPacketHeader(byte[] rawData, int maxPayloadBytes, out short statusCode, out short messageId, out string routeName, out byte[] bytes)
    {
        Decode(rawData, maxPayloadBytes, out statusCode, out messageId, out routeName, out var payload);
        bytes = Own(payload);
    }

    /// <summary>As ParseSCPacketHeader, with a plain payload left in place inside the packet instead of copied.</summary>
    internal static void Decode(byte[] rawData, int maxPayloadBytes, out short statusCode, out short messageId, out string routeName, out ReadOnlyMemory<byte> payload)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        var packet = rawData.AsSpan();
        int routeAt = PacketConstant.MessageIdLength + PacketConstant.RoutePlaceHolderLength;
        if (packet.Length < routeAt)
            throw new InvalidDataException($"A packet of {packet.Length} bytes is shorter than its header");
        messageId = BinaryPrimitives.ReadInt16BigEndian(packet);
        int routeLength = packet[PacketConstant.MessageIdLength];
        int codeAt = routeAt + routeLength;
        int flagAt = codeAt + PacketConstant.CodePlaceHolderLength;
        int lengthAt = flagAt + PacketConstant.CompressPlaceHolderLength;
        int payloadAt = lengthAt + PacketConstant.SCDataPlaceHolderLength;
        if (packet.Length < payloadAt)
            throw new InvalidDataException($"A packet of {packet.Length} bytes is shorter than its header for a route of {routeLength} bytes");
        routeName = Encoding.UTF8.GetString(packet.Slice(routeAt, routeLength));
        statusCode = BinaryPrimitives.ReadInt16BigEndian(packet[codeAt..]);
        var compressed = packet[flagAt] == 1;
        var declared = BinaryPrimitives.ReadInt32BigEndian(packet[lengthAt..]);
        var carried = packet.Length - payloadAt;
        if (declared < carried || declared < 0)
            throw new InvalidDataException($"The packet for route {routeName} announces {declared} payload bytes but carries {carried}");
        if (declared == carried)
        {
            payload = rawData.AsMemory(payloadAt);
        }
        else
        {
            // A short payload reads as zero bytes at its end; the length is held to the limit before it is allocated.
            if (declared > maxPayloadBytes)
                throw new InvalidDataException($"The packet for route {routeName} announces {declared} payload bytes; at most {maxPayloadBytes} are accepted");
            var padded = new byte[declared];
            packet[payloadAt..].CopyTo(padded);
            payload = padded;
        }
        if (compressed)
            payload = GZipUtils.UnGZip(Own(payload), maxPayloadBytes);
    }

    /// <summary>
    /// The payload as an array of its own: a padded or expanded payload already is one and is handed on as it is, so
    /// a short packet announcing a large payload costs one array of that size, not two; a payload still inside the
    /// packet (which never starts at its first byte) is copied out.
    /// </summary>
    internal static byte[] Own(ReadOnlyMemory<byte> payload) =>
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(payload, out var whole)
        && whole.Offset == 0 && whole.Array!.Length == whole.Count
            ? whole.Array
            : payload.ToArray();
}
