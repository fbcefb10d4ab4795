using System.Reflection;
using Template;

/// <summary>
/// Loads every static table once per process: the table files are taken out of the tables bundle on the main
/// thread, parsed on one worker thread, and the completion comes back to the main thread. Used through its statics.
/// </summary>
public sealed class TabManager : Component
{
    /// <summary>Set once every table has been parsed.</summary>
    public static bool s_Loaded;

    /// <summary>The open tables bundle; none outside the preparation step.</summary>
    public static ResourceBundle? m_TableBundle;

    /// <summary>The tables taken out of the bundle, waiting to be parsed.</summary>
    public static List<Table> tables = [];

    /// <summary>How many tables the current load parses.</summary>
    public static int totalCount;

    /// <summary>Progress of the parse: the index of the last parsed table, then <see cref="totalCount"/> when done.</summary>
    public static int curentCount;

    /// <summary>Runs on the main thread when every table has been parsed.</summary>
    public static Action? OnFinished;

    /// <summary>Runs on the main thread with the table's short name when a table fails to parse; the load then stops.</summary>
    public static Action<string>? OnFailed;

    /// <summary>The short name of the table that failed to parse in the last load; none while loading or after success.</summary>
    public static string? FailedTable;

    /// <summary>The row tables the bundle did not hold in the last load; they fall back to the built-in resources.</summary>
    public static List<string> MissingTables = [];

    static bool loading;

    // Row classes whose built-in fallback was tried and failed; the built-in resources do not change while running.
    static readonly HashSet<Type> builtInFailed = [];

    /// <summary>False once the built-in fallback of the row class has failed; then it is not tried again.</summary>
    internal static bool TryBuiltInFallback(Type rowClass)
    {
        lock (builtInFailed)
            return !builtInFailed.Contains(rowClass);
    }

    /// <summary>Notes that the built-in fallback of the row class left it without rows.</summary>
    internal static void BuiltInFallbackFailed(Type rowClass)
    {
        lock (builtInFailed)
            builtInFailed.Add(rowClass);
    }

    /// <summary>One table waiting to be parsed: its row class and the bytes of its file.</summary>
    public class Table
    {
        /// <summary>The row class.</summary>
        public Type type = typeof(object);

        /// <summary>The bytes of the table file.</summary>
        public byte[] data = [];

        /// <summary>Parses the bytes into the row class's table; a class that holds no rows is left alone.</summary>
        public void Load()
        {
            var method = type.GetMethod("LoadBytes", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy, [typeof(byte[])]);
            method?.Invoke(null, [data]);
        }
    }

    /// <summary>Starts loading the tables; <paramref name="onFinished"/> runs on the main thread once all are parsed.</summary>
    public static void ThreadLoad(Action? onFinished) => ThreadLoad(onFinished, null);

    /// <summary>
    /// Starts loading the tables. On success <paramref name="onFinished"/> runs on the main thread; when a table
    /// fails to parse, <paramref name="onFailed"/> runs there instead with the table's name. Main thread only.
    /// </summary>
    public static void ThreadLoad(Action? onFinished, Action<string>? onFailed)
    {
        OnFinished = onFinished;
        OnFailed = onFailed;
        if (s_Loaded)
        {
            LoadFinish();
            return;
        }
        // A load already running reports to the callbacks just stored.
        if (loading)
            return;
        if (m_TableBundle is null)
        {
            try
            {
                m_TableBundle = ResourceProxy.LoadBundle(ResourceProxy.ResourceKind.Tabs);
            }
            catch (InvalidOperationException e)
            {
                // Open already (or known to be missing): the asset loads below use what the cache holds.
                Log.Warning("tables bundle: " + e.Message);
            }
        }
        // A tables bundle that is there but cannot be used fails like a table that does not parse: the boot would
        // otherwise go on with no tables at all, and meet the same file at every start.
        if (Unusable() is { } before)
        {
            Refuse(before);
            return;
        }
        Init();
        if (Unusable() is { } during)
        {
            tables = [];
            Refuse(during);
            return;
        }
        loading = true;
        FailedTable = null;
        var worker = new Thread(Load) { IsBackground = true, Name = "TabManager" };
        worker.Start();
    }

    /// <summary>The bundle file's name, which a failure of the bundle as a whole reports in place of a table's.</summary>
    public static string BundleName => nameof(ResourceProxy.ResourceKind.Tabs).ToLowerInvariant();

    /// <summary>
    /// Why the tables bundle on the device cannot be used: its file is there but could not be opened, or it turned
    /// out damaged. None when it is fine or absent (an absent file leaves every table to the built-in fallback).
    /// </summary>
    static string? Unusable()
    {
        var path = ResourceBundle.BundleNameToAssetBundlePath(BundleName);
        if (!ResourceBundle.GameBundle.TryGetValue(BundleName, out var bundle) || !File.Exists(path))
            return null;
        if (bundle is null)
            return $"the tables bundle {path} cannot be opened";
        return bundle.IsDamaged ? $"the tables bundle {path} is damaged" : null;
    }

    static void Refuse(string problem)
    {
        GameDebug.LogError(problem + "; it is dropped and fetched anew");
        UnLoadTabResources();
        ResourceBundle.Forget(BundleName);
        FailedTable = null;
        LoadFailed(BundleName);
    }

    /// <summary>Takes every table file out of the tables bundle, then unloads the bundle. Main thread.</summary>
    public static void Init()
    {
        GameDebug.LogShowy("开始初始化所有表", LogKind.Tab);
        var prepared = new List<Table>();
        var missing = new List<string>();
        foreach (var type in TableDiscovery.Tables)
        {
            var asset = ResourceProxy.LoadAsset<TextResource>(ResourceProxy.ResourceKind.Tabs, type.Name);
            if (asset is null)
            {
                Log.Warning("table data: " + type.Name + " not exist");
                if (TableDiscovery.KeyTypeOf(type) is not null)
                    missing.Add(type.Name);
                continue;
            }
            // The array itself is kept: unloading the bundle drops the asset's hold on it, not ours.
            prepared.Add(new Table { type = type, data = asset.Bytes });
        }
        tables = prepared;
        MissingTables = missing;
        GameDebug.LogShowy("表数据加载到内存中", LogKind.Tab);
        curentCount = 0;
        totalCount = tables.Count;
        UnLoadTabResources();
    }

    /// <summary>Parses the prepared tables one after the other, then posts the completion. Worker thread.</summary>
    public static void Load()
    {
        var list = tables;
        var i = 0;
        try
        {
            for (i = 0; i < list.Count; i++)
            {
                list[i].Load();
                // Parsed: its raw bytes are not needed any more, so the tables never all sit in memory twice.
                list[i].data = [];
                curentCount = i;
            }
            curentCount = totalCount;
            ThreadManager.PostAction(LoadFinish);
        }
        catch (Exception e)
        {
            // Any failure here must end in a report, never in a dead worker the boot waits on for ever.
            var error = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            GameDebug.LogError(error.ToString());
            var name = i < list.Count ? list[i].type.Name : "?";
            GameDebug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "解析[table: {0} 出错", name));
            ThreadManager.PostAction(() => LoadFailed(name));
        }
    }

    /// <summary>Marks the tables loaded and runs the completion callback. Main thread.</summary>
    public static void LoadFinish()
    {
        loading = false;
        s_Loaded = true;
        OnFinished?.Invoke();
        TabConst.ConstDict ??= [];
    }

    /// <summary>Unloads the tables bundle, if this registry opened it.</summary>
    public static void UnLoadTabResources()
    {
        GameDebug.LogShowy("卸载所有表数据", LogKind.Tab);
        if (m_TableBundle is not null)
        {
            m_TableBundle.UnLoad();
            m_TableBundle = null;
        }
    }

    /// <summary>Language texts come with the script; this only logs.</summary>
    public static void LoadLanguage() => GameDebug.LogShowy("加載多語言", LogKind.MainThread);

    static void LoadFailed(string table)
    {
        loading = false;
        FailedTable = table;
        if (OnFailed is { } failed)
            failed(table);
        else
            GameDebug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "解析[table: {0} 出错", table) + ": the tables are not ready and the completion is withheld");
    }

    /// <summary>Forgets every load, for tests: nothing loaded, nothing open, no callbacks.</summary>
    internal static void Reset()
    {
        s_Loaded = false;
        loading = false;
        m_TableBundle = null;
        tables = [];
        totalCount = curentCount = 0;
        OnFinished = null;
        OnFailed = null;
        FailedTable = null;
        MissingTables = [];
        lock (builtInFailed)
            builtInFailed.Clear();
    }
}
