namespace Hearth.Web;

public static partial class SocketIo
{
    /// <summary>
    /// One Socket.IO server address with its options, and the socket for it. The address is scheme, host and port,
    /// optionally followed by a namespace path; a path equal to the handshake path (such as "/socket.io/") names the
    /// handshake, not a namespace, so the default namespace is used.
    /// </summary>
    public sealed class Manager : IDisposable
    {
        readonly Options options;

        /// <summary>Makes a manager for an http(s) or ws(s) address; the options are read now.</summary>
        public Manager(string serverUrl, Options? options = null)
        {
            ArgumentNullException.ThrowIfNull(serverUrl);
            this.options = (options ?? new Options()).Copy();
            this.options.Check();
            if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "ws" or "wss"))
                throw new ArgumentException($"Not an http, https, ws or wss address: \"{serverUrl}\"", nameof(serverUrl));
            if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
                throw new ArgumentException("The server address takes no query; pass parameters in Options.Query", nameof(serverUrl));
            var path = uri.AbsolutePath.TrimEnd('/');
            Namespace = path.Length == 0 || path == this.options.Path.TrimEnd('/') ? "/" : path;
            ServerUrl = serverUrl;
            var scheme = uri.Scheme is "https" or "wss" ? "https" : "http";
            var address = $"{scheme}://{uri.Authority}{(Namespace == "/" ? "" : Namespace)}";
            Socket = new Socket(address, Namespace, this.options);
        }

        /// <summary>The address as given.</summary>
        public string ServerUrl { get; }

        /// <summary>The namespace the socket joins ("/" by default).</summary>
        public string Namespace { get; }

        /// <summary>A copy of the options in force.</summary>
        public Options Options => options.Copy();

        /// <summary>The socket for this server and namespace.</summary>
        public Socket Socket { get; }

        /// <summary>Disconnects and releases the socket; no callback runs afterwards.</summary>
        public void Dispose() => Socket.Dispose();
    }
}
