using Hearth.Frame;
using Hearth.Platform;

namespace Quillfort.Benchmarks;

/// <summary>The shell's test script (IL.dll, IL.pdb) copied beside the bench, and a bundle directory that serves it signed.</summary>
static class ScriptBench
{
    static readonly string folder = Path.Combine(AppContext.BaseDirectory, "ShellScript");

    public static byte[] Image { get; } = File.ReadAllBytes(Path.Combine(folder, "IL.dll"));

    public static byte[] Symbols { get; } = File.ReadAllBytes(Path.Combine(folder, "IL.pdb"));

    /// <summary>A key pair for the bench's signatures; the settings trust its public half.</summary>
    public static (string PrivateKeyPem, string PublicKeyBase64) Key { get; } = ScriptSignature.CreateKeyPair();

    /// <summary>Puts the signed script into a fresh persistent folder and loads it through the script host on a new stage.</summary>
    public static Stage LoadThroughHost()
    {
        var persistent = Directory.CreateTempSubdirectory("quillfort-bench-").FullName;
        var stage = new Stage();
        AppPaths.Configure(persistent: persistent);
        KilnAppPath.Init();
        Directory.CreateDirectory(KilnAppPath.AssetBundleLocalPath);
        foreach (var (name, bytes) in new[] { ("IL.dll", Image), ("IL.pdb", Symbols) })
        {
            File.WriteAllBytes(KilnAppPath.AssetBundleLocalPath + name, bytes);
            File.WriteAllText(KilnAppPath.AssetBundleLocalPath + name + ScriptSignature.Extension, ScriptSignature.Sign(bytes, Key.PrivateKeyPem));
        }
        ShellSettings.Current = ShellSettings.Current with { TrustedScriptKey = Key.PublicKeyBase64 };
        var ready = false;
        ILManager.Instance.InitILManager(() => ready = true);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!ready)
        {
            if (DateTime.UtcNow > deadline || !ILManager.Instance.IsLoading && !ready)
                throw new InvalidOperationException("the test script did not load");
            stage.Step(0.016f);
            Thread.Sleep(1);
        }
        return stage;
    }
}
