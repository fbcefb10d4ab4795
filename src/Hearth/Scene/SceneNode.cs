using Hearth.Frame;

namespace Hearth.Scene;

/// <summary>An object on the stage: a name, an active flag, a placement, components and children.</summary>
public sealed class SceneNode : HearthObject
{
    internal readonly Stage stage;
    readonly List<SceneNode> children = [];
    readonly List<Component> components = [];
    SceneNode? parent;
    bool activeSelf = true;
    /// <summary>
    /// Cached result of the own flag combined with the parent's cached value, so reading it needs
    /// no walk up the tree. It stays right only because SetActive and SetParent both end in
    /// RefreshHierarchy.
    /// </summary>
    internal bool activeInHierarchy;
    // Set while its destruction runs, so callbacks cannot hang new children or components on it.
    internal bool dying;
    string name;

    /// <summary>Creates an active node under a parent (on the parent's stage), or at the top level of the current scene.</summary>
    public SceneNode(string name = "Node", SceneNode? parent = null, Placement? placement = null)
        : this(parent?.stage ?? Stage.Current, name, parent, placement, active: true)
    {
    }

    internal SceneNode(Stage stage, string name, SceneNode? parent, Placement? placement, bool active)
    {
        parent?.RefuseIfGone();
        if (parent is not null && !ReferenceEquals(parent.stage, stage))
            throw new InvalidOperationException($"\"{name}\" cannot be made under \"{parent.name}\", a node of another stage");
        this.stage = stage;
        this.name = name;
        activeSelf = active;
        Placement = placement ?? new Placement();
        Placement.Node = this;
        Scene = stage.Scenes.ActiveName;
        if (parent is null)
        {
            stage.Scenes.AddRoot(this);
            activeInHierarchy = activeSelf;
        }
        else
        {
            this.parent = parent;
            parent.children.Add(this);
            activeInHierarchy = activeSelf && parent.activeInHierarchy;
        }
    }

    /// <summary>
    /// A null name is stored as "", so name comparisons and Path need no null check.
    /// </summary>
    public override string Name { get => name; set => name = value ?? ""; }

    /// <summary>The stage the node was made on.</summary>
    public override Stage Stage => stage;

    public Placement Placement { get; }

    public HideFlags HideFlags { get; set; }

    /// <summary>The scene the node (through its top-level ancestor) belongs to.</summary>
    public string Scene { get; internal set; }

    /// <summary>True when kept across scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public SceneNode? Parent => parent;

    public SceneNode Root
    {
        get
        {
            var n = this;
            while (n.parent is not null)
                n = n.parent;
            return n;
        }
    }

    /// <summary>
    /// Hands out the live list, not a copy: adding, removing or reordering children inside a
    /// foreach over it makes the loop throw.
    /// </summary>
    public IReadOnlyList<SceneNode> Children => children;

    public int ChildCount => children.Count;

    public SceneNode GetChild(int index) => children[index];

    public IReadOnlyList<Component> Components => components;

    /// <summary>The children as the list itself, for the engine's per-frame walks: no interface call per child.</summary>
    internal List<SceneNode> ChildList => children;

    /// <summary>The components as the list itself, for the engine's per-frame walks.</summary>
    internal List<Component> ComponentList => components;

    /// <summary>The path from the top level, "Root/Child/Grandchild".</summary>
    public string Path => parent is null ? name : parent.Path + "/" + name;

    /// <summary>Switches the node's own active flag; components below run OnEnable/OnDisable (and first creation).</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        using var entered = stage.Enter();
        RefreshHierarchy();
    }

    /// <summary>Moves the node under a new parent (none = top level), keeping its world placement by default.</summary>
    public void SetParent(SceneNode? newParent, bool keepWorldPlacement = true)
    {
        if (ReferenceEquals(newParent, parent))
            return;
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"\"{name}\" cannot become a child of its own descendant \"{newParent!.name}\"");
        }
        newParent?.RefuseIfGone();
        if (newParent is not null && !ReferenceEquals(newParent.stage, stage))
            throw new InvalidOperationException($"\"{name}\" cannot move under \"{newParent.name}\", a node of another stage");
        Placement.CaptureWorld(out var pos, out var rot, out var scale);
        if (parent is null)
            stage.Scenes.RemoveRoot(this);
        else
            parent.children.Remove(this);
        parent = newParent;
        if (newParent is null)
            stage.Scenes.AddRoot(this);
        else
            newParent.children.Add(this);
        if (keepWorldPlacement)
            Placement.RestoreWorld(pos, rot, scale);
        using var entered = stage.Enter();
        RefreshHierarchy();
    }

    public int SiblingIndex => parent is null ? stage.Scenes.RootIndex(this) : parent.children.IndexOf(this);

    /// <summary>
    /// The index counts positions after the node has been taken out, and out-of-range values are
    /// clamped. With three siblings, int.MaxValue becomes 2 once the node is removed, which puts it
    /// last; a negative index puts it first.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        var list = parent is null ? stage.Scenes.RootList : parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Adds a component; on an active node its OnCreate and OnEnable run inside this call.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a component by type (the type needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    void RefuseIfGone()
    {
        if (destroyed || dying)
            throw new InvalidOperationException($"\"{name}\" has been destroyed");
    }

    Component Attach(Component component)
    {
        RefuseIfGone();
        component.Node = this;
        components.Add(component);
        stage.Register(component);
        if (activeInHierarchy)
        {
            // Its callbacks see the node's stage as current, whichever stage the caller is on.
            using var entered = stage.Enter();
            stage.Activate(component);
        }
        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    /// <summary>
    /// Drops only the list entry; the parent field keeps its value, so Parent and Path still give
    /// the former ancestors.
    /// </summary>
    internal void DetachFromParent()
    {
        if (parent is null)
            stage.Scenes.RemoveRoot(this);
        else
            parent.children.Remove(this);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
                return t;
        }
        return null;
    }

    /// <summary>
    /// Matches derived types and interfaces too, and returns the earliest match in the order of
    /// attachment.
    /// </summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.destroyed)
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
                result.Add(t);
        }
        return result;
    }

    /// <summary>The first component of type T on this node or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search for its whole branch, because nothing below it can be
        // active.
        if (!includeInactive && !activeInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;

        static void Collect(SceneNode node, List<T> into, bool inactive)
        {
            if (!inactive && !node.activeInHierarchy)
                return;
            into.AddRange(node.GetComponents<T>());
            foreach (var child in node.children)
                Collect(child, into, inactive);
        }
    }

    /// <summary>
    /// Starts with the node itself and then climbs, whether or not the nodes are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n.parent)
        {
            if (n.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Finds an active node by name anywhere on the stage, or by path ("Canvas/Panel/Title") from a top-level node.
    /// A leading "/" insists on a top-level first segment.
    /// </summary>
    public static SceneNode? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var scenes = Stage.Current.Scenes;
        var trimmed = nameOrPath.TrimStart('/');
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            // "Canvas/Panel/Title" splits into first "Canvas" and rest "Panel/Title"; "/Canvas"
            // has no slash left after trimming, so rest is empty and the top-level node itself is
            // the hit.
            var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
            var first = slash < 0 ? trimmed : trimmed[..slash];
            var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
            foreach (var root in scenes.RootList)
            {
                if (root.name != first || !root.activeInHierarchy)
                    continue;
                var hit = rest.Length == 0 ? root : root.FindChild(rest);
                // An inactive or missing hit does not end the search: another top-level node with
                // the same name may still hold an active one.
                if (hit is { activeInHierarchy: true })
                    return hit;
            }
            return null;
        }
        foreach (var root in scenes.RootList)
        {
            if (FindActiveByName(root, trimmed) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Checks a node before its children and finishes one branch before the next, so with duplicate
    /// names the first in that order wins.
    /// </summary>
    static SceneNode? FindActiveByName(SceneNode node, string name)
    {
        if (!node.activeInHierarchy)
            return null;
        if (node.name == name)
            return node;
        foreach (var child in node.children)
        {
            if (FindActiveByName(child, name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by a relative path of child names ("Panel/Title"), active or not.</summary>
    public SceneNode? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        // Empty segments are dropped, so "Panel//Title" equals "Panel/Title" and an empty path
        // returns this node. Each step commits to the first child with the name; a later sibling
        // of the same name is not tried if the rest of the path fails.
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneNode? next = null;
            foreach (var child in node.children)
            {
                if (child.name == segment && !child.destroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            node = next;
        }
        return node;
    }

    void RefreshHierarchy()
    {
        var now = activeSelf && (parent?.activeInHierarchy ?? true);
        // An unchanged state ends the walk here, since the children's state depends on this node
        // only through that value.
        if (now == activeInHierarchy)
            return;
        // Set before the callbacks run, so they read the new state and components they add are
        // activated or left waiting accordingly.
        activeInHierarchy = now;
        if (now)
        {
            // Loops over a copy because callbacks may add or remove components; the destroyed
            // check skips those that went in the meantime.
            foreach (var c in components.ToArray())
            {
                if (!c.destroyed)
                    stage.Activate(c);
            }
        }
        else
        {
            foreach (var c in components.ToArray())
            {
                // Only behaviours are deactivated; other components get no call when the node goes
                // inactive.
                if (c is Behaviour b && !c.destroyed)
                    stage.Deactivate(b);
            }
        }
        // Runs after this node's own components, so parents switch before children. Each child
        // recomputes from its current parent, so one moved by a callback still gets the right
        // state.
        foreach (var child in children.ToArray())
            child.RefreshHierarchy();
    }
}
