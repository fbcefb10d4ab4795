using Hearth.Logging;
using Hearth.Scripting;

namespace Quillfort.Shell.Tests.HotfixModule;

/// <summary>
/// The release's woven image: used when its signature holds and it was woven for this client's registrations;
/// otherwise the script is woven at start as before, and runs either way.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class WovenScriptTests : IDisposable
{
    readonly ScriptBundle bundle = new();

    public void Dispose() => bundle.Dispose();

    /// <summary>The woven file as the release tool makes it.</summary>
    static WovenImageFile WeaveLikeTheRelease()
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(new MemoryStream(ScriptBundle.Image), new MemoryStream(ScriptBundle.Symbols));
        ILManager.RegisterHost(domain);
        return domain.WeaveAhead();
    }

    [Theory]
    [InlineData("matching", true, "loaded from the release's signed IL.woven")]
    [InlineData("absent", false, "woven at start (no usable IL.woven)")]
    [InlineData("tampered", false, "failed verification")]
    [InlineData("foreign-key", false, "failed verification")]
    [InlineData("other-registrations", false, "was woven for another client build")]
    [InlineData("damaged", false, "cannot be read")]
    public void The_signed_woven_image_is_loaded_only_when_it_checks_and_fits_and_the_script_runs_either_way(string kind, bool used, string line)
    {
        var woven = WeaveLikeTheRelease();
        var bytes = woven.ToBytes();
        switch (kind)
        {
            case "matching":
                bundle.Put(ILManager.WovenFile, bytes);
                break;
            case "tampered":
                bundle.Put(ILManager.WovenFile, bytes);
                bytes[^1] ^= 1;
                File.WriteAllBytes(bundle.PathOf(ILManager.WovenFile), bytes);
                break;
            case "foreign-key":
                bundle.Put(ILManager.WovenFile, bytes, ScriptSignature.CreateKeyPair().PrivateKeyPem);
                break;
            case "other-registrations":
                bundle.Put(ILManager.WovenFile, new WovenImageFile("another build", woven.Image, woven.Symbols, []).ToBytes());
                break;
            case "damaged":
                bundle.Put(ILManager.WovenFile, bytes[..(bytes.Length / 2)]);
                break;
        }
        var log = new LogCapture();

        var domain = bundle.LoadReady();
        ILManager.Instance.InvokeMethod("HotEntry", "Entry");

        Assert.Equal(used, domain.UsedOfferedWoven);
        Assert.Contains(log.Lines, l => l.Contains(line, StringComparison.Ordinal));
        Assert.Equal(1, ScriptBundle.Static(domain, "HotEntry", "Entered"));
        // The callback the test script leaves unregistered is reported the same way on both paths.
        Assert.Contains(log.Errors, e => e.Contains("RegisterMethodDelegate<double>", StringComparison.Ordinal));
    }
}
