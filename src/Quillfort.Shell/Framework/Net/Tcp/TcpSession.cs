/*
 * Joins a connected socket to one packer per direction, leaving sending, receiving and closing to
 * the base session.
 */
using System.Net.Sockets;

namespace Net.Tcp;

/// <summary>A session over a connected TCP socket.</summary>
public class TcpSession : BaseSession
{
    public TcpSession(Socket socket, IPacker sendPacker, IPacker receivePacker)
    {
        ArgumentNullException.ThrowIfNull(sendPacker);
        ArgumentNullException.ThrowIfNull(receivePacker);
        Socket = socket;
        // Must be two instances: LengthPacker holds a single Size and Data, so a shared one would
        // mix outgoing and incoming messages.
        SendPacker = sendPacker;
        ReceivePacker = receivePacker;
    }
}
