using Hearth.Content;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Scripting;

namespace Quillfort.Shell.Tests.HotfixModule;

/// <summary>
/// A headless stage with a bundle directory holding the test script IL.dll and IL.pdb, each signed by a fresh key
/// that the settings trust.
/// </summary>
sealed class ScriptBundle : IDisposable
{
    static readonly string sample = Path.Combine(AppContext.BaseDirectory, "ShellScript");

    readonly TempDir temp = new();
    readonly ShellSettings settings = ShellSettings.Current;

    public ScriptBundle()
    {
        Stage = new Stage();
        AppPaths.Configure(persistent: temp.File("persistent"));
        KilnAppPath.Reset();
        ILManager.Reset();
        LocalRepair.Reset();
        KilnAppPath.Init();
        ThreadManager.Init();
        BuiltIn.Root = null;
        ComponentTypes.Register(typeof(UIPrompt).Assembly);
        Directory.CreateDirectory(Folder);
        (PrivateKey, var publicKey) = ScriptSignature.CreateKeyPair();
        ShellSettings.Current = settings with { TrustedScriptKey = publicKey };
        Put("IL.dll", Image);
        Put("IL.pdb", Symbols);
    }

    public static byte[] Image { get; } = File.ReadAllBytes(Path.Combine(sample, "IL.dll"));

    public static byte[] Symbols { get; } = File.ReadAllBytes(Path.Combine(sample, "IL.pdb"));

    public Stage Stage { get; }

    public string PrivateKey { get; }

    /// <summary>The bundle directory, where the script host reads the files.</summary>
    public string Folder => KilnAppPath.AssetBundleLocalPath;

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Writes a file and its signature by the trusted key.</summary>
    public void Put(string name, byte[] bytes, string? signingKey = null)
    {
        File.WriteAllBytes(PathOf(name), bytes);
        File.WriteAllText(PathOf(name + ScriptSignature.Extension), ScriptSignature.Sign(bytes, signingKey ?? PrivateKey) + "\n");
    }

    /// <summary>Starts a load and steps frames until the loading sequence has ended; returns the frames it took.</summary>
    public int Load(Action? onReady)
    {
        var start = Stage.Clock.FrameCount;
        ILManager.Instance.InitILManager(onReady);
        Run(() => !ILManager.Instance.IsLoading);
        return Stage.Clock.FrameCount - start;
    }

    /// <summary>A loaded domain, after a load that must succeed.</summary>
    public ScriptDomain LoadReady()
    {
        var ready = 0;
        Load(() => ready++);
        Assert.Equal(1, ready);
        return ILManager.Appdomain!;
    }

    /// <summary>Steps frames until the condition holds; file reads run on the pool, so this waits on real I/O.</summary>
    public void Run(Func<bool> until)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out stepping the stage");
            Stage.Step(0.016f);
            Thread.Sleep(1);
        }
    }

    public static object? Static(ScriptDomain domain, string type, string field) =>
        domain.GetType("IL." + type)!.GetField(field)!.GetValue(null);

    public void Dispose()
    {
        ILManager.Reset();
        ShellSettings.Current = settings;
        KilnAppPath.Reset();
        AppPaths.Configure();
        temp.Dispose();
    }
}
