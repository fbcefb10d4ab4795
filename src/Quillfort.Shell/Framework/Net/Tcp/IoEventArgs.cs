using System.Net.Sockets;

namespace Net;

/// <summary>
/// A pooled I/O context and the bookkeeping that keeps it out of the pool while a pump still uses it: a context
/// whose connection closes mid-operation goes back only when that operation has come home.
/// </summary>
internal sealed class IoEventArgs(BaseSocket home) : SocketAsyncEventArgs
{
    internal BaseSocket Home { get; } = home;

    /// <summary>Guards Holds, Orphaned and Lease; private to the layer, since callers can reach the context itself.</summary>
    internal readonly Lock Gate = new();

    /// <summary>Receive: 1 while its pump runs. Send: pump requests not yet served (0 = idle).</summary>
    internal int Holds;

    /// <summary>Released by a close while held; the pump returns it to the pool when it stops.</summary>
    internal bool Orphaned;

    /// <summary>The permit of the closed connection, held until this orphan is back in the pool.</summary>
    internal PermitLease? Lease;
}

/// <summary>
/// A closed connection's permit, kept until its close procedure has finished and every context it used is back in
/// the pool: a connect admitted earlier would find the pool short and its session unable to send.
/// </summary>
internal sealed class PermitLease(SemaphoreSlim semaphore)
{
    int holders = 1;

    internal void Hold() => Interlocked.Increment(ref holders);

    internal void Release()
    {
        if (Interlocked.Decrement(ref holders) == 0)
            semaphore.Release();
    }
}
