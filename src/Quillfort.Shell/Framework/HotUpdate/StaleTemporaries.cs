/// <summary>
/// Temporary files a download, a copy or a record update leaves when the process ends in the middle of it. Nothing
/// reads them again (each run starts its file from the first byte), so they are cleared at the next start instead of
/// piling up in the bundle folder.
/// </summary>
public static class StaleTemporaries
{
    /// <summary>Deletes *.tmp directly in the bundle folder and in its Temp folder; how many went.</summary>
    public static int Remove(string bundleDirectory)
    {
        ArgumentNullException.ThrowIfNull(bundleDirectory);
        var removed = 0;
        foreach (var folder in new[] { bundleDirectory, Path.Combine(bundleDirectory, "Temp") })
        {
            if (!Directory.Exists(folder))
                continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*.tmp", SearchOption.TopDirectoryOnly))
            {
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // One that cannot go now is tried again at the next start; the update never depends on it.
                    Log.Warning($"A stale temporary file {file} cannot be removed: {e.Message}");
                }
            }
        }
        if (removed > 0)
            GameDebug.LogShowy($"清理上次未完成的临时文件 {removed} 个", LogKind.Hotfix);
        return removed;
    }
}
