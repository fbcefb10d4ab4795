namespace Hearth.Web;

/// <summary>Where an <see cref="HttpRequest"/> stands; the last five are end states.</summary>
public enum RequestState
{
    /// <summary>Created, not sent yet.</summary>
    Initial,

    /// <summary>Sent, no end reached yet.</summary>
    Processing,

    /// <summary>A response arrived, whatever its status code.</summary>
    Finished,

    /// <summary>The request failed: refused connection, unknown host, broken or malformed reply, bad address.</summary>
    Error,

    /// <summary>The caller aborted the request.</summary>
    Aborted,

    /// <summary>The connection could not be made within the connect time-out.</summary>
    ConnectionTimedOut,

    /// <summary>The whole request took longer than its overall time-out.</summary>
    TimedOut,
}
