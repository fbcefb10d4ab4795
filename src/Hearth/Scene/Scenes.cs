using Hearth.Frame;
using Hearth.Logging;

namespace Hearth.Scene;

/// <summary>Scene loading by name, nodes kept across loads, and finding components on the stage.</summary>
public static class Scenes
{
    /// <summary>The name of the scene currently loaded ("" before the first load).</summary>
    public static string ActiveName => Stage.Current.Scenes.ActiveName;

    /// <summary>Replaces the current scene at the end of this frame; nodes kept across loads survive.</summary>
    public static bool Load(string name) => Stage.Current.Scenes.RequestLoad(name);

    /// <summary>Keeps the node's top-level ancestor (and so the node) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneNode node) => Stage.Current.Scenes.Keep(node);

    /// <summary>Registers a scene built in code; built-in scene files are found without registration.</summary>
    public static void Register(string name, Action build) => Stage.Current.Scenes.Register(name, build);

    /// <summary>The first component of type T on an active node, in stage order.</summary>
    public static T? FindFirst<T>() where T : class => Stage.Current.Scenes.FindFirst<T>();

    /// <summary>Every component of type T on active nodes, in stage order.</summary>
    public static List<T> FindAll<T>() where T : class => Stage.Current.Scenes.FindAll<T>();

    /// <summary>Top-level nodes, kept ones included.</summary>
    public static IReadOnlyList<SceneNode> Roots => Stage.Current.Scenes.RootList;

    /// <summary>Raised after a scene has been instantiated, with its name.</summary>
    public static event Action<string>? Loaded
    {
        add => Stage.Current.Scenes.Loaded += value;
        remove => Stage.Current.Scenes.Loaded -= value;
    }
}

/// <summary>The scene state of one stage.</summary>
internal sealed class SceneSet(Stage stage)
{
    readonly Dictionary<string, Action> registered = new(StringComparer.Ordinal);
    string? pending;

    public List<SceneNode> RootList { get; } = [];

    public string ActiveName { get; private set; } = "";

    public event Action<string>? Loaded;

    public void AddRoot(SceneNode node) => RootList.Add(node);

    public void RemoveRoot(SceneNode node) => RootList.Remove(node);

    public int RootIndex(SceneNode node) => RootList.IndexOf(node);

    public void Register(string name, Action build) => registered[name] = build;

    public void Keep(SceneNode node)
    {
        var root = node.Root;
        root.KeptAcrossLoads = true;
    }

    Action? Resolve(string name) =>
        registered.TryGetValue(name, out var build) ? build : stage.Services.SceneResolver?.Invoke(name);

    public bool RequestLoad(string name)
    {
        if (string.IsNullOrEmpty(name) || Resolve(name) is null)
        {
            Log.Error($"Scene \"{name}\" cannot be loaded: it is neither built in nor registered");
            return false;
        }
        pending = name;
        return true;
    }

    public bool HasPending => pending is not null;

    /// <summary>Runs at the end of a frame: tears down the old scene and instantiates the new one.</summary>
    public void RunPendingLoad()
    {
        if (pending is not { } name)
            return;
        pending = null;
        var build = Resolve(name);
        if (build is null)
        {
            Log.Error($"Scene \"{name}\" disappeared before it could be loaded");
            return;
        }
        foreach (var root in RootList.ToArray())
        {
            if (!Survives(root))
                stage.DestroyImmediately(root);
        }
        ActiveName = name;
        stage.OwnClock.MarkSceneLoaded();
        try
        {
            build();
        }
        catch (Exception e)
        {
            Log.Error($"Scene \"{name}\" failed to load: {e}");
        }
        // Each handler on its own, so one failing neither silences the rest nor aborts the frame.
        foreach (var handler in Loaded?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action<string>)handler)(name);
            }
            catch (Exception e)
            {
                Log.Error($"Scene \"{name}\" loaded handler failed: {e}");
            }
        }
    }

    static bool Survives(SceneNode root) =>
        root.KeptAcrossLoads || (root.HideFlags & HideFlags.NotSaved) == HideFlags.NotSaved;

    public T? FindFirst<T>() where T : class
    {
        foreach (var root in RootList)
        {
            if (root.GetComponentInChildren<T>() is { } found)
                return found;
        }
        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (var root in RootList)
            result.AddRange(root.GetComponentsInChildren<T>());
        return result;
    }
}
