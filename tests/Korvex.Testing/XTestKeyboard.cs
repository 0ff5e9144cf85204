using System.Runtime.InteropServices;

namespace Korvex.Testing;

/// <summary>
/// Presses keys in this process's own window through the X server's test extension, on its own connection to the
/// display: each call is finished (XSync) when it returns, so a test can press in one frame and release a few
/// frames later without sleeping or starting programs. The window is found by this process's id (the window
/// library sets _NET_WM_PID), so other windows on a shared display (another test run's) never get the keys.
/// </summary>
public sealed class XTestKeyboard : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const int RevertToParent = 2;
    private const nint AnyPropertyType = 0;

    private readonly nint _display;

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern nint XInternAtom(nint display, string name, bool onlyIfExists);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, bool delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(X11)] private static extern int XSetInputFocus(nint display, nint window, int revertTo, nint time);
    [DllImport(X11)] private static extern nint XStringToKeysym(string name);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(nint display, nint keysym);
    [DllImport(X11)] private static extern int XSync(nint display, bool discard);
    [DllImport(Xtst)] private static extern int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(nint display, uint keycode, bool isPress, nint delay);

    private XTestKeyboard(nint display) => _display = display;

    /// <summary>Why keys cannot be typed here, or null when they can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "keys are typed through X11";
            if (!NativeLibrary.TryLoad(X11, out var x11)) return "libX11 is not installed";
            NativeLibrary.Free(x11);
            if (!NativeLibrary.TryLoad(Xtst, out var xtst)) return "libXtst is not installed (apt-get install -y libxtst6)";
            NativeLibrary.Free(xtst);
            return null;
        }
    }

    /// <summary>A connection to the display in DISPLAY, or null when it has no test extension.</summary>
    public static XTestKeyboard? Open()
    {
        var d = XOpenDisplay(0);
        if (d == 0) return null;
        if (XTestQueryExtension(d, out _, out _, out _, out _) == 0) { XCloseDisplay(d); return null; }
        return new XTestKeyboard(d);
    }

    /// <summary>This process's top-level window, or 0 while it has none.</summary>
    public nint OwnWindow()
    {
        var pidAtom = XInternAtom(_display, "_NET_WM_PID", true);
        if (pidAtom == 0) return 0;
        int pid = Environment.ProcessId;
        XQueryTree(_display, XDefaultRootWindow(_display), out _, out _, out var children, out uint count);
        nint found = 0;
        try
        {
            // Children come bottom to top: the last match is the window in front.
            for (int i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetWindowProperty(_display, w, pidAtom, 0, 1, false, AnyPropertyType, out _, out int format, out nuint items, out _, out var data) != 0) continue;
                if (data != 0)
                {
                    if (format == 32 && items == 1 && Marshal.ReadIntPtr(data) == pid) found = w;
                    XFree(data);
                }
            }
        }
        finally { if (children != 0) XFree(children); }
        return found;
    }

    /// <summary>Presses (or releases) the key named by its X keysym ("F12", "Return", "Alt_L") in this process's window.</summary>
    public bool Key(string keysym, bool press)
    {
        var window = OwnWindow();
        if (window == 0) return false;
        var code = XKeysymToKeycode(_display, XStringToKeysym(keysym));
        if (code == 0) return false;
        XSetInputFocus(_display, window, RevertToParent, 0);
        XTestFakeKeyEvent(_display, code, press, 0);
        XSync(_display, false);
        return true;
    }

    public void Dispose() => XCloseDisplay(_display);
}
