using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Net.Tcp;

/// <summary>
/// The receive and send pumps and the close procedure of TCP connections. Immediate completions are handled in a
/// loop on the calling thread, so a long message or a fast peer never deepens the stack.
/// </summary>
public class TcpBase : BaseSocket
{
    readonly ConditionalWeakTable<ISession, Connection> connections = new();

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
        // A session this object did not make, or one that has closed, sends nothing and must not take a context.
        if (!connections.TryGetValue(session, out var connection))
            return;
        IoEventArgs? context = null;
        lock (connection.Gate)
        {
            if (connection.Closed || session.ReceiveEventArgs is null || session.Socket is null)
                return;
            if (session.SendEventArgs is null && EventArgsPool.TryPop(out var popped))
            {
                popped.UserToken = session;
                popped.AcceptSocket = session.Socket;
                session.SendEventArgs = popped;
            }
            if (session.SendEventArgs is IoEventArgs held)
            {
                lock (held.Gate)
                {
                    if (held.Holds++ > 0)
                        return;
                }
                context = held;
            }
        }
        if (context is not null)
        {
            PostSend(context);
            return;
        }
        // Cannot happen while a permit waits for its connection's contexts to come home; should it ever, the
        // connection ends rather than look alive with its send chain stuck.
        Log.Error("TCP send refused: no free I/O context");
        session.Close();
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
        lock (io.Gate)
        {
            if (--io.Holds > 0)
                return true;
            if (!io.Orphaned)
                return false;
        }
        ComeHome(io);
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
        if (!connections.TryGetValue(session, out var connection))
            return;
        Socket? socket;
        var lease = new PermitLease(Semaphore);
        lock (connection.Gate)
        {
            if (connection.Closed || !ReferenceEquals(ioEventArgs.UserToken, session))
                return;
            connection.Closed = true;
            socket = ioEventArgs.AcceptSocket ?? session.Socket;
            var send = session.SendEventArgs;
            session.SendEventArgs = null;
            ReleaseIoEventArgs(send, lease);
            var receive = session.ReceiveEventArgs;
            session.ReceiveEventArgs = null;
            ReleaseIoEventArgs(receive, lease);
        }
        connections.Remove(session);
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
        try
        {
            session.Disconnected();
        }
        finally
        {
            // The permit comes back once the contexts still in flight are home too.
            lease.Release();
        }
    }

    /// <summary>Starts tracking a connection made by this object; from now on its hooks act on it.</summary>
    private protected void Track(ISession session) => connections.AddOrUpdate(session, new Connection());

    /// <summary>What this object keeps per live connection, out of callers' reach.</summary>
    sealed class Connection
    {
        /// <summary>Makes the owner check and the clearing of the contexts one step, and orders sends against the close.</summary>
        public readonly Lock Gate = new();

        public bool Closed;
    }
}
