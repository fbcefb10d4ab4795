namespace Quillfort.Testing;

/// <summary>
/// A Socket.IO server the tests talk to, with the same events whichever implementation runs it: "echo", "ack",
/// "inspect", "query", "push", "ask", "binpush", "binack" and "kick", and a refusal of the token "bad".
/// </summary>
public interface ISocketIoPeer : IDisposable
{
    int Port { get; }

    string Url { get; }

    /// <summary>Stops the server in its tracks (its connections stay open, nothing is answered), if it can.</summary>
    void Freeze();

    /// <summary>Lets a frozen server run on.</summary>
    void Thaw();
}

/// <summary>python-socketio over aiohttp (tests/peers/python/sio_server.py), with the ping interval and time-out given.</summary>
public sealed class PythonSocketIoPeer(int port = 0, double pingIntervalSeconds = 25, double pingTimeoutSeconds = 20) : ISocketIoPeer
{
    readonly PythonPeer peer = new("sio_server.py", port,
        pingIntervalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        pingTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public int Port => peer.Port;

    public string Url => $"http://127.0.0.1:{Port}";

    public void Freeze() => peer.Freeze();

    public void Thaw() => peer.Thaw();

    public void Dispose() => peer.Dispose();
}
