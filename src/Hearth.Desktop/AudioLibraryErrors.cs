using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hearth.Desktop;

/// <summary>
/// The system audio library (ALSA) writes its own error lines to standard error while the sound card is looked
/// for, some thirty of them on a machine without one. It accepts an error handler; ours drops them, so that the
/// client's one "No audio device" warning stands alone. The library is loaded once and stays loaded, so the sound
/// code that opens it later shares the handler.
/// </summary>
internal static class AudioLibraryErrors
{
    static bool silenced;

    public static unsafe void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux())
            return;
        silenced = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
            return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // The library's handler type takes a format and further arguments; they are left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
