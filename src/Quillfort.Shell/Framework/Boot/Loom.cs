/// <summary>
/// A main-thread queue for the game script: actions for the next frame, actions due at a game-clock time, and a
/// bounded background pool. Lives on the "Loom" object.
/// </summary>
/// <remarks>
/// Scene loads: the holder is kept across loads, so work queued before a load is neither lost nor stranded on a
/// destroyed holder; it runs in the frame after the load. An action bound to a component (a method of it) that the
/// load destroyed is skipped rather than run on a dead object; a closure must check <c>IsAlive()</c> on what it
/// captured. Should the holder still go (destroyed on purpose, or a new stage), the next use creates a new one.
/// </remarks>
public sealed class Loom : Behaviour
{
    static int maxThreadCount = 8;
    static int threadCount;
    static Loom? _current;
    static bool initialized;

    readonly List<Action> _actions = [];
    readonly List<DelayedQueueItem> _delayed = [];
    readonly List<Action> _currentActions = [];
    readonly List<DelayedQueueItem> _currentDelayed = [];

    /// <summary>An action and the game-clock time at which it becomes due.</summary>
    public struct DelayedQueueItem : IEquatable<DelayedQueueItem>
    {
        public float time;
        public Action action;

        public readonly bool Equals(DelayedQueueItem other) => time.Equals(other.time) && Equals(action, other.action);

        public override readonly bool Equals(object? obj) => obj is DelayedQueueItem other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(time, action);

        public static bool operator ==(DelayedQueueItem left, DelayedQueueItem right) => left.Equals(right);

        public static bool operator !=(DelayedQueueItem left, DelayedQueueItem right) => !left.Equals(right);
    }

    /// <summary>Most background actions allowed to run at once (at least 1).</summary>
    public static int maxThreads
    {
        get => Volatile.Read(ref maxThreadCount);
        set => Volatile.Write(ref maxThreadCount, value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one background action must be allowed"));
    }

    /// <summary>Background actions running now.</summary>
    public static int numThreads => Volatile.Read(ref threadCount);

    /// <summary>Whether a holder was ever created.</summary>
    public static bool Initialized => initialized;

    /// <summary>The live dispatcher, created on first use while the stage is playing; none otherwise.</summary>
    public static Loom? Current
    {
        get
        {
            Initialize();
            return LiveCurrent();
        }
    }

    /// <summary>Creates the "Loom" holder when none is alive and the stage is playing. Main thread only.</summary>
    public static void Initialize()
    {
        if (LiveCurrent() is not null || Stage.CurrentOrNull is not { IsPlaying: true })
            return;
        if (KnownOnMainThread() == false)
            return;
        initialized = true;
        var node = new SceneNode("Loom");
        node.AddComponent<Loom>();
        Scenes.KeepAcrossLoads(node);
    }

    /// <summary>Runs the action on the main thread in the next frame.</summary>
    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>Runs the action on the main thread once the game clock has advanced by <paramref name="time"/> seconds (0: next frame).</summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (float.IsNaN(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "A delay must be a number of seconds");
        var stage = Stage.CurrentOrNull;
        if (stage is not { IsPlaying: true })
        {
            Log.Warning("Loom: no stage is running, the queued action is dropped");
            return;
        }
        var due = time == 0f ? 0f : Stage.Clock.Time + time;
        var loom = LiveCurrent();
        if (loom is null && KnownOnMainThread() == false)
        {
            // No holder, and this thread may not create one: the engine's queue brings the work to the main thread,
            // which creates it at the start of the next frame, in time for that frame's drain.
            Stage.Post(() => Enqueue(Current, action, time, due));
            return;
        }
        Enqueue(loom ?? Current, action, time, due);
    }

    /// <summary>Runs the action on the thread pool, waiting (blocking the caller) while <see cref="maxThreads"/> are running.</summary>
    public static void RunAsync(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        Initialize();
        // Claim a slot atomically, so callers racing each other cannot exceed the bound.
        while (true)
        {
            var running = Volatile.Read(ref threadCount);
            if (running < maxThreads && Interlocked.CompareExchange(ref threadCount, running + 1, running) == running)
                break;
            Thread.Sleep(1);
        }
        ThreadPool.QueueUserWorkItem(RunAction, a);
    }

    /// <summary>The pool entry point: runs the action and always frees its slot.</summary>
    public static void RunAction(object? action)
    {
        try
        {
            ((Action?)action)?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Loom: a background action failed: {e}");
        }
        finally
        {
            Interlocked.Decrement(ref threadCount);
        }
    }

    protected override void OnCreate()
    {
        _current = this;
        Stage.Services.GetOrRegister(static _ => new MainThreadOfStage()).ThreadId = Environment.CurrentManagedThreadId;
        initialized = true;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(_current, this))
            _current = null;
    }

    protected override void OnFrame()
    {
        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        foreach (var action in _currentActions)
            Run(action);
        _currentActions.Clear();

        var now = Stage.Clock.Time;
        lock (_delayed)
        {
            _currentDelayed.Clear();
            foreach (var item in _delayed)
            {
                if (item.time <= now)
                    _currentDelayed.Add(item);
            }
            if (_currentDelayed.Count > 0)
                _delayed.RemoveAll(item => item.time <= now);
        }
        foreach (var item in _currentDelayed)
            Run(item.action);
        _currentDelayed.Clear();
    }

    static void Enqueue(Loom? loom, Action action, float time, float due)
    {
        if (loom is null)
        {
            Log.Warning("Loom: no stage is running, the queued action is dropped");
            return;
        }
        if (time == 0f)
        {
            lock (loom._actions)
                loom._actions.Add(action);
        }
        else
        {
            lock (loom._delayed)
                loom._delayed.Add(new DelayedQueueItem { time = due, action = action });
        }
    }

    // Each action runs once; one that fails is logged and the rest of the batch still runs.
    static void Run(Action action)
    {
        if (action.Target is HearthObject { IsDestroyed: true })
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"Loom: a queued action failed: {e}");
        }
    }

    static Loom? LiveCurrent()
    {
        var loom = _current;
        // Each stage has its own nodes: a holder made on another stage is not this one's.
        return loom.IsAlive() && ReferenceEquals(loom.Stage, Stage.CurrentOrNull) ? loom : null;
    }

    // True or false when the running stage's main thread is known (from the shell's dispatcher or an earlier holder).
    static bool? KnownOnMainThread()
    {
        if (ThreadManager.OnMainThread is { } answer)
            return answer;
        if (Stage.CurrentOrNull?.Services.Find<MainThreadOfStage>() is { } known)
            return known.ThreadId == Environment.CurrentManagedThreadId;
        return null;
    }

    /// <summary>The thread a stage's first holder was made on, kept by the stage once a holder was made.</summary>
    sealed class MainThreadOfStage
    {
        public int ThreadId;
    }
}
