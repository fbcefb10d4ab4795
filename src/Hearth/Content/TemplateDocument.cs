/*
 * Holds the checked model of a template or scene file and turns it into live nodes. The model
 * classes describe nodes, components, fields and values; they are filled once by the parser and
 * then only read, so one document can be instantiated many times. Instantiate works in passes that
 * share a BuildContext: it creates nodes and components, then sets the fields, then attaches and
 * activates the roots. Each ValueModel builds its value on demand and looks up references in that
 * context. Failures in creating a component, reading an asset or setting a field are logged, and
 * the build goes on.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Scene;

namespace Hearth.Content;

/// <summary>
/// A template or scene file read into a checked model. Everything that can be wrong with the file is found while
/// reading it, so instantiation never leaves half a tree behind.
/// </summary>
internal sealed class TemplateDocument(string source, List<NodeModel> roots, Func<string, Type, Asset?>? assets)
{
    public string Source { get; } = source;

    public List<NodeModel> Roots { get; } = roots;

    /// <summary>
    /// Looks up an asset by path and wanted type at instantiation. When it is null, each asset
    /// reference is logged as unavailable and becomes null.
    /// </summary>
    public Func<string, Type, Asset?>? Assets { get; } = assets;

    /// <summary>
    /// Builds every root inactive, sets all fields and references, moves the roots under the parent keeping their
    /// world placement, then activates them so each component's OnCreate sees its fields set.
    /// </summary>
    public List<SceneNode> Instantiate(SceneNode? parent)
    {
        var stage = parent?.stage ?? Stage.Current;
        var build = new BuildContext(this);
        var made = new List<SceneNode>(Roots.Count);
        // The first pass covers the whole file before any field is set, so a field may refer to a
        // node or component that comes later, even under another root.
        foreach (var root in Roots)
            made.Add(CreateNode(stage, root, null, build, forceInactive: true));
        foreach (var (model, component) in build.Components)
        {
            if (component is not null)
                SetFields(model, component, build);
        }
        // Runs only after the fields of all roots are set, so an OnCreate started by the first
        // root can already follow references into the others.
        for (var i = 0; i < made.Count; i++)
        {
            // A UI rectangle keeps its anchors and offsets under the new parent; a plain placement keeps its world place.
            if (parent is not null)
                made[i].SetParent(parent, keepWorldPlacement: Roots[i].Rect is null);
            made[i].SetActive(Roots[i].Active);
        }
        return made;
    }

    /// <summary>
    /// Creates a node, its components and then its children, parent first. Only roots are forced
    /// inactive; a child takes its own flag from the file at once, since its inactive root already
    /// holds the tree back. The rect is copied so that instances do not share one.
    /// </summary>
    SceneNode CreateNode(Stage stage, NodeModel model, SceneNode? parent, BuildContext build, bool forceInactive)
    {
        var node = new SceneNode(stage, model.Name, parent, model.Rect?.Copy(), active: !forceInactive && model.Active);
        if (model.Rect is null)
        {
            node.Placement.LocalPosition = model.Position;
            node.Placement.LocalEulerAngles = model.Rotation;
            node.Placement.LocalScale = model.Scale;
        }
        build.Nodes[model] = node;
        foreach (var c in model.Components)
        {
            // Stays null when creation fails. The failure is still recorded below, so the field
            // pass skips this component and references to it become null.
            Component? component = null;
            try
            {
                component = node.AddComponent(c.Type);
            }
            catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException)
            {
                Log.Error($"{Source}: {c.JsonPath}: {c.Type.Name} could not be created: {(e as TargetInvocationException)?.InnerException ?? e}");
            }
            build.Components.Add((c, component));
            build.ByModel[c] = component;
        }
        foreach (var child in model.Children)
            CreateNode(stage, child, node, build, forceInactive: false);
        return node;
    }

    /// <summary>
    /// A setter that throws costs only its own field; the remaining fields are still set. The inner
    /// exception is logged because reflection wraps whatever the setter threw.
    /// </summary>
    void SetFields(ComponentModel model, Component component, BuildContext build)
    {
        foreach (var field in model.Fields)
        {
            var value = field.Value.Build(build, field.JsonPath);
            try
            {
                field.Set(component, value);
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException)
            {
                Log.Error($"{Source}: {field.JsonPath}: setting {model.Type.Name}.{field.Member.Name} failed: {(e as TargetInvocationException)?.InnerException ?? e}");
            }
        }
    }

    /// <summary>
    /// The lookup tables of a single Instantiate call, from model objects to the live objects made
    /// for them. A new one per call keeps references inside their own copy of the tree.
    /// </summary>
    internal sealed class BuildContext(TemplateDocument document)
    {
        public TemplateDocument Document { get; } = document;

        public Dictionary<NodeModel, SceneNode> Nodes { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Keeps creation order, parents before children and components as listed in the file,
        /// which is also the order in which fields are set. ByModel holds the same pairs for lookup
        /// by reference values.
        /// </summary>
        public List<(ComponentModel Model, Component? Component)> Components { get; } = [];

        public Dictionary<ComponentModel, Component?> ByModel { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Gives null, with a log line naming the field, when the lookup throws a read error, finds
        /// nothing, or finds an asset that is unloaded or of another type. The field is then set to
        /// null.
        /// </summary>
        public Asset? ResolveAsset(string path, Type type, string jsonPath)
        {
            Asset? asset = null;
            try
            {
                asset = Document.Assets?.Invoke(path, type);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error($"{Document.Source}: {jsonPath}: asset \"{path}\" could not be read: {e.Message}");
                return null;
            }
            if (asset is null || asset.IsUnloaded || !type.IsInstanceOfType(asset))
            {
                Log.Error($"{Document.Source}: {jsonPath}: asset \"{path}\" ({type.Name}) is not available");
                return null;
            }
            return asset;
        }
    }
}

/// <summary>
/// One node as read from the file. The initial values are what a node gets when its key is missing:
/// the name "Node", active, at the origin, unrotated and at scale one.
/// </summary>
internal sealed class NodeModel
{
    public string Name { get; set; } = "Node";

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>The rect placement every instance copies, when the node has a "rect".</summary>
    public Ui.RectPlacement? Rect { get; set; }

    public List<ComponentModel> Components { get; } = [];

    public List<NodeModel> Children { get; } = [];

    public string JsonPath { get; set; } = "$";
}

internal sealed class ComponentModel(Type type, string jsonPath)
{
    public Type Type { get; } = type;

    public string JsonPath { get; } = jsonPath;

    public List<FieldModel> Fields { get; } = [];
}

internal sealed class FieldModel(MemberInfo member, ValueModel value, string jsonPath)
{
    public MemberInfo Member { get; } = member;

    public ValueModel Value { get; } = value;

    public string JsonPath { get; } = jsonPath;

    /// <summary>
    /// The parser offers only fields and properties as members, so whatever is not a field can be
    /// cast to a property.
    /// </summary>
    public void Set(Component target, object? value)
    {
        if (Member is FieldInfo f)
            f.SetValue(target, value);
        else
            ((PropertyInfo)Member).SetValue(target, value);
    }
}

internal abstract class ValueModel
{
    public abstract object? Build(TemplateDocument.BuildContext build, string jsonPath);
}

/// <summary>An immutable value (number, string, vector, colour, enum) shared by every instance.</summary>
internal sealed class ConstantValue(object? value) : ValueModel
{
    public object? Value { get; } = value;

    public override object? Build(TemplateDocument.BuildContext build, string jsonPath) => Value;
}

/// <summary>An array or list, built fresh for every instance so instances never share a collection.</summary>
internal sealed class SequenceValue(Type elementType, bool asList, List<ValueModel> items) : ValueModel
{
    public override object? Build(TemplateDocument.BuildContext build, string jsonPath)
    {
        if (asList)
        {
            // The element type is known only at run time, so the list is made by reflection and
            // filled through IList. Null items occur only where the type can hold them, as the
            // parser refuses null for plain value types.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), items.Count)!;
            for (var i = 0; i < items.Count; i++)
                list.Add(items[i].Build(build, $"{jsonPath}[{i}]"));
            return list;
        }
        var array = Array.CreateInstance(elementType, items.Count);
        for (var i = 0; i < items.Count; i++)
            array.SetValue(items[i].Build(build, $"{jsonPath}[{i}]"), i);
        return array;
    }
}

internal sealed class NodeRefValue(NodeModel target) : ValueModel
{
    /// <summary>
    /// The indexer cannot miss: targets come from the same file, and its nodes are registered
    /// before the first field is built.
    /// </summary>
    public override object? Build(TemplateDocument.BuildContext build, string jsonPath) => build.Nodes[target];
}

internal sealed class ComponentRefValue(ComponentModel target) : ValueModel
{
    /// <summary>
    /// Null when the target component could not be created.
    /// </summary>
    public override object? Build(TemplateDocument.BuildContext build, string jsonPath) =>
        build.ByModel.TryGetValue(target, out var c) ? c : null;
}

internal sealed class AssetRefValue(string path, Type type) : ValueModel
{
    public override object? Build(TemplateDocument.BuildContext build, string jsonPath) => build.ResolveAsset(path, type, jsonPath);
}

internal sealed class EventValue(List<BindingModel> bindings) : ValueModel
{
    public override object? Build(TemplateDocument.BuildContext build, string jsonPath)
    {
        // A new event per instance, bound to that instance's own node. The component is passed on
        // as a type name, not as an object.
        var e = new PersistentEvent();
        foreach (var b in bindings)
        {
            var node = build.Nodes[b.Target];
            e.AddBinding(node, b.ComponentType, b.Method, b.Argument, b.TargetPath);
        }
        return e;
    }
}

/// <summary>
/// Target is the node already found in the file, while TargetPath keeps the text as written there.
/// </summary>
internal sealed record BindingModel(NodeModel Target, string TargetPath, string ComponentType, string Method, object? Argument);
