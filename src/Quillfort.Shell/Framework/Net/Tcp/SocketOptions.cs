using System.Net;

namespace Net;

/// <summary>Settings of one socket object: connection limit, buffer slice size and TCP keep-alive.</summary>
public class SocketOptions
{
    public SocketOptions()
    {
    }

    /// <summary>Defaults, plus the endpoint a listening socket would bind.</summary>
    public SocketOptions(string ipAddress, int port) => ListenIpEndPoint = new IPEndPoint(IPAddress.Parse(ipAddress), port);

    /// <summary>Listen backlog; only a listening socket reads it.</summary>
    public int Backlog { get; set; } = 100;

    /// <summary>Listen endpoint; only a listening socket reads it.</summary>
    public IPEndPoint? ListenIpEndPoint { get; set; }

    /// <summary>The most connections of one socket object that may be live or connecting at once.</summary>
    public int MaxConnectionNum { get; set; } = 5000;

    /// <summary>Bytes per buffer slice: the most bytes one receive takes in and one send puts out.</summary>
    public int BlockSize { get; set; } = 1024;

    /// <summary>Whether each new client socket gets TCP keep-alive probes.</summary>
    public bool KeepAlive { get; set; } = true;

    /// <summary>Idle time before the first keep-alive probe, in milliseconds.</summary>
    public uint AliveCheckInterval { get; set; } = 5000;

    /// <summary>Time between keep-alive probes, in milliseconds.</summary>
    public uint AliveCheckSendInterval { get; set; } = 1000;
}
