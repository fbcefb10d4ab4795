using System.Diagnostics;

namespace Quillfort.Tools.Tests;

/// <summary>quillfort serve as a user runs it: Ctrl+C with a slow transfer in flight.</summary>
public class ServeStopTests
{
    /// <summary>It waited the web host's 30 s grace in silence; the transfer is now cancelled and the stop said.</summary>
    [Fact]
    public async Task Ctrl_C_stops_at_once_cancelling_a_slow_transfer_and_says_so()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("big.bin"), new byte[64 * 1024]);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "quillfort.dll"), "serve", "--root", dir.Path, "--rate", "1000" })
            start.ArgumentList.Add(arg);
        using var serve = Process.Start(start)!;
        try
        {
            var first = await serve.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var url = first!.Split(" on ")[1];
            using var http = new HttpClient();
            using var response = await http.GetAsync(url + "big.bin", HttpCompletionOption.ResponseHeadersRead);
            await using var body = await response.Content.ReadAsStreamAsync();
            Assert.True(await body.ReadAsync(new byte[100]) > 0);

            using (var kill = Process.Start("kill", ["-INT", serve.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await serve.WaitForExitAsync(deadline.Token);
            var rest = await serve.StandardOutput.ReadToEndAsync();
            Assert.Equal(0, serve.ExitCode);
            Assert.Contains("stopping: cancelling 1 transfer in flight", rest, StringComparison.Ordinal);
            Assert.Contains("GET /big.bin 200", rest, StringComparison.Ordinal);
            Assert.Contains("[cancelled: the server is stopping]", rest, StringComparison.Ordinal);
            // The transfer did not complete: 64 KiB at 1,000 bytes a second takes a minute.
            await Assert.ThrowsAnyAsync<Exception>(async () => await body.CopyToAsync(Stream.Null));
        }
        finally
        {
            if (!serve.HasExited)
                serve.Kill();
        }
    }
}
