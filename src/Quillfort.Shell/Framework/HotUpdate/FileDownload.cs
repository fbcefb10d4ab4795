using System.Globalization;
using System.IO.Hashing;
using Hearth.Web;
using MERODA;

/// <summary>
/// Fetches a list of files from one base URL into one directory, one after another, on a worker thread of its own.
/// Each file goes to a temporary file that replaces the final one only once its whole body has arrived. A failure
/// ends the run and shows a tip whose retry starts the whole list again.
/// </summary>
public class FileDownload
{
    const int BufferBytes = 1_000_000;

    /// <summary>How long opening a connection may take.</summary>
    internal static TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long the server may send nothing, for the response head and for every read of the body.</summary>
    internal static TimeSpan ReadTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Free bytes on the volume of a directory.</summary>
    internal static Func<string, long> FreeSpaceOf = path => new DriveInfo(Path.GetFullPath(path)).AvailableFreeSpace;

    readonly string fileSavePath;
    readonly List<string> ABFilesList;
    readonly string url;
    volatile bool isDone;
    volatile string err = "";
    volatile bool isError;
    long fileSize;
    volatile float progress;
    string? finalSpd;
    float speed;
    internal float prevTime;
    internal long prevSize;

    /// <summary>Per-chunk progress, called on the worker thread; may be none.</summary>
    public Action<LoadingPara>? ActionLoadingAB;

    /// <summary>Kept for callers that count files; never raised.</summary>
    public Action<FileDisc>? ActionFileDisc;

    /// <summary>Called by the poller on every frame while the failure flag is set; may be none.</summary>
    public Action? ActionDownloadFail;

    string? private_ShowSize;
    Thread? downloadAllThread;
    int running;
    readonly CancellationTokenSource stop = new();

    public FileDownload(string fileSavepath, string url, Action<FileDisc>? _ActionFileDisc, List<string> FileNameWithSuffixList,
        Action<LoadingPara>? ac, Action? downloadFailCallback)
    {
        ArgumentNullException.ThrowIfNull(fileSavepath);
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(FileNameWithSuffixList);
        fileSavePath = fileSavepath;
        this.url = url;
        ABFilesList = [.. FileNameWithSuffixList];
        ActionLoadingAB = ac;
        ActionFileDisc = _ActionFileDisc;
        ActionDownloadFail = downloadFailCallback;
        GameDebug.LogShowy("aa", LogKind.MainThread);
    }

    /// <summary>The directory that receives the files, ending with "/".</summary>
    public string FileSavePath => fileSavePath;

    /// <summary>The base URL; a file's URL is this followed by its name.</summary>
    public string Url => url;

    /// <summary>Set once the last listed file is in place; never cleared.</summary>
    public bool IsDone => isDone;

    /// <summary>The latest failure's message; empty after each file put in place.</summary>
    public string Err => err;

    /// <summary>The announced length of the file being fetched.</summary>
    public long FileSize => Interlocked.Read(ref fileSize);

    /// <summary>Bytes of the current file received so far divided by its length.</summary>
    public float Progress => progress;

    /// <summary>Set when a file has failed; never cleared by the downloader.</summary>
    public bool IsError
    {
        get => isError;
        set => isError = value;
    }

    /// <summary>
    /// Checksums the files must have, by name. A file whose bytes give another CRC-32 fails before it replaces the
    /// final file, so a damaged transfer never stands in for a good one. Names not in it are not checked.
    /// </summary>
    public IReadOnlyDictionary<string, uint>? ExpectedCRC { get; set; }

    /// <summary>The signed release index's files, by name; when set, a file it does not vouch for never replaces anything.</summary>
    public IReadOnlyDictionary<string, ReleaseIndexFile>? ExpectedFiles { get; set; }

    /// <summary>The first file's size as text ("---" before the first response); kept once shown.</summary>
    public string ShowSize
    {
        get
        {
            var size = FileSize;
            if (size == 0)
                return "---";
            return private_ShowSize ??= SizeText(size, "");
        }
    }

    /// <summary>Starts a run of the whole list on a new worker thread.</summary>
    public void DownloadNewAssetBundleFiles()
    {
        if (Interlocked.CompareExchange(ref running, 1, 0) != 0)
        {
            Log.Warning("FileDownload: a run is still going; the new one is not started");
            return;
        }
        var thread = new Thread(ThreadDownAllFiles) { IsBackground = true, Name = "FileDownload" };
        downloadAllThread = thread;
        thread.Start();
    }

    /// <summary>Stops the run in flight without a tip; its temporary file stays until a later run deletes it.</summary>
    public void Abort() => stop.Cancel();

    /// <summary>Bytes per second since the previous sample, or -100 when less than a second has passed.</summary>
    public float GetDownSpeed(float currentTime)
    {
        var elapsed = currentTime - prevTime;
        if (elapsed < 1f)
            return -100f;
        var bytes = Interlocked.Exchange(ref prevSize, 0);
        speed = bytes != 0 ? bytes / elapsed : 0f;
        prevTime = currentTime;
        return speed;
    }

    /// <summary>The speed as text such as "2KB/s"; between samples the previous text.</summary>
    public string? GetDownSpeedDescription(float currentTime)
    {
        var s = (long)GetDownSpeed(currentTime);
        if (s == -100)
            return finalSpd;
        if (s < 1)
            return "0B/s";
        finalSpd = SizeText(s, "/s");
        return finalSpd;
    }

    /// <summary>A byte count in the largest unit it reaches, truncated: "1KB", "3MB/s".</summary>
    internal static string SizeText(long bytes, string suffix)
    {
        const long K = 1024, M = 1024 * 1024, G = 1024 * 1024 * 1024;
        var (value, unit) = bytes switch
        {
            < K => (bytes, "B"),
            < M => (bytes / K, "KB"),
            < G => (bytes / M, "MB"),
            _ => (bytes / G, "GB"),
        };
        return value.ToString(CultureInfo.InvariantCulture) + unit + suffix;
    }

    /// <summary>
    /// True when a name from the server may become a file under the save directory: relative, forward slashes only,
    /// no empty, "." or ".." segment, no drive or stream form, no control characters.
    /// </summary>
    internal static bool IsSafeName(string? name, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(name))
            problem = "名称为空";
        else if (name.Any(c => c < ' ' || c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|'))
            problem = "名称含有不允许的字符";
        else if (name.StartsWith('/') || Path.IsPathRooted(name))
            problem = "名称不是相对路径";
        else if (name.Split('/').Any(s => s.Length == 0 || s == "." || s == ".." || s != s.Trim()))
            problem = "名称含有空、\".\" 或 \"..\" 段";
        return problem.Length == 0;
    }

    void ThreadDownAllFiles()
    {
        try
        {
            RunList();
        }
        finally
        {
            Volatile.Write(ref running, 0);
        }
    }

    void RunList()
    {
        var n = ABFilesList.Count;
        var counter = 0;
        var buffer = new byte[BufferBytes];
        var saveRoot = Path.GetFullPath(fileSavePath);
        var placed = new List<string>();
        // Nothing to fetch is done at once; waiting for a last file that never comes would hold the update forever.
        if (n == 0)
            isDone = true;
        foreach (var name in ABFilesList)
        {
            var finalPath = fileSavePath + name;
            var tempPath = finalPath + ".tmp";
            var fileUrl = url + EscapeName(name);
            GameDebug.LogShowy("---------------------" + name + "正在下载中.........", LogKind.Hotfix);
            GameDebug.LogShowy("---------------------" + fileUrl, LogKind.Hotfix);
            FileStream? temp = null;
            HttpTransportResponse? response = null;
            try
            {
                CheckName(name, saveRoot);
                if (File.Exists(tempPath))
                    File.Delete(tempPath);
                counter++;
                temp = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
                response = HttpTransport.Shared.Open(fileUrl, ConnectTimeout, ReadTimeout, stop.Token);
                if (response.StatusCode is < 200 or > 299)
                    throw new IOException($"{name}: 服务器返回 HTTP {response.StatusCode}");
                var length = response.ContentLength
                    ?? throw new InvalidDataException($"{name}: 响应缺少 Content-Length");
                Interlocked.Exchange(ref fileSize, length);
                progress = 0f;
                CheckFreeSpace(name, length);
                using var indexCheck = ReleaseFileCheck.Start(ExpectedFiles, name, length);
                var received = ReceiveBody(name, response.Body, temp, buffer, length, counter, n, indexCheck);
                if (received != length)
                    throw new InvalidDataException($"{name}: 只收到 {received} 字节，少于 Content-Length {length}");
                indexCheck?.Finish();
                if (name == AppBundleBuild.CRCFile)
                {
                    // The version file is the commit point: what it vouches for must be on disk before it is.
                    FlushToDisk(placed);
                    temp.Flush(flushToDisk: true);
                }
                temp.Dispose();
                temp = null;
                response.Dispose();
                response = null;
                // One rename: at every moment either the old final file or the new one is there, never neither.
                File.Move(tempPath, finalPath, overwrite: true);
                placed.Add(finalPath);
                err = "";
                Volatile.Write(ref ABDownloadManager.CurNum, counter);
                Volatile.Write(ref ABDownloadManager.TotalNum, n);
                if (counter == ABFilesList.Count)
                    isDone = true;
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                temp?.Dispose();
                response?.Dispose();
                return;
            }
            catch (Exception e)
            {
                var message = e.Message;
                err = message;
                isError = true;
                GameDebug.LogShowy("下载中断，请重启客户端，连接好网络，继续下载", LogKind.ABPackage);
                temp?.Dispose();
                response?.Dispose();
                // The run is over before the tip can offer the retry that starts the next one.
                Volatile.Write(ref running, 0);
                ThreadManager.PostAction(() => UIManager.Instance.ShowTip(
                    LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.DownloadFail) + "\n error:" + message + "\nURL:" + url,
                    TipTitleKind.Attention, TipButtonKind.Retry, DownloadNewAssetBundleFiles));
                return;
            }
        }
    }

    long ReceiveBody(string name, Stream body, FileStream temp, byte[] buffer, long length, int index, int count, ReleaseFileCheck? indexCheck)
    {
        uint expected = 0;
        var check = ExpectedCRC is { } crcs && crcs.TryGetValue(name, out expected) ? new Crc32(CRC32.Mpeg2) : null;
        long received = 0;
        while (true)
        {
            // The read straight into our buffer: no copy through a pooled one.
            var read = body.ReadAsync(buffer.AsMemory(), stop.Token).AsTask().GetAwaiter().GetResult();
            if (read == 0)
                break;
            received += read;
            if (received > length)
                throw new InvalidDataException($"{name}: 响应体超过 Content-Length {length}");
            temp.Write(buffer, 0, read);
            check?.Append(buffer.AsSpan(0, read));
            indexCheck?.Append(buffer.AsSpan(0, read));
            Interlocked.Add(ref prevSize, read);
            progress = length > 0 ? (float)received / length : 1f;
            ActionLoadingAB?.Invoke(new LoadingPara(name, received, length, index, count));
        }
        if (length == 0)
            progress = 1f;
        if (check is not null && received == length && check.GetCurrentHashAsUInt32() != expected)
        {
            throw new InvalidDataException(
                $"{name}: CRC 校验失败，收到 {check.GetCurrentHashAsUInt32().ToString(CultureInfo.InvariantCulture)}，应为 {expected.ToString(CultureInfo.InvariantCulture)}");
        }
        return received;
    }

    /// <summary>Forces files already put in place out of the system's write cache.</summary>
    static void FlushToDisk(List<string> files)
    {
        foreach (var file in files)
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
            stream.Flush(flushToDisk: true);
        }
    }

    static void CheckName(string name, string saveRoot)
    {
        if (!IsSafeName(name, out var problem))
            throw new InvalidDataException($"拒绝文件名 \"{name}\": {problem}");
        var full = Path.GetFullPath(Path.Combine(saveRoot, name));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(saveRoot) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"拒绝文件名 \"{name}\": 超出保存目录");
    }

    void CheckFreeSpace(string name, long length)
    {
        long free;
        try
        {
            free = FreeSpaceOf(fileSavePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Unknown free space is no reason to refuse; a full disk still fails the write itself.
            Log.Warning($"FileDownload: the free space of {fileSavePath} cannot be read: {e.Message}");
            return;
        }
        if (free < length)
            throw new IOException($"{name}: 存储空间不足，需要 {SizeText(length, "")}，剩余 {SizeText(Math.Max(0, free), "")}");
    }

    // Names are paths: each segment is escaped on its own, so "/" keeps its meaning and "#" or "?" cannot cut the URL.
    static string EscapeName(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));
}
