using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Net;

/// <summary>
/// A connection as its users see it: messages in and out through two packers, one per direction. The socket layer
/// moves the bytes through the two hooks it installs.
/// </summary>
public class BaseSession : ISession
{
    readonly Guid sessionId = Guid.NewGuid();

    /// <summary>
    /// Orders deliveries against the end: a message is handed over whole before the disconnect event, or not at all
    /// after it. Private, so no caller can hold it by accident.
    /// </summary>
    readonly Lock deliveryGate = new();

    /// <summary>Set when the connection ends, before the disconnect event is raised.</summary>
    volatile bool ended;

    /// <summary>The socket layer's send hook.</summary>
    public event Action<ISession>? EveSend;

    /// <summary>The socket layer's close hook.</summary>
    public event Action<SocketAsyncEventArgs?>? EveClose;

    /// <summary>1 while a send chain runs; changed only by atomic exchange.</summary>
    public int IsSending;

    public ConcurrentQueue<byte[]> SendQueue = new();

    public IPacker SendPacker = new BasePacker();

    public IPacker ReceivePacker = new BasePacker();

    /// <summary>True from creation until the connection has ended.</summary>
    public bool IsConnect = true;

    public virtual Guid SessionId => sessionId;

    public virtual Socket? Socket { get; set; }

    public virtual SocketAsyncEventArgs? SendEventArgs { get; set; }

    public virtual SocketAsyncEventArgs? ReceiveEventArgs { get; set; }

    /// <summary>One call per whole incoming message, in stream order, on a socket worker thread.</summary>
    public event Action<ISession, byte[]>? OnReceived;

    /// <summary>Raised once when the connection has ended, on the thread that closed it.</summary>
    public event Action<ISession>? OnDisconnected;

    public virtual void Send(SocketAsyncEventArgs ioEventArgs, int blockSize)
    {
        ArgumentNullException.ThrowIfNull(ioEventArgs);
        if (SendPacker.IsWriteCompleted || SendPacker.Data is null)
        {
            if (!SendQueue.TryDequeue(out var message))
                return;
            SendPacker.Reset(message);
        }
        SendPacker.WriteBuffer(ioEventArgs.Buffer!, ioEventArgs.Offset, ioEventArgs.Offset + blockSize, out var count);
        ioEventArgs.SetBuffer(ioEventArgs.Offset, count);
    }

    public virtual void Receive(SocketAsyncEventArgs ioEventArgs)
    {
        ArgumentNullException.ThrowIfNull(ioEventArgs);
        var buffer = ioEventArgs.Buffer!;
        var cursor = ioEventArgs.Offset;
        var end = ioEventArgs.Offset + ioEventArgs.BytesTransferred;
        while (cursor < end && !ended)
        {
            ReceivePacker.ReadBuffer(buffer, ref cursor, end);
            if (!ReceivePacker.IsReadCompleted)
                return;
            var message = ReceivePacker.Data!;
            ReceivePacker.Reset(null);
            lock (deliveryGate)
            {
                // A handler may close the connection on an earlier message of this chunk: the rest is not delivered.
                if (ended)
                    return;
                DoReceived(message);
            }
        }
    }

    /// <summary>Queues a message for sending; safe from any thread. Messages go out whole and in queue order.</summary>
    public virtual void Send(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        SendQueue.Enqueue(data);
        if (Interlocked.Exchange(ref IsSending, 1) == 1)
            return;
        DoSend();
    }

    public virtual void SendConfirm(SocketAsyncEventArgs ioEventArgs, int blockSize)
    {
        ArgumentNullException.ThrowIfNull(ioEventArgs);
        var sent = ioEventArgs.BytesTransferred;
        SendPacker.ConfirmWriteLength(ref sent);
        if (SendPacker.IsWriteCompleted)
        {
            if (!SendQueue.TryDequeue(out var next))
            {
                Interlocked.Exchange(ref IsSending, 0);
                // A message queued while the flag was still set found the chain running: pick it up here.
                if (!SendQueue.IsEmpty && Interlocked.CompareExchange(ref IsSending, 1, 0) == 0)
                    DoSend();
                return;
            }
            SendPacker.Reset(next);
        }
        DoSend();
    }

    public virtual void Disconnected()
    {
        // Waits for a delivery under way on another thread, so the disconnect event is the session's last word.
        lock (deliveryGate)
        {
            ended = true;
            try
            {
                OnDisconnected?.Invoke(this);
            }
            catch (Exception e)
            {
                Log.Error($"TCP disconnect handler failed: {e}");
            }
        }
        Socket = null;
        IsConnect = false;
        SendEventArgs = null;
        ReceiveEventArgs = null;
        SendQueue = new ConcurrentQueue<byte[]>();
    }

    /// <summary>Ends the connection; a second call does nothing.</summary>
    public virtual void Close() => EveClose?.Invoke(ReceiveEventArgs);

    /// <summary>Hands one message to the subscribers; a failing subscriber is logged and the stream goes on.</summary>
    public void DoReceived(byte[] data)
    {
        try
        {
            OnReceived?.Invoke(this, data);
        }
        catch (Exception e)
        {
            Log.Error($"TCP message handler failed: {e}");
        }
    }

    public void DoSend() => EveSend?.Invoke(this);
}
