using System.Runtime.InteropServices;

namespace EmberMarch.Engine.Window;

/// <summary>
/// Checks that an X server answers before raylib tries one: the bundled raylib is built for X11 only and
/// crashes inside InitWindow when GLFW cannot connect (bad DISPLAY, or a Wayland session without XWayland).
/// </summary>
internal static unsafe class X11Probe
{
    public static bool CanConnect()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return false;
            var display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
