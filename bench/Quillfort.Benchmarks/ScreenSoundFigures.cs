using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hearth.Audio;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Scene;
using Hearth.Ui;
using SceneTemplate = Hearth.Content.Template;

namespace Quillfort.Benchmarks;

/// <summary>Where the repository's sample content is, found above the bench's output.</summary>
static class SampleContent
{
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quillfort.slnx")))
                return Path.Combine(d.FullName, "samples", "content");
        }
        throw new InvalidOperationException("the repository is not above the bench's output");
    }
}

/// <summary>A device that takes every voice and keeps none, so the figure measures the callers, not a recorder growing.</summary>
sealed class DiscardingDevice : IAudioDevice
{
    int next;

    public void Prepare(SoundClip clip)
    {
    }

    public VoiceHandle Play(SoundClip clip, float volume, bool loop, bool oneShot) => new(++next);

    public void Stop(VoiceHandle voice)
    {
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
    }

    public void SetPaused(VoiceHandle voice, bool paused)
    {
    }

    public bool IsPlaying(VoiceHandle voice) => false;

    public void Update()
    {
    }
}

/// <summary>
/// The sound player's effect by name for a clip already loaded from the sounds bundle (the asset path, the bundle
/// lookup, the volume) against a bare one-shot of the same clip on a plain sound source, on the same device.
/// </summary>
[MemoryDiagnoser]
public class SfxFigure : IQuickFigure, IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "quillfort-sfx-" + Guid.NewGuid().ToString("N"));
    readonly Stage stage;
    readonly SoundManager manager;
    readonly SoundSource bare;
    readonly SoundClip clip;
    int plays;

    public SfxFigure()
    {
        ShellStatics.ResetForNewBoot();
        stage = new Stage(new HeadlessBackend(1080, 1920));
        AppPaths.Configure(persistent: folder);
        KilnAppPath.Init();
        var writer = new BundleArchiveWriter();
        var sounds = Path.Combine(SampleContent.Root, "Sounds");
        foreach (var file in Directory.GetFiles(sounds, "*.ogg", SearchOption.AllDirectories))
            writer.AddFile("Assets/Bundle/Sounds/" + Path.GetRelativePath(sounds, file).Replace('\\', '/'), file);
        writer.Write(KilnAppPath.AssetBundleLocalPath + "sounds");
        AudioOutput.Device = new DiscardingDevice();
        manager = SoundManager.Instance;
        stage.Step(0.016f);
        bare = new SceneNode("Bare").AddComponent<SoundSource>();
        clip = ResourceProxy.LoadAsset<SoundClip>(ResourceProxy.ResourceKind.Sounds, "SE/coin")
            ?? throw new InvalidOperationException("the sample sounds have no SE/coin");
        manager.PlaySFX("coin");
    }

    public string Name => "sfx";

    [Benchmark]
    public void Ours()
    {
        manager.PlaySFX("coin");
        // The clock stands still here, so nothing ends by itself: both sides let go of their voices alike.
        if (++plays % 64 == 0)
            manager.audioSource.Stop();
    }

    [Benchmark(Baseline = true)]
    public void Baseline()
    {
        bare.PlayOneShot(clip, 1f);
        if (++plays % 64 == 0)
            bare.Stop();
    }

    public void Dispose()
    {
        stage.Quit();
        ShellStatics.ResetForNewBoot();
        AppPaths.Configure();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// One headless frame of the sample lobby (its template, five hero rows) with its adapters in place (canvas scaler
/// set-up, the stretched hero list, the notch fit) against one frame of the same lobby built without them.
/// </summary>
[MemoryDiagnoser]
public class AdaptFigure : IQuickFigure
{
    static readonly string[] AdapterTypes = ["UIAdapter", "UIFit"];
    readonly Stage adapted;
    readonly Stage plain;

    public AdaptFigure()
    {
        ShellStatics.ResetForNewBoot();
        ComponentTypes.Register(typeof(UIAdapter).Assembly);
        var lobby = File.ReadAllText(Path.Combine(SampleContent.Root, "UIPrefabs", "Lobby.prefab"));
        var row = File.ReadAllText(Path.Combine(SampleContent.Root, "UIPrefabs", "HeroRow.prefab"));
        adapted = Build(lobby, row);
        plain = Build(Strip(lobby), Strip(row));
        if (Scenes.FindAll<UIAdapter>().Count != 0)
            throw new InvalidOperationException("the plain lobby still has adapters");
        adapted.MakeCurrent();
        if (Scenes.FindAll<UIAdapter>().Count == 0)
            throw new InvalidOperationException("the adapted lobby has no adapters");
    }

    public string Note => "a cost figure: the sample lobby's frame with its adapters against the same lobby without them, not against an outside peer";

    static Stage Build(string lobby, string row)
    {
        var stage = new Stage(new HeadlessBackend(1080, 2340));
        var root = SceneTemplate.Parse(lobby, "Lobby.prefab").Instantiate()!;
        var list = root.FindChild("Top/Heroes")!;
        for (var i = 0; i < 5; i++)
            SceneTemplate.Parse(row, "HeroRow.prefab").Instantiate(list);
        new SceneNode("EventSystem").AddComponent<EventSystem>();
        for (var i = 0; i < 3; i++)
            stage.Step(0.016f);
        return stage;
    }

    /// <summary>The same template with the adapter components taken out.</summary>
    static string Strip(string json)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        Walk(node);
        return node.ToJsonString();

        static void Walk(System.Text.Json.Nodes.JsonNode node)
        {
            if (node["components"] is System.Text.Json.Nodes.JsonArray components)
            {
                for (var i = components.Count - 1; i >= 0; i--)
                {
                    if (AdapterTypes.Contains((string?)components[i]!["type"]))
                        components.RemoveAt(i);
                }
            }
            if (node["children"] is System.Text.Json.Nodes.JsonArray children)
            {
                foreach (var child in children)
                    Walk(child!);
            }
        }
    }

    public string Name => "adapt";

    [Benchmark]
    public void Ours() => adapted.Step(0.016f);

    [Benchmark(Baseline = true)]
    public void Baseline() => plain.Step(0.016f);
}
