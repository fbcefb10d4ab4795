using System.Globalization;
using MERODA;

/// <summary>
/// Fetches the server's bundle version file of the target release, compares it with the device's, and either
/// reports the device current or leaves the download list for the download. Also starts that download.
/// </summary>
public class ABVersionFile : TarnBehaviour
{
    /// <summary>The last segment of the bundle directory URL and of the device's bundle directory.</summary>
    public const string ServerNewPathPlus = "/AssetBundle/";

    /// <summary>The version file's name.</summary>
    public const string ABConfigFullName = "bundle.version";

    /// <summary>The download list left by the latest comparison.</summary>
    public static List<string> tempList = [];

    /// <summary>The bundle directory URL of the latest comparison.</summary>
    public static string? tempServerPath;

    /// <summary>The target release's version text.</summary>
    public static string? tempTargetVersionNumber;

    /// <summary>The boot's continuation, handed on to the download.</summary>
    public static Action? tempAction;

    /// <summary>The server's checksum of every bundle of the latest comparison, by name; the download checks against it.</summary>
    public static Dictionary<string, uint> tempCRCs = new(StringComparer.Ordinal);

    /// <summary>
    /// What the latest comparison read of each present listed file, by name: its size, CRC-32 and SHA-256 as the
    /// device holds it. A name is absent when the device lacks the file or the record vouched for it unread.
    /// </summary>
    public static Dictionary<string, FileDigest> tempDigests = new(StringComparer.Ordinal);

    /// <summary>The device's record of placed files as the latest comparison left it; the download keeps it up to date.</summary>
    public static PlacedFileRecord? tempRecord;

    /// <summary>The bundle directory URL built by this component.</summary>
    public string? finalPath;

    /// <summary>The callback for a device that is current.</summary>
    public Action? FinishUpdateAction;

    /// <summary>The download panel, once created.</summary>
    public ABDownloadManager? abDownloadManager;

    Action? retryComparison;

    /// <summary>The platform's folder on the bundle server.</summary>
    public static string PlatformName => DeviceFacts.Platform.ToString();

    /// <summary>The download panel: created under "Canvas" from the built-in template on first read.</summary>
    public ABDownloadManager? AbDownloadManager
    {
        get
        {
            if (abDownloadManager.IsAlive())
                return abDownloadManager;
            var canvas = SceneNode.Find("Canvas");
            var panel = ResourceProxy.Instantiate(ResourceProxy.ResourceKind.Base, "HotfixPanel", canvas);
            if (panel is null)
                return null;
            panel.Placement.LocalScale = System.Numerics.Vector3.One;
            panel.Placement.LocalPosition = System.Numerics.Vector3.Zero;
            abDownloadManager = panel.GetComponent<ABDownloadManager>();
            return abDownloadManager;
        }
    }

    /// <summary>Fetches the server's version file of the manifest's first release, then compares.</summary>
    public void CheckDownloadABFiles(CloudManifest manifest, Action? OnFinishUpdateEvent, Action? OnCRCDiff, Action? onHotfixFinish)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var ver = manifest.appUpdateInfos![0].versionNumber;
        FinishUpdateAction = OnFinishUpdateEvent;
        Directory.CreateDirectory(KilnAppPath.persistentDataPath + "/AssetBundle/");
        Directory.CreateDirectory(KilnAppPath.persistentDataPath + "/AssetBundle/Temp");
        finalPath = manifest.abPath + PlatformName + "/" + ver + ServerNewPathPlus;
        var serverPath = finalPath;
        retryComparison = () => CheckDownloadABFiles(manifest, OnFinishUpdateEvent, OnCRCDiff, onHotfixFinish);
        var fetched = KilnAppPath.AssetBundleConfigTempPath + ABConfigFullName;
        ABFileDownload.DownloadVersionFile(serverPath, KilnAppPath.AssetBundleConfigTempPath, _ =>
            ReleaseIndexCheck.Run(this, serverPath, ver ?? "", fetched,
                () => AnalyzeServerVersionFile(fetched, serverPath, ver ?? "", OnCRCDiff, onHotfixFinish), retryComparison));
    }

    /// <summary>Compares the fetched server file with the device's version file and bundles.</summary>
    public void AnalyzeServerVersionFile(string localPath, string serverPath, string targetVersionNumber, Action? OnCRCDiff, Action? onHotfixFinish)
    {
        GameDebug.LogShowy("localPath" + localPath, LogKind.Hotfix);
        tempServerPath = serverPath;
        tempTargetVersionNumber = targetVersionNumber;
        tempAction = onHotfixFinish;
        try
        {
            if (!Compare(localPath))
                return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            ReportFailure(e.Message, localPath, serverPath, targetVersionNumber, OnCRCDiff, onHotfixFinish);
            return;
        }
        OnCRCDiff?.Invoke();
    }

    /// <summary>Builds the list; false when the device is current (and that was reported).</summary>
    bool Compare(string localPath)
    {
        var lines = File.ReadAllLines(localPath);
        tempList = [];
        tempCRCs = new Dictionary<string, uint>(StringComparer.Ordinal);
        tempDigests = new Dictionary<string, FileDigest>(StringComparer.Ordinal);
        var record = PlacedFileRecord.OfDevice();
        tempRecord = record;
        // While signed releases are in force, what every file must be besides its CRC: the verified index's entry.
        var signed = ReleaseTrust.ExpectedFiles;
        var localVersion = KilnAppPath.AssetBundleLocalPath + ABConfigFullName;
        GameDebug.LogShowy("本地config存储位置：" + localVersion, LogKind.Hotfix);
        if (File.Exists(localVersion))
        {
            GameDebug.LogShowy("找到客户端bundle.version", LogKind.Hotfix);
            if (CRCHelper.CompareFileAndFileCRC(localVersion, localPath, null, null))
            {
                // The version file says the release is in place; the record says whether the files really are.
                var entries = Entries(lines);
                var stale = StaleAgainstRecord(entries, record, signed);
                if (stale.Count == 0)
                {
                    GameDebug.LogShowy("本地配置文件CRC跟云端对应版本CRC相同 -> 已经是最新版 ，不需要更新", LogKind.Hotfix);
                    FinishUpdateAction?.Invoke();
                    return false;
                }
                GameDebug.LogShowy("配置文件相同，但有 " + stale.Count.ToString(CultureInfo.InvariantCulture) + " 个本地文件与记录不符 -> 重新下载", LogKind.Hotfix);
                tempList = stale;
                tempList.Add(ABConfigFullName);
                return true;
            }
            GameDebug.LogShowy("配置文件不同", LogKind.Hotfix);
            var listed = Entries(lines);
            var paths = new string?[listed.Count];
            for (var i = 0; i < listed.Count; i++)
                paths[i] = PresentPath(listed[i].Name);
            var digests = ReadAll(paths);
            for (var i = 0; i < listed.Count; i++)
            {
                var (line, name, crc) = listed[i];
                Log.Info(line + "   ccc");
                if (name == ABConfigFullName)
                {
                    // Its second field is the build number, not a checksum: the version file is always fetched again.
                    tempList.Add(name);
                }
                else if (!RelativeName.IsSafeBundleName(name, out var problem))
                {
                    // Never looked up on the device; the download refuses it with its failure tip.
                    GameDebug.LogError("拒绝文件名 \"" + name + "\": " + problem);
                    tempList.Add(name);
                }
                else if (digests[i] is { } found)
                {
                    tempDigests[name] = found;
                    if (found.Crc != crc)
                    {
                        GameDebug.LogShowy(name + "CRC不匹配，需要更新!!!!!!!!!!!!!!!!!", LogKind.Hotfix);
                        tempList.Add(name);
                    }
                    else if (!SignedMatch(signed, name, found, out var listedSha))
                    {
                        tempList.Add(name);
                    }
                    else
                    {
                        GameDebug.LogShowy(name + "文件验证通过", LogKind.Hotfix);
                        record.Checked(name, found.Size, crc, listedSha);
                    }
                }
                else
                {
                    GameDebug.LogShowy("本地没有 " + name + " 需要更新!!!!!!!!!!!!!!!!!", LogKind.Hotfix);
                    tempList.Add(name);
                }
            }
        }
        else
        {
            GameDebug.LogShowy("客户端没有找到bundle.version - 因此服务器上所有对应文件准备下载", LogKind.Hotfix);
            foreach (var (_, name, _) in Entries(lines))
                tempList.Add(name);
            Log.Info(tempList.Count.ToString(CultureInfo.InvariantCulture) + "   下载列表长度");
        }
        if (tempList.Remove(ABConfigFullName))
            tempList.Add(ABConfigFullName);
        return true;
    }

    /// <summary>The device's copy of a listed bundle file when it has one; none for the header and unsafe names.</summary>
    static string? PresentPath(string name)
    {
        if (name == ABConfigFullName || !RelativeName.IsSafeBundleName(name, out _))
            return null;
        var path = KilnAppPath.AssetBundleLocalPath + name;
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Whether a file whose CRC-32 matched is also the one the signed index lists (always, when no index is in
    /// force); logs the refusal. <paramref name="sha256"/> is the SHA-256 the record may keep: the index's, or none.
    /// </summary>
    static bool SignedMatch(IReadOnlyDictionary<string, ReleaseIndexFile>? signed, string name, FileDigest found, out string? sha256)
    {
        sha256 = null;
        if (signed is null)
            return true;
        if (signed.TryGetValue(name, out var listed) && found.Matches(listed))
        {
            sha256 = listed.Sha256;
            return true;
        }
        // The CRC alone is easily forged; the device's bytes are not the release's.
        Log.Warning(listed is null
            ? $"{name}: the device's copy matches its CRC-32 but the signed release index does not list it; fetching it again"
            : $"{name}: the device's copy matches its CRC-32 but not the signed release index ({found.Size} bytes with SHA-256 {found.Sha256}, "
                + $"{listed.Size} bytes with SHA-256 {listed.Sha256} listed); fetching it again");
        return false;
    }

    /// <summary>
    /// Each given file read through once, as the comparison must, for its length, CRC-32 and SHA-256 together:
    /// the reads run on worker threads in parallel while this (the main) thread waits, so the frame lasts about as
    /// long as the slowest share rather than the sum. Entry i of the result belongs to path i; none where no path.
    /// </summary>
    static FileDigest?[] ReadAll(string?[] paths)
    {
        var result = new FileDigest?[paths.Length];
        try
        {
            Parallel.For(0, paths.Length, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
            {
                if (paths[i] is { } path)
                    result[i] = FileDigest.Of(path);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // The first failure, as a sequential read would have met it.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        return result;
    }

    /// <summary>
    /// With equal version files: the listed files the device lacks, or holds otherwise than the record says. A file
    /// the record does not vouch for is read once (with the others, on workers); if it matches it is put on disk and
    /// joins the record. While signed releases are in force the record vouches only with the SHA-256 the signed
    /// index lists, so a file placed before that (or by an earlier client) is read and fetched again if it differs.
    /// </summary>
    static List<string> StaleAgainstRecord(List<(string Line, string Name, uint Crc)> entries, PlacedFileRecord record,
        IReadOnlyDictionary<string, ReleaseIndexFile>? signed)
    {
        var stale = new List<string>();
        var paths = new string?[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            var (_, name, crc) = entries[i];
            if (name == ABConfigFullName)
                continue;
            if (!RelativeName.IsSafeBundleName(name, out var problem))
            {
                GameDebug.LogError("拒绝文件名 \"" + name + "\": " + problem);
                continue;
            }
            var path = KilnAppPath.AssetBundleLocalPath + name;
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                GameDebug.LogShowy("本地没有 " + name + " 需要更新!!!!!!!!!!!!!!!!!", LogKind.Hotfix);
                stale.Add(name);
                continue;
            }
            if (record.Holds(name, crc, out var entry) && entry.Size == info.Length
                && (signed is null || (signed.TryGetValue(name, out var listed) && entry.Matches(listed))))
                continue;
            paths[i] = path;
        }
        var digests = ReadAll(paths);
        for (var i = 0; i < entries.Count; i++)
        {
            if (digests[i] is not { } found)
                continue;
            var (_, name, crc) = entries[i];
            tempDigests[name] = found;
            if (found.Crc != crc)
            {
                GameDebug.LogShowy(name + "CRC不匹配，需要更新!!!!!!!!!!!!!!!!!", LogKind.Hotfix);
                record.Remove(name);
                stale.Add(name);
                continue;
            }
            if (!SignedMatch(signed, name, found, out var sha256))
            {
                record.Remove(name);
                stale.Add(name);
                continue;
            }
            GameDebug.LogShowy(name + "文件验证通过", LogKind.Hotfix);
            using (var file = new FileStream(paths[i]!, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1))
                file.Flush(flushToDisk: true);
            record.Set(name, found.Size, crc, sha256);
        }
        record.Save();
        return stale;
    }

    /// <summary>
    /// The lines of a server version file as names with their checksums, checked first: every non-empty line has a
    /// name and a number, bundle checksums fit 32 bits, no name comes twice. The header's number is the build number.
    /// </summary>
    static List<(string Line, string Name, uint Crc)> Entries(string[] lines)
    {
        var result = new List<(string, string, uint)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            if (line.Length == 0)
                continue;
            var fields = line.Split(':');
            if (fields.Length < 2)
                throw new InvalidDataException("版本文件行缺少校验值: \"" + line + "\"");
            var name = fields[0];
            uint crc = 0;
            var isHeader = name == ABConfigFullName;
            var valid = isHeader
                ? int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
                : uint.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out crc);
            if (!valid)
                throw new InvalidDataException("版本文件行的校验值不是数字: \"" + line + "\"");
            if (!seen.Add(name))
                throw new InvalidDataException("版本文件中的名称重复: \"" + name + "\"");
            if (!isHeader)
                tempCRCs[name] = crc;
            result.Add((line, name, crc));
        }
        return result;
    }

    void ReportFailure(string message, string localPath, string serverPath, string targetVersionNumber, Action? onCRCDiff, Action? onHotfixFinish)
    {
        GameDebug.LogError("版本对比失败: " + message);
        var retry = retryComparison ?? (() => AnalyzeServerVersionFile(localPath, serverPath, targetVersionNumber, onCRCDiff, onHotfixFinish));
        UIManager.Instance.ShowTip(LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.CantFindVersionInfo) + "\n" + message,
            TipTitleKind.Attention, TipButtonKind.Retry, () =>
            {
                if (this.IsAlive())
                    retry();
            });
    }

    /// <summary>Shows the download panel and starts the download left by the latest comparison.</summary>
    public void DownAllFiles()
    {
        GameDebug.LogIL("下载云资源");
        var manager = AbDownloadManager;
        if (manager is null)
        {
            GameDebug.LogError("下载面板 HotfixPanel 无法创建，更新不能开始");
            return;
        }
        var data = new ABDownloadManager.HotfixData(tempServerPath ?? "", tempList, tempTargetVersionNumber ?? "");
        manager.BeginInit(data, tempAction);
    }
}
