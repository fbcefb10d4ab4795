using System.Diagnostics;
using System.Globalization;

/// <summary>How slow one file's transfer may get and how long it may take overall.</summary>
public sealed record TransferLimits
{
    /// <summary>The slowest average over <see cref="SpeedWindow"/> that still counts as progress.</summary>
    public long MinBytesPerSecond { get; init; } = 1024;

    /// <summary>The stretch of time the speed is averaged over; nothing is judged before it has passed once.</summary>
    public TimeSpan SpeedWindow { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>What every file gets on top of its size's share of the deadline.</summary>
    public TimeSpan DeadlineBase { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The average speed the deadline is scaled by.</summary>
    public long DeadlineBytesPerSecond { get; init; } = 8 * 1024;

    /// <summary>The overall time a file of this many bytes may take, from its request to its last byte.</summary>
    public TimeSpan DeadlineFor(long length) =>
        DeadlineBase + TimeSpan.FromSeconds(Math.Min((double)Math.Max(0, length) / DeadlineBytesPerSecond, TimeSpan.FromDays(40).TotalSeconds));

    /// <summary>The limits the settings give.</summary>
    public static TransferLimits From(ShellSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new TransferLimits
        {
            MinBytesPerSecond = settings.DownloadMinBytesPerSecond,
            SpeedWindow = TimeSpan.FromSeconds(settings.DownloadSpeedWindowSeconds),
            DeadlineBase = TimeSpan.FromSeconds(settings.DownloadDeadlineBaseSeconds),
            DeadlineBytesPerSecond = settings.DownloadDeadlineBytesPerSecond,
        };
    }
}

/// <summary>
/// Watches one file's transfer and cancels it when it crawls or overruns: a server that sends a byte now and then
/// passes every per-read time limit, so the speed over a window and an overall deadline are judged as well.
/// <see cref="Token"/> ends the transfer; <see cref="Reason"/> then says why.
/// </summary>
public sealed class TransferWatchdog : IDisposable
{
    readonly TransferLimits limits;
    readonly string name;
    readonly CancellationTokenSource cancel;
    readonly Timer timer;
    readonly Stopwatch clock = Stopwatch.StartNew();
    // (elapsed, bytes so far) once a tick, oldest first; only the stretch of one window is kept.
    readonly Queue<(TimeSpan At, long Bytes)> samples = new();
    readonly Lock gate = new();
    TimeSpan deadline;
    long received;
    string? reason;
    bool finished;

    public TransferWatchdog(string name, TransferLimits limits, CancellationToken outer)
    {
        ArgumentNullException.ThrowIfNull(limits);
        this.name = name;
        this.limits = limits;
        deadline = limits.DeadlineBase;
        cancel = CancellationTokenSource.CreateLinkedTokenSource(outer);
        var tick = TimeSpan.FromTicks(Math.Clamp(limits.SpeedWindow.Ticks / 10, TimeSpan.FromMilliseconds(50).Ticks, TimeSpan.FromSeconds(1).Ticks));
        samples.Enqueue((TimeSpan.Zero, 0));
        timer = new Timer(_ => Check(), null, tick, tick);
    }

    /// <summary>Cancelled by the outer token, or by this watchdog when the transfer crawls or overruns.</summary>
    public CancellationToken Token => cancel.Token;

    /// <summary>Why the watchdog ended the transfer; none while it has not.</summary>
    public string? Reason => Volatile.Read(ref reason);

    /// <summary>The file's announced size: its deadline grows with it.</summary>
    public void Announced(long length)
    {
        lock (gate)
            deadline = limits.DeadlineFor(length);
    }

    /// <summary>How many bytes of the file have arrived so far.</summary>
    public void Received(long total) => Interlocked.Exchange(ref received, total);

    void Check()
    {
        string? why = null;
        lock (gate)
        {
            if (reason is not null || finished)
                return;
            var now = clock.Elapsed;
            var bytes = Interlocked.Read(ref received);
            if (now > deadline)
            {
                why = $"{name}: 下载超过时限 {Seconds(deadline)} 秒";
            }
            else
            {
                samples.Enqueue((now, bytes));
                // The oldest sample still at least a window back is where the window's average starts.
                while (samples.Count > 1 && samples.ElementAt(1).At <= now - limits.SpeedWindow)
                    samples.Dequeue();
                var (at, then) = samples.Peek();
                var span = now - at;
                if (span >= limits.SpeedWindow && (bytes - then) < limits.MinBytesPerSecond * span.TotalSeconds)
                    why = $"{name}: 下载速度低于 {limits.MinBytesPerSecond} B/s 已持续 {Seconds(limits.SpeedWindow)} 秒";
            }
            if (why is null)
                return;
            reason = why;
        }
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        timer.Dispose();
        lock (gate)
            finished = true;
        cancel.Dispose();
    }
}
