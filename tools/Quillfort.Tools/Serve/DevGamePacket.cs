using System.Buffers.Binary;
using System.Text;

namespace Quillfort.Tools.Serve;

/// <summary>The game channel's packets as the server side sees them: it reads client packets and writes server ones.</summary>
public static class DevGamePacket
{
    /// <summary>The largest client packet: id, a 255-byte route, a 16-bit length and a 65,535-byte payload.</summary>
    public const int MaxClientPacketBytes = 2 + 1 + 255 + 2 + 65_535;

    /// <summary>A server packet: id, route, status, compression flag, 32-bit payload length, payload (gzip when asked).</summary>
    public static byte[] Server(short id, string route, short status, ReadOnlySpan<byte> payload, bool compress = false)
    {
        var body = compress ? GZipUtils.GZip(payload.ToArray()) : payload.ToArray();
        var routeBytes = Encoding.UTF8.GetBytes(route);
        if (routeBytes.Length > byte.MaxValue)
            throw new ArgumentException("A route holds at most 255 UTF-8 bytes", nameof(route));
        var packet = new byte[10 + routeBytes.Length + body.Length];
        BinaryPrimitives.WriteInt16BigEndian(packet, id);
        packet[2] = (byte)routeBytes.Length;
        routeBytes.CopyTo(packet, 3);
        var at = 3 + routeBytes.Length;
        BinaryPrimitives.WriteInt16BigEndian(packet.AsSpan(at), status);
        packet[at + 2] = compress ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(at + 3), body.Length);
        body.CopyTo(packet, at + 7);
        return packet;
    }

    /// <summary>Reads a client packet; false when it does not hold exactly what its header announces.</summary>
    public static bool TryReadClient(ReadOnlySpan<byte> packet, out short id, out string route, out byte[] payload)
    {
        id = 0;
        route = "";
        payload = [];
        if (packet.Length < 5)
            return false;
        id = BinaryPrimitives.ReadInt16BigEndian(packet);
        int routeLength = packet[2];
        if (packet.Length < 5 + routeLength)
            return false;
        route = Encoding.UTF8.GetString(packet.Slice(3, routeLength));
        int length = BinaryPrimitives.ReadUInt16BigEndian(packet[(3 + routeLength)..]);
        if (packet.Length - (5 + routeLength) != length)
            return false;
        payload = packet[(5 + routeLength)..].ToArray();
        return true;
    }
}
