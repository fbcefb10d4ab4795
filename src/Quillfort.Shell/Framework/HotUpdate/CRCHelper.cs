using System.Globalization;

/// <summary>Checksum conveniences over <see cref="CRC32"/>; no state.</summary>
public static class CRCHelper
{
    /// <summary>True when both files have the same checksum; runs the matching action if given.</summary>
    public static bool CompareFileAndFileCRC(string path1, string path2, Action? SameAction, Action? DiffAction)
    {
        var first = CRC32.GetCRC32FromFile(path1);
        var second = CRC32.GetCRC32FromFile(path2);
        return Report(first == second, SameAction, DiffAction);
    }

    /// <summary>True when the file's checksum equals <paramref name="crc"/>; runs the matching action if given.</summary>
    public static bool CompareFileCRC(string filePath, uint crc, Action? SameAction, Action? DiffAction) =>
        Report(CRC32.GetCRC32FromFile(filePath) == crc, SameAction, DiffAction);

    /// <summary>The checksum of the bytes.</summary>
    public static uint GetCrc32Value(byte[] bytes) => CRC32.GetCRC32(bytes);

    /// <summary>The checksum of the bytes as eight lower-case hexadecimal digits.</summary>
    public static string GetCrc32X8(byte[] bytes) => CRC32.GetCRC32(bytes).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>The checksum of a file.</summary>
    public static uint GetCrc32ValueFromFile(string filePath) => CRC32.GetCRC32FromFile(filePath);

    /// <summary>The checksum of a file as eight lower-case hexadecimal digits.</summary>
    public static string GetCrc32FromFileX8(string filePath) =>
        CRC32.GetCRC32FromFile(filePath).ToString("x8", CultureInfo.InvariantCulture);

    static bool Report(bool same, Action? sameAction, Action? diffAction)
    {
        if (same)
            sameAction?.Invoke();
        else
            diffAction?.Invoke();
        return same;
    }
}
