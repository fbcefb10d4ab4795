using System.Drawing;

namespace Hearth.Platform;

/// <summary>A backend that knows more about its screen than its size.</summary>
public interface IScreenMetrics
{
    /// <summary>Dots per inch of the screen the window is on.</summary>
    float Dpi { get; }

    /// <summary>The part of the screen not covered by notches or system bars, in pixels.</summary>
    RectangleF SafeArea { get; }
}
