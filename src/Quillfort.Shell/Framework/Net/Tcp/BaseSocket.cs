using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Net;

/// <summary>
/// What every socket object owns: its options, one permit per connection, one buffer block and a pool of I/O
/// contexts, two per connection, all made once.
/// </summary>
public abstract class BaseSocket
{
    protected BaseSocket(SocketOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxConnectionNum);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.BlockSize);
        Options = options;
        Semaphore = new SemaphoreSlim(options.MaxConnectionNum, options.MaxConnectionNum);
        var contexts = checked(2 * options.MaxConnectionNum);
        BufferManager = new BufferManager(contexts, options.BlockSize);
        EventArgsPool = new ConcurrentStack<SocketAsyncEventArgs>();
        for (var i = 0; i < contexts; i++)
            EventArgsPool.Push(CreateIoEventArgs());
    }

    public SocketOptions Options { get; }

    /// <summary>One permit per live or connecting connection.</summary>
    public SemaphoreSlim Semaphore { get; }

    public BufferManager BufferManager { get; }

    /// <summary>The idle I/O contexts.</summary>
    public ConcurrentStack<SocketAsyncEventArgs> EventArgsPool { get; }

    /// <summary>The completion callback of every pooled context.</summary>
    protected abstract void IO_Completed(object? sender, SocketAsyncEventArgs e);

    protected SocketAsyncEventArgs CreateIoEventArgs()
    {
        var args = new IoEventArgs(this);
        args.Completed += IO_Completed;
        BufferManager.SetBuffer(args);
        return args;
    }

    /// <summary>Closes and forgets the context's socket; a failure while closing is reported and passed over.</summary>
    public void ReleaseAcceptSocket(SocketAsyncEventArgs acceptEventArgs)
    {
        ArgumentNullException.ThrowIfNull(acceptEventArgs);
        var socket = acceptEventArgs.AcceptSocket;
        if (socket is null)
            return;
        try
        {
            socket.Close();
            socket.Dispose();
        }
        catch (Exception e)
        {
            Console.WriteLine("{0} error {1}", "ReleaseAcceptSocket", e.Message);
        }
        acceptEventArgs.AcceptSocket = null;
    }

    /// <summary>Detaches a context from its connection and returns it to the pool once no pump holds it.</summary>
    public void ReleaseIoEventArgs(SocketAsyncEventArgs? args) => ReleaseIoEventArgs(args, null);

    /// <summary>As the public form; a context still held by a pump keeps the lease until it comes home.</summary>
    private protected void ReleaseIoEventArgs(SocketAsyncEventArgs? args, PermitLease? lease)
    {
        if (args is null)
            return;
        args.AcceptSocket = null;
        args.UserToken = null;
        // Only this object's own contexts belong in its pool: a stranger would come without a slice.
        if (args is not IoEventArgs io || io.Home != this)
            return;
        lock (io.Gate)
        {
            if (io.Holds > 0)
            {
                io.Orphaned = true;
                if (lease is not null)
                {
                    lease.Hold();
                    io.Lease = lease;
                }
                return;
            }
        }
        EventArgsPool.Push(io);
    }

    /// <summary>A pump stops using the context; if a close released it meanwhile, it goes back to the pool now.</summary>
    private protected void EndPump(SocketAsyncEventArgs e)
    {
        var io = (IoEventArgs)e;
        lock (io.Gate)
        {
            io.Holds = 0;
            if (!io.Orphaned)
                return;
        }
        ComeHome(io);
    }

    /// <summary>An orphaned context is back: into the pool first, then its share of the closed connection's permit.</summary>
    private protected void ComeHome(IoEventArgs io)
    {
        PermitLease? lease;
        lock (io.Gate)
        {
            io.Orphaned = false;
            lease = io.Lease;
            io.Lease = null;
        }
        EventArgsPool.Push(io);
        lease?.Release();
    }
}
