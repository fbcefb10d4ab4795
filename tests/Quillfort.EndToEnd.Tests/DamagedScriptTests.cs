using Hearth.Platform;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Tools.Play;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The real client on a device whose script was damaged after it arrived: the failing file leaves the device at
/// once, so the next update fetches it anew and the game starts again, instead of failing the same check for ever.
/// </summary>
public sealed class DamagedScriptTests
{
    const string LobbyLine = "[IL] 大厅已就绪: 5 位英雄";

    [Fact]
    public async Task A_script_that_fails_its_check_on_the_device_is_fetched_anew()
    {
        using var dir = new TempDir();
        var content = dir.File("content");
        var trustedKey = Samples.CopySignedContent(content);
        var tree = dir.File("tree");
        Directory.CreateDirectory(tree);
        await using var server = await ReleaseServer.StartAsync(tree);
        var baseUrl = server.BaseUrl.ToString().TrimEnd('/');
        var release = ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = content,
            OutputDirectory = tree,
            Version = "1.0.0",
            Platform = DeviceFacts.Platform.ToString(),
            BaseUrl = baseUrl,
        });
        var device = dir.File("device");
        var script = Path.Combine(device, "AssetBundle", "IL.dll");

        var first = await Run(device, baseUrl, trustedKey, LobbyLine);
        Assert.True(first.Seen, first.Text);

        var damaged = File.ReadAllBytes(script);
        damaged[damaged.Length / 2] ^= 0x01;
        File.WriteAllBytes(script, damaged);
        var second = await Run(device, baseUrl, trustedKey, ILManager.ScriptUnverifiedGroup[2]);
        Assert.True(second.Seen, second.Text);
        Assert.False(File.Exists(script), "the damaged script is still on the device");

        var third = await Run(device, baseUrl, trustedKey, LobbyLine);
        Assert.True(third.Seen, third.Text);
        Assert.Equal(File.ReadAllBytes(Path.Combine(release.BundleDirectory, "IL.dll")), File.ReadAllBytes(script));
        Assert.Contains(third.Lines, l => l.Contains("本地没有 IL.dll 需要更新", StringComparison.Ordinal));
    }

    static async Task<(bool Seen, string Text, IReadOnlyList<string> Lines)> Run(string device, string baseUrl, string trustedKey, string awaited)
    {
        var log = new LineLog();
        // The client ends by itself after the frame that follows the awaited line, so whatever that line's frame
        // still does (the drop of a failing file) is done; a run that never logs it ends at its time limit.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var client = ClientRun.Start(Samples.Client,
            ["--headless", "--quit-after", "40", "--quit-at", awaited, "--data-dir", device, $"--CloudManifestBaseUrl={baseUrl}", $"--TrustedScriptKey={trustedKey}"],
            log.Add);
        await client.WaitAsync(TimeSpan.Zero, stop.Token);
        return (log.Any(awaited), log.Text, log.Lines);
    }
}
