using Hearth.Logging;
using Hearth.Platform;
using Hearth.Scene;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Ui;
using MERODA;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// A device (a persistent folder), a release tree served by the real release server on loopback, and a headless
/// stage with a "Canvas" node, as the boot leaves them before the hot update starts. Resets the statics it touches.
/// </summary>
public sealed class HotUpdateRig : IAsyncDisposable
{
    public readonly TempDir Dir = new();
    readonly List<string> access = [];
    ReleaseServer? server;
    int finishes;
    // False for a device in another process: this process's shell state is then left alone.
    readonly bool device;

    public HotUpdateRig()
        : this(device: true)
    {
    }

    HotUpdateRig(bool device)
    {
        Stage = new Stage(new HeadlessBackend(1080, 1920));
        this.device = device;
        Directory.CreateDirectory(Content);
        if (!device)
            return;
        AppPaths.Configure(persistent: Dir.File("device"));
        ShellStatics.ResetForNewBoot();
        KilnAppPath.Init();
        BuiltIn.Root = null;
        ComponentTypes.Register(typeof(CloudResourceServer).Assembly);
        ThreadManager.Init();
        var canvas = new SceneNode("Canvas", null, new RectPlacement());
        canvas.AddComponent<UiCanvas>();
    }

    /// <summary>The server and the releases only, for a device that runs in a process of its own.</summary>
    public static HotUpdateRig ServerOnly() => new(device: false);

    public Stage Stage { get; }

    /// <summary>The content folder releases are built from.</summary>
    public string Content => Dir.File("content");

    /// <summary>The release tree the server serves.</summary>
    public string Tree => Dir.File("tree");

    public string BundleDir => KilnAppPath.AssetBundleLocalPath;

    public int Finishes => finishes;

    /// <summary>Where the release tree is served (the release server, or another one given to <see cref="UseServer"/>).</summary>
    public Uri BaseUrl => external ?? server!.BaseUrl;

    Uri? external;

    /// <summary>Points the device at a server the rig did not start.</summary>
    public void UseServer(Uri baseUrl)
    {
        Directory.CreateDirectory(Tree);
        external = baseUrl;
        ShellSettings.Current = Settings(baseUrl);
    }

    /// <summary>Request lines of the server since the last <see cref="ClearAccess"/>.</summary>
    public List<string> Access
    {
        get
        {
            lock (access)
                return [.. access];
        }
    }

    /// <summary>The bundle-directory files the server was asked for, in order.</summary>
    public List<string> Fetched(string version) =>
        [.. Access.Select(l => l.Split(' ')[1]).Where(p => p.Contains($"/{version}/AssetBundle/", StringComparison.Ordinal))
            .Select(p => p[(p.IndexOf("/AssetBundle/", StringComparison.Ordinal) + "/AssetBundle/".Length)..])];

    public void ClearAccess()
    {
        lock (access)
            access.Clear();
    }

    public async Task StartServer(FaultPlan? plan = null)
    {
        Directory.CreateDirectory(Tree);
        server = await ReleaseServer.StartAsync(Tree, 0, plan, line => { lock (access) access.Add(line); });
        if (device)
            ShellSettings.Current = Settings(server.BaseUrl);
    }

    // Short download limits, so a stalled transfer ends within the test's patience.
    static ShellSettings Settings(Uri baseUrl) => new()
    {
        CloudManifestBaseUrl = baseUrl.ToString().TrimEnd('/'),
        DownloadConnectTimeoutSeconds = 3,
        DownloadReadTimeoutSeconds = 1.5,
    };

    /// <summary>Writes a content file (random bytes of the given size, from a seed).</summary>
    public void WriteContent(string relative, int size, int seed)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Three kinds and a loose file: four bundle-directory files and the version file.</summary>
    public void WriteStandardContent()
    {
        WriteContent("Tabs/static_box_data.bytes", 40_000, 1);
        WriteContent("Tabs/static_hero_data.bytes", 25_000, 2);
        WriteContent("Sprites/Icon/a.png", 150_000, 3);
        WriteContent("Sounds/BGM/theme.ogg", 220_000, 4);
        WriteContent("IL.dll", 60_000, 5);
    }

    public ReleaseResult Release(string version) =>
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = Content,
            OutputDirectory = Tree,
            Version = version,
            Platform = ABVersionFile.PlatformName,
            BaseUrl = BaseUrl.ToString(),
        });

    /// <summary>
    /// A release whose script is the test script, signed by the rig's own key (made on first use and trusted by the
    /// settings), as a real release is: the content folder must not hold loose IL files. With earlier releases in
    /// <paramref name="deltaFrom"/>, changed files also get patches from them.
    /// </summary>
    public ReleaseResult ReleaseSigned(string version, params string[] deltaFrom)
    {
        var keys = Dir.File("keys");
        if (!File.Exists(Path.Combine(keys, "script.key")))
        {
            Directory.CreateDirectory(keys);
            var (pem, publicKey) = ScriptSignature.CreateKeyPair();
            Quillfort.Tools.Commands.KeyCommands.WritePrivate(Path.Combine(keys, "script.key"), pem);
            ShellSettings.Current = ShellSettings.Current with { TrustedScriptKey = publicKey };
        }
        return ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = Content,
            OutputDirectory = Tree,
            Version = version,
            Platform = ABVersionFile.PlatformName,
            BaseUrl = BaseUrl.ToString(),
            ScriptPath = Path.Combine(AppContext.BaseDirectory, "ShellScript"),
            SignKeyDirectory = keys,
            DeltaFrom = deltaFrom,
        });
    }

    /// <summary>Adds the update to a boot node, as the boot component does.</summary>
    public CloudResourceServer StartUpdate()
    {
        var boot = new SceneNode("GameEntrance");
        var update = boot.AddComponent<CloudResourceServer>();
        update.InitCloudSever(() => finishes++);
        return update;
    }

    /// <summary>Steps frames of about real time until the condition holds; false after the time limit.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30) =>
        StageLoop.TryStepUntil(Stage, condition, TimeSpan.FromSeconds(seconds));

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Stage.Step(1f / 60f);
    }

    /// <summary>The open tip boards.</summary>
    public static List<UIPrompt> Tips() => Scenes.FindAll<UIPrompt>().Where(p => p.IsAlive()).ToList();

    /// <summary>Waits for the one open tip, checks its title and button, presses it, and returns its content.</summary>
    public string AnswerTip()
    {
        Assert.True(RunUntil(() => Tips().Count > 0), "no tip appeared");
        var tip = Assert.Single(Tips());
        Assert.Equal("注意", tip.titleText!.Text);
        Assert.Equal("重试", tip.buttonText!.Text);
        var content = tip.contentText!.Text;
        tip.OnClickConfirmButton();
        Frames(2);
        return content;
    }

    /// <summary>Runs until the boot's continuation has run once.</summary>
    public void RunToFinish(double seconds = 30) =>
        Assert.True(RunUntil(() => finishes > 0, seconds), "the update did not finish; log:\n" + string.Join("\n", Log.Ring.Since(0).TakeLast(40).Select(e => e.Text)));

    /// <summary>Every file of the device's bundle directory (Temp/ aside) equals the release's, and no temporary file is left.</summary>
    public void AssertDeviceEquals(ReleaseResult release)
    {
        var device = Files(BundleDir);
        // A signed release's index is checked in memory on the device, never kept there.
        var served = Files(release.BundleDirectory);
        served.Remove(ReleaseIndex.FileName);
        served.Remove(ReleaseIndex.SignatureFileName);
        // Patches travel instead of their files and are never kept.
        foreach (var patch in served.Keys.Where(k => k.StartsWith(DeltaPatch.Folder, StringComparison.Ordinal)).ToList())
            served.Remove(patch);
        Assert.Equal(served.Keys.Order(), device.Keys.Order());
        foreach (var (name, path) in served)
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(device[name])), $"{name} differs from the server's");
    }

    static Dictionary<string, string> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => (Rel: Path.GetRelativePath(dir, f).Replace('\\', '/'), Full: f))
            .Where(f => !f.Rel.StartsWith("Temp/", StringComparison.Ordinal))
            .ToDictionary(f => f.Rel, f => f.Full);

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
            await server.DisposeAsync();
        Stage.Quit();
        Stage.Step(0f);
        if (device)
        {
            ShellStatics.ResetForNewBoot();
            AppPaths.Configure();
        }
        Dir.Dispose();
    }
}
