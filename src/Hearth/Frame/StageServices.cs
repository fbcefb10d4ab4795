using Hearth.Audio;
using Hearth.Content;
using Hearth.Logging;
using Hearth.Platform;
using Hearth.Prefs;
using Hearth.Presentation;

namespace Hearth.Frame;

/// <summary>
/// The engine state one stage owns: its log, folders, preference store, audio output, built-in content, lighting, scene
/// resolution and device facts. The static names the game calls (<see cref="Log"/>, <see cref="AppPaths"/>,
/// <see cref="Preferences"/>, <see cref="AudioOutput"/>, <see cref="BuiltIn"/>, <see cref="Lighting"/>,
/// <see cref="DeviceFacts"/>) read <see cref="Current"/>, so two stages in one process never share any of it.
/// </summary>
/// <remarks>
/// How the current services are found: making a stage (or a set of services) makes it the ambient one of the calling
/// flow, an async-local value; <see cref="Stage.Step"/> and <see cref="Stage.MakeCurrent"/> make their stage ambient
/// again. The runtime carries that value into everything the flow starts afterwards (threads, pool work items, tasks,
/// timers, awaits, socket callbacks), so a worker started by a stage logs and posts to that stage. Work started with
/// the runtime's "unsafe" calls, native callbacks, and threads started before any stage existed have no ambient stage:
/// they get <see cref="Default"/>, the process's own services, which a program with a single stage gives to it
/// (<c>new Stage(backend, StageServices.Default)</c>), so nothing it does is ever lost. A worker that must report to a
/// particular stage wherever it was started enters it with <see cref="Stage.MakeCurrent"/> or wraps its callback with
/// <see cref="Stage.Bind(Action)"/>.
/// </remarks>
public sealed class StageServices : IDisposable
{
    static readonly AsyncLocal<StageServices?> ambient = new();
    static readonly Lazy<StageServices> processDefault = new(() => new StageServices(makeAmbient: false), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>How scene files are found by default: the content layer fills it in as the engine loads.</summary>
    internal static Func<string, Action?>? DefaultSceneResolver { get; set; }

    /// <summary>Fresh services with the default folders, made the ambient ones of the calling flow until a stage takes them.</summary>
    public StageServices()
        : this(makeAmbient: true)
    {
    }

    StageServices(bool makeAmbient)
    {
        Log = new LogService();
        Paths = new PathService();
        Preferences = new PreferenceService(Paths);
        Audio = new AudioService();
        BuiltIn = new BuiltInService();
        Lighting = new LightingService();
        DeviceFacts = new DeviceFactsService(Paths);
        SceneResolver = DefaultSceneResolver;
        if (makeAmbient)
            ambient.Value = this;
    }

    /// <summary>The services of the calling flow's stage; <see cref="Default"/> where there is none.</summary>
    public static StageServices Current => ambient.Value ?? processDefault.Value;

    /// <summary>The calling flow's own services, without falling back to the process's.</summary>
    internal static StageServices? Ambient
    {
        get => ambient.Value;
        set => ambient.Value = value;
    }

    /// <summary>
    /// The process's own services: what code outside any stage uses, and what a program that runs one stage gives it.
    /// </summary>
    public static StageServices Default => processDefault.Value;

    /// <summary>The stage these services belong to, once one is made with them.</summary>
    public Stage? Stage { get; private set; }

    public LogService Log { get; }

    public PathService Paths { get; }

    public PreferenceService Preferences { get; }

    public AudioService Audio { get; }

    public BuiltInService BuiltIn { get; }

    public LightingService Lighting { get; }

    public DeviceFactsService DeviceFacts { get; }

    /// <summary>Where scene files come from when a scene is not registered in code.</summary>
    public Func<string, Action?>? SceneResolver { get; set; }

    public bool IsDisposed { get; private set; }

    internal void Attach(Stage stage)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Stage is not null && !ReferenceEquals(Stage, stage))
            throw new InvalidOperationException("These services already belong to another stage");
        Stage = stage;
        Lighting.Stage = stage;
    }

    /// <summary>Saves pending preferences and closes the log's files; the log ring stays readable.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        Preferences.FlushIfDirty();
        Audio.Device = null!;
        Log.Dispose();
    }
}
