using System.Net.Sockets;
using Hearth.Web;

/// <summary>
/// The reason a download-failure tip gives, in the player's words: which file, and what happened to the connection
/// (refused, no such server, cut off, timed out, not trusted) instead of the runtime's own text. The downloader's own
/// reasons (a short body, a length over its limit, a refused file) already say so and pass through as they are.
/// </summary>
public static class DownloadFailureText
{
    /// <summary>The tip's reason for a failure of the named file fetched from the address.</summary>
    public static string Of(Exception failure, string name, string fileUrl)
    {
        ArgumentNullException.ThrowIfNull(failure);
        var own = failure.Message;
        if (failure is TimeoutException or InvalidDataException || own.StartsWith(name + ":", StringComparison.Ordinal) || own.StartsWith("拒绝文件名", StringComparison.Ordinal))
            return own;
        var server = Uri.TryCreate(fileUrl, UriKind.Absolute, out var uri) ? uri.Authority : fileUrl;
        for (var e = failure; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case HttpTransportException { Reason: TransportFailure.ConnectionTimedOut }:
                    return $"{name}: 连接服务器 {server} 超时";
                case HttpTransportException { Reason: TransportFailure.TimedOut }:
                    return $"{name}: 服务器 {server} 没有及时回应";
                case CertificateRefusedException refused:
                    return refused.Message;
                case System.Security.Authentication.AuthenticationException:
                    return $"{name}: 与服务器 {server} 的安全连接失败";
                case SocketException { SocketErrorCode: SocketError.ConnectionRefused }:
                    return $"{name}: 服务器 {server} 拒绝连接，请确认它正在运行";
                case SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain }:
                    return $"{name}: 找不到服务器 {server}";
                case SocketException { SocketErrorCode: SocketError.NetworkUnreachable or SocketError.HostUnreachable or SocketError.NetworkDown }:
                    return $"{name}: 网络不通，无法到达服务器 {server}";
                case SocketException { SocketErrorCode: SocketError.TimedOut }:
                    return $"{name}: 连接服务器 {server} 超时";
                case SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown }:
                    return $"{name}: 服务器 {server} 中断了连接";
                case System.Net.Http.HttpIOException:
                    return $"{name}: 服务器 {server} 中断了连接";
                case UnauthorizedAccessException:
                    return $"{name}: 没有写入下载目录的权限";
            }
        }
        return failure is HttpTransportException or System.Net.Http.HttpRequestException
            ? $"{name}: 无法从服务器 {server} 下载"
            : $"{name}: {own}";
    }
}
