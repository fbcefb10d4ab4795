namespace Hearth.Web;

/// <summary>Where a <see cref="WebSocketClient"/> stands, as seen from the main thread.</summary>
public enum WebSocketClientState
{
    /// <summary>Created, not yet connecting.</summary>
    Initial,

    /// <summary>The opening handshake is under way.</summary>
    Connecting,

    /// <summary>Open: messages flow both ways.</summary>
    Open,

    /// <summary>A close was asked for and the peer's answer is awaited.</summary>
    Closing,

    /// <summary>Ended, by a close handshake or a failure.</summary>
    Closed,
}
