using System.Runtime.InteropServices;

namespace Korvane.WindowTests.Web;

/// <summary>Reads pixels of the X screen itself (every window as shown), where the browser's window lies over the game.</summary>
internal static partial class ScreenProbe
{
    private const int ZPixmap = 2;

    /// <summary>The colour at a point of the screen, as (r, g, b).</summary>
    public static (int R, int G, int B) At(int x, int y)
    {
        nint display = XOpenDisplay(0);
        if (display == 0) throw new InvalidOperationException("no X display");
        try
        {
            nint image = XGetImage(display, XDefaultRootWindow(display), x, y, 1, 1, ~0UL, ZPixmap);
            if (image == 0) throw new InvalidOperationException($"no pixel at {x},{y}");
            ulong p = XGetPixel(image, 0, 0);
            _ = XDestroyImage(image);
            return ((int)(p >> 16) & 0xFF, (int)(p >> 8) & 0xFF, (int)p & 0xFF);
        }
        finally { _ = XCloseDisplay(display); }
    }

    /// <summary>Whether a colour is within a tolerance (sum of channel differences) of another.</summary>
    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= tolerance;

    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport("libX11.so.6")] private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [LibraryImport("libX11.so.6")] private static partial ulong XGetPixel(nint image, int x, int y);
    [LibraryImport("libX11.so.6")] private static partial int XDestroyImage(nint image);
}
