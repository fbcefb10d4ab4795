using Hearth.Platform;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Tools.Play;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The real client, started as its own process against a release served on loopback: the sample script reaches its
/// lobby only when both of its files carry a good signature by the key the client trusts.
/// </summary>
public sealed class SignedScriptTests
{
    const string LobbyLine = "[IL] 大厅已就绪: 5 位英雄";

    public static TheoryData<string> Releases() =>
        ["signed as it should be", "IL.dll changed after signing", "IL.pdb changed after signing", "IL.dll.sig missing", "signed by another key"];

    [Theory]
    [MemberData(nameof(Releases))]
    public async Task Only_a_script_signed_by_the_trusted_key_ever_runs(string release)
    {
        using var dir = new TempDir();
        var content = dir.File("content");
        Samples.CopyContent(content);
        var (trusted, trustedKey) = ScriptSignature.CreateKeyPair();
        var (other, _) = ScriptSignature.CreateKeyPair();
        // The script travels as loose files, so a change after signing still gets a matching version file: the
        // download succeeds and only the signature check can stop it.
        foreach (var name in new[] { "IL.dll", "IL.pdb" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(Samples.ScriptFolder, name));
            File.WriteAllText(Path.Combine(content, name + ".sig"), ScriptSignature.Sign(bytes, release == "signed by another key" ? other : trusted) + "\n");
            if (release == $"{name} changed after signing")
                bytes[bytes.Length / 2] ^= 0x01;
            File.WriteAllBytes(Path.Combine(content, name), bytes);
        }
        if (release == "IL.dll.sig missing")
            File.Delete(Path.Combine(content, "IL.dll.sig"));

        var tree = dir.File("tree");
        Directory.CreateDirectory(tree);
        await using var server = await ReleaseServer.StartAsync(tree);
        var baseUrl = server.BaseUrl.ToString().TrimEnd('/');
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = content,
            OutputDirectory = tree,
            Version = "1.0.0",
            Platform = DeviceFacts.Platform.ToString(),
            BaseUrl = baseUrl,
        });

        var log = new LineLog();
        using var stop = new CancellationTokenSource();
        using (var client = ClientRun.Start(Samples.Client,
                   ["--headless", "--quit-after", "40", "--data-dir", dir.File("device"), $"--CloudManifestBaseUrl={baseUrl}", $"--TrustedScriptKey={trustedKey}"],
                   log.Add))
        {
            var ended = client.WaitAsync(TimeSpan.Zero, stop.Token);
            var awaited = release == "signed as it should be" ? LobbyLine : ILManager.ScriptUnverifiedGroup[2];
            var seen = await log.WaitForAsync(awaited, ended, TimeSpan.FromSeconds(45));
            await stop.CancelAsync();
            await ended;
            Assert.True(seen, $"no \"{awaited}\" line in:\n{log.Text}");
        }

        if (release == "signed as it should be")
        {
            Assert.True(log.Any("init finish"), log.Text);
            Assert.DoesNotContain(log.Lines, l => l.Contains("failed verification", StringComparison.Ordinal));
            return;
        }
        // Every file that fails is named on its own error line; the other key fails both.
        string[] failing = release switch
        {
            "signed by another key" => ["IL.dll", "IL.pdb"],
            "IL.pdb changed after signing" => ["IL.pdb"],
            _ => ["IL.dll"],
        };
        var errors = log.Lines.Where(l => l.Contains("failed verification", StringComparison.Ordinal)).ToList();
        Assert.Equal(failing.Length, errors.Count);
        for (var i = 0; i < failing.Length; i++)
            Assert.Contains($"The script file {failing[i]} failed verification", errors[i], StringComparison.Ordinal);
        if (release == "IL.dll.sig missing")
            Assert.Contains("IL.dll.sig cannot be read", errors[0], StringComparison.Ordinal);
        // The boot stopped before the script's entry: no lobby was ever asked for.
        Assert.False(log.Any("init finish"), log.Text);
        Assert.False(log.Any("请求热大厅逻辑"), log.Text);
        Assert.False(log.Any(LobbyLine), log.Text);
    }
}
