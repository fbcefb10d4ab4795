using System.Net.Sockets;

namespace Net;

/// <summary>One live TCP connection: a queue of outgoing messages, an event per incoming message and one for the end.</summary>
public interface ISession
{
    Guid SessionId { get; }

    Socket? Socket { get; set; }

    SocketAsyncEventArgs? SendEventArgs { get; set; }

    SocketAsyncEventArgs? ReceiveEventArgs { get; set; }

    /// <summary>Raised once per whole incoming message, in stream order, on a socket worker thread.</summary>
    event Action<ISession, byte[]>? OnReceived;

    /// <summary>Raised once when the connection has ended.</summary>
    event Action<ISession>? OnDisconnected;

    /// <summary>Queues a message; safe from any thread.</summary>
    void Send(byte[] data);

    void Send(SocketAsyncEventArgs ioEventArgs, int blockSize);

    void SendConfirm(SocketAsyncEventArgs ioEventArgs, int blockSize);

    void Receive(SocketAsyncEventArgs ioEventArgs);

    /// <summary>Ends the connection.</summary>
    void Close();

    void Disconnected();
}
