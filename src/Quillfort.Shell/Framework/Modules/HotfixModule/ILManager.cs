using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using Hearth.Scripting;
using Hearth.Tweens;
using Hearth.Web;
using MERODA;

/// <summary>
/// The script host: reads the script assembly and its symbols from the bundle directory, verifies both against the
/// trusted script key, loads them into a new script domain, registers what may cross, and then is the shell's door
/// into the script. Main thread only.
/// </summary>
public sealed class ILManager : TarnSingleton<ILManager>
{
    /// <summary>The namespace prefix put before every class name given to the invoke calls.</summary>
    public const string ILNAME = "IL.";
    public const string DLLSuffix = "dll";
    public const string PDBSuffix = "pdb";

    /// <summary>Port of the script debugger service in development builds; the shell does not open it.</summary>
    public const int DebugPort = 56001;

    const string FileName = "IL";

    // A signature line is under a hundred characters; anything far larger is not one.
    const int MaxSignatureBytes = 4096;

    /// <summary>The script woven by the release for this client's registrations, signed like the script itself.</summary>
    public const string WovenFile = "IL.woven";

    /// <summary>Shown when the script files fail their signature check: "the game data could not be verified".</summary>
    public static readonly string[] ScriptUnverifiedGroup =
        ["ゲームデータを検証できませんでした。", "The game data could not be verified.", "无法验证游戏数据"];

    /// <summary>Shown when the verified script assembly cannot be loaded: "the game data could not be loaded".</summary>
    public static readonly string[] ScriptUnloadableGroup =
        ["ゲームデータを読み込めませんでした。", "The game data could not be loaded.", "无法加载游戏数据"];

    static ScriptDomain? appdomain;

    /// <summary>Flag for the script assembly.</summary>
    public static bool FT = true;

    /// <summary>The directory of the two script files; set by <see cref="InitILManager"/>.</summary>
    public string DLLInHotProjectPath = "";

    /// <summary>Called once the assembly is loaded and registered.</summary>
    public Action? OnILInitFinish;

    readonly List<PendingWait> taskPool = [];
    readonly Dictionary<InvokeKey, Invoker> invokers = [];
    // Callers pass literal names, so the same string objects come back: the latest few are found by identity
    // alone, without hashing any text.
    readonly (InvokeKey Key, Invoker? Invoker)[] recent = new (InvokeKey, Invoker?)[4];
    int recentNext;
    Sequence? loading;

    /// <summary>The script domain holding the loaded assembly; none before the first load.</summary>
    public static ScriptDomain? Appdomain => appdomain;

    /// <summary>Waits started by <see cref="Wait"/> that have not finished.</summary>
    internal int PendingWaitCount
    {
        get
        {
            lock (taskPool)
                return taskPool.Count;
        }
    }

    /// <summary>True while the loading sequence runs.</summary>
    internal bool IsLoading => loading is { IsDone: false };

    /// <summary>Unloads the domain, as at process start.</summary>
    internal static void Reset()
    {
        appdomain?.Unload();
        appdomain = null;
    }

    /// <summary>
    /// Loads the script from the bundle directory and calls <paramref name="onILInitFinish"/> once it is ready.
    /// A load still running is abandoned for the new one.
    /// </summary>
    public void InitILManager(Action? onILInitFinish)
    {
        DLLInHotProjectPath = KilnAppPath.AssetBundleLocalPath;
        OnILInitFinish = onILInitFinish;
        Log.Info("InitILManager");
        StopSequence(loading);
        loading = StartSequence(LoadHotFixAssembly());
    }

    /// <summary>The loading sequence; it resumes once per frame while a file is being read.</summary>
    public IEnumerator LoadHotFixAssembly()
    {
        GameDebug.LogShowy("开始加载热DLL", LogKind.IL);
        var domain = ReplaceDomain(new ScriptDomain());

        var dllUrl = "jar:file://" + UrlPath(KilnAppPath.PlatformDataPersistencePath + "/AssetBundle/") + FileName + "." + DLLSuffix;
        Log.Info("ilpath:" + dllUrl);
        var folderUrl = "jar:file://" + UrlPath(DLLInHotProjectPath);
        var pdbUrl = folderUrl + FileName + "." + PDBSuffix;
        var wovenUrl = folderUrl + WovenFile;
        // Every file of the script is read at once, since each read comes back in a frame and one after another they
        // cost a frame apiece; they are still taken, logged and checked in their order: the assembly, then its symbols.
        var dllRead = WebFetch.Get(dllUrl);
        var dllSignatureRead = WebFetch.Get(dllUrl + ScriptSignature.Extension);
        var pdbRead = WebFetch.Get(pdbUrl);
        var pdbSignatureRead = WebFetch.Get(pdbUrl + ScriptSignature.Extension);
        var wovenRead = WebFetch.Get(wovenUrl);
        var wovenSignatureRead = WebFetch.Get(wovenUrl + ScriptSignature.Extension);
        WebFetchOperation[] reads = [dllRead, dllSignatureRead, pdbRead, pdbSignatureRead, wovenRead, wovenSignatureRead];
        while (reads.Any(r => !r.IsDone))
            yield return null;
        if (dllRead.Error.Length > 0)
        {
            Log.Error(dllRead.Error);
            foreach (var read in reads)
                read.Dispose();
            yield break;
        }
        var dll = dllRead.Bytes;
        dllRead.Dispose();

        DLLInHotProjectPath = folderUrl;
        Log.Info("pdbPath:" + pdbUrl);
        if (pdbRead.Error.Length > 0)
        {
            Log.Error(pdbRead.Error);
            foreach (var read in reads)
                read.Dispose();
            yield break;
        }
        var pdb = pdbRead.Bytes;
        pdbRead.Dispose();

        // Nothing reaches the domain unless both files carry a good signature by the trusted key.
        var key = ShellSettings.Current.TrustedScriptKey;
        var dllGood = Verified(FileName + "." + DLLSuffix, dll, dllSignatureRead, key);
        var pdbGood = Verified(FileName + "." + PDBSuffix, pdb, pdbSignatureRead, key);
        dllSignatureRead.Dispose();
        pdbSignatureRead.Dispose();
        if (!dllGood || !pdbGood)
        {
            wovenRead.Dispose();
            wovenSignatureRead.Dispose();
            // Bytes that fail their check are never read again: they go, and the retry fetches them anew.
            List<string> bad = [];
            if (!dllGood)
                bad.AddRange([FileName + "." + DLLSuffix, FileName + "." + DLLSuffix + ScriptSignature.Extension]);
            if (!pdbGood)
                bad.AddRange([FileName + "." + PDBSuffix, FileName + "." + PDBSuffix + ScriptSignature.Extension]);
            ShowRetryTip(ScriptUnverifiedGroup, LocalRepair.Drop([.. bad]));
            yield break;
        }

        // The release's woven image saves the weaving at every start, but only when its own signature holds; without
        // it the script is woven here as always.
        var woven = ReadWoven(wovenRead, wovenSignatureRead, key);
        wovenRead.Dispose();
        wovenSignatureRead.Dispose();

        try
        {
            domain.LoadAssembly(new MemoryStream(dll, writable: false), new MemoryStream(pdb, writable: false));
            if (woven is not null)
                domain.OfferWoven(woven);
            Register(domain);
            Log.Info(domain.UsedOfferedWoven
                ? $"The script was loaded from the release's signed {WovenFile}, woven for this client"
                : $"The script was woven at start ({(woven is null ? "no usable " + WovenFile : WovenFile + " was woven for another client build")})");
        }
        catch (ScriptDomainException e)
        {
            Log.Error($"The script assembly {FileName}.{DLLSuffix} cannot be loaded: {e.Message}");
            // A failed load leaves an empty domain behind, as before any load.
            ReplaceDomain(new ScriptDomain());
            ShowRetryTip(ScriptUnloadableGroup, LocalRepair.Drop(FileName + "." + DLLSuffix, FileName + "." + DLLSuffix + ScriptSignature.Extension));
            yield break;
        }
        OnILInitFinish?.Invoke();
    }

    /// <summary>Runs the method of a new instance of the script class "IL." + <paramref name="className"/>; the result is dropped.</summary>
    public void InvokeMethod(string className, string methodName, params object?[]? p)
    {
        p ??= [];
        InvokerFor(className, methodName, p.Length, instance: true).Call(p);
    }

    /// <summary>Runs the static method of the script class "IL." + <paramref name="className"/>; the result is dropped.</summary>
    public void InvokeStaticMethod(string className, string methodName, params object?[]? p)
    {
        p ??= [];
        InvokerFor(className, methodName, p.Length, instance: false).Call(p);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="waitTimes"/> milliseconds, back on the calling thread; returns at once.</summary>
    public void Wait(int waitTimes, Action? action)
    {
        // The manager's own stage, whichever stage the caller has current.
        if (!Stage.IsPlaying)
            return;
        var wait = new PendingWait();
        lock (taskPool)
            taskPool.Add(wait);
        // The main thread comes back through the engine's queue; another thread through its own context if it has
        // one. Without either, the engine's queue is the only safe place for script code.
        var context = ThreadManager.OnMainThread == false ? SynchronizationContext.Current : null;
        wait.Start(Math.Max(0, waitTimes), () =>
        {
            if (context is not null)
                context.Post(_ => Finish(wait, action), null);
            else
                Stage.Post(() => Finish(wait, action));
        });
    }

    /// <summary>Runs <paramref name="action"/> on the main thread in the frame after a tween of <paramref name="time"/> seconds ends; kill the tween to cancel.</summary>
    public Tween Delay(float time, Action? action)
    {
        var step = 0;
        return Tween.To(() => step, v => step = v, 100, time).OnComplete(() =>
        {
            if (action is not null)
                ThreadManager.PostAction(action);
        });
    }

    protected override void OnQuit()
    {
        lock (taskPool)
        {
            foreach (var wait in taskPool)
                wait.Dispose();
            taskPool.Clear();
        }
    }

    protected override void OnDestroy()
    {
        OnQuit();
        base.OnDestroy();
    }

    void Finish(PendingWait wait, Action? action)
    {
        lock (taskPool)
        {
            if (wait.IsDisposed)
                return;
        }
        // A failing action leaves its wait in the pool; the quit callback disposes of it.
        action?.Invoke();
        lock (taskPool)
        {
            taskPool.Remove(wait);
            wait.Dispose();
        }
    }

    static void Register(ScriptDomain domain)
    {
        GameDebug.LogShowy("IL初始化完毕", LogKind.IL);
        ILCLRRegister.InitializeHostVM(domain);
        GameDebug.LogShowy("InitializeHostVM初始化完毕", LogKind.IL);
        ILCLRBinding.RegisterCLRMethod(domain);
        GameDebug.LogShowy("RegisterCLRMethod完毕", LogKind.IL);
        // Registrations are in: weave and load now, so a script that cannot load fails here and not in its entry.
        domain.Materialise();
    }

    /// <summary>
    /// Every registration the client makes on a script domain, in the client's order: what the release weaves for
    /// ahead of time must be exactly this.
    /// </summary>
    public static void RegisterHost(ScriptDomain domain)
    {
        ILCLRRegister.InitializeHostVM(domain);
        ILCLRBinding.RegisterCLRMethod(domain);
    }

    /// <summary>The release's woven image when it is there, its signature holds and it reads; otherwise none, with the reason logged.</summary>
    static WovenImageFile? ReadWoven(WebFetchOperation file, WebFetchOperation signature, string key)
    {
        if (file.Error.Length > 0 || signature.Error.Length > 0)
            return null;
        var reason = "its signature file is too large to be a signature";
        if (signature.Bytes.Length > MaxSignatureBytes || !ScriptSignature.Verify(file.Bytes, Encoding.ASCII.GetString(signature.Bytes), key, out reason))
        {
            Log.Warning($"The release's {WovenFile} failed verification ({reason}) and is not used; the script is woven here");
            return null;
        }
        try
        {
            return WovenImageFile.Read(file.Bytes);
        }
        catch (ScriptDomainException e)
        {
            Log.Warning($"The release's {WovenFile} cannot be read ({e.Message}); the script is woven here");
            return null;
        }
    }

    ScriptDomain ReplaceDomain(ScriptDomain next)
    {
        var previous = appdomain;
        appdomain = next;
        invokers.Clear();
        Array.Clear(recent);
        previous?.Unload();
        return next;
    }

    static bool Verified(string name, byte[] data, WebFetchOperation signature, string key)
    {
        string reason;
        if (signature.Error.Length > 0)
            reason = $"its signature file {name}{ScriptSignature.Extension} cannot be read ({signature.Error})";
        else if (signature.Bytes.Length > MaxSignatureBytes)
            reason = $"its signature file {name}{ScriptSignature.Extension} is too large to be a signature";
        else if (ScriptSignature.Verify(data, Encoding.ASCII.GetString(signature.Bytes), key, out reason))
            return true;
        Log.Error($"The script file {name} failed verification: {reason}; nothing is loaded");
        return false;
    }

    void ShowRetryTip(string[] group, bool serverAtFault)
    {
        // The retry runs the update again, which fetches the dropped files and then loads the script anew; with no
        // update to run it reads and checks both files again from the start, with the same completion.
        var onFinish = OnILInitFinish;
        UIManager.Instance.ShowTip(LocalRepair.TipText(group[2], serverAtFault), TipTitleKind.Attention, TipButtonKind.Retry,
            () => LocalRepair.Retry(() => InitILManager(onFinish)));
    }

    Invoker InvokerFor(string className, string methodName, int count, bool instance)
    {
        var domain = appdomain ?? throw new ScriptDomainException("The script assembly has not been loaded.");
        foreach (var (seen, invoker) in recent)
        {
            if (ReferenceEquals(seen.Class, className) && ReferenceEquals(seen.Method, methodName) && seen.Count == count &&
                seen.Instance == instance && ReferenceEquals(invoker?.Domain, domain))
                return invoker!;
        }
        var key = new InvokeKey(className, methodName, count, instance);
        if (!invokers.TryGetValue(key, out var known) || !ReferenceEquals(known.Domain, domain))
        {
            var type = domain.GetType(ILNAME + className)
                ?? throw new ScriptDomainException($"The script assembly has no class {ILNAME}{className}.");
            known = new Invoker(domain, type, methodName, count, instance);
            invokers[key] = known;
        }
        recent[recentNext] = (key, known);
        recentNext = (recentNext + 1) % recent.Length;
        return known;
    }

    readonly record struct InvokeKey(string Class, string Method, int Count, bool Instance);

    /// <summary>
    /// One script class and method, found once. A single method of that name and arity is called through one
    /// compiled construct-and-call; overloads go through the domain, which picks by the arguments' types.
    /// </summary>
    sealed class Invoker
    {
        const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

        readonly Type type;
        readonly string method;
        readonly bool instance;
        readonly Action<object?[]>? compiled;

        public Invoker(ScriptDomain domain, Type type, string method, int count, bool instance)
        {
            Domain = domain;
            this.type = type;
            this.method = method;
            this.instance = instance;
            var found = type.GetMethods(Members | (instance ? BindingFlags.Instance : BindingFlags.Static))
                .Where(m => m.Name == method && !m.ContainsGenericParameters && m.GetParameters().Length == count)
                .ToList();
            if (found.Count == 0)
                throw new ScriptDomainException($"{type.FullName} has no {(instance ? "instance" : "static")} method {method} taking {count} arguments.");
            if (found.Count == 1 && !found[0].GetParameters().Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer))
                compiled = Compile(type, found[0], instance);
        }

        public ScriptDomain Domain { get; }

        public void Call(object?[] args)
        {
            if (compiled is not null)
                compiled(args);
            else
                Domain.Invoke(type, method, instance ? Domain.CreateInstance(type) : null, args);
        }

        static Action<object?[]> Compile(Type type, MethodInfo method, bool instance)
        {
            var args = Expression.Parameter(typeof(object?[]), "args");
            var values = method.GetParameters().Select((p, i) =>
                (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType));
            Expression call;
            if (instance)
            {
                var constructor = type.IsValueType ? null : type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
                    ?? throw new ScriptDomainException($"{type.FullName} has no parameterless constructor.");
                if (type.IsAbstract)
                    throw new ScriptDomainException($"{type.FullName} is abstract and cannot be created.");
                Expression target = constructor is null ? Expression.New(type) : Expression.New(constructor);
                if (method.DeclaringType != type)
                    target = Expression.Convert(target, method.DeclaringType!);
                call = Expression.Call(target, method, values);
            }
            else
            {
                call = Expression.Call(method, values);
            }
            return Expression.Lambda<Action<object?[]>>(call, args).Compile();
        }
    }

    /// <summary>A wait on the runtime's timer that can be cancelled and let go of.</summary>
    sealed class PendingWait : IDisposable
    {
        readonly CancellationTokenSource cancel = new();

        public bool IsDisposed { get; private set; }

        public void Start(int milliseconds, Action onElapsed) =>
            Task.Delay(milliseconds, cancel.Token).ContinueWith(
                static (_, state) => ((Action)state!)(), onElapsed, CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

        public void Dispose()
        {
            if (IsDisposed)
                return;
            IsDisposed = true;
            cancel.Cancel();
            cancel.Dispose();
        }
    }

    /// <summary>A local path with the characters a file address would read as syntax escaped.</summary>
    static string UrlPath(string path) => path.Replace("%", "%25", StringComparison.Ordinal).Replace("!", "%21", StringComparison.Ordinal);
}

