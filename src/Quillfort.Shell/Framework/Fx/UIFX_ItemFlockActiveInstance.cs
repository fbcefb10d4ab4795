using System.Numerics;
using Hearth.Scene;
using Hearth.Ui;

namespace MERODA;

/// <summary>One flying icon of an item flock: its copy, its own clock and its three points.</summary>
public class UIFX_ItemFlockActiveInstance
{
    /// <summary>The icon, a copy of an item template.</summary>
    public SceneNode GO;

    /// <summary>How fast this icon's clock runs.</summary>
    public float timeScale;

    /// <summary>This icon's scaled age in seconds.</summary>
    public float currentTime;

    /// <summary>Where it was spawned, in the spawn root's local space.</summary>
    public Vector2 startPoint;

    /// <summary>Where its burst ends.</summary>
    public Vector2 midPoint;

    /// <summary>Where it glides to.</summary>
    public Vector2 endPoint;

    /// <summary>Set once it has finished and its copy is destroyed.</summary>
    public bool expired;

    // Looked up once: the update runs for every icon every frame.
    internal readonly Picture? image;

    public UIFX_ItemFlockActiveInstance(SceneNode GO, float timeScale, Vector2 startPoint, Vector2 midPoint, Vector2 endPoint)
    {
        this.GO = GO;
        this.timeScale = timeScale;
        this.startPoint = startPoint;
        this.midPoint = midPoint;
        this.endPoint = endPoint;
        currentTime = 0f;
        expired = false;
        image = GO?.GetComponentInChildren<Picture>(includeInactive: true);
    }
}
