/*
 * Turns RGB pixels into JPEG bytes and back through the native TurboJPEG library. Each call makes
 * its own native handle and destroys it in a finally block, so encoding and decoding share no
 * state. Encoding lets the library allocate the output, then copies it into a managed array;
 * decoding reads the header first, because the image size decides the texture to allocate. A
 * failed native call becomes an exception when encoding but null when decoding.
 */
using System.Runtime.InteropServices;

namespace Korvane.Engine.Rendering;

/// <summary>
/// JPEG through Debian's libjpeg-turbo (its TurboJPEG interface, package libturbojpeg0): RGB pixels, rows from the
/// top, 4:2:0 chroma. Decoding is there for checks of what was written.
/// </summary>
public static partial class JpegCodec
{
    /// <summary>The engine's default JPEG quality.</summary>
    public const int DefaultQuality = 75;

    private const string Library = "libturbojpeg.so.0";
    internal const int PixelFormatRgb = 0, Subsampling420 = 2, FlagNoRealloc = 1024;

    /// <summary>Encodes RGB pixels (width x height x 3 bytes).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgb, int width, int height, int quality = DefaultQuality)
    {
        // The product is taken as long because 30000 x 30000 x 3 is 2,700,000,000, which would
        // wrap to a negative int and pass the check. A longer buffer is accepted and its tail
        // ignored.
        if (width < 1 || height < 1 || rgb.Length < (long)width * height * 3) throw new ArgumentException("The pixels do not fill the size.", nameof(rgb));
        quality = Math.Clamp(quality, 1, 100);
        nint handle = tjInitCompress();
        if (handle == 0) throw new InvalidOperationException("The JPEG encoder could not start.");
        // Zero, with no flags passed below, makes the library allocate the output and store its
        // address here.
        nint jpeg = 0;
        try
        {
            nuint size = 0;
            unsafe
            {
                fixed (byte* src = rgb)
                {
                    // A row pitch of width * 3 means rows without padding: 4 pixels take 12 bytes.
                    // The error text is read before the finally block destroys the handle that
                    // owns it.
                    if (tjCompress2(handle, src, width, width * 3, height, PixelFormatRgb, ref jpeg, ref size, Subsampling420, quality, 0) != 0)
                        throw new InvalidOperationException("JPEG encoding failed: " + Marshal.PtrToStringUTF8(tjGetErrorStr2(handle)));
                }
            }
            var bytes = new byte[(int)size];
            Marshal.Copy(jpeg, bytes, 0, bytes.Length);
            return bytes;
        }
        finally
        {
            // Still zero if compression failed before allocating. The buffer is the library's, so
            // its own tjFree must release it, on failure too.
            if (jpeg != 0) tjFree(jpeg);
            _ = tjDestroy(handle);
        }
    }

    /// <summary>Decodes a JPEG file into RGB pixels, rows from the top; null when it is not a JPEG.</summary>
    public static PixelTexture? Decode(ReadOnlySpan<byte> jpeg)
    {
        nint handle = tjInitDecompress();
        if (handle == 0) throw new InvalidOperationException("The JPEG decoder could not start.");
        try
        {
            unsafe
            {
                fixed (byte* src = jpeg)
                {
                    if (tjDecompressHeader3(handle, src, (nuint)jpeg.Length, out int width, out int height, out _, out _) != 0 || width < 1 || height < 1)
                        return null;
                    var texture = new PixelTexture(width, height);
                    // The decoder is told no buffer length, so Pixels must hold width x height x 3
                    // bytes.
                    fixed (byte* dst = texture.Pixels)
                    {
                        if (tjDecompress2(handle, src, (nuint)jpeg.Length, dst, width, width * 3, height, PixelFormatRgb, 0) != 0) return null;
                    }
                    return texture;
                }
            }
        }
        finally { _ = tjDestroy(handle); }
    }

    [LibraryImport(Library)] internal static partial nint tjInitCompress();
    [LibraryImport(Library)] private static partial nint tjInitDecompress();
    [LibraryImport(Library)] internal static partial int tjDestroy(nint handle);
    [LibraryImport(Library)] private static partial void tjFree(nint buffer);
    [LibraryImport(Library)] internal static partial nint tjGetErrorStr2(nint handle);
    [LibraryImport(Library)] internal static partial nuint tjBufSize(int width, int height, int subsampling);

    /// <summary>
    /// The ref parameters carry the output's address and byte count back to the caller.
    /// </summary>
    [LibraryImport(Library)]
    internal static unsafe partial int tjCompress2(nint handle, byte* src, int width, int pitch, int height, int pixelFormat,
        ref nint jpegBuf, ref nuint jpegSize, int subsampling, int quality, int flags);

    [LibraryImport(Library)]
    private static unsafe partial int tjDecompressHeader3(nint handle, byte* jpeg, nuint size, out int width, out int height, out int subsampling, out int colorspace);

    [LibraryImport(Library)]
    private static unsafe partial int tjDecompress2(nint handle, byte* jpeg, nuint size, byte* dst, int width, int pitch, int height, int pixelFormat, int flags);
}
