using System.Numerics;
using Hearth.Scene;

namespace Hearth.Ui;

/// <summary>How a canvas scaler picks its scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed number of pixels per canvas unit.</summary>
    ConstantPixelSize,

    /// <summary>Scales the reference resolution to the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>How a screen of another shape is fitted to the reference resolution.</summary>
public enum ScreenMatch
{
    /// <summary>Blends, on a log scale, between fitting the width (0) and fitting the height (1).</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller of the two ratios: the whole reference area stays visible.</summary>
    Expand,

    /// <summary>The larger of the two ratios: the reference area fills the screen.</summary>
    Shrink,
}

/// <summary>Sets the scale factor of the canvas on the same node.</summary>
public sealed class CanvasScaler : Behaviour
{
    float scaleFactor = 1f;
    Vector2 referenceResolution = new(1080, 1920);
    float match;
    CanvasScaleMode mode;
    ScreenMatch screenMatch;

    public CanvasScaleMode Mode { get => mode; set => Changed(ref mode, value); }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => scaleFactor; set => Changed(ref scaleFactor, value); }

    /// <summary>The resolution the UI was designed for, in <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution { get => referenceResolution; set => Changed(ref referenceResolution, value); }

    public ScreenMatch ScreenMatch { get => screenMatch; set => Changed(ref screenMatch, value); }

    /// <summary>0 fits the width, 1 fits the height, in between blends logarithmically.</summary>
    public float MatchWidthOrHeight { get => match; set => Changed(ref match, value); }

    /// <summary>The scale factor for a screen of the given size in pixels.</summary>
    public float ScaleFor(float width, float height)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize)
            return scaleFactor > 0 && float.IsFinite(scaleFactor) ? scaleFactor : 1f;
        if (width <= 0 || height <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return 1f;
        var byWidth = width / referenceResolution.X;
        var byHeight = height / referenceResolution.Y;
        return screenMatch switch
        {
            ScreenMatch.Expand => float.Min(byWidth, byHeight),
            ScreenMatch.Shrink => float.Max(byWidth, byHeight),
            _ => float.Pow(2f, float.Lerp(float.Log2(byWidth), float.Log2(byHeight), Math.Clamp(match, 0f, 1f))),
        };
    }

    static void Changed<T>(ref T field, T value)
    {
        field = value;
        RectPlacement.version++;
    }
}
