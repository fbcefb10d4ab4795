using System.Runtime.InteropServices;

/// <summary>
/// Puts placed files on disk before the version file may vouch for them. On Linux the barrier is one sync of the
/// file system that holds them (one call instead of a journal commit per file); elsewhere each file is flushed on a
/// thread of its own while the downloader fetches the next ones, so the barrier waits only for what is in flight.
/// </summary>
internal sealed partial class DiskFlusher : IDisposable
{
    static readonly bool syncWholeVolume = OperatingSystem.IsLinux();

    string? anyFile;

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
            if (syncWholeVolume)
            {
                anyFile ??= path;
                return;
            }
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
        if (syncWholeVolume)
        {
            SyncVolume();
            return;
        }
        lock (gate)
        {
            while (outstanding > 0 && failure is null)
                Monitor.Wait(gate);
            if (failure is not null)
                throw new IOException(failure);
        }
    }

    void SyncVolume()
    {
        string? file;
        lock (gate)
        {
            file = anyFile;
            anyFile = null;
        }
        if (file is null)
            return;
        try
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (SyncFileSystem((int)handle.DangerousGetHandle()) != 0)
                throw new IOException($"syncfs failed with error {Marshal.GetLastPInvokeError()}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{Path.GetFileName(file)}: 无法写入磁盘: {e.Message}", e);
        }
    }

    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int SyncFileSystem(int fd);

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
