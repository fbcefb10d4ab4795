namespace Hearth.Web;

public static partial class SocketIo
{
    /// <summary>How a <see cref="Manager"/> reaches its server. Read once, when the manager is made.</summary>
    public sealed class Options
    {
        /// <summary>The path the server answers the handshake on (default "/socket.io/").</summary>
        public string Path { get; set; } = "/socket.io/";

        /// <summary>Query parameters sent with the handshake, in order; names and values are URL-escaped when sent.</summary>
        public List<KeyValuePair<string, string>> Query { get; } = [];

        /// <summary>Whether a lost connection is tried again by itself (default on).</summary>
        public bool Reconnection { get; set; } = true;

        /// <summary>
        /// How many retries a connect, or a reconnection after a loss, may make before it gives up; none (the default)
        /// tries for as long as the connection is wanted.
        /// </summary>
        public int? ReconnectionAttempts { get; set; }

        /// <summary>The wait before the first retry (default 1 s); it doubles up to <see cref="ReconnectionDelayMax"/>.</summary>
        public TimeSpan ReconnectionDelay { get; set; } = TimeSpan.FromSeconds(1);

        /// <summary>The longest wait between retries (default 5 s).</summary>
        public TimeSpan ReconnectionDelayMax { get; set; } = TimeSpan.FromSeconds(5);

        /// <summary>How far each wait is moved up or down at random, as a share of itself (default 0.5), so clients spread out.</summary>
        public double RandomizationFactor { get; set; } = 0.5;

        /// <summary>How long one connect try may take (default 20 s).</summary>
        public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

        /// <summary>Adds a query parameter; returns these options.</summary>
        public Options AddQuery(string name, string value)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(value);
            Query.Add(new(name, value));
            return this;
        }

        internal Options Copy()
        {
            var copy = new Options
            {
                Path = Path,
                Reconnection = Reconnection,
                ReconnectionAttempts = ReconnectionAttempts,
                ReconnectionDelay = ReconnectionDelay,
                ReconnectionDelayMax = ReconnectionDelayMax,
                RandomizationFactor = RandomizationFactor,
                Timeout = Timeout,
            };
            copy.Query.AddRange(Query);
            return copy;
        }

        internal void Check()
        {
            ArgumentNullException.ThrowIfNull(Path);
            if (!Path.StartsWith('/'))
                throw new ArgumentException($"The handshake path must start with '/': \"{Path}\"", nameof(Path));
            if (Path.Any(c => c is '?' or '#' or ' ' || char.IsControl(c)))
                throw new ArgumentException($"Not a valid handshake path: \"{Path}\"", nameof(Path));
            if (ReconnectionAttempts is { } attempts)
                ArgumentOutOfRangeException.ThrowIfNegativeOrZero(attempts, nameof(ReconnectionAttempts));
            if (RandomizationFactor is < 0 or >= 1 || double.IsNaN(RandomizationFactor))
                throw new ArgumentOutOfRangeException(nameof(RandomizationFactor), RandomizationFactor, "The randomization factor is at least 0 and below 1");
            if (ReconnectionDelay <= TimeSpan.Zero || ReconnectionDelayMax < ReconnectionDelay)
                throw new ArgumentOutOfRangeException(nameof(ReconnectionDelay), "Retry waits must be positive, the longest no shorter than the first");
            if (Timeout <= TimeSpan.Zero)
                throw new ArgumentOutOfRangeException(nameof(Timeout), Timeout, "The connect time-out must be positive");
            foreach (var (name, value) in Query)
            {
                if (string.IsNullOrEmpty(name) || value is null)
                    throw new ArgumentException("A query parameter needs a name and a value", nameof(Query));
            }
        }
    }
}
