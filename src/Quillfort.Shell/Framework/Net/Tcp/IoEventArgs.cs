using System.Net.Sockets;

namespace Net;

/// <summary>
/// A pooled I/O context and the bookkeeping that keeps it out of the pool while a pump still uses it: a context
/// whose connection closes mid-operation goes back only when that operation has come home.
/// </summary>
internal sealed class IoEventArgs(BaseSocket home) : SocketAsyncEventArgs
{
    internal BaseSocket Home { get; } = home;

    /// <summary>Receive: 1 while its pump runs. Send: pump requests not yet served (0 = idle).</summary>
    internal int Holds;

    /// <summary>Released by a close while held; the pump returns it to the pool when it stops.</summary>
    internal bool Orphaned;
}
