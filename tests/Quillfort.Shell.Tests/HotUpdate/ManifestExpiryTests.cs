using System.Text.Json.Nodes;
using Quillfort.Tools.Commands;
using Quillfort.Tools.Release;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// A signed manifest's manifestExpires against a replayed (frozen) manifest: past it the device refuses the manifest
/// with the manifest tip and a line naming the expiry, unless its own clock is plainly wrong (earlier than a release
/// it verified); a value that is not a UTC time is refused too, and a manifest before its expiry is used.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class ManifestExpiryTests : IAsyncDisposable
{
    readonly HotUpdateRig rig = new();
    readonly string keys;
    readonly string privateKey;

    public ManifestExpiryTests()
    {
        keys = rig.Dir.File("keys");
        Directory.CreateDirectory(keys);
        var (pem, pub) = ScriptSignature.CreateKeyPair();
        KeyCommands.WritePrivate(Path.Combine(keys, KeyCommands.PrivateKeyFile), pem);
        privateKey = pem;
        PublicKey = pub;
    }

    string PublicKey { get; }

    public ValueTask DisposeAsync() => rig.DisposeAsync();

    string ManifestPath => Path.Combine(rig.Tree, ReleaseBuilder.ManifestRelativePath);

    /// <summary>Rewrites the live manifest's manifestExpires and signs it anew, both signatures, as the team's key would.</summary>
    void SetExpiry(string? value)
    {
        var manifest = JsonNode.Parse(File.ReadAllText(ManifestPath))!.AsObject();
        manifest["manifestExpires"] = value;
        File.WriteAllText(ManifestPath, manifest.ToJsonString());
        var signature = ScriptSignature.Sign(File.ReadAllBytes(ManifestPath), privateKey) + "\n";
        File.WriteAllText(ManifestPath + ".sig", signature);
        File.WriteAllText(ReleaseBuilder.NumberedSignaturePath(ManifestPath, manifest["manifestSequence"]!.GetValue<long>()), signature);
    }

    public static TheoryData<string, string?> Cases() => new()
    {
        { "expired an hour ago", "refused: it expired at " },
        { "expires in a day", null },
        { "not a UTC time", "refused: its manifestExpires \"31.01.2027\" is not a UTC time" },
        { "expired, but the clock is earlier than a verified release", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_signed_manifest_past_its_expiry_is_refused_with_the_manifest_tip_unless_the_clock_is_plainly_wrong(string expiry, string? outcome)
    {
        await rig.StartServer();
        ShellSettings.Current = ShellSettings.Current with { TrustedScriptKey = PublicKey };
        rig.WriteStandardContent();
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = rig.Content,
            OutputDirectory = rig.Tree,
            Version = "1.0.0",
            Platform = ABVersionFile.PlatformName,
            BaseUrl = rig.BaseUrl.ToString(),
            SignKeyDirectory = keys,
            ManifestExpires = TimeSpan.FromDays(30),
        });
        var written = JsonNode.Parse(File.ReadAllText(ManifestPath))!["manifestExpires"]!.GetValue<string>();
        Assert.True(ManifestSignatureCheck.TryParseExpiry(written, out var thirtyDays));
        Assert.InRange(thirtyDays - DateTimeOffset.UtcNow, TimeSpan.FromDays(30) - TimeSpan.FromMinutes(5), TimeSpan.FromDays(30));
        rig.StartUpdate();
        rig.RunToFinish();

        static string Utc(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        switch (expiry)
        {
            case "expired an hour ago":
                SetExpiry(Utc(DateTimeOffset.UtcNow.AddHours(-1)));
                break;
            case "expires in a day":
                SetExpiry(Utc(DateTimeOffset.UtcNow.AddDays(1)));
                break;
            case "not a UTC time":
                SetExpiry("31.01.2027");
                break;
            case "expired, but the clock is earlier than a verified release":
                SetExpiry(Utc(DateTimeOffset.UtcNow.AddHours(-1)));
                // The device verified a release made (by its clock) a day from now: its clock went back since.
                ReleaseTrust.NoteVerifiedRelease(DateTimeOffset.UtcNow.AddDays(1));
                break;
        }
        var log = new LogCapture();
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2 || HotUpdateRig.Tips().Count > 0), "the start went nowhere");
        if (outcome is null)
        {
            Assert.Equal(2, rig.Finishes);
            Assert.Empty(HotUpdateRig.Tips());
            Assert.Equal(expiry.StartsWith("expired", StringComparison.Ordinal),
                log.Lines.Any(l => l.Contains("cannot be right; the manifest is used", StringComparison.Ordinal)));
            return;
        }
        var tip = Assert.Single(HotUpdateRig.Tips());
        var reason = outcome["refused: ".Length..];
        Assert.StartsWith("解析云配置失败\n" + reason, tip.contentText!.Text, StringComparison.Ordinal);
        Assert.Single(log.Errors, l => l.Contains("Refused Game.json: " + reason, StringComparison.Ordinal));
        Assert.Equal(1, rig.Finishes);

        // A new manifest from the team is taken at the retry.
        SetExpiry(null);
        tip.OnClickConfirmButton();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2), "the retry did not take the new manifest");
    }
}
