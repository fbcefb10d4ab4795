using Hearth.Frame;

namespace Hearth.Scene;

/// <summary>A piece of behaviour or data attached to a <see cref="SceneNode"/>.</summary>
public abstract class Component : HearthObject
{
    internal bool created;
    internal int order;

    /// <summary>The node this component is attached to.</summary>
    public SceneNode Node { get; internal set; } = null!;

    /// <summary>The node's placement.</summary>
    public Placement Placement => Node.Placement;

    public override string Name
    {
        get => Node?.Name ?? GetType().Name;
        set => Node.Name = value;
    }

    /// <summary>Runs once, when the component exists on an active node (inside AddComponent if the node is active).</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Runs once when the component or its node is destroyed, if it was ever created.</summary>
    protected virtual void OnDestroy()
    {
    }

    internal void RunCreate() => OnCreate();

    internal void RunDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    /// <summary>The stage the component lives on: its node's.</summary>
    public override Stage Stage => Node.stage;
}
