using System.Runtime.InteropServices;

namespace EmberMarch.Engine.Window;

/// <summary>
/// Asks the X server for what the window needs before raylib does: the bundled raylib reads the new
/// window's position even when creating it failed, and crashes (SIGSEGV) on a display without GLX or
/// without a usable GL configuration. Finding that out here lets the caller report it and exit cleanly.
/// </summary>
internal static unsafe class GlxProbe
{
    private const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDrawableType = 0x8010, GlxWindowBit = 0x1;
    private const int GlxDoublebuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxRgbaType = 0x8014;

    /// <summary>Null when a double-buffered RGBA GL context can be made on the current display, else why not.</summary>
    public static string? Problem()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return "libX11 is not installed (Debian package libx11-6)";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl))
        {
            NativeLibrary.Free(x11);
            return "libGL is not installed (Debian packages libgl1 libglx-mesa0 libgl1-mesa-dri)";
        }
        // libGL stays loaded: unloading a GL vendor library mid-process is not safe, and raylib loads it next.
        try { return Ask(x11, gl); }
        finally { NativeLibrary.Free(x11); }
    }

    private static string? Ask(nint x11, nint gl)
    {
        var open = (delegate* unmanaged<byte*, nint>)Export(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)Export(x11, "XCloseDisplay");
        var free = (delegate* unmanaged<void*, int>)Export(x11, "XFree");
        var defaultScreen = (delegate* unmanaged<nint, int>)Export(x11, "XDefaultScreen");
        var setHandler = (delegate* unmanaged<nint, nint>)Export(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged<nint, int, int>)Export(x11, "XSync");
        var query = (delegate* unmanaged<nint, int*, int*, int>)Export(gl, "glXQueryExtension");
        var version = (delegate* unmanaged<nint, int*, int*, int>)Export(gl, "glXQueryVersion");
        var choose = (delegate* unmanaged<nint, int, int*, int*, nint*>)Export(gl, "glXChooseFBConfig");
        var create = (delegate* unmanaged<nint, nint, int, nint, int, nint>)Export(gl, "glXCreateNewContext");
        var destroy = (delegate* unmanaged<nint, nint, void>)Export(gl, "glXDestroyContext");
        if (open == null || close == null || free == null || defaultScreen == null || setHandler == null || sync == null || query == null || version == null || choose == null || create == null || destroy == null)
            return "the installed libGL lacks the GLX 1.3 functions";

        nint display = open(null);
        if (display == 0) return "the X server does not answer";
        // Xlib's own handler ends the process on a protocol error, which is how a display without a GL
        // driver answers the context request; note it instead.
        _errors = 0;
        nint previous = setHandler((nint)(delegate* unmanaged<nint, nint, int>)&OnError);
        try
        {
            int a, b;
            if (query(display, &a, &b) == 0) return "the X server offers no GLX extension";
            if (version(display, &a, &b) == 0 || a < 1 || (a == 1 && b < 3)) return $"the X server offers GLX {a}.{b}, 1.3 is needed";
            int* attributes = stackalloc int[]
            {
                GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoublebuffer, 1,
                GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, 0,
            };
            int count = 0;
            nint* configs = choose(display, defaultScreen(display), attributes, &count);
            if (configs == null || count == 0)
            {
                if (configs != null) free(configs);
                return "the display has no double-buffered RGBA GL configuration (is libgl1-mesa-dri installed?)";
            }
            nint context = create(display, configs[0], GlxRgbaType, 0, 1);
            free(configs);
            sync(display, 0);
            if (context == 0 || _errors > 0)
            {
                if (context != 0) destroy(display, context);
                return "the display could not create a GL context (is libgl1-mesa-dri installed?)";
            }
            destroy(display, context);
            sync(display, 0);
            return null;
        }
        finally
        {
            close(display);
            setHandler(previous);
        }
    }

    [ThreadStatic] private static int _errors;

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint errorEvent)
    {
        _errors++;
        return 0;
    }

    private static void* Export(nint lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var address) ? (void*)address : null;
}
