using System.Globalization;
using System.Text;

/// <summary>
/// The device's own account of the files the hot update put in the bundle directory: for each, its size and its
/// CRC-32 as they were verified on arrival. The version file says which release the device was last brought to;
/// this says what the files really are, so an update that was cut short (and then rolled back on the server) can
/// never leave a file counted as current that no release has. An entry is written only once its file's bytes are
/// on disk, and it is dropped before its file is replaced; a file without an entry is checked by reading it.
/// The record lives in the temporary directory, beside the server's version file, as one line per file:
/// name ":" size ":" crc, followed by ":" sha256 when the file was checked against a signed release index (only
/// such an entry vouches for a file while signed releases are in force; one without, written before signed
/// releases or by an earlier client, makes the comparison read the file). It is replaced whole through a
/// temporary file, so a crash leaves the old or the new one.
/// </summary>
public sealed class PlacedFileRecord
{
    /// <summary>The record's file name in the bundle directory's temporary directory.</summary>
    public const string FileName = "placed.record";

    readonly string path;
    readonly Dictionary<string, PlacedFile> entries = new(StringComparer.Ordinal);
    readonly Dictionary<string, PlacedFile> checkedFiles = new(StringComparer.Ordinal);
    readonly Lock gate = new();
    bool dirty;

    PlacedFileRecord(string path) => this.path = path;

    /// <summary>The record of the device's bundle directory.</summary>
    public static PlacedFileRecord OfDevice() => Load(KilnAppPath.AssetBundleConfigTempPath + FileName);

    /// <summary>Reads a record; a missing or unreadable file is an empty record (every file is then checked by reading).</summary>
    public static PlacedFileRecord Load(string path)
    {
        var record = new PlacedFileRecord(path);
        string[] lines;
        try
        {
            lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The record of placed files {path} cannot be read ({e.Message}); every file will be checked");
            return record;
        }
        foreach (var line in lines)
        {
            var fields = line.Split(':');
            if (fields.Length is 3 or 4
                && long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size)
                && uint.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var crc)
                && RelativeName.IsSafeBundleName(fields[0], out _))
            {
                // A hash that is not one the index could list vouches for nothing beyond the CRC.
                var sha = fields.Length == 4 && IsSha256(fields[3]) ? fields[3] : null;
                record.entries[fields[0]] = new PlacedFile(size, crc, sha);
            }
        }
        return record;
    }

    /// <summary>Where the record is kept.</summary>
    public string Path => path;

    /// <summary>How many files the record vouches for.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return entries.Count;
        }
    }

    /// <summary>True when the record holds the file with exactly this checksum; its entry then.</summary>
    public bool Holds(string name, uint crc, out PlacedFile entry)
    {
        lock (gate)
        {
            if (entries.TryGetValue(name, out entry) && entry.Crc == crc)
                return true;
        }
        entry = default;
        return false;
    }

    /// <summary>
    /// Vouches for a file whose bytes are on disk and were checked; <paramref name="sha256"/> only when they were
    /// checked against a signed release index.
    /// </summary>
    public void Set(string name, long size, uint crc, string? sha256 = null)
    {
        var entry = new PlacedFile(size, crc, sha256);
        lock (gate)
        {
            if (entries.TryGetValue(name, out var old) && old == entry)
                return;
            entries[name] = entry;
            dirty = true;
        }
    }

    /// <summary>
    /// Notes a file that was read and matched its listed checksum but is not vouched for yet: it joins the record
    /// at the next <see cref="CommitChecked"/>, once whoever holds the record has made sure its bytes are on disk.
    /// </summary>
    public void Checked(string name, long size, uint crc, string? sha256 = null)
    {
        lock (gate)
            checkedFiles[name] = new PlacedFile(size, crc, sha256);
    }

    /// <summary>The files noted by <see cref="Checked"/> and not yet vouched for.</summary>
    public List<string> CheckedNames()
    {
        lock (gate)
            return [.. checkedFiles.Keys];
    }

    /// <summary>Vouches for every file noted by <see cref="Checked"/>; call once their bytes are on disk.</summary>
    public void CommitChecked()
    {
        lock (gate)
        {
            foreach (var (name, entry) in checkedFiles)
            {
                if (!entries.TryGetValue(name, out var old) || old != entry)
                {
                    entries[name] = entry;
                    dirty = true;
                }
            }
            checkedFiles.Clear();
        }
    }

    /// <summary>Stops vouching for a file (it is about to be replaced, or it failed a check).</summary>
    public bool Remove(string name)
    {
        lock (gate)
        {
            checkedFiles.Remove(name);
            if (!entries.Remove(name))
                return false;
            dirty = true;
            return true;
        }
    }

    /// <summary>Writes the record if it changed: to a temporary file, flushed to disk, then renamed over the old one.</summary>
    public void Save()
    {
        string text;
        lock (gate)
        {
            if (!dirty)
                return;
            var builder = new StringBuilder(entries.Count * 32);
            foreach (var (name, (size, crc, sha)) in entries)
            {
                builder.Append(name).Append(':').Append(size.ToString(CultureInfo.InvariantCulture)).Append(':').Append(crc.ToString(CultureInfo.InvariantCulture));
                if (sha is not null)
                    builder.Append(':').Append(sha);
                builder.Append('\n');
            }
            text = builder.ToString();
            dirty = false;
        }
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var staging = path + ".tmp";
        using (var file = new FileStream(staging, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(Encoding.UTF8.GetBytes(text));
            file.Flush(flushToDisk: true);
        }
        File.Move(staging, path, overwrite: true);
    }

    /// <summary>
    /// A local file failed a check (its signature, its parse, its size): it leaves the record and the folder, so the
    /// next update fetches it anew. True when it was there to remove.
    /// </summary>
    public static bool Discard(string name)
    {
        var removed = false;
        try
        {
            var record = OfDevice();
            record.Remove(name);
            record.Save();
            var file = KilnAppPath.AssetBundleLocalPath + name;
            if (File.Exists(file))
            {
                File.Delete(file);
                removed = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("无法删除损坏的文件 " + name + ": " + e.Message);
        }
        return removed;
    }

    static bool IsSha256(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigitLower);
}

/// <summary>One file the record vouches for: its size and CRC-32, and its SHA-256 when a signed index vouched for it.</summary>
public readonly record struct PlacedFile(long Size, uint Crc, string? Sha256)
{
    /// <summary>True when the entry was checked against this index entry: the same size and SHA-256.</summary>
    public bool Matches(ReleaseIndexFile listed)
    {
        ArgumentNullException.ThrowIfNull(listed);
        return Sha256 is not null && Size == listed.Size && string.Equals(Sha256, listed.Sha256, StringComparison.Ordinal);
    }
}
