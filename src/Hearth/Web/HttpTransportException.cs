namespace Hearth.Web;

/// <summary>A transport call that failed, with the kind of failure.</summary>
public sealed class HttpTransportException : IOException
{
    public HttpTransportException(TransportFailure reason, string message, Exception? inner = null)
        : base(message, inner)
    {
        Reason = reason;
    }

    /// <summary>What went wrong.</summary>
    public TransportFailure Reason { get; }
}
