/// <summary>Copies a file on a worker thread and reports the outcome on the main thread.</summary>
public static class StreamingAssetsHelper
{
    /// <summary>
    /// Copies <paramref name="src"/> over <paramref name="dst"/>. The bytes go to a temporary file beside the source
    /// first and are moved over the target in one rename, so an interrupted copy never leaves a torn target.
    /// </summary>
    public static void Copy(string src, string dst, Action? onSuccess, Action<string>? onFail)
    {
        GameDebug.LogShowy(string.Format(System.Globalization.CultureInfo.InvariantCulture, "所有都下载完毕，从临时文件夹移动到资源文件夹中 [src: {0}] -> [dst: {1}]", src, dst), LogKind.Hotfix);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(dst));
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
                Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Report(onFail, e.Message);
            return;
        }
        var worker = new Thread(() =>
        {
            try
            {
                CopyWhole(src, dst);
                if (onSuccess is not null)
                    ThreadManager.PostAction(onSuccess);
            }
            catch (Exception e)
            {
                Report(onFail, e.Message);
            }
        })
        { IsBackground = true, Name = "StreamingAssetsHelper.Copy" };
        worker.Start();
    }

    /// <summary>The copy itself, on the calling thread: staged beside the source, flushed, then renamed over the target.</summary>
    internal static void CopyWhole(string src, string dst)
    {
        var staging = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(src)) ?? ".", Path.GetFileName(dst) + ".tmp");
        try
        {
            using (var input = new FileStream(src, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var output = new FileStream(staging, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                input.CopyTo(output);
                output.Flush(flushToDisk: true);
            }
            File.Move(staging, dst, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(staging);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    static void Report(Action<string>? onFail, string message)
    {
        if (onFail is not null)
            ThreadManager.PostAction(() => onFail(message));
    }
}
