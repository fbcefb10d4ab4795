using System.Diagnostics.CodeAnalysis;
using Hearth.Frame;

namespace Hearth.Scene;

/// <summary>Base of everything that lives on the stage and can be destroyed: nodes and components.</summary>
public abstract class HearthObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>The object's name; a component answers with its node's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>The stage the object lives on; whatever is done to the object is done there.</summary>
    public abstract Stage Stage { get; }

    /// <summary>
    /// Destroys a node (with its children and components) or a component at the end of its stage's current frame,
    /// whichever stage is current where this is called.
    /// </summary>
    public static void Destroy(HearthObject? target)
    {
        if (target is null || target.destroyed || target.destroyQueued)
            return;
        target.destroyQueued = true;
        target.Stage.QueueDestroy(target);
    }

    /// <summary>Destroys at once, on the object's own stage, running the same callbacks as an end-of-frame destruction.</summary>
    public static void DestroyNow(HearthObject? target)
    {
        if (target is null || target.destroyed)
            return;
        target.destroyQueued = true;
        // Its callbacks see the object's stage as current, whichever stage the caller is on.
        using var entered = target.Stage.Enter();
        target.Stage.DestroyImmediately(target);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class HearthObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this HearthObject? target) => target is not null && !target.destroyed;
}
