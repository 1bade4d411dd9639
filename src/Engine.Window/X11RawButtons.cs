using System.Runtime.InteropServices;

namespace EmberMarch.Engine.Window;

/// <summary>
/// Every press and release of the primary button on the window, in order, read from the X server's raw input
/// events on a connection of our own. raylib keeps only the button state after each poll of its event queue,
/// so a tap whose press and release arrive between two polls (while a frame renders) would be lost there.
/// Read from the main thread only; X is not available elsewhere (then <see cref="TryOpen"/> returns null).
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type; public nuint Serial; public int SendEvent; public nint Display;
        public int Extension; public int EvType; public uint Cookie; public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type; public nuint Serial; public int SendEvent; public nint Display;
        public int Extension; public int EvType; public nuint Time; public int DeviceId; public int SourceId; public int Detail;
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(byte* name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint d);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint d);
    [DllImport("libX11.so.6")] private static extern int XPending(nint d);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(nint d, void* ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint d);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(nint d, byte* name, int* opcode, int* ev, int* err);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(nint d, XGenericEventCookie* cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(nint d, XGenericEventCookie* cookie);
    [DllImport("libX11.so.6")] private static extern int XQueryPointer(nint d, nint w, nint* root, nint* child, int* rx, int* ry, int* wx, int* wy, uint* mask);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(nint d, int* major, int* minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(nint d, nint w, XIEventMask* masks, int count);

    private readonly nint _display;
    private readonly nint _root;
    private readonly int _opcode;
    private bool _down;

    private X11RawButtons(nint display, int opcode) { _display = display; _root = XDefaultRootWindow(display); _opcode = opcode; }

    /// <summary>Listens on the X display named by DISPLAY for raw button events; null when that cannot be done.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libXi.so.6", out _) || !X11Probe.CanConnect()) return null;
        nint d;
        try { d = XOpenDisplay(null); } catch (DllNotFoundException) { return null; }
        if (d == 0) return null;
        int opcode, ev, err, major = 2, minor = 2;
        var name = "XInputExtension\0"u8;
        fixed (byte* n = name)
            if (XQueryExtension(d, n, &opcode, &ev, &err) == 0 || XIQueryVersion(d, &major, &minor) != 0 || major < 2)
            {
                XCloseDisplay(d);
                return null;
            }
        byte* bits = stackalloc byte[4];
        bits[0] = bits[1] = bits[2] = bits[3] = 0;
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
        XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
        XFlush(d);
        return new X11RawButtons(d, opcode);
    }

    /// <summary>
    /// Hands every primary-button change since the last call to <paramref name="report"/> in order, with the pointer's
    /// position in the window whose client area starts at (<paramref name="left"/>, <paramref name="top"/>) on the screen
    /// (pixels, y down); presses outside it, or while another window covers it, are ignored.
    /// </summary>
    public void Drain(int left, int top, int width, int height, bool pointerOverWindow, Action<float, float, bool> report)
    {
        byte* ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                var raw = (XIRawEventHead*)cookie->Data;
                if (raw->Detail != 1) continue;
                bool press = cookie->EvType == XI_RawButtonPress;
                nint root, child; int rx, ry, wx, wy; uint m;
                // the root window always exists, so this query cannot fail
                XQueryPointer(_display, _root, &root, &child, &rx, &ry, &wx, &wy, &m);
                wx = rx - left; wy = ry - top;
                if (press && (!pointerOverWindow || wx < 0 || wy < 0 || wx >= width || wy >= height)) continue;
                if (press == _down) continue;
                _down = press;
                report(wx, wy, press);
            }
            finally { XFreeEventData(_display, cookie); }
        }
    }

    public void Dispose() => XCloseDisplay(_display);
}
