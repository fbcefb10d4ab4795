namespace Hearth.Web;

/// <summary>Why a transport call failed.</summary>
public enum TransportFailure
{
    /// <summary>Refused or broken connection, unknown host, malformed reply, bad address.</summary>
    Error,

    /// <summary>The connection did not open within the connect time-out.</summary>
    ConnectionTimedOut,

    /// <summary>Connected, but the server sent nothing within the read time-out.</summary>
    TimedOut,
}
