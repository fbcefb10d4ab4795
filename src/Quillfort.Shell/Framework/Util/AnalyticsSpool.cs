using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

/// <summary>Limits and timings of an <see cref="AnalyticsSpool"/>.</summary>
public sealed record AnalyticsSpoolOptions
{
    /// <summary>Events kept while the collector cannot be reached; past it the oldest go.</summary>
    public int MaxEvents { get; init; } = 10_000;

    /// <summary>Events in one post.</summary>
    public int BatchSize { get; init; } = 100;

    /// <summary>The wait after the first failed post; it doubles with every further failure.</summary>
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between two posts that fail.</summary>
    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How long one post may take, connection included.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);
}

/// <summary>
/// The analytics events of this device: each goes to a JSON-lines file in the persistent folder and, when a collector
/// address is set, is posted to it in batches until the collector accepts it. A worker owns the file and the posts;
/// <see cref="Add"/> only queues, so the main thread never waits for the disk or the network. Delivery is at least
/// once: an event leaves the spool only after the collector answered its batch with success, and events still in the
/// file are sent after a restart. The collector tells repeats apart by the event id.
/// </summary>
public sealed class AnalyticsSpool : IDisposable
{
    /// <summary>The spool's folder inside the persistent folder.</summary>
    public const string FolderName = "Analytics";

    /// <summary>The events, one JSON object per line, in the order they happened.</summary>
    public const string EventsFile = "events.jsonl";

    /// <summary>The id of the newest event of the file that is delivered (or dropped); everything before it is too.</summary>
    public const string DoneFile = "delivered.id";

    // Delivered lines at the head of the file are cut off once they are this large and at least half of it.
    const long CompactBytes = 256 * 1024;

    const long MaxFileBytes = 64L * 1024 * 1024;

    readonly string folder;
    readonly string eventsPath;
    readonly string donePath;
    readonly Uri? endpoint;
    readonly AnalyticsSpoolOptions options;
    readonly ConcurrentQueue<AnalyticsEvent> queue = new();
    readonly SemaphoreSlim wake = new(0);
    readonly CancellationTokenSource stop = new();
    readonly HttpClient? http;
    readonly Task worker;
    readonly object written = new();
    long queuedCount;
    long writtenCount;
    // Events added or found in the file and not yet accepted or dropped, whichever stage of the worker they are in.
    int undelivered;

    // Worker state.
    readonly List<Spooled> pending = [];
    FileStream? file;
    long fileBytes;
    long doneBytes;
    bool writeWarned;
    bool capWarned;

    sealed record Spooled(AnalyticsEvent Event, byte[] Json, bool OnDisk);

    /// <summary>Opens the spool in <paramref name="persistentFolder"/>; with no <paramref name="endpoint"/> nothing is sent.</summary>
    public AnalyticsSpool(string persistentFolder, Uri? endpoint, AnalyticsSpoolOptions? options = null)
    {
        folder = Path.Combine(persistentFolder, FolderName);
        eventsPath = Path.Combine(folder, EventsFile);
        donePath = Path.Combine(folder, DoneFile);
        this.endpoint = endpoint;
        this.options = options ?? new AnalyticsSpoolOptions();
        if (endpoint is not null)
        {
            http = new HttpClient(new SocketsHttpHandler
            {
                ConnectTimeout = this.options.RequestTimeout,
                PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
                UseCookies = false,
            })
            { Timeout = this.options.RequestTimeout };
        }
        worker = Task.Run(RunAsync);
    }

    /// <summary>The file the events are spooled in.</summary>
    public string SpoolFile => eventsPath;

    /// <summary>Events not yet accepted by the collector (queued ones included).</summary>
    public int PendingCount => Volatile.Read(ref undelivered);

    /// <summary>Queues the event for the spool file and the collector. Any thread; never waits.</summary>
    public void Add(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        if (stop.IsCancellationRequested || worker.IsCompleted)
        {
            Log.Warning($"Analytics event {analyticsEvent.Name} arrived after the spool closed and is not kept");
            return;
        }
        Interlocked.Increment(ref queuedCount);
        Interlocked.Increment(ref undelivered);
        queue.Enqueue(analyticsEvent);
        wake.Release();
    }

    /// <summary>
    /// Waits until every event queued so far is in the spool (its file, or memory while the file cannot be written);
    /// false when the time ran out first.
    /// </summary>
    public bool Flush(TimeSpan limit)
    {
        var target = Interlocked.Read(ref queuedCount);
        var deadline = DateTime.UtcNow + limit;
        lock (written)
        {
            while (writtenCount < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || worker.IsCompleted)
                    return writtenCount >= target;
                Monitor.Wait(written, left);
            }
        }
        return true;
    }

    /// <summary>Writes what is queued to the file, abandons a post under way and stops the worker.</summary>
    public void Dispose()
    {
        if (stop.IsCancellationRequested)
            return;
        stop.Cancel();
        wake.Release();
        if (!worker.Wait(TimeSpan.FromSeconds(3)))
            Log.Warning($"The analytics spool {eventsPath} did not close in time; events queued in the last moment may be lost");
        http?.Dispose();
    }

    async Task RunAsync()
    {
        try
        {
            Open();
            await DeliverAsync();
        }
        catch (Exception e)
        {
            // Nothing here may take the game down; the events already written stay for the next run.
            Log.Error($"The analytics spool {eventsPath} stopped: {e.Message}");
        }
        finally
        {
            file?.Dispose();
            // A flush still waiting learns that nothing more will be written.
            lock (written)
                Monitor.PulseAll(written);
        }
    }

    async Task DeliverAsync()
    {
        Task<string?>? sending = null;
        HashSet<string>? sendingIds = null;
        var failures = 0;
        var nextAttempt = DateTime.UtcNow;
        while (true)
        {
            WriteQueued();
            if (sending is { IsCompleted: true })
            {
                var failure = await sending;
                sending = null;
                if (failure is null)
                {
                    if (failures > 0)
                        Log.Info($"Analytics events reach {endpoint} again");
                    failures = 0;
                    nextAttempt = DateTime.UtcNow;
                    Delivered(sendingIds!);
                }
                else if (!stop.IsCancellationRequested)
                {
                    failures++;
                    var wait = RetryWait(failures);
                    nextAttempt = DateTime.UtcNow + wait;
                    if (failures == 1)
                        Log.Warning($"Analytics events cannot be sent to {endpoint} ({failure}); {pending.Count} kept in {eventsPath}, trying again with growing pauses");
                }
            }
            if (stop.IsCancellationRequested)
            {
                WriteQueued();
                return;
            }
            Compact();
            if (sending is null && http is not null && pending.Count > 0 && DateTime.UtcNow >= nextAttempt)
            {
                var batch = pending.Take(options.BatchSize).ToList();
                sendingIds = batch.Select(s => s.Event.Id).ToHashSet(StringComparer.Ordinal);
                sending = PostAsync(batch);
                _ = sending.ContinueWith(_ => wake.Release(), TaskScheduler.Default);
            }
            var sleep = sending is null && http is not null && pending.Count > 0 ? nextAttempt - DateTime.UtcNow : Timeout.InfiniteTimeSpan;
            if (sleep != Timeout.InfiniteTimeSpan && sleep < TimeSpan.Zero)
                sleep = TimeSpan.Zero;
            try
            {
                await wake.WaitAsync(sleep, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    TimeSpan RetryWait(int failures)
    {
        var wait = options.FirstRetry.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 30));
        wait = Math.Min(wait, options.LongestRetry.TotalMilliseconds);
        // A little spread, so many devices that lost the collector together do not come back in step.
        wait *= 0.8 + 0.4 * Random.Shared.NextDouble();
        return TimeSpan.FromMilliseconds(wait);
    }

    /// <summary>Posts one batch; none on success, otherwise what went wrong.</summary>
    async Task<string?> PostAsync(List<Spooled> batch)
    {
        var body = new MemoryStream();
        body.Write("{\"events\":["u8);
        for (var i = 0; i < batch.Count; i++)
        {
            if (i > 0)
                body.WriteByte((byte)',');
            body.Write(batch[i].Json);
        }
        body.Write("]}"u8);
        try
        {
            using var content = new ByteArrayContent(body.GetBuffer(), 0, (int)body.Length);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            using var response = await http!.PostAsync(endpoint, content, stop.Token);
            return response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode}";
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return "closing";
        }
        catch (OperationCanceledException)
        {
            return $"no answer within {options.RequestTimeout.TotalSeconds:0.#} s";
        }
        catch (HttpRequestException e)
        {
            return e.Message;
        }
    }

    /// <summary>Takes the events the collector accepted off the head of the spool and records how far it is done.</summary>
    void Delivered(HashSet<string> ids)
    {
        var done = 0;
        while (done < pending.Count && ids.Contains(pending[done].Event.Id))
            done++;
        DropHead(done);
    }

    void DropHead(int count)
    {
        if (count == 0)
            return;
        string? lastOnDisk = null;
        for (var i = 0; i < count; i++)
        {
            if (pending[i].OnDisk)
            {
                lastOnDisk = pending[i].Event.Id;
                doneBytes += pending[i].Json.Length + 1;
            }
        }
        pending.RemoveRange(0, count);
        Interlocked.Add(ref undelivered, -count);
        if (lastOnDisk is not null)
            TryWrite(() => AtomicFile.WriteAllBytes(donePath, Encoding.UTF8.GetBytes(lastOnDisk + "\n")));
    }

    void WriteQueued()
    {
        var taken = 0L;
        var lines = new MemoryStream();
        var added = new List<(AnalyticsEvent Event, byte[] Json)>();
        while (queue.TryDequeue(out var next))
        {
            var json = next.ToJson();
            added.Add((next, json));
            lines.Write(json);
            lines.WriteByte((byte)'\n');
            taken++;
        }
        if (taken == 0)
            return;
        var onDisk = file is not null && TryWrite(() =>
        {
            file!.Write(lines.GetBuffer(), 0, (int)lines.Length);
            file.Flush();
        });
        if (onDisk)
            fileBytes += lines.Length;
        foreach (var (e, json) in added)
            pending.Add(new Spooled(e, json, onDisk));
        var over = pending.Count - options.MaxEvents;
        if (over > 0)
        {
            if (!capWarned)
            {
                capWarned = true;
                Log.Warning($"The analytics spool {eventsPath} holds {options.MaxEvents} events, its limit; the oldest are dropped until the collector takes them");
            }
            DropHead(over);
        }
        lock (written)
        {
            writtenCount += taken;
            Monitor.PulseAll(written);
        }
    }

    /// <summary>Cuts the delivered head off the file once it is large, or everything once nothing is left to send.</summary>
    void Compact()
    {
        if (file is null || doneBytes == 0)
            return;
        if (pending.Count > 0 && (doneBytes < CompactBytes || doneBytes * 2 < fileBytes))
            return;
        var rest = new MemoryStream();
        foreach (var s in pending.Where(s => s.OnDisk))
        {
            rest.Write(s.Json);
            rest.WriteByte((byte)'\n');
        }
        file.Dispose();
        file = null;
        if (TryWrite(() => AtomicFile.WriteAllBytes(eventsPath, rest.GetBuffer().AsSpan(0, (int)rest.Length))))
        {
            // The recorded id is no longer in the file, which reads as "nothing of it delivered": right for what is left.
            TryWrite(() => File.Delete(donePath));
            doneBytes = 0;
        }
        OpenForAppend();
    }

    /// <summary>Reads what an earlier run left: the events after the last delivered one are sent again.</summary>
    void Open()
    {
        try
        {
            Directory.CreateDirectory(folder);
            Read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnWrite(e);
        }
        OpenForAppend();
        if (pending.Count > options.MaxEvents)
        {
            capWarned = true;
            Log.Warning($"The analytics spool {eventsPath} holds {pending.Count} events, more than its limit of {options.MaxEvents}; the oldest are dropped");
            DropHead(pending.Count - options.MaxEvents);
        }
    }

    void Read()
    {
        var doneId = File.Exists(donePath) ? File.ReadAllText(donePath).Trim() : "";
        var events = new List<Spooled>();
        long validBytes = 0;
        long doneAt = 0;
        var unreadable = 0;
        if (File.Exists(eventsPath) && new FileInfo(eventsPath).Length > MaxFileBytes)
        {
            // Far beyond anything the limit lets grow: not a spool of ours. It is kept aside, not read.
            File.Move(eventsPath, eventsPath + ".too-large", overwrite: true);
            Log.Warning($"The analytics spool {eventsPath} is larger than {MaxFileBytes} bytes; it was moved aside and a new one begun");
        }
        if (File.Exists(eventsPath))
        {
            var bytes = File.ReadAllBytes(eventsPath);
            var at = 0;
            while (at < bytes.Length)
            {
                var end = Array.IndexOf(bytes, (byte)'\n', at);
                // A last line without its end was cut off by a crash while it was written: it is dropped.
                if (end < 0)
                    break;
                var line = bytes.AsSpan(at, end - at);
                at = end + 1;
                validBytes = at;
                var parsed = Parse(line);
                if (parsed is null)
                {
                    unreadable++;
                    continue;
                }
                if (parsed.Id == doneId)
                {
                    events.Clear();
                    doneAt = at;
                    continue;
                }
                events.Add(new Spooled(parsed, line.ToArray(), true));
            }
            if (validBytes < bytes.Length)
            {
                using var cut = new FileStream(eventsPath, FileMode.Open, FileAccess.Write);
                cut.SetLength(validBytes);
            }
        }
        if (unreadable > 0)
            Log.Warning($"The analytics spool {eventsPath} had {unreadable} unreadable line(s); they are skipped");
        pending.AddRange(events);
        Interlocked.Add(ref undelivered, events.Count);
        fileBytes = validBytes;
        doneBytes = doneAt;
    }

    void OpenForAppend()
    {
        try
        {
            // Others may read the spool, but only this spool writes it.
            file = new FileStream(eventsPath, FileMode.Append, FileAccess.Write, FileShare.Read);
            fileBytes = file.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            WarnWrite(e);
        }
    }

    static AnalyticsEvent? Parse(ReadOnlySpan<byte> line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line.ToArray());
            return AnalyticsEvent.FromJson(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    bool TryWrite(Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnWrite(e);
            return false;
        }
    }

    void WarnWrite(Exception e)
    {
        if (writeWarned)
            return;
        writeWarned = true;
        Log.Warning($"The analytics spool {eventsPath} cannot be written ({e.Message}); events are kept in memory until they are sent");
    }
}
