using Hearth.Logging;
using Hearth.Scene;

namespace Hearth.Content;

/// <summary>A scene template: a tree of nodes with their components and field values, read from a JSON file.</summary>
public sealed class Template : Asset
{
    readonly TemplateDocument document;

    internal Template(string name, string assetPath, TemplateDocument document)
        : base(name, assetPath)
    {
        this.document = document;
    }

    /// <summary>The file the template was read from, as error messages name it.</summary>
    public string Source => document.Source;

    /// <summary>The root node's name.</summary>
    public string RootName => document.Roots[0].Name;

    /// <summary>
    /// Reads a template from JSON; throws <see cref="ContentFormatException"/> naming the source and the JSON path
    /// of the first problem. Asset references are looked up through <paramref name="assets"/> when instantiated.
    /// </summary>
    public static Template Parse(string json, string source, string? assetPath = null, Func<string, Type, Asset?>? assets = null)
    {
        var document = TemplateParser.Parse(json, source, scene: false, assets);
        var name = System.IO.Path.GetFileNameWithoutExtension(source);
        return new Template(name, assetPath ?? source, document);
    }

    /// <summary>
    /// Builds a new copy of the tree and returns its root: at the top level of the current scene, or under the
    /// parent keeping its world placement. Every OnCreate sees its fields and references already set.
    /// None (with an error line) once the template was unloaded.
    /// </summary>
    public SceneNode? Instantiate(SceneNode? parent = null)
    {
        if (IsUnloaded)
        {
            Log.Error($"Template \"{AssetPath}\" was unloaded and cannot be instantiated");
            return null;
        }
        if (parent is not null && !parent.IsAlive())
        {
            Log.Error($"Template \"{AssetPath}\": the parent \"{parent.Name}\" has been destroyed");
            return null;
        }
        return document.Instantiate(parent)[0];
    }
}
