/*
 * Starts a separate writer process again and again on one shared folder, kills it after a random
 * number of reported saves, then reads the store back in this process. The folder lasts through
 * all rounds, so the counter read back must not fall from one round to the next.
 */
using System.Diagnostics;
using Hearth.Logging;
using Hearth.Prefs;
using Hearth.Tests.Support;

namespace Hearth.Tests.Prefs;

public sealed class PreferencesCrashTests : IDisposable
{
    readonly PersistentFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AWriterKilledWhileSavingAlwaysLeavesAnOldOrNewCompleteState()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Hearth.PrefsWriter.dll");
        Assert.True(File.Exists(writer), writer);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var previous = 0;

        for (var round = 0; round < 25; round++)
        {
            var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(writer);
            start.ArgumentList.Add(folder.Root);
            using var process = Process.Start(start)!;
            try
            {
                // Killed after a varying number of whole saves, while the next one is under way.
                var saves = Random.Shared.Next(1, 40);
                for (var i = 0; i < saves; i++)
                {
                    var saved = process.StandardOutput.ReadLineAsync();
                    Assert.True(saved.Wait(TimeSpan.FromSeconds(60)), "the writer did not save");
                    Assert.Equal("saved", saved.Result);
                }
            }
            finally
            {
                process.Kill();
                process.WaitForExit();
            }

            // Drops what this process still holds from the previous round, so the reads below come
            // from the file the killed writer left.
            Preferences.Unload();
            var log = new LogCapture();
            var counter = Preferences.GetInt(PrefsWriterKeys.Counter, -1);

            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
            // At least one save was reported before the kill, so even the first round needs 1 or
            // more, and the -1 default fails.
            Assert.True(counter >= Math.Max(previous, 1), $"round {round}: counter {counter} after {previous}");
            // Payload and half both follow from the counter, so a mix of two saves would show:
            // counter 7 needs 3.5.
            Assert.Equal(PrefsWriterKeys.PayloadFor(counter), Preferences.GetString(PrefsWriterKeys.Payload));
            Assert.Equal(counter / 2f, Preferences.GetFloat(PrefsWriterKeys.Half));
            previous = counter;
        }
    }
}
