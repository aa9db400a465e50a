using System.Runtime.InteropServices;

namespace Korvane.WebView.Desktop;

/// <summary>
/// Keeps the browser's window above the game's under a window manager: the browser's top-level window is marked as
/// transient for the game's (both found by the process id they carry). Without a window manager (a virtual display)
/// the mark changes nothing. Everything here uses its own display connection and may run on any thread.
/// </summary>
internal static partial class WindowStacking
{
    private const int MaxDepth = 4;
    private const nuint XaCardinal = 6;

    /// <summary>Marks the window of process <paramref name="childPid"/> transient for this process's window; false when either is not found.</summary>
    public static bool KeepAboveGame(int childPid)
    {
        nint display = XOpenDisplay(0);
        if (display == 0) return false;
        try
        {
            nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            if (pidAtom == 0) return false;
            nuint root = XDefaultRootWindow(display);
            nuint browser = Find(display, root, pidAtom, childPid, 0);
            nuint game = Find(display, root, pidAtom, Environment.ProcessId, 0);
            if (browser == 0 || game == 0) return false;
            _ = XSetTransientForHint(display, browser, game);
            _ = XFlush(display);
            return true;
        }
        finally { _ = XCloseDisplay(display); }
    }

    /// <summary>The window that this window is transient for, or 0 (tests read the mark back).</summary>
    public static nuint TransientFor(int pid)
    {
        nint display = XOpenDisplay(0);
        if (display == 0) return 0;
        try
        {
            nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            nuint window = pidAtom == 0 ? 0 : Find(display, XDefaultRootWindow(display), pidAtom, pid, 0);
            return window != 0 && XGetTransientForHint(display, window, out nuint parent) != 0 ? parent : 0;
        }
        finally { _ = XCloseDisplay(display); }
    }

    /// <summary>The process id the game's own window carries, for tests.</summary>
    public static nuint WindowOf(int pid)
    {
        nint display = XOpenDisplay(0);
        if (display == 0) return 0;
        try
        {
            nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            return pidAtom == 0 ? 0 : Find(display, XDefaultRootWindow(display), pidAtom, pid, 0);
        }
        finally { _ = XCloseDisplay(display); }
    }

    // Depth first below the root: a window manager puts each client window inside a frame of its own.
    private static unsafe nuint Find(nint display, nuint window, nuint pidAtom, int pid, int depth)
    {
        if (depth > 0 && PidOf(display, window, pidAtom) == pid) return window;
        if (depth == MaxDepth) return 0;
        if (XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0) return 0;
        try
        {
            var list = (nuint*)children;
            for (uint i = 0; i < count; i++)
            {
                nuint found = Find(display, list[i], pidAtom, pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != 0) _ = XFree(children);
        }
    }

    private static unsafe long PidOf(nint display, nuint window, nuint pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out nuint items, out _, out nint data) != 0)
            return -1;
        try
        {
            return format == 32 && items == 1 && data != 0 ? (long)*(nuint*)data : -1;
        }
        finally
        {
            if (data != 0) _ = XFree(data);
        }
    }

    private const string X11 = "libX11.so.6";
    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [LibraryImport(X11)] private static partial int XFree(nint data);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XSetTransientForHint(nint display, nuint window, nuint owner);
    [LibraryImport(X11)] private static partial int XGetTransientForHint(nint display, nuint window, out nuint owner);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
}
