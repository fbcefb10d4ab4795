using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Tools.Play;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The real client on a served release whose bundle.version lists a name that would collide with the update's own
/// files (under Temp/, or ending in .tmp): the start stops at the refusal of that name, writes nothing under it, and
/// once the server lists only proper names the next start reaches the lobby.
/// </summary>
public sealed class BundleNameRefusalTests
{
    const string LobbyLine = "[IL] 大厅已就绪: 5 位英雄";

    [Theory]
    [InlineData("X.tmp")]
    [InlineData("Temp/placed.record")]
    public async Task A_listed_name_the_update_uses_itself_is_refused_and_a_mended_list_reaches_the_lobby(string name)
    {
        using var dir = new TempDir();
        await using var sample = await Samples.ServeLooseSignedRelease(dir);
        var baseUrl = sample.BaseUrl;
        var trustedKey = sample.TrustedKey;
        var release = sample.Release;
        // The server serves a file under that name too, listed with its own CRC: only the name is wrong.
        var versionFile = Path.Combine(release.BundleDirectory, "bundle.version");
        var goodVersion = File.ReadAllBytes(versionFile);
        var served = Path.Combine(release.BundleDirectory, name);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.WriteAllBytes(served, [.. Enumerable.Repeat((byte)0x41, 5_000)]);
        var lines = File.ReadAllLines(versionFile).ToList();
        lines.Insert(1, $"{name}:{CRC32.GetCRC32FromFile(served)}:0");
        File.WriteAllLines(versionFile, lines);
        var device = dir.File("device");

        var first = await Run(device, baseUrl, trustedKey, $"拒绝文件名 \"{name}\"");
        Assert.True(first.Seen, first.Text);
        Assert.DoesNotContain(first.Lines, l => l.Contains(LobbyLine, StringComparison.Ordinal));
        // Nothing was fetched under the name, and the update's own files are as the update left them.
        Assert.False(File.Exists(Path.Combine(device, "AssetBundle", name)) && File.ReadAllBytes(Path.Combine(device, "AssetBundle", name)).All(b => b == 0x41),
            "the refused file was placed");
        Assert.False(File.Exists(Path.Combine(device, "AssetBundle", AppBundleBuild.CRCFile)), "a version file was committed");

        File.WriteAllBytes(versionFile, goodVersion);
        var second = await Run(device, baseUrl, trustedKey, LobbyLine);
        Assert.True(second.Seen, second.Text);
        Assert.Equal(File.ReadAllBytes(versionFile), File.ReadAllBytes(Path.Combine(device, "AssetBundle", AppBundleBuild.CRCFile)));
    }

    static async Task<(bool Seen, string Text, IReadOnlyList<string> Lines)> Run(string device, string baseUrl, string trustedKey, string awaited)
    {
        var log = new LineLog();
        using var stop = new CancellationTokenSource();
        using var client = ClientRun.Start(Samples.Client,
            ["--headless", "--quit-after", "40", "--data-dir", device, $"--CloudManifestBaseUrl={baseUrl}", $"--TrustedScriptKey={trustedKey}"],
            log.Add);
        var ended = client.WaitAsync(TimeSpan.Zero, stop.Token);
        var seen = await log.WaitForAsync(awaited, ended, TimeSpan.FromSeconds(45));
        await stop.CancelAsync();
        await ended;
        return (seen, log.Text, log.Lines);
    }
}
