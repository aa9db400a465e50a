using System.IO.MemoryMappedFiles;

namespace Korvane.Engine.Raylib;

/// <summary>
/// A font file's bytes mapped from the file, copy-on-write, instead of read into the heap: a CJK font is megabytes
/// of outlines of which a screen of text reads a few pages, and only the pages read (or changed, like a collection's
/// header) take memory. The mapping goes when nothing holds the bytes any more.
/// </summary>
internal sealed unsafe class FontBytes
{
    private readonly MemoryMappedViewAccessor _view;

    private FontBytes(MemoryMappedViewAccessor view, int length)
    {
        _view = view;
        Length = length;
    }

    /// <summary>The number of bytes.</summary>
    public int Length { get; }

    /// <summary>Maps the file at <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="InvalidDataException">The file is too short for a font, or too long for one.</exception>
    public static FontBytes Map(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = stream.Length;
        if (length < 12) throw new InvalidDataException("The file is too short for a font.");
        if (length > int.MaxValue) throw new InvalidDataException("The file is too long for a font.");
        using var file = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.CopyOnWrite, HandleInheritability.None, leaveOpen: true);
        return new FontBytes(file.CreateViewAccessor(0, length, MemoryMappedFileAccess.CopyOnWrite), (int)length);
    }

    /// <summary>
    /// The bytes, valid until the matching <see cref="Release"/>: the mapping stays while they are in use.
    /// </summary>
    public Span<byte> Acquire()
    {
        byte* data = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
        return new Span<byte>(data + _view.PointerOffset, Length);
    }

    /// <summary>Ends a use begun by <see cref="Acquire"/>.</summary>
    public void Release() => _view.SafeMemoryMappedViewHandle.ReleasePointer();

    /// <summary>A copy of the bytes in the heap.</summary>
    public byte[] ToArray()
    {
        try { return Acquire().ToArray(); }
        finally { Release(); }
    }
}
