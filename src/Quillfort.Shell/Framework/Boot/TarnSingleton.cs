/// <summary>
/// A component with one live instance per type, reached through <see cref="Instance"/> and created on first use on a
/// hidden holder that survives scene loads. A second instance removes its own scene object.
/// </summary>
public class TarnSingleton<T> : TarnBehaviour where T : TarnSingleton<T>, new()
{
    // Hidden in the hierarchy, never saved, not editable, not swept (61 in stored data): invisible and kept across
    // scene loads.
    const HideFlags HolderFlags = HideFlags.HideInHierarchy | HideFlags.NotSavedInEditor | HideFlags.NotEditable
        | HideFlags.NotSavedInBuild | HideFlags.NotUnloaded;

    static readonly object syslock = new();
    static T? _instance;

    /// <summary>The registered instance; one is found in the scene or created when none is alive.</summary>
    public static T Instance
    {
        get
        {
            var known = _instance;
            if (IsLive(known))
                return known;
            lock (syslock)
            {
                var found = Scenes.FindFirst<T>();
                Register(found);
                if (found is null)
                {
                    var holder = new SceneNode("") { HideFlags = HolderFlags };
                    // Its creation callback runs inside AddComponent and registers it.
                    found = holder.AddComponent<T>();
                    Register(found);
                }
                return found;
            }
        }
    }

    /// <summary>True when an instance is alive; never creates one.</summary>
    public static bool IsBuild => IsLive(_instance);

    /// <summary>Runs the base set-up, then registers this instance or, if one is already alive, removes this scene object.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsLive(_instance) && !ReferenceEquals(_instance, this))
            Destroy(Node);
        else
            Register((T)this);
    }

    static void Register(T? instance) => _instance = instance;

    // Each stage has its own nodes: an instance living on another stage is not this stage's.
    static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] T? instance) =>
        instance.IsAlive() && ReferenceEquals(instance.Stage, Stage.CurrentOrNull);
}
