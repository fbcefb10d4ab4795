using Hearth.Audio;
using Hearth.Content;
using Hearth.Logging;
using Hearth.Platform;
using Hearth.Prefs;
using Hearth.Presentation;

namespace Hearth.Frame;

/// <summary>
/// The engine state one stage owns, in one registry found by type: its log, folders, preference store, audio output,
/// built-in content, lighting and device facts, and everything else the engine or the game keeps per stage (tweens,
/// message hubs, dice, interface layout, trails, ...). A service is made once, on first use, by the type itself
/// (<see cref="IStageService{TSelf}"/> and <see cref="Get{T}"/>), or registered by its owner (<see cref="Register{T}"/>).
/// The static names the game calls (<see cref="Log"/>, <see cref="AppPaths"/>, <see cref="Preferences"/>,
/// <see cref="AudioOutput"/>, <see cref="BuiltIn"/>, <see cref="Lighting"/>, <see cref="DeviceFacts"/>) read
/// <see cref="Current"/>, so two stages in one process never share any of it.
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
/// <see cref="Stage.Bind(Action)"/>. Only the static facades find their stage this way: an operation on a node or
/// component uses the object's own stage, and a method handed a stage uses that one.
/// </remarks>
public sealed class StageServices : IDisposable
{
    static readonly AsyncLocal<StageServices?> ambient = new();
    static readonly Lazy<StageServices> processDefault = new(() => new StageServices(makeAmbient: false), LazyThreadSafetyMode.ExecutionAndPublication);
    static int slotCount;

    readonly Lock gate = new();
    // One slot per service type (see Slot<T>), read without the lock; written under it, by copying when it grows.
    volatile object?[] slots = new object?[24];
    // In the order made or registered, so disposal runs the other way round.
    readonly List<object> made = [];

    /// <summary>How scene files are found by default: the content layer fills it in as the engine loads.</summary>
    internal static Func<string, Action?>? DefaultSceneResolver { get; set; }

    /// <summary>Fresh services with the default folders, made the ambient ones of the calling flow until a stage takes them.</summary>
    public StageServices()
        : this(makeAmbient: true)
    {
    }

    StageServices(bool makeAmbient)
    {
        // The engine's own services exist from the start, so a facade never makes one half-way through a frame.
        _ = Log;
        _ = Paths;
        _ = Preferences;
        _ = Audio;
        _ = BuiltIn;
        _ = Lighting;
        _ = DeviceFacts;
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

    public LogService Log => Get<LogService>();

    public PathService Paths => Get<PathService>();

    public PreferenceService Preferences => Get<PreferenceService>();

    public AudioService Audio => Get<AudioService>();

    public BuiltInService BuiltIn => Get<BuiltInService>();

    public LightingService Lighting => Get<LightingService>();

    public DeviceFactsService DeviceFacts => Get<DeviceFactsService>();

    /// <summary>Where scene files come from when a scene is not registered in code.</summary>
    public Func<string, Action?>? SceneResolver { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>This stage's service of the type, made on first use.</summary>
    public T Get<T>()
        where T : class, IStageService<T>
    {
        if (Find<T>() is { } found)
            return found;
        lock (gate)
        {
            // Made at most once: a second caller waits here and finds the first one's.
            if (Find<T>() is { } raced)
                return raced;
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            var service = T.Create(this);
            Put(Slot<T>.Index, service);
            return service;
        }
    }

    /// <summary>This stage's service of the type if it has one; never makes one.</summary>
    public T? Find<T>()
        where T : class
    {
        var index = Slot<T>.Index;
        var current = slots;
        return index < current.Length ? current[index] as T : null;
    }

    /// <summary>Registers the owner's service of the type; a second one of the same type is refused.</summary>
    public void Register<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            if (Find<T>() is not null)
                throw new InvalidOperationException($"This stage already has a {typeof(T).Name}");
            Put(Slot<T>.Index, service);
        }
    }

    /// <summary>This stage's registered service of the type, or the one <paramref name="make"/> makes and registers.</summary>
    public T GetOrRegister<T>(Func<StageServices, T> make)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (Find<T>() is { } found)
            return found;
        lock (gate)
        {
            if (Find<T>() is { } raced)
                return raced;
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            var service = make(this) ?? throw new InvalidOperationException($"No {typeof(T).Name} was made");
            Put(Slot<T>.Index, service);
            return service;
        }
    }

    /// <summary>Takes the service of the type out (without disposing it); false when there was none.</summary>
    public bool Remove<T>()
        where T : class
    {
        lock (gate)
        {
            if (Find<T>() is not { } service)
                return false;
            var copy = (object?[])slots.Clone();
            copy[Slot<T>.Index] = null;
            slots = copy;
            made.Remove(service);
            return true;
        }
    }

    void Put(int index, object service)
    {
        var current = slots;
        if (index >= current.Length)
        {
            var grown = new object?[Math.Max(index + 1, current.Length * 2)];
            current.CopyTo(grown, 0);
            current = grown;
        }
        else
        {
            current = (object?[])current.Clone();
        }
        current[index] = service;
        slots = current;
        made.Add(service);
    }

    /// <summary>Each service type's place in every registry, given out on first use.</summary>
    static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }

    internal void Attach(Stage stage)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Stage is not null && !ReferenceEquals(Stage, stage))
            throw new InvalidOperationException("These services already belong to another stage");
        Stage = stage;
        Lighting.Stage = stage;
    }

    /// <summary>
    /// Saves pending preferences, disposes the other services in the reverse order of their making, and closes the
    /// log's files last; the log ring stays readable.
    /// </summary>
    public void Dispose()
    {
        object[] owned;
        lock (gate)
        {
            if (IsDisposed)
                return;
            IsDisposed = true;
            owned = [.. made];
        }
        Preferences.Close();
        Audio.Device = null!;
        var log = Log;
        for (var i = owned.Length - 1; i >= 0; i--)
        {
            if (ReferenceEquals(owned[i], log) || owned[i] is not IDisposable disposable)
                continue;
            try
            {
                disposable.Dispose();
            }
            catch (Exception e)
            {
                log.Write(LogLevel.Error, $"Disposing the stage's {owned[i].GetType().Name} failed: {e}");
            }
        }
        log.Dispose();
    }
}
