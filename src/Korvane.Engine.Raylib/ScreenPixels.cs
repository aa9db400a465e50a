using System.Runtime.InteropServices;

namespace Korvane.Engine.Raylib;

/// <summary>Reads a rectangle of the window's frame through OpenGL itself (raylib reads only the whole screen, as RGBA).</summary>
internal static partial class ScreenPixels
{
    private const int GlPackAlignment = 0x0D05, GlRgb = 0x1907, GlBgra = 0x80E1, GlUnsignedByte = 0x1401;
    private static byte[] s_row = [];

    /// <summary>The rectangle at (x, y) from the lower-left corner into tightly packed RGB rows from the top.</summary>
    public static unsafe void ReadRgbTopDown(int x, int y, int width, int height, byte[] rgb)
    {
        int alignment;
        glGetIntegerv(GlPackAlignment, &alignment);
        glPixelStorei(GlPackAlignment, 1);
        fixed (byte* dst = rgb) glReadPixels(x, y, width, height, GlRgb, GlUnsignedByte, dst);
        glPixelStorei(GlPackAlignment, alignment);
        // OpenGL gives the bottom row first.
        int stride = width * 3;
        if (s_row.Length < stride) s_row = new byte[stride];
        var row = s_row.AsSpan(0, stride);
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = rgb.AsSpan(top * stride, stride);
            var b = rgb.AsSpan(bottom * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }

    /// <summary>
    /// The rectangle as the frame keeps it (blue, green, red, alpha; rows from the bottom): a plain copy, where other
    /// layouts make the driver convert every pixel.
    /// </summary>
    public static unsafe void ReadBgraBottomUp(int x, int y, int width, int height, Span<byte> bgra)
    {
        fixed (byte* dst = bgra) glReadPixels(x, y, width, height, GlBgra, GlUnsignedByte, dst); // four-byte rows need no packing change
    }

    [LibraryImport("libGL.so.1")] private static unsafe partial void glReadPixels(int x, int y, int width, int height, int format, int type, byte* pixels);
    [LibraryImport("libGL.so.1")] private static partial void glPixelStorei(int name, int value);
    [LibraryImport("libGL.so.1")] private static unsafe partial void glGetIntegerv(int name, int* value);
}
