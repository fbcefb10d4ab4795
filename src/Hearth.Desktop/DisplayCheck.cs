using System.Runtime.InteropServices;

namespace Hearth.Desktop;

/// <summary>
/// Whether a window can open here, asked the way the window library itself asks before it opens one: on Linux and
/// the BSDs it talks to an X server through Xlib (a Wayland desktop provides one), and without one it fails in a way
/// that takes the process down. Asking first lets the program say what is wrong and end cleanly.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can open; otherwise what is missing, in words for the user.</summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: the DISPLAY environment variable is not set";
        // Left loaded: the window library loads the same library right after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib))
            return "no display: the X client library libX11.so.6 is not installed";
        if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close))
            return "no display: libX11.so.6 lacks XOpenDisplay";
        return Connect(open, close) ? null : $"no display: the X server at DISPLAY={display} cannot be reached";
    }

    static unsafe bool Connect(nint open, nint close)
    {
        var connection = ((delegate* unmanaged<nint, nint>)open)(0);
        if (connection == 0)
            return false;
        _ = ((delegate* unmanaged<nint, int>)close)(connection);
        return true;
    }
}
