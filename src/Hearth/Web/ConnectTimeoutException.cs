using System.Globalization;

namespace Hearth.Web;

/// <summary>The TCP connection did not open within the connect time-out.</summary>
public sealed class ConnectTimeoutException : TimeoutException
{
    internal ConnectTimeoutException(string host, int port, TimeSpan limit)
        : base(string.Create(CultureInfo.InvariantCulture, $"Connecting to {host}:{port} did not complete within {limit.TotalSeconds:0.###} s"))
    {
    }
}
