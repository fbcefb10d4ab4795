using System.Numerics;
using Hearth.Scene;

namespace Hearth.Tweens;

/// <summary>Tween shortcuts on a node's placement; each tween is linked to the node.</summary>
public static class PlacementTweens
{
    /// <summary>Tweens the local scale from its current value to the given one.</summary>
    public static Tween<Vector3> ScaleTo(this Placement placement, Vector3 scale, float duration)
    {
        ArgumentNullException.ThrowIfNull(placement);
        var node = placement.Node ?? throw new InvalidOperationException("The placement does not belong to a node");
        var tween = new Tween<Vector3>(TweenRunner.For(node.stage), default, scale, duration,
            () => placement.LocalScale, v => placement.LocalScale = v, TweenLerp.Vector3);
        tween.UseLink(node);
        return tween;
    }

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static Tween<Vector3> ScaleTo(this Placement placement, float scale, float duration) =>
        ScaleTo(placement, new Vector3(scale), duration);
}
