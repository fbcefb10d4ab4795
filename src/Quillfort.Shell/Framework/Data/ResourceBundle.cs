using SceneTemplate = Hearth.Content.Template;

/// <summary>
/// Opens the bundles in the bundle directory, keeps them by lower-case name for the life of the process and loads
/// assets out of them by full asset path. A handle stands for the bundle it was opened for.
/// </summary>
public sealed class ResourceBundle
{
    const string BaseFolder = nameof(ResourceProxy.ResourceKind.Base);

    static Dictionary<string, BundleArchive?> m_GameBundle = new(StringComparer.Ordinal);
    static BundleArchive? m_AssetBundle;

    /// <summary>Unused by the shell; kept for scripts that read it.</summary>
    public static string BundleFolder = "Bundle";

    readonly string bundleName;

    // A handle remembers its own bundle, so unloading through it never hits a bundle opened or used since.
    internal ResourceBundle(string bundleName, BundleArchive? bundle)
    {
        this.bundleName = bundleName;
        m_AssetBundle = bundle;
    }

    /// <summary>Opened bundles by lower-case name; a missing file is kept as none.</summary>
    public static Dictionary<string, BundleArchive?> GameBundle
    {
        get => m_GameBundle;
        set => m_GameBundle = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The install folder without its trailing "/Assets".</summary>
    public static string ApplicationPath => KilnAppPath.ApplicationPath;

    /// <summary>The bundle most recently opened or loaded from; none after an unload.</summary>
    internal static BundleArchive? CurrentBundle => m_AssetBundle;

    /// <summary>The file of a bundle: the persistent folder + "/AssetBundle/" + the name.</summary>
    public static string BundleNameToAssetBundlePath(string bundleName) =>
        KilnAppPath.PlatformDataPersistencePath + "/AssetBundle/" + bundleName;

    /// <summary>
    /// Opens a bundle by name and keeps it; a missing file is kept as none (the engine logs why). A name already
    /// open, empty or not a plain file name is an error raised to the caller.
    /// </summary>
    public static ResourceBundle LoadBundle(string bundleName)
    {
        if (string.IsNullOrWhiteSpace(bundleName))
        {
            GameDebug.LogError("無法找到對應AB文件");
            throw new ArgumentException("A bundle needs a name", nameof(bundleName));
        }
        var name = bundleName.ToLowerInvariant();
        // Names reach here from scripts and from asset paths; none may point outside the bundle directory.
        if (name is "." or ".." || name.IndexOfAny(['/', '\\', ':', '\0']) >= 0)
            throw new ArgumentException($"\"{bundleName}\" is not a bundle name: it must be a plain file name", nameof(bundleName));
        if (m_GameBundle.TryGetValue(name, out var cached) && cached is not { IsUnloaded: true })
            throw new InvalidOperationException($"Bundle \"{name}\" is open already; load its assets through LoadAsset");
        var settings = ShellSettings.Current;
        var bundle = BundleArchive.Open(BundleNameToAssetBundlePath(name),
            new BundleLimits { MaxEntryBytes = settings.MaxBundleEntryBytes, MaxEntryRatio = settings.MaxBundleEntryRatio, MaxInflatedBytes = settings.MaxBundleInflatedBytes });
        m_GameBundle[name] = bundle;
        return new ResourceBundle(name, bundle);
    }

    /// <summary>
    /// Loads an asset by its full path ("Assets/Bundle/Sprites/Icon.png"): Base ones from the built-in resources,
    /// the rest from the bundle named after the path's folder. None when the bundle has no such asset or it is of
    /// another type; a bundle that could not be opened is an error raised to the caller.
    /// </summary>
    public static T? LoadAsset<T>(string assetPath) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        var inner = assetPath.Replace(ResourceProxy.BundleRoot, "", StringComparison.Ordinal);
        var slash = inner.IndexOf('/', StringComparison.Ordinal);
        var folder = slash < 0 ? inner : inner[..slash];
        if (folder == BaseFolder)
        {
            var dot = inner.IndexOf('.', StringComparison.Ordinal);
            return BuiltIn.Load<T>(dot < 0 ? inner : inner[..dot]);
        }
        var bundle = Live(folder.ToLowerInvariant());
        m_AssetBundle = bundle;
        return From<T>(bundle, assetPath, folder.ToLowerInvariant());
    }

    /// <summary>A new copy of the template at the path, at the top level of the scene; errors are raised to the caller.</summary>
    public static SceneNode Instantiate(string assetPath) => Copy(assetPath, null);

    /// <summary>The component of type T on a new top-level copy of the template at the path; errors are raised to the caller.</summary>
    public static T? Instantiate<T>(string assetPath) where T : class => Copy(assetPath, null).GetComponent<T>();

    /// <summary>A new copy of the template at the path, under the parent keeping its world placement (none: top level).</summary>
    public SceneNode Instantiate(string assetPath, SceneNode? parent) => Copy(assetPath, parent);

    /// <summary>The component of type T on a new copy of the template at the path, under the parent.</summary>
    public T? Instantiate<T>(string assetPath, SceneNode? parent) where T : class => Copy(assetPath, parent).GetComponent<T>();

    /// <summary>
    /// The component of type T on the root of a template of this handle's bundle (no live copy is made); none when
    /// the root has none. A missing template or bundle is an error raised to the caller.
    /// </summary>
    public T? LoadComponent<T>(string assetPath) where T : class
    {
        var bundle = Live(bundleName);
        m_AssetBundle = bundle;
        var template = From<SceneTemplate>(bundle, assetPath, bundleName)
            ?? throw new InvalidOperationException($"Bundle \"{bundleName}\" holds no template \"{assetPath}\"");
        var prototype = TemplatePrototypes.Of(template)
            ?? throw new InvalidOperationException($"The template \"{assetPath}\" can no longer be read");
        return prototype.GetComponent<T>();
    }

    /// <summary>Unloads this handle's bundle together with every asset loaded from it.</summary>
    public void UnLoad()
    {
        if (!m_GameBundle.TryGetValue(bundleName, out var bundle) || bundle is null)
            return;
        bundle.Unload(withAssets: true);
        if (ReferenceEquals(m_AssetBundle, bundle))
            m_AssetBundle = null;
    }

    /// <summary>Copies the template at the path, top level or under the parent; raises when there is nothing to copy.</summary>
    internal static SceneNode Copy(string assetPath, SceneNode? parent)
    {
        var template = LoadAsset<SceneTemplate>(assetPath)
            ?? throw new InvalidOperationException($"No template at \"{assetPath}\" to copy");
        return template.Instantiate(parent)
            ?? throw new InvalidOperationException($"The template at \"{assetPath}\" could not be copied");
    }

    /// <summary>
    /// Closes one bundle and forgets it, also one whose file could not be opened (kept as none), so the next use
    /// opens its file anew: for a file that is about to be replaced.
    /// </summary>
    internal static void Forget(string bundleName)
    {
        var name = bundleName.ToLowerInvariant();
        if (!m_GameBundle.Remove(name, out var bundle) || bundle is null)
            return;
        bundle.Unload(withAssets: true);
        if (ReferenceEquals(m_AssetBundle, bundle))
            m_AssetBundle = null;
    }

    /// <summary>Closes every bundle and forgets them, as at process start.</summary>
    internal static void Reset()
    {
        foreach (var bundle in m_GameBundle.Values)
            bundle?.Unload(withAssets: true);
        m_GameBundle = new(StringComparer.Ordinal);
        m_AssetBundle = null;
    }

    /// <summary>
    /// The open bundle of a name, opening it on first use. An unloaded bundle is opened again from its file: the
    /// cache keeps every name for the life of the process, and the unloaded one can serve nothing any more.
    /// A missing file stays none, so it is not looked for again.
    /// </summary>
    static BundleArchive? Live(string name)
    {
        if (!m_GameBundle.TryGetValue(name, out var bundle) || bundle is { IsUnloaded: true })
            bundle = LoadBundle(name).Bundle;
        return bundle;
    }

    BundleArchive? Bundle => m_GameBundle.GetValueOrDefault(bundleName);

    static T? From<T>(BundleArchive? bundle, string assetPath, string name) where T : Asset
    {
        // An asset the bundle lacks is an ordinary answer, not an error; a bundle found damaged, before or while
        // reading this asset, is treated like one whose file is missing.
        var asset = bundle is { IsDamaged: false } && bundle.Contains(assetPath) ? bundle.Load<T>(assetPath) : null;
        if (bundle is null or { IsDamaged: true })
            throw new InvalidOperationException($"Bundle \"{name}\" is not available: its file {BundleNameToAssetBundlePath(name)} is missing, unreadable or damaged");
        return asset;
    }
}
