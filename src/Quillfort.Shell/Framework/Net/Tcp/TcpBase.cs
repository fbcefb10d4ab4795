using System.Net.Sockets;

namespace Net.Tcp;

/// <summary>
/// The receive and send pumps and the close procedure of TCP connections. Immediate completions are handled in a
/// loop on the calling thread, so a long message or a fast peer never deepens the stack.
/// </summary>
public class TcpBase : BaseSocket
{
    public TcpBase(SocketOptions options)
        : base(options)
    {
    }

    protected void PostReceive(SocketAsyncEventArgs ioEventArgs)
    {
        ArgumentNullException.ThrowIfNull(ioEventArgs);
        while (true)
        {
            var socket = ioEventArgs.AcceptSocket;
            if (socket is null)
            {
                EndPump(ioEventArgs);
                return;
            }
            bool pending;
            try
            {
                pending = socket.ReceiveAsync(ioEventArgs);
            }
            catch (ObjectDisposedException)
            {
                // Closed by the other path between the check and the call.
                Close(ioEventArgs);
                EndPump(ioEventArgs);
                return;
            }
            if (pending || !ReceiveStep(ioEventArgs))
                return;
        }
    }

    protected void ProcessReceive(SocketAsyncEventArgs ioEventArgs)
    {
        if (ReceiveStep(ioEventArgs))
            PostReceive(ioEventArgs);
    }

    /// <summary>Handles one completed receive; false when the receive pump has stopped.</summary>
    bool ReceiveStep(SocketAsyncEventArgs e)
    {
        if (e.BytesTransferred == 0 || e.SocketError != SocketError.Success)
        {
            Close(e);
            EndPump(e);
            return false;
        }
        var owner = e.UserToken;
        if (e.AcceptSocket is null || owner is null)
        {
            EndPump(e);
            return false;
        }
        if (owner is not ISession session)
            throw new InvalidOperationException($"I/O context owned by {owner.GetType()}, not by a session");
        try
        {
            session.Receive(e);
        }
        catch (InvalidDataException bad)
        {
            // The peer broke the frame format: the stream cannot be resynchronised.
            Log.Warning($"Closing the TCP connection: {bad.Message}");
            Close(e);
            EndPump(e);
            return false;
        }
        catch (Exception fault)
        {
            Log.Error($"Closing the TCP connection after a receive failure: {fault}");
            Close(e);
            EndPump(e);
            return false;
        }
        return true;
    }

    /// <summary>The session's send hook: starts the send pump, or leaves the request to the pump already running.</summary>
    protected void PostSend(ISession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        IoEventArgs context;
        lock (session)
        {
            // A session that has closed (or is closing) sends nothing and must not take a context.
            if (session.ReceiveEventArgs is null || session.Socket is null)
                return;
            if (session.SendEventArgs is null)
            {
                if (!EventArgsPool.TryPop(out var popped))
                {
                    Log.Error("TCP send refused: no free I/O context");
                    return;
                }
                popped.UserToken = session;
                popped.AcceptSocket = session.Socket;
                session.SendEventArgs = popped;
            }
            context = (IoEventArgs)session.SendEventArgs;
            lock (context)
            {
                if (context.Holds++ > 0)
                    return;
            }
        }
        PostSend(context);
    }

    /// <summary>Runs the send pump on this thread until a send is pending or no request is left.</summary>
    protected void PostSend(SocketAsyncEventArgs ioEventArgs)
    {
        ArgumentNullException.ThrowIfNull(ioEventArgs);
        while (true)
        {
            var socket = ioEventArgs.AcceptSocket;
            if (socket is null || ioEventArgs.UserToken is not ISession session)
            {
                EndPump(ioEventArgs);
                return;
            }
            bool pending;
            try
            {
                // An empty count when nothing is pending: a stale slice must never be sent twice.
                ioEventArgs.SetBuffer(ioEventArgs.Offset, 0);
                session.Send(ioEventArgs, Options.BlockSize);
                pending = socket.SendAsync(ioEventArgs);
            }
            catch (ObjectDisposedException)
            {
                Close(ioEventArgs);
                EndPump(ioEventArgs);
                return;
            }
            catch (Exception fault)
            {
                Log.Error($"Closing the TCP connection after a send failure: {fault}");
                Close(ioEventArgs);
                EndPump(ioEventArgs);
                return;
            }
            if (pending || !SendStep(ioEventArgs))
                return;
        }
    }

    protected void ProcessSend(SocketAsyncEventArgs ioEventArgs)
    {
        if (SendStep(ioEventArgs))
            PostSend(ioEventArgs);
    }

    /// <summary>Handles one completed send; false when the send pump has stopped.</summary>
    bool SendStep(SocketAsyncEventArgs e)
    {
        if (e.SocketError != SocketError.Success)
        {
            Close(e);
            EndPump(e);
            return false;
        }
        if (e.AcceptSocket is null || e.UserToken is not ISession session)
        {
            EndPump(e);
            return false;
        }
        try
        {
            // Asks for the next send through the hook when output remains.
            session.SendConfirm(e, Options.BlockSize);
        }
        catch (Exception fault)
        {
            Log.Error($"Closing the TCP connection after a send failure: {fault}");
            Close(e);
            EndPump(e);
            return false;
        }
        var io = (IoEventArgs)e;
        lock (io)
        {
            if (--io.Holds > 0)
                return true;
            if (!io.Orphaned)
                return false;
            io.Orphaned = false;
        }
        EventArgsPool.Push(io);
        return false;
    }

    protected override void IO_Completed(object? sender, SocketAsyncEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        switch (e.LastOperation)
        {
            case SocketAsyncOperation.Receive:
                ProcessReceive(e);
                break;
            case SocketAsyncOperation.Send:
                ProcessSend(e);
                break;
            default:
                throw new InvalidOperationException("该 socket 执行了意料之外的操作");
        }
    }

    /// <summary>Ends the connection that owns the context; takes effect once, whichever path gets here first.</summary>
    public virtual void Close(SocketAsyncEventArgs? ioEventArgs) => CloseOwned(ioEventArgs, null);

    /// <summary>
    /// Close for a session's own hook: does nothing unless the context still belongs to that session, so a late
    /// call can never close a newer connection that has since taken the context from the pool.
    /// </summary>
    protected void CloseOwned(SocketAsyncEventArgs? ioEventArgs, ISession? expected)
    {
        if (ioEventArgs?.UserToken is not ISession session)
            return;
        if (expected is not null && !ReferenceEquals(session, expected))
            return;
        Socket? socket;
        lock (session)
        {
            if (!ReferenceEquals(ioEventArgs.UserToken, session))
                return;
            socket = ioEventArgs.AcceptSocket ?? session.Socket;
            var send = session.SendEventArgs;
            session.SendEventArgs = null;
            ReleaseIoEventArgs(send);
            var receive = session.ReceiveEventArgs;
            session.ReceiveEventArgs = null;
            ReleaseIoEventArgs(receive);
        }
        if (socket is not null)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // Already reset by the peer: nothing left to shut down.
            }
            catch (ObjectDisposedException)
            {
            }
            socket.Close();
            socket.Dispose();
        }
        session.Disconnected();
        Semaphore.Release();
    }
}
