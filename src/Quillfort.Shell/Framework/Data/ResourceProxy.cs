using SceneTemplate = Hearth.Content.Template;

/// <summary>
/// Loads assets by resource kind and item name: the kind is the asset's folder, its file extension and its bundle.
/// Base assets come from the built-in resources; every other kind from its own bundle in the bundle directory.
/// </summary>
public static class ResourceProxy
{
    /// <summary>The kinds of asset, each a folder under <see cref="BundleRoot"/> and (except Base) a bundle of its own.</summary>
    public enum ResourceKind
    {
        Base = 0,
        Tabs = 1,
        UIPrefabs = 2,
        Sprites = 3,
        Sounds = 4,
        Materials = 5,
        Models = 6,
        Datas = 7,
        Floors = 8,
        Animations = 9,
        Fxs = 10,
        Projectiles = 11,
        Textures = 12,
    }

    /// <summary>File extensions; the extension text is the value's name.</summary>
    public enum ResourcePostfix
    {
        prefab = 0,
        bytes = 1,
        png = 2,
        ogg = 3,
        mat = 4,
        asset = 5,
        controller = 6,
    }

    /// <summary>The root of every asset path.</summary>
    public const string BundleRoot = "Assets/Bundle/";

    /// <summary>The extension each kind's files carry.</summary>
    public static readonly IReadOnlyDictionary<ResourceKind, ResourcePostfix> resourceFormats = new Dictionary<ResourceKind, ResourcePostfix>
    {
        [ResourceKind.Base] = ResourcePostfix.prefab,
        [ResourceKind.UIPrefabs] = ResourcePostfix.prefab,
        [ResourceKind.Fxs] = ResourcePostfix.prefab,
        [ResourceKind.Projectiles] = ResourcePostfix.prefab,
        [ResourceKind.Tabs] = ResourcePostfix.bytes,
        [ResourceKind.Sprites] = ResourcePostfix.png,
        [ResourceKind.Sounds] = ResourcePostfix.ogg,
        [ResourceKind.Materials] = ResourcePostfix.mat,
        [ResourceKind.Models] = ResourcePostfix.prefab,
        [ResourceKind.Datas] = ResourcePostfix.asset,
        [ResourceKind.Floors] = ResourcePostfix.prefab,
        [ResourceKind.Animations] = ResourcePostfix.controller,
        [ResourceKind.Textures] = ResourcePostfix.png,
    };

    /// <summary>The asset path of an item: "Assets/Bundle/" + kind + "/" + item name + "." + the kind's extension.</summary>
    public static string GetResourceFormat(ResourceKind kind, string itemName)
    {
        var postfix = "";
        if (resourceFormats.TryGetValue(kind, out var known))
            postfix = known.ToString();
        else
            GameDebug.LogError("无法找到" + itemName);
        return BundleRoot + kind + "/" + itemName + "." + postfix;
    }

    /// <summary>The asset path of an item with the given extension instead of the kind's.</summary>
    public static string SetPostfix(ResourceKind kind, string itemName, string postfix) =>
        BundleRoot + kind + "/" + itemName + "." + postfix;

    /// <summary>Opens the kind's bundle; opening one already open is an error.</summary>
    public static ResourceBundle LoadBundle(ResourceKind abKind) => ResourceBundle.LoadBundle(EnumText.Of(abKind));

    /// <summary>Loads an item of the kind; none (and a log line on errors) when it cannot be loaded.</summary>
    public static T? LoadAsset<T>(ResourceKind kind, string itemName) where T : Asset =>
        Load<T>(GetResourceFormat(kind, itemName));

    /// <summary>Loads an item of the kind with the given extension; none (and a log line on errors) when it cannot be loaded.</summary>
    public static T? LoadAssetWithPostfix<T>(ResourceKind kind, string itemName, string postfix) where T : Asset =>
        Load<T>(SetPostfix(kind, itemName, postfix));

    /// <summary>Loads a data item (kind Datas); none (and a log line on errors) when it cannot be loaded.</summary>
    public static T? LoadDataAsset<T>(string itemName) where T : Asset => LoadAsset<T>(ResourceKind.Datas, itemName);

    /// <summary>
    /// The component of type T on the template's own root (no live copy is made); none when the root has none.
    /// A template that cannot be loaded is an error raised to the caller.
    /// </summary>
    public static T? LoadComponent<T>(ResourceKind kind, string itemName) where T : class
    {
        var path = GetResourceFormat(kind, itemName);
        var template = Load<SceneTemplate>(path)
            ?? throw new InvalidOperationException($"No template at \"{path}\" to take a {typeof(T).Name} from");
        var prototype = TemplatePrototypes.Of(template)
            ?? throw new InvalidOperationException($"The template at \"{path}\" can no longer be read");
        return prototype.GetComponent<T>();
    }

    /// <summary>
    /// A new copy of the item's template: at the top level of the scene, or under the parent keeping its world
    /// placement. None, with an error line, when it cannot be loaded or copied.
    /// </summary>
    public static SceneNode? Instantiate(ResourceKind kind, string itemName, SceneNode? parent = null)
    {
        var path = GetResourceFormat(kind, itemName);
        try
        {
            return ResourceBundle.Copy(path, parent);
        }
        catch (Exception e)
        {
            Log.Error(e + "请审核" + path + "是否存在");
            return null;
        }
    }

    // Errors become a log line and no asset, so a missing bundle never stops the caller.
    static T? Load<T>(string path) where T : Asset
    {
        try
        {
            return ResourceBundle.LoadAsset<T>(path);
        }
        catch (Exception e)
        {
            GameDebug.LogError(e + "  请审核" + path + "是否存在");
            return null;
        }
    }
}
