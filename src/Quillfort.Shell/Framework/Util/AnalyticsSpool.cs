using System.Collections.Concurrent;
using System.Globalization;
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

    /// <summary>What a spool moved aside as too large is called until its events are counted and it is deleted.</summary>
    public const string TooLargeSuffix = ".too-large";

    const int ReadBufferBytes = 64 * 1024;

    // Far more than any event of ours takes on its line.
    const int MaxLineBytes = 16 * 1024;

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
            {
                Timeout = this.options.RequestTimeout,
                // Only a refusal's first line is read; a collector's answer has no reason to be large.
                MaxResponseContentBufferSize = 64 * 1024,
            };
        }
        worker = Task.Run(RunAsync);
    }

    /// <summary>The file the events are spooled in.</summary>
    public string SpoolFile => eventsPath;

    /// <summary>Events not yet accepted by the collector (queued ones included).</summary>
    public int PendingCount => Volatile.Read(ref undelivered);

    /// <summary>How many posts have failed since the spool opened, for whoever waits for the retries.</summary>
    internal int FailedPosts => Volatile.Read(ref failedPosts);

    /// <summary>How many posts have been started, answered or not.</summary>
    internal int PostsStarted => Volatile.Read(ref postsStarted);

    int failedPosts;
    int postsStarted;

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
            if (file is not null)
                await file.DisposeAsync();
            // A flush still waiting learns that nothing more will be written.
            lock (written)
                Monitor.PulseAll(written);
        }
    }

    async Task DeliverAsync()
    {
        Task<PostOutcome>? sending = null;
        HashSet<string>? sendingIds = null;
        var failures = 0;
        var nextAttempt = DateTime.UtcNow;
        while (true)
        {
            WriteQueued();
            if (sending is { IsCompleted: true })
            {
                var (failure, refusedWith) = await sending;
                sending = null;
                if (failure is null || refusedWith is not null)
                {
                    if (refusedWith is not null)
                    {
                        // Sent again it would be refused again, and hold back every event after it for good.
                        Log.Warning($"The analytics collector {endpoint} refused {sendingIds!.Count} event(s) with HTTP {refusedWith} ({failure}); they are dropped");
                    }
                    else if (failures > 0)
                    {
                        Log.Info($"Analytics events reach {endpoint} again");
                    }
                    failures = 0;
                    nextAttempt = DateTime.UtcNow;
                    Delivered(sendingIds!);
                }
                else if (!stop.IsCancellationRequested)
                {
                    failures++;
                    Interlocked.Increment(ref failedPosts);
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

    /// <summary>
    /// What became of a post: no failure on success; a failure alone is worth another try; a failure with a status is
    /// the collector's final answer on this batch (a 4xx other than 408 and 429).
    /// </summary>
    readonly record struct PostOutcome(string? Failure, int? RefusedWith);

    static bool Final(int status) => status is >= 400 and < 500 and not 408 and not 429;

    /// <summary>Posts one batch and tells what came of it.</summary>
    async Task<PostOutcome> PostAsync(List<Spooled> batch)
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
            Interlocked.Increment(ref postsStarted);
            using var response = await http!.PostAsync(endpoint, content, stop.Token);
            if (response.IsSuccessStatusCode)
                return default;
            var status = (int)response.StatusCode;
            if (!Final(status))
                return new PostOutcome($"HTTP {status}", null);
            return new PostOutcome(await Reason(response), status);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return new PostOutcome("closing", null);
        }
        catch (OperationCanceledException)
        {
            return new PostOutcome(string.Create(CultureInfo.InvariantCulture, $"no answer within {options.RequestTimeout.TotalSeconds:0.#} s"), null);
        }
        catch (HttpRequestException e)
        {
            return new PostOutcome(e.Message, null);
        }
    }

    /// <summary>The first line of the collector's answer, short and printable, or its status text.</summary>
    async Task<string> Reason(HttpResponseMessage response)
    {
        var text = "";
        try
        {
            text = await response.Content.ReadAsStringAsync(stop.Token);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
        }
        var line = text.Split('\n', 2)[0].Trim();
        if (line.Length > 200)
            line = line[..200] + "…";
        line = new string([.. line.Select(c => char.IsControl(c) ? '?' : c)]);
        return line.Length > 0 ? line : response.ReasonPhrase ?? "refused";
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
    }

    /// <summary>
    /// Reads the file as a stream, keeping only the newest events the limit allows: a file near its size limit holds
    /// far more events than the spool keeps, and reading it whole cost many times its size in memory.
    /// </summary>
    void Read()
    {
        DropTooLarge(eventsPath + TooLargeSuffix);
        if (File.Exists(eventsPath) && new FileInfo(eventsPath).Length > MaxFileBytes)
        {
            // Far beyond anything the limit lets grow: not a spool of ours. It is moved aside first, so a crash while
            // it is counted still leaves a fresh spool, and deleted once its events are counted as dropped.
            File.Move(eventsPath, eventsPath + TooLargeSuffix, overwrite: true);
            DropTooLarge(eventsPath + TooLargeSuffix);
        }
        if (!File.Exists(eventsPath))
            return;
        var doneId = File.Exists(donePath) ? Encoding.UTF8.GetBytes(File.ReadAllText(donePath).Trim()) : [];
        // Where the newest events after the last delivered one lie, at most the limit; older ones are dropped as they
        // come. Only places are kept while reading: the events themselves are read back at the end.
        var kept = new Queue<(long Start, int Length)>();
        long validBytes = 0;
        long doneAt = 0;
        var unreadable = 0;
        var dropped = 0;
        long lastDropped = -1;
        using var input = new FileStream(eventsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.SequentialScan);
        var length = input.Length;
        foreach (var (line, start, end) in Lines(input))
        {
            validBytes = end;
            if (line.Length > MaxLineBytes || !Probe(line.Span, doneId, out var isDone))
            {
                unreadable++;
                continue;
            }
            if (isDone)
            {
                // Everything up to here was delivered, the events dropped on the way included.
                kept.Clear();
                dropped = 0;
                lastDropped = -1;
                doneAt = validBytes;
                continue;
            }
            kept.Enqueue((start, line.Length));
            if (kept.Count > options.MaxEvents)
            {
                var (oldest, oldestLength) = kept.Dequeue();
                dropped++;
                lastDropped = oldest;
                doneAt = oldest + oldestLength + 1;
            }
        }
        // A last line without its end was cut off by a crash while it was written: it is dropped.
        if (validBytes < length)
            input.SetLength(validBytes);
        if (unreadable > 0)
            Log.Warning($"The analytics spool {eventsPath} had {unreadable} unreadable line(s); they are skipped");
        string? lastDroppedId = null;
        var handle = input.SafeFileHandle;
        foreach (var (at, size) in kept)
        {
            var bytes = new byte[size];
            RandomAccess.Read(handle, bytes, at);
            if (Parse(bytes) is { } e)
                pending.Add(new Spooled(e, bytes, true));
        }
        if (lastDropped >= 0)
        {
            var bytes = new byte[doneAt - lastDropped - 1];
            RandomAccess.Read(handle, bytes, lastDropped);
            lastDroppedId = Parse(bytes)?.Id;
        }
        Interlocked.Add(ref undelivered, pending.Count);
        fileBytes = validBytes;
        doneBytes = doneAt;
        if (dropped > 0)
        {
            capWarned = true;
            Log.Warning($"The analytics spool {eventsPath} holds {dropped + pending.Count} events, more than its limit of {options.MaxEvents}; the oldest {dropped} are dropped");
            // The dropped head counts as done, so the next start does not read it back.
            if (lastDroppedId is not null)
                TryWrite(() => AtomicFile.WriteAllBytes(donePath, Encoding.UTF8.GetBytes(lastDroppedId + "\n")));
        }
    }

    /// <summary>
    /// Whether a line is an event the spool can send (an object with a non-empty id and name), and whether its id is
    /// the given one; without building the event, since most lines of a long spool are only counted.
    /// </summary>
    static bool Probe(ReadOnlySpan<byte> line, ReadOnlySpan<byte> doneId, out bool isDone)
    {
        isDone = false;
        bool hasId = false, hasName = false;
        try
        {
            var reader = new Utf8JsonReader(line);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var id = reader.ValueTextEquals("id"u8);
                var name = !id && reader.ValueTextEquals("name"u8);
                reader.Read();
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    reader.Skip();
                else if (reader.TokenType == JsonTokenType.String && (id || name)
                    && (reader.ValueIsEscaped ? reader.GetString()!.Length > 0 : reader.ValueSpan.Length > 0))
                {
                    if (id)
                    {
                        hasId = true;
                        isDone = doneId.Length > 0 && reader.ValueTextEquals(doneId);
                    }
                    else
                    {
                        hasName = true;
                    }
                }
            }
            // Whatever follows the object makes the line unreadable, as it does for the full parse.
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
                return false;
        }
        catch (JsonException)
        {
            return false;
        }
        return hasId && hasName;
    }

    /// <summary>Counts the events of a spool moved aside as too large as dropped, says so once, and deletes it.</summary>
    void DropTooLarge(string path)
    {
        if (!File.Exists(path))
            return;
        long lines = 0;
        using (var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            var buffer = new byte[ReadBufferBytes];
            int read;
            while ((read = input.Read(buffer)) > 0)
                lines += buffer.AsSpan(0, read).Count((byte)'\n');
        }
        File.Delete(path);
        Log.Warning($"The analytics spool {eventsPath} was larger than {MaxFileBytes} bytes, more than a spool of ours grows to; its {lines} event line(s) are dropped and a new spool is begun");
    }

    /// <summary>
    /// The complete lines of a stream, each with the offsets of its start and just past its end; a last line without
    /// its end is left out. A line longer than the buffer comes back as bytes longer than any event of ours, never
    /// read as one.
    /// </summary>
    static IEnumerable<(ReadOnlyMemory<byte> Line, long Start, long End)> Lines(Stream input)
    {
        var buffer = new byte[ReadBufferBytes];
        var filled = 0;
        long bufferStart = 0;
        long overlongStart = -1;
        while (true)
        {
            var read = input.Read(buffer, filled, buffer.Length - filled);
            if (read == 0)
                yield break;
            filled += read;
            var at = 0;
            while (true)
            {
                var newline = Array.IndexOf(buffer, (byte)'\n', at, filled - at);
                if (newline < 0)
                    break;
                if (overlongStart >= 0)
                {
                    // The end of a line that filled a whole buffer.
                    yield return (buffer.AsMemory(0, MaxLineBytes + 1), overlongStart, bufferStart + newline + 1);
                    overlongStart = -1;
                }
                else
                {
                    yield return (buffer.AsMemory(at, newline - at), bufferStart + at, bufferStart + newline + 1);
                }
                at = newline + 1;
            }
            if (at == 0 && filled == buffer.Length)
            {
                // No line end in a whole buffer: the line is skipped up to its end.
                if (overlongStart < 0)
                    overlongStart = bufferStart;
                at = filled;
            }
            Buffer.BlockCopy(buffer, at, buffer, 0, filled - at);
            bufferStart += at;
            filled -= at;
        }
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

    static AnalyticsEvent? Parse(ReadOnlyMemory<byte> line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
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
