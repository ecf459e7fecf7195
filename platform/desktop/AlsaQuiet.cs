using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// On a Linux machine without a sound card the ALSA library prints its own lines straight to stderr
/// while raylib looks for a device. The audio output already says once that the game runs silent, so
/// ALSA's chatter is turned off (its error handler set to one that says nothing). Not having ALSA is fine.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint alsa)) return;
        // The library stays loaded: the handler must outlive every ALSA call the sound device makes.
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setter)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setter)(&Ignore);
    }

    // ALSA's handler is variadic; the fixed arguments are all it passes in registers that we read (none).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
