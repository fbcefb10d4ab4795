using Quillfort.EndToEnd.Tests.Support;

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
        await using var sample = await Samples.ServeLooseSignedRelease(dir);
        var baseUrl = sample.BaseUrl;
        var trustedKey = sample.TrustedKey;
        var release = sample.Release;
        var device = dir.File("device");
        var script = Path.Combine(device, "AssetBundle", "IL.dll");

        var first = await HeadlessStart.UntilLine(device, baseUrl, trustedKey, LobbyLine);
        Assert.True(first.Seen, first.Text);

        var damaged = File.ReadAllBytes(script);
        damaged[damaged.Length / 2] ^= 0x01;
        File.WriteAllBytes(script, damaged);
        var second = await HeadlessStart.UntilLine(device, baseUrl, trustedKey, ILManager.ScriptUnverifiedGroup[2]);
        Assert.True(second.Seen, second.Text);
        Assert.False(File.Exists(script), "the damaged script is still on the device");

        var third = await HeadlessStart.UntilLine(device, baseUrl, trustedKey, LobbyLine);
        Assert.True(third.Seen, third.Text);
        Assert.Equal(File.ReadAllBytes(Path.Combine(release.BundleDirectory, "IL.dll")), File.ReadAllBytes(script));
        Assert.Contains(third.Lines, l => l.Contains("本地没有 IL.dll 需要更新", StringComparison.Ordinal));
    }
}
