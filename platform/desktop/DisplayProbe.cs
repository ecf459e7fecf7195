using System.Runtime.InteropServices;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// Checks that a window can open before raylib tries: raylib 5.5 carries on after its window
/// system fails to start and then crashes the process. On Linux its window layer speaks X11
/// (XWayland on Wayland desktops), so we ask the X server ourselves first, and whether it has GLX.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "No display: DISPLAY is not set, so no window can open (run under a desktop, or xvfb-run)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            reason = "No X11 client library (libX11.so.6) on this machine, so no window can open";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            nint connection = open(0);
            if (connection == 0)
            {
                reason = "Cannot connect to the X display '" + display + "', so no window can open";
                return false;
            }
            try
            {
                if (!HasGlx(connection))
                {
                    reason = "The X display '" + display + "' offers no OpenGL (GLX), so no window can open";
                    return false;
                }
            }
            finally
            {
                close(connection);
            }
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static bool HasGlx(nint connection)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out nint gl) && !NativeLibrary.TryLoad("libGLX.so.0", out gl)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out nint fn)) return false;
            var query = (delegate* unmanaged<nint, int*, int*, int>)fn;
            int error, eventBase;
            return query(connection, &error, &eventBase) != 0;
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
    }
}
