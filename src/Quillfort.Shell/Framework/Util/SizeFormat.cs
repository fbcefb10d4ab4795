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

    /// <summary>
    /// A byte count in the largest unit it reaches, rounded to the nearest tenth of that unit: "512 B", "1.5 KB",
    /// "14.9 MB". Fine enough that a large file's progress moves visibly.
    /// </summary>
    public static string Rounded(long bytes)
    {
        const double K = 1024, M = K * 1024, G = M * 1024;
        if (bytes < K)
            return bytes.ToString(CultureInfo.InvariantCulture) + " B";
        var (value, unit) = bytes < M ? (bytes / K, "KB") : bytes < G ? (bytes / M, "MB") : (bytes / G, "GB");
        return Math.Round(value, 1, MidpointRounding.AwayFromZero).ToString("0.0", CultureInfo.InvariantCulture) + " " + unit;
    }

    /// <summary>
    /// A byte count in the largest unit it reaches, rounded to the nearest whole unit: 1,600 bytes is "2KB", where
    /// <see cref="SizeText"/> would cut it to "1KB". For reports such as the release tool's.
    /// </summary>
    public static string Nearest(long bytes)
    {
        const double K = 1024, M = K * 1024, G = M * 1024;
        var (value, unit) = bytes < K ? (bytes, "B") : bytes < M ? (bytes / K, "KB") : bytes < G ? (bytes / M, "MB") : (bytes / G, "GB");
        var rounded = Math.Round(value, MidpointRounding.AwayFromZero);
        // 1023.6 KB rounds to the next unit's 1MB rather than to "1024KB".
        if (rounded >= 1024 && unit != "GB")
            (rounded, unit) = (1, unit switch { "B" => "KB", "KB" => "MB", _ => "GB" });
        return rounded.ToString("0", CultureInfo.InvariantCulture) + unit;
    }
}
