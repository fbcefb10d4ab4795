using System.Drawing;

namespace Hearth.Desktop;

/// <summary>Where the game's canvas sits in the window.</summary>
public static class CanvasFit
{
    /// <summary>
    /// The canvas in window pixels: a landscape window (wider than tall) gets a canvas of the portrait shape at its
    /// full height, centred, with bars left and right; any other window is the canvas whole.
    /// </summary>
    public static Rectangle Within(int windowWidth, int windowHeight, float portraitAspect)
    {
        if (windowWidth <= windowHeight || windowHeight <= 0 || !(portraitAspect > 0))
            return new Rectangle(0, 0, Math.Max(windowWidth, 1), Math.Max(windowHeight, 1));
        var width = Math.Clamp((int)Math.Round((double)(windowHeight * portraitAspect)), 1, windowWidth);
        return new Rectangle((windowWidth - width) / 2, 0, width, windowHeight);
    }
}
