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
