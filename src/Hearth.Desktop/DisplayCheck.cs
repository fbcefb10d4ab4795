using System.Runtime.InteropServices;

namespace Hearth.Desktop;

/// <summary>
/// Whether a window can open here, asked the way the window library itself asks before it opens one: on Linux and
/// the BSDs it talks to an X server through Xlib (a Wayland desktop provides one), and without one it fails in a way
/// that takes the process down. Asking first lets the program say what is wrong and end cleanly.
/// </summary>
public sealed class DisplayCheck : IDisposable
{
    nint connection;
    readonly nint close;

    DisplayCheck(nint connection, nint close) => (this.connection, this.close) = (connection, close);

    /// <summary>
    /// Connects to the display; null and what is missing, in words for the user, when there is none. The connection
    /// is to be held until the window is open: an X server with no client left may reset itself, and a window asked
    /// for in that moment would find no display.
    /// </summary>
    public static DisplayCheck? Connect(out string? problem)
    {
        problem = null;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return new DisplayCheck(0, 0);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no display: the DISPLAY environment variable is not set";
            return null;
        }
        // Left loaded: the window library loads the same library right after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib))
        {
            problem = "no display: the X client library libX11.so.6 is not installed";
            return null;
        }
        if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close))
        {
            problem = "no display: libX11.so.6 lacks XOpenDisplay";
            return null;
        }
        var connection = Open(open);
        if (connection == 0)
        {
            problem = $"no display: the X server at DISPLAY={display} cannot be reached";
            return null;
        }
        return new DisplayCheck(connection, close);
    }

    static unsafe nint Open(nint open) => ((delegate* unmanaged<nint, nint>)open)(0);

    public unsafe void Dispose()
    {
        if (connection == 0)
            return;
        _ = ((delegate* unmanaged<nint, int>)close)(connection);
        connection = 0;
    }
}
