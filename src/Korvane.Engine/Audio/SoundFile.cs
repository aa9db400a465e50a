using System.Buffers.Binary;

namespace Korvane.Engine.Audio;

/// <summary>
/// The little of sound files that the engine reads itself: which form a file has (WAV or Ogg Vorbis) and how
/// long it plays, from its header. Decoding the samples is the audio back end's work.
/// </summary>
public static class SoundFile
{
    /// <summary>The file type of a WAV file, as the back ends name it.</summary>
    public const string Wav = ".wav";

    /// <summary>The file type of an Ogg Vorbis file.</summary>
    public const string Ogg = ".ogg";

    /// <summary>
    /// The file type and the play length in seconds of a sound file; an <see cref="InvalidDataException"/>
    /// names what is wrong when the bytes are no WAV or Ogg Vorbis file or their header is broken.
    /// </summary>
    public static (string Extension, double Length) Read(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return (Wav, WavLength(data));
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return (Ogg, OggLength(data));
        throw new InvalidDataException("not a WAV or Ogg Vorbis sound");
    }

    private static double WavLength(ReadOnlySpan<byte> b)
    {
        int byteRate = 0;
        long pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice((int)pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[(int)(pos + 4)..]);
            long body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) throw new InvalidDataException("the WAV format chunk is truncated");
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(int)(body + 2)..]);
                int rate = BinaryPrimitives.ReadInt32LittleEndian(b[(int)(body + 4)..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b[(int)(body + 8)..]);
                if (channels == 0 || rate <= 0 || byteRate <= 0) throw new InvalidDataException($"the WAV format says {channels} channels at {rate} Hz, {byteRate} bytes a second");
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0) throw new InvalidDataException("the WAV sound data comes before its format chunk");
                // A data chunk longer than the file (a cut-off download) plays what is there.
                long dataSize = Math.Min(size, b.Length - body);
                return dataSize / (double)byteRate;
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException(byteRate == 0 ? "the WAV file has no format chunk" : "the WAV file has no sound data");
    }

    private static double OggLength(ReadOnlySpan<byte> b)
    {
        // Sample rate from the Vorbis identification header; length from the last page's granule position.
        int idx = b.IndexOf("\u0001vorbis"u8);
        if (idx < 0 || idx + 16 > b.Length) throw new InvalidDataException("the Ogg file holds no Vorbis stream");
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b[(idx + 12)..]);
        if (rate <= 0) throw new InvalidDataException($"the Vorbis stream says {rate} Hz");
        int last = b.LastIndexOf("OggS"u8);
        if (last + 14 > b.Length) return 0;
        long granule = BinaryPrimitives.ReadInt64LittleEndian(b[(last + 6)..]);
        return granule > 0 ? granule / (double)rate : 0;
    }
}
