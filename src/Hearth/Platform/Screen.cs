using System.Drawing;
using Hearth.Frame;

namespace Hearth.Platform;

/// <summary>The screen the current stage draws on.</summary>
public static class Screen
{
    /// <summary>The density assumed when the backend does not report one: the desktop's reference density.</summary>
    public const float DefaultDpi = 96f;

    /// <summary>Screen width in pixels.</summary>
    public static int Width => Stage.Current.Backend.ScreenWidth;

    /// <summary>Screen height in pixels.</summary>
    public static int Height => Stage.Current.Backend.ScreenHeight;

    /// <summary>Dots per inch, or <see cref="DefaultDpi"/> when the backend cannot tell.</summary>
    public static float Dpi => Stage.Current.Backend is IScreenMetrics { Dpi: > 0 } m ? m.Dpi : DefaultDpi;

    /// <summary>The drawable area free of notches and bars; the whole screen on the desktop.</summary>
    public static RectangleF SafeArea
    {
        get
        {
            var backend = Stage.Current.Backend;
            return backend is IScreenMetrics m ? m.SafeArea : new RectangleF(0, 0, backend.ScreenWidth, backend.ScreenHeight);
        }
    }
}
