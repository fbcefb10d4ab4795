using System.Globalization;
using System.Text;

/// <summary>The bundle version file: a header with the build number and one line of checksums per bundle.</summary>
public class BundleCRCFile
{
    /// <summary>The build number from the header; 0 when the file has none.</summary>
    public int version;

    /// <summary>The bundle entries in file order.</summary>
    public BundleCRC[]? bundleCRCArray;

    public BundleCRCFile()
    {
    }

    public BundleCRCFile(int ver, BundleCRC[] arr)
    {
        version = ver;
        bundleCRCArray = arr;
    }

    /// <summary>Reads a version file; none (and an error line) when it is missing, unreadable or has a bad number.</summary>
    public static BundleCRCFile? ParseFile(string crcFilePath)
    {
        if (!File.Exists(crcFilePath))
        {
            GameDebug.LogError("解析校验文件失败: 文件不存在：" + crcFilePath);
            return null;
        }
        string[] lines;
        try
        {
            lines = File.ReadAllLines(crcFilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("解析校验文件失败: " + e.Message);
            return null;
        }
        var result = new BundleCRCFile();
        var entries = new List<BundleCRC>();
        foreach (var line in lines)
        {
            if (line.Length == 0)
                continue;
            var fields = line.Split(':');
            if (fields.Length == 3)
            {
                if (!TryParseCrc(fields[1].Trim(), out var crc) || !TryParseCrc(fields[2].Trim(), out var manifestCrc))
                {
                    GameDebug.LogError("解析校验文件失败:bundle格式");
                    return null;
                }
                entries.Add(new BundleCRC(fields[0].Trim(), crc, manifestCrc));
            }
            else if (fields.Length == 2 && fields[0].Trim() == AppBundleBuild.buildVersionKey)
            {
                if (!int.TryParse(fields[1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var build))
                {
                    GameDebug.LogError("解析校验文件失败:buildVersion格式");
                    return null;
                }
                result.version = build;
            }
        }
        result.bundleCRCArray = [.. entries];
        return result;
    }

    /// <summary>The model in the file's syntax; every line, the last included, ends with the line terminator.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        var end = Environment.NewLine;
        text.Append(AppBundleBuild.buildVersionKey).Append(':').Append(version.ToString(CultureInfo.InvariantCulture)).Append(end);
        foreach (var entry in bundleCRCArray ?? [])
        {
            text.Append(entry.bundleName).Append(':')
                .Append(entry.bundleCRC32.ToString(CultureInfo.InvariantCulture)).Append(':')
                .Append(entry.bundleManifestCRC32.ToString(CultureInfo.InvariantCulture)).Append(end);
        }
        return text.ToString();
    }

    /// <summary>Takes the checksums of entries both models name (the update's last match wins) and the update's build number.</summary>
    public void ApplyUpdate(BundleCRCFile update)
    {
        ArgumentNullException.ThrowIfNull(update);
        foreach (var mine in bundleCRCArray ?? [])
        {
            foreach (var theirs in update.bundleCRCArray ?? [])
            {
                if (string.Equals(mine.bundleName, theirs.bundleName, StringComparison.Ordinal))
                {
                    mine.bundleCRC32 = theirs.bundleCRC32;
                    mine.bundleManifestCRC32 = theirs.bundleManifestCRC32;
                }
            }
        }
        version = update.version;
    }

    static bool TryParseCrc(string text, out uint value) =>
        uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
