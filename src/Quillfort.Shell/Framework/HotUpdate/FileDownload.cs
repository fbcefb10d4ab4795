using System.Globalization;
using System.IO.Hashing;
using Hearth.Web;
using MERODA;

/// <summary>
/// Fetches a list of files from one base URL into one directory, one after another, on a worker thread of its own.
/// Each file goes to a temporary file that replaces the final one only once its whole body has arrived. A failure
/// ends the run and shows a tip whose retry starts the whole list again.
/// </summary>
public partial class FileDownload
{
    const int BufferBytes = 1_000_000;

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
    long currentFileDone;
    long currentFileSize;
    // Kept across files and runs: one body buffer and one checksum engine serve every file of this downloader.
    byte[]? buffer;
    readonly Crc32 check = new(CRC32.Mpeg2);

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
        Options = DownloadOptions.From(ShellSettings.Current);
        GameDebug.LogShowy("aa", LogKind.MainThread);
    }

    /// <summary>The same downloader with its own time limits and free-space source instead of the settings'.</summary>
    public FileDownload(string fileSavepath, string url, Action<FileDisc>? _ActionFileDisc, List<string> FileNameWithSuffixList,
        Action<LoadingPara>? ac, Action? downloadFailCallback, DownloadOptions options)
        : this(fileSavepath, url, _ActionFileDisc, FileNameWithSuffixList, ac, downloadFailCallback)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
    }

    /// <summary>Time limits and the free-space source; read when a run starts.</summary>
    public DownloadOptions Options { get; set; }

    /// <summary>
    /// The device's record of placed files, when this downloader fills the bundle directory: the listed names leave
    /// it before anything is replaced, and every placed file joins it once its bytes are on disk. None for other folders.
    /// </summary>
    public PlacedFileRecord? Record { get; set; }

    /// <summary>Bytes of the file being fetched that have arrived so far; 0 before its response.</summary>
    public long CurrentFileDone => Interlocked.Read(ref currentFileDone);

    /// <summary>The announced size of the file being fetched; 0 before its response.</summary>
    public long CurrentFileSize => Interlocked.Read(ref currentFileSize);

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

    // The index check of the file being fetched, fed with its bytes as they arrive.
    ReleaseFileCheck? indexCheck;

    /// <summary>The first file's size as text ("---" before the first response); kept once shown.</summary>
    public string ShowSize
    {
        get
        {
            var size = FileSize;
            if (size == 0)
                return "---";
            return private_ShowSize ??= SizeFormat.SizeText(size, "");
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
        finalSpd = SizeFormat.SizeText(s, "/s");
        return finalSpd;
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
        var options = Options;
        var saveRoot = Path.GetFullPath(fileSavePath);
        buffer ??= new byte[BufferBytes];
        using var flusher = new DiskFlusher();
        var placed = new List<(string Name, long Size, uint Crc, string? Sha256)>(n);
        // Nothing to fetch is done at once; waiting for a last file that never comes would hold the update forever.
        if (n == 0)
            isDone = true;
        try
        {
            ForgetListed(flusher);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e.Message);
            return;
        }
        foreach (var name in ABFilesList)
        {
            var finalPath = fileSavePath + name;
            var tempPath = finalPath + ".tmp";
            var fileUrl = url + EscapeName(name);
            GameDebug.LogShowy($"---------------------{name}正在下载中.........", LogKind.Hotfix);
            GameDebug.LogShowy($"---------------------{fileUrl}", LogKind.Hotfix);
            try
            {
                CheckName(name, saveRoot);
                if (File.Exists(tempPath))
                    File.Delete(tempPath);
                counter++;
                var (length, crc) = FetchPatchedOrWhole(name, tempPath, fileUrl, options, counter, n);
                PlaceVerified(name, tempPath, finalPath, length, crc, flusher, placed);
                err = "";
                Volatile.Write(ref ABDownloadManager.CurNum, counter);
                Volatile.Write(ref ABDownloadManager.TotalNum, n);
                if (counter == ABFilesList.Count)
                {
                    // A list without the version file still ends with its files on disk.
                    if (name != AppBundleBuild.CRCFile)
                        MakeDurable(flusher, placed);
                    isDone = true;
                }
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                if (e is ReleaseFileRefusedException)
                    DeleteRefused(tempPath);
                Fail(DownloadFailureText.Of(e, name, fileUrl));
                return;
            }
        }
    }

    /// <summary>
    /// Bytes the signed index refused go at once: they are hostile or broken, and must not sit in the bundle folder
    /// until the next start. (Any other failure leaves its temporary file to the next run, which deletes it first.)
    /// </summary>
    static void DeleteRefused(string tempPath)
    {
        try
        {
            File.Delete(tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The refused download {tempPath} cannot be removed now ({e.Message}); the next start removes it");
        }
    }

    /// <summary>Ends the run on a failure: the message, the flag, the log line and the tip whose retry starts a new run.</summary>
    void Fail(string message)
    {
        err = message;
        isError = true;
        GameDebug.LogShowy("下载中断，请重启客户端，连接好网络，继续下载", LogKind.ABPackage);
        // The run is over before the tip can offer the retry that starts the next one.
        Volatile.Write(ref running, 0);
        ThreadManager.PostAction(() => UIManager.Instance.ShowTip(
            LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.DownloadFail) + "\n error:" + message + "\nURL:" + url,
            TipTitleKind.Attention, TipButtonKind.Retry, DownloadNewAssetBundleFiles));
    }

    /// <summary>
    /// Before any listed file is replaced, the record stops vouching for it (on disk), so a run cut short can never
    /// leave a new file under an old entry. Files the comparison read and found good start their flush now.
    /// </summary>
    void ForgetListed(DiskFlusher flusher)
    {
        if (Record is not { } record)
            return;
        foreach (var name in ABFilesList)
            record.Remove(name);
        record.Save();
        foreach (var name in record.CheckedNames())
            flusher.Add(fileSavePath + name);
    }

    /// <summary>Fetches one file into its temporary file; the announced length and the CRC-32 of what arrived.</summary>
    (long Length, uint Crc) FetchToTemporary(string name, string tempPath, string fileUrl, DownloadOptions options, int index, int count)
    {
        Interlocked.Exchange(ref currentFileDone, 0);
        Interlocked.Exchange(ref currentFileSize, 0);
        using var temp = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        using var watch = new TransferWatchdog(name, options.Transfer, stop.Token);
        long received;
        long decoded;
        long length;
        try
        {
            using var response = HttpTransport.Shared.Open(fileUrl, options.ConnectTimeout, options.ReadTimeout, watch.Token);
            if (response.StatusCode is < 200 or > 299)
                throw new IOException($"{name}: 服务器返回 HTTP {response.StatusCode}");
            length = response.ContentLength
                ?? throw new InvalidDataException($"{name}: 响应缺少 Content-Length");
            // The version file is read whole by the comparison: one far larger than any release writes is not taken.
            if (name == AppBundleBuild.CRCFile && length > options.MaxVersionFileBytes)
                throw new InvalidDataException($"{name}: 文件长度 {length} 字节，超过上限 {options.MaxVersionFileBytes} 字节");
            // An encoding the server applied anyway is undone here; one this client cannot undo fails the file.
            var encoding = ContentCoding.Of(response.Headers, fileUrl);
            watch.Announced(length);
            Interlocked.Exchange(ref fileSize, length);
            Interlocked.Exchange(ref currentFileSize, length);
            progress = 0f;
            CheckFreeSpace(name, length, options);
            indexCheck?.Dispose();
            // Content-Length counts the encoded bytes; an encoded file is judged by its decoded size and hash.
            indexCheck = ReleaseFileCheck.Start(ExpectedFiles, name, encoding is null ? length : null);
            using var body = ContentCoding.Open(encoding, response.Body);
            decoded = ReceiveBody(name, body, temp, length, index, count, watch, DecodedLimit(name, encoding, options));
            received = body.ReceivedBytes;
        }
        catch (Exception e) when (watch.Reason is { } reason && !stop.IsCancellationRequested)
        {
            throw new TimeoutException(reason, e);
        }
        if (received != length)
            throw new InvalidDataException($"{name}: 只收到 {received} 字节，少于 Content-Length {length}");
        // The version file is the commit point: its own bytes must be on disk before it is renamed into place.
        if (name == AppBundleBuild.CRCFile)
            temp.Flush(flushToDisk: true);
        return (decoded, check.GetCurrentHashAsUInt32());
    }

    /// <summary>
    /// The one place a finished temporary file is judged and put in place: its checksum against the expected one,
    /// then, for the version file, the barrier that puts every earlier file on disk first, then one rename.
    /// </summary>
    void PlaceVerified(string name, string tempPath, string finalPath, long length, uint crc, DiskFlusher flusher,
        List<(string Name, long Size, uint Crc, string? Sha256)> placed)
    {
        if (ExpectedCRC is { } crcs && crcs.TryGetValue(name, out var expected) && crc != expected)
        {
            throw new InvalidDataException(
                $"{name}: CRC 校验失败，收到 {crc.ToString(CultureInfo.InvariantCulture)}，应为 {expected.ToString(CultureInfo.InvariantCulture)}");
        }
        // The SHA-256 the signed index vouched for, which the record keeps; none without an index.
        var sha256 = indexCheck?.Finish();
        if (name == AppBundleBuild.CRCFile)
            MakeDurable(flusher, placed);
        // One rename: at every moment either the old final file or the new one is there, never neither.
        File.Move(tempPath, finalPath, overwrite: true);
        if (name != AppBundleBuild.CRCFile)
        {
            flusher.Add(finalPath);
            placed.Add((name, length, crc, sha256));
        }
    }

    /// <summary>Waits until every placed file is on disk, then lets the record vouch for them.</summary>
    void MakeDurable(DiskFlusher flusher, List<(string Name, long Size, uint Crc, string? Sha256)> placed)
    {
        flusher.Drain();
        if (Record is not { } record)
            return;
        record.CommitChecked();
        foreach (var (name, size, crc, sha256) in placed)
            record.Set(name, size, crc, sha256);
        record.Save();
    }

    /// <summary>
    /// The most bytes an encoded body may decode to: the index's size when it lists the file, the version file's
    /// limit for that file, otherwise what the disk holds (the write fails there).
    /// </summary>
    long DecodedLimit(string name, string? encoding, DownloadOptions options)
    {
        if (encoding is null)
            return long.MaxValue;
        if (ExpectedFiles is { } files && files.TryGetValue(name, out var listed))
            return listed.Size;
        return name == AppBundleBuild.CRCFile ? options.MaxVersionFileBytes : long.MaxValue;
    }

    /// <summary>
    /// Receives one body into the temporary file: the decoded bytes are written and checked, while progress and the
    /// Content-Length check count the bytes as they arrived. Returns the decoded length.
    /// </summary>
    long ReceiveBody(string name, ContentCoding.DecodingBody body, FileStream temp, long length, int index, int count, TransferWatchdog watch,
        long decodedLimit)
    {
        var chunk = buffer!;
        check.Reset();
        long received = 0;
        long decoded = 0;
        while (true)
        {
            // A blocking read straight into our buffer: this is the download worker's own thread, so nothing waits on
            // a task. The body already stops with the run and the read time-out (the transport holds both).
            var read = body.Read(chunk);
            if (read == 0)
                break;
            Interlocked.Add(ref prevSize, body.ReceivedBytes - received);
            received = body.ReceivedBytes;
            decoded += read;
            watch.Received(received);
            if (received > length)
                throw new InvalidDataException($"{name}: 响应体超过 Content-Length {length}");
            if (decoded > decodedLimit)
                throw new InvalidDataException($"{name}: {body.Encoding} 解码后超过 {decodedLimit} 字节");
            temp.Write(chunk, 0, read);
            check.Append(chunk.AsSpan(0, read));
            indexCheck?.Append(chunk.AsSpan(0, read));
            Interlocked.Exchange(ref currentFileDone, received);
            progress = length > 0 ? (float)received / length : 1f;
            ActionLoadingAB?.Invoke(new LoadingPara(name, received, length, index, count));
        }
        if (length == 0)
            progress = 1f;
        return decoded;
    }

    static void CheckName(string name, string saveRoot)
    {
        if (!RelativeName.IsSafeBundleName(name, out var problem))
            throw new InvalidDataException($"拒绝文件名 \"{name}\": {problem}");
        var full = Path.GetFullPath(Path.Combine(saveRoot, name));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(saveRoot) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"拒绝文件名 \"{name}\": 超出保存目录");
    }

    void CheckFreeSpace(string name, long length, DownloadOptions options)
    {
        long free;
        try
        {
            free = options.FreeSpaceOf(fileSavePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Unknown free space is no reason to refuse; a full disk still fails the write itself.
            Log.Warning($"FileDownload: the free space of {fileSavePath} cannot be read: {e.Message}");
            return;
        }
        if (free < length)
            throw new IOException($"{name}: 存储空间不足，需要 {SizeFormat.SizeText(length, "")}，剩余 {SizeFormat.SizeText(Math.Max(0, free), "")}");
    }

    // Names are paths: each segment is escaped on its own, so "/" keeps its meaning and "#" or "?" cannot cut the URL.
    // Most names need no escaping at all, and then no pieces are made.
    static string EscapeName(string name) =>
        name.AsSpan().ContainsAnyExcept(UrlSafe) ? string.Join('/', name.Split('/').Select(Uri.EscapeDataString)) : name;

    static readonly System.Buffers.SearchValues<char> UrlSafe =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-._~/");
}
