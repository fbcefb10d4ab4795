/// <summary>
/// Puts placed files on disk on a thread of its own while the downloader fetches the next ones, so the durability
/// barrier before the version file waits only for what is still in flight instead of flushing every file in turn.
/// </summary>
internal sealed class DiskFlusher : IDisposable
{
    readonly Queue<string> pending = new();
    readonly object gate = new();
    Thread? worker;
    int outstanding;
    bool stopping;
    string? failure;

    /// <summary>Queues a file to be flushed to disk.</summary>
    public void Add(string path)
    {
        lock (gate)
        {
            if (failure is not null)
                return;
            pending.Enqueue(path);
            outstanding++;
            if (worker is null)
            {
                worker = new Thread(Run) { IsBackground = true, Name = "FileDownload.Flush" };
                worker.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Returns once every queued file is on disk; throws when one could not be flushed.</summary>
    public void Drain()
    {
        lock (gate)
        {
            while (outstanding > 0 && failure is null)
                Monitor.Wait(gate);
            if (failure is not null)
                throw new IOException(failure);
        }
    }

    void Run()
    {
        while (true)
        {
            string path;
            lock (gate)
            {
                while (pending.Count == 0 && !stopping)
                    Monitor.Wait(gate);
                if (stopping)
                    return;
                path = pending.Dequeue();
            }
            string? problem = null;
            try
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
                file.Flush(flushToDisk: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"{Path.GetFileName(path)}: 无法写入磁盘: {e.Message}";
            }
            lock (gate)
            {
                outstanding--;
                failure ??= problem;
                Monitor.PulseAll(gate);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
    }
}
