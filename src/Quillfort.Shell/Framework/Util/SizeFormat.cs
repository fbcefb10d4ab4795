using System.Globalization;

/// <summary>Byte counts as short texts for people: the largest unit reached, truncated.</summary>
public static class SizeFormat
{
    /// <summary>A byte count in the largest unit it reaches, truncated: "1KB", "3MB/s".</summary>
    public static string SizeText(long bytes, string suffix)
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
}
