using Hearth.Scene;

namespace Hearth.Tweens;

/// <summary>Chained settings for tweens; each returns the tween it was called on.</summary>
public static class TweenSetup
{
    /// <summary>Sets the easing curve.</summary>
    public static TTween SetEase<TTween>(this TTween tween, Ease ease) where TTween : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.UseEase(ease);
        return tween;
    }

    /// <summary>Waits the given game seconds before starting (also on each restart).</summary>
    public static TTween SetDelay<TTween>(this TTween tween, float seconds) where TTween : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.UseDelay(seconds);
        return tween;
    }

    /// <summary>Ties the tween to a node or component: once that is destroyed the tween is killed.</summary>
    public static TTween SetLink<TTween>(this TTween tween, HearthObject? target) where TTween : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.UseLink(target);
        return tween;
    }

    /// <summary>Sets the callback run once each time the tween reaches its end value.</summary>
    public static TTween OnComplete<TTween>(this TTween tween, Action? callback) where TTween : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.UseOnComplete(callback);
        return tween;
    }
}
