/// <summary>
/// The shell's main-thread queue: any thread posts an action, and it runs on the main thread in the next frame,
/// in posting order. Lives on the hidden "KilnThread" object, which survives scene loads.
/// </summary>
public sealed class ThreadManager : Behaviour
{
    /// <summary>The lock word's value when nobody holds it.</summary>
    public const int ACTION_IDLE = 0;

    /// <summary>The token <see cref="Init"/> holds the lock with.</summary>
    public const int ACTION_INIT = 1;

    // The lock word over actionList: ACTION_IDLE when free, otherwise the holder's token.
    static int _ActionValue;
    static ThreadManager? _instance;

    int m_MainThreadId;
    readonly List<Action> actionList = [];
    readonly List<Action> runList = [];

    /// <summary>Creates the dispatcher if none is alive, then calls <paramref name="onFinish"/>. Main thread only.</summary>
    public static void Init(Action? onFinish = null)
    {
        Acquire(ACTION_INIT);
        try
        {
            if (!IsLive(_instance))
            {
                var node = new SceneNode("KilnThread");
                var manager = node.AddComponent<ThreadManager>();
                manager.m_MainThreadId = Environment.CurrentManagedThreadId;
                _instance = manager;
                Scenes.KeepAcrossLoads(node);
                node.HideFlags = HideFlags.HideInHierarchy;
            }
        }
        finally
        {
            Release();
        }
        onFinish?.Invoke();
    }

    /// <summary>Queues an action for the main thread's next frame. Safe from any thread; dropped before <see cref="Init"/>.</summary>
    public static void PostAction(Action action)
    {
        var manager = _instance;
        if (IsLive(manager))
            manager.AddAction(action);
        else
            Log.Warning("ThreadManager is not running: a posted action is dropped");
    }

    /// <summary>Appends an action to the pending list; none is ignored. Safe from any thread.</summary>
    public void AddAction(Action? action)
    {
        if (action is null)
            return;
        Acquire(Environment.CurrentManagedThreadId);
        try
        {
            actionList.Add(action);
        }
        finally
        {
            Release();
        }
    }

    protected override void OnFrame()
    {
        Acquire(m_MainThreadId);
        try
        {
            runList.AddRange(actionList);
            actionList.Clear();
        }
        finally
        {
            Release();
        }
        // The lock is free while actions run, so they may post more; those run next frame.
        var next = 0;
        try
        {
            for (; next < runList.Count; next++)
                runList[next]();
        }
        catch (Exception e)
        {
            Log.Error($"ThreadManager: a posted action failed: {e}");
            // A failure ends this frame's batch, but what it stopped is not lost: the rest of the batch runs first
            // in the next frame, still in posting order and still exactly once.
            var rest = runList.GetRange(next + 1, runList.Count - next - 1);
            Acquire(m_MainThreadId);
            try
            {
                actionList.InsertRange(0, rest);
            }
            finally
            {
                Release();
            }
        }
        finally
        {
            runList.Clear();
        }
    }

    // Writes the token into a free word; the exchange that then reports the token back confirms the hold. Tokens are
    // thread ids (Init's 1 is the process's first thread, the client's main thread), so holders never share one.
    static void Acquire(int token)
    {
        var spin = new SpinWait();
        while (true)
        {
            var seen = Interlocked.CompareExchange(ref _ActionValue, token, ACTION_IDLE);
            if (seen == token)
                return;
            if (seen != ACTION_IDLE)
                spin.SpinOnce();
        }
    }

    static void Release() => Interlocked.Exchange(ref _ActionValue, ACTION_IDLE);

    /// <summary>Whether the calling thread is the one that ran <see cref="Init"/> for the running stage; none when unknown.</summary>
    internal static bool? OnMainThread
    {
        get
        {
            var manager = _instance;
            return IsLive(manager) ? manager.m_MainThreadId == Environment.CurrentManagedThreadId : null;
        }
    }

    static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] ThreadManager? manager) =>
        manager.IsAlive() && ReferenceEquals(manager.Stage, Stage.CurrentOrNull);
}
