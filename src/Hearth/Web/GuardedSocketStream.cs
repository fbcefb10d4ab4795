using System.Net.Sockets;

namespace Hearth.Web;

/// <summary>
/// What a blocking body read on this thread may wait for: a time limit and a token that ends it. A blocking socket
/// read takes no token, so the connection's own stream reads this (set around one read by <see cref="TimedReadStream"/>)
/// and turns the limit into the socket's receive time-out and the token into closing the socket.
/// </summary>
internal sealed class ReadGuard
{
    [ThreadStatic]
    static ReadGuard? current;

    internal ReadGuard(TimeSpan? limit, CancellationToken cancellation)
    {
        LimitMilliseconds = limit is { } l ? (int)Math.Clamp(Math.Ceiling(l.TotalMilliseconds), 1, int.MaxValue) : 0;
        Cancellation = cancellation;
    }

    /// <summary>The receive time-out in milliseconds; 0 waits as long as it takes.</summary>
    internal int LimitMilliseconds { get; }

    internal CancellationToken Cancellation { get; }

    /// <summary>Set when a read under this guard gave up because no data came within the limit.</summary>
    internal bool TimedOut { get; set; }

    /// <summary>The guard of the blocking read under way on this thread, if any.</summary>
    internal static ReadGuard? Current => current;

    /// <summary>Puts this guard in force on this thread until the returned scope ends.</summary>
    internal Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    internal readonly struct Scope(ReadGuard? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }
}

/// <summary>
/// The stream of one pooled connection's socket. Blocking reads made under a <see cref="ReadGuard"/> wait no longer
/// than its limit and end when its token does; every other read waits as a plain socket read does.
/// </summary>
internal sealed class GuardedSocketStream : NetworkStream
{
    // The receive time-out last given to the socket, so that a read whose limit did not change costs no system call.
    int receiveTimeout;

    internal GuardedSocketStream(Socket socket)
        : base(socket, ownsSocket: true)
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var guard = ReadGuard.Current;
        var limit = guard?.LimitMilliseconds ?? 0;
        if (limit != receiveTimeout)
        {
            Socket.ReceiveTimeout = limit;
            receiveTimeout = limit;
        }
        if (guard is null)
            return Receive(buffer);
        // Registered for this read only: once it returns, the connection may already serve another request.
        using var stop = guard.Cancellation.CanBeCanceled
            ? guard.Cancellation.UnsafeRegister(static s => ((GuardedSocketStream)s!).Abort(), this)
            : default;
        try
        {
            return Receive(buffer);
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock })
        {
            guard.TimedOut = true;
            throw;
        }
    }

    // The socket read itself, failing as the runtime's own socket stream fails. The runtime's stream hands a derived
    // type's span reads to the array overload (through a rented copy), so the span read is done here.
    int Receive(Span<byte> buffer)
    {
        try
        {
            return Socket.Receive(buffer, SocketFlags.None);
        }
        catch (SocketException e)
        {
            throw new IOException($"Unable to read data from the transport connection: {e.Message}", e);
        }
        catch (ObjectDisposedException e)
        {
            throw new IOException("Unable to read data from the transport connection: the connection was closed", e);
        }
    }

    // Closing the socket is the one way to end a blocking read from another thread; the connection is not reused.
    void Abort()
    {
        try
        {
            Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already closed or never connected: nothing left to end.
        }
        Dispose();
    }
}
