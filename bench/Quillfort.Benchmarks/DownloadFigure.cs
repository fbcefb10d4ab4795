/*
 * Times fetching one generated file over HTTP in two ways, with the server running in this same
 * process. Line sets up the folders, the file and the server, then hands Ours and Curl to
 * ThroughputRounds.Line as the two sides to time. Both block until their transfer ends and throw
 * if it fails, so a failed transfer ends the run instead of yielding a figure.
 */
extern alias tool;

using System.Diagnostics;
using tool::Quillfort.Tools.Serve;

namespace Quillfort.Benchmarks;

/// <summary>One 256 MiB file from the release server through the downloader, against curl fetching it to a file.</summary>
static class DownloadFigure
{
    const string FileName = "big.bin";

    public static string Line()
    {
        var root = Directory.CreateTempSubdirectory("quillfort-bench-").FullName;
        var served = Path.Combine(root, "served");
        // Ends in a slash because Curl appends its file name by plain concatenation.
        var save = Path.Combine(root, "save") + "/";
        Directory.CreateDirectory(served);
        Directory.CreateDirectory(save);
        GameDebug.showLog = false;
        const int size = 256 << 20;
        ThroughputRounds.WriteFile(Path.Combine(served, FileName), size);
        var server = ReleaseServer.StartAsync(served).GetAwaiter().GetResult();
        try
        {
            var url = server.BaseUrl.ToString();
            return ThroughputRounds.Line("download", size, 7, () => Ours(save, url), () => Curl(save, url));
        }
        finally
        {
            // The server stops before the folder it serves from is deleted.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(root, recursive: true);
        }
    }

    static void Ours(string save, string url)
    {
        var download = new FileDownload(save, url, null, [FileName], null, null);
        download.DownloadNewAssetBundleFiles();
        // Polled, so the measured time can run on by a sleep of a millisecond or so after the last
        // byte.
        while (!download.IsDone)
        {
            if (download.IsError)
                throw new InvalidOperationException("the download failed: " + download.Err);
            Thread.Sleep(1);
        }
    }

    static void Curl(string save, string url)
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        // With -f an HTTP error gives a non-zero exit code, so an error page is not timed as a
        // download.
        foreach (var arg in new[] { "-s", "-f", "-o", save + "curl.bin", url + FileName })
            start.ArgumentList.Add(arg);
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
            throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
    }
}
