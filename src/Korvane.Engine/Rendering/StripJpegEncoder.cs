using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Korvane.Engine.Rendering;

/// <summary>
/// One RGB picture encoded as JPEG (4:2:0) in horizontal strips of whole 16-row blocks, each strip on its own, then
/// joined into one baseline file with a restart marker between strips. A restart starts the entropy coding afresh
/// just as a strip encoded alone does, and no block of a strip needs rows of another, so the joined file decodes to
/// the same picture as one encode of the whole, while the strips can be encoded as their rows come. The encoder and
/// its buffers are kept for the next picture; one thread at a time.
/// </summary>
public sealed unsafe class StripJpegEncoder : IDisposable
{
    /// <summary>The rows of one block row of a 4:2:0 picture.</summary>
    public const int BlockRows = 16;

    private const int MaxRestartInterval = 65535, RestartSegment = 6;
    private Compressor? _compressor;
    private byte[] _slots = [];
    private int[] _slotStart = [], _size = [];
    private int _width, _height, _quality;

    /// <summary>The rows of every strip but the last, which may have fewer.</summary>
    public int StripRows { get; private set; }

    /// <summary>How many strips the picture has.</summary>
    public int StripCount { get; private set; }

    /// <summary>Sets up a picture of the given size in strips of <paramref name="stripBlocks"/> block rows.</summary>
    public void Begin(int width, int height, int stripBlocks, int quality = JpegCodec.DefaultQuality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(stripBlocks, 1);
        (_width, _height, _quality) = (width, height, Math.Clamp(quality, 1, 100));
        int blocksAcross = (width + BlockRows - 1) / BlockRows;
        // A restart interval is counted in blocks and held in sixteen bits; a picture too wide for it goes whole.
        StripRows = (long)blocksAcross * stripBlocks <= MaxRestartInterval ? Math.Min(stripBlocks * BlockRows, height) : height;
        StripCount = (height + StripRows - 1) / StripRows;
        if (_slotStart.Length < StripCount + 1)
        {
            _slotStart = new int[StripCount + 1];
            _size = new int[StripCount];
        }
        long total = 0;
        for (int i = 0; i < StripCount; i++)
        {
            _slotStart[i] = checked((int)total);
            total += (long)JpegCodec.tjBufSize(width, RowsOf(i), JpegCodec.Subsampling420);
        }
        _slotStart[StripCount] = checked((int)total);
        if (_slots.Length < total) _slots = GC.AllocateUninitializedArray<byte>((int)total, pinned: true);
    }

    /// <summary>The rows of strip <paramref name="index"/>.</summary>
    public int RowsOf(int index) => Math.Min(StripRows, _height - index * StripRows);

    /// <summary>Encodes strip <paramref name="index"/> from its rows: tightly packed RGB, rows from the top.</summary>
    public void EncodeStrip(int index, byte* rgb)
    {
        if ((uint)index >= (uint)StripCount) throw new ArgumentOutOfRangeException(nameof(index), "No such strip.");
        _compressor ??= Compressor.Create();
        nint handle = _compressor.DangerousGetHandle();
        fixed (byte* slots = _slots)
        {
            nint jpeg = (nint)(slots + _slotStart[index]);
            nuint size = (nuint)(_slotStart[index + 1] - _slotStart[index]);
            if (JpegCodec.tjCompress2(handle, rgb, _width, _width * 3, RowsOf(index), JpegCodec.PixelFormatRgb, ref jpeg, ref size,
                    JpegCodec.Subsampling420, _quality, JpegCodec.FlagNoRealloc) != 0)
                throw new InvalidOperationException("JPEG encoding failed: " + Marshal.PtrToStringUTF8(JpegCodec.tjGetErrorStr2(handle)));
            _size[index] = (int)size;
        }
    }

    /// <summary>The file of the encoded strips: the first strip's headers with the whole height, then their scans.</summary>
    public byte[] Join()
    {
        var first = Strip(0);
        if (StripCount == 1) return first.ToArray();
        // The headers up to the scan's start; every strip has the same ones but for the frame's height.
        int offset = 2, frame = -1, scan = -1, data = -1;
        while (offset + 4 <= first.Length && first[offset] == 0xFF)
        {
            byte marker = first[offset + 1];
            int length = BinaryPrimitives.ReadUInt16BigEndian(first[(offset + 2)..]);
            if (marker is >= 0xC0 and <= 0xC2) frame = offset;
            if (marker == 0xDA) { scan = offset; data = offset + 2 + length; break; }
            offset += 2 + length;
        }
        if (frame < 0 || scan < 0) throw new InvalidOperationException("The encoder wrote no frame or scan header.");
        int scans = 0;
        for (int i = 0; i < StripCount; i++)
        {
            var strip = Strip(i);
            if (strip.Length < data + 2 || strip[^2] != 0xFF || strip[^1] != 0xD9
                || !strip[..(frame + 5)].SequenceEqual(first[..(frame + 5)]) || !strip[(frame + 7)..data].SequenceEqual(first[(frame + 7)..data]))
                throw new InvalidOperationException("The strips were not encoded alike.");
            scans += strip.Length - data - 2;
        }
        var file = new byte[scan + RestartSegment + (data - scan) + scans + 2 * (StripCount - 1) + 2];
        first[..scan].CopyTo(file);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(frame + 5), (ushort)_height);
        int at = scan;
        file[at++] = 0xFF;
        file[at++] = 0xDD;
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at), 4);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at + 2), (ushort)((_width + BlockRows - 1) / BlockRows * (StripRows / BlockRows)));
        at += 4;
        first[scan..data].CopyTo(file.AsSpan(at));
        at += data - scan;
        for (int i = 0; i < StripCount; i++)
        {
            var entropy = Strip(i)[data..^2];
            entropy.CopyTo(file.AsSpan(at));
            at += entropy.Length;
            file[at++] = 0xFF;
            file[at++] = i == StripCount - 1 ? (byte)0xD9 : (byte)(0xD0 + i % 8);
        }
        return file;
    }

    private ReadOnlySpan<byte> Strip(int index) => _slots.AsSpan(_slotStart[index], _size[index]);

    /// <summary>Frees the encoder.</summary>
    public void Dispose() => _compressor?.Dispose();

    private sealed class Compressor() : SafeHandle(0, ownsHandle: true)
    {
        public override bool IsInvalid => handle == 0;

        public static Compressor Create()
        {
            var compressor = new Compressor();
            compressor.SetHandle(JpegCodec.tjInitCompress());
            if (compressor.IsInvalid) throw new InvalidOperationException("The JPEG encoder could not start.");
            return compressor;
        }

        protected override bool ReleaseHandle() => JpegCodec.tjDestroy(handle) == 0;
    }
}
