using System.Diagnostics;

namespace Quillfort.Client.Tests;

/// <summary>Two clients on one data folder: the second one stops before it touches a file, naming the first.</summary>
[Collection(TestCollections.WholeProcess)]
public class DataFolderLockTests
{
    [Fact]
    public void A_second_client_on_a_held_folder_says_who_holds_it_and_exits_1_and_a_killed_holder_lets_go()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        string[] args = ["--headless", "--data-dir", data, "--CloudManifestBaseUrl=http://127.0.0.1:9"];
        using var first = Start([.. args, "--quit-after", "60"]);
        try
        {
            var log = Path.Combine(data, "Logs", "client.log");
            Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && new FileInfo(log).Length > 0, TimeSpan.FromSeconds(30)), "the first client did not start");
            var logBefore = File.ReadAllText(log);

            var second = ClientProcess.Run([.. args, "--frames", "1"]);
            Assert.True(second.Code == 1, second.ToString());
            var line = Assert.Single(second.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"quillfort-client: the data folder {data} is in use by another client (process {first.Id}); close that one or give this one another --data-dir", line);
            Assert.Empty(second.Out);
            // The first one's log was neither rotated away nor written by the second.
            Assert.False(File.Exists(Path.Combine(data, "Logs", "client-prev.log")));
            Assert.StartsWith(logBefore, File.ReadAllText(log), StringComparison.Ordinal);
            Assert.False(first.HasExited);

            // A kill gives no chance to clean up; the OS lets go of the lock all the same.
            first.Kill();
            first.WaitForExit();
            var third = ClientProcess.Run([.. args, "--frames", "1"]);
            Assert.True(third.Code == 0, third.ToString());
        }
        finally
        {
            if (!first.HasExited)
                first.Kill();
        }
    }

    static Process Start(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(ClientProcess.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ClientProcess.Assembly);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
