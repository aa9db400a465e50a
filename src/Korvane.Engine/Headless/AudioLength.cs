using System.Buffers.Binary;

namespace Korvane.Engine.Headless;

/// <summary>Reads the play length of a sound file from its header.</summary>
public static class AudioLength
{
    /// <summary>Seconds of sound in a WAV or Ogg Vorbis file; 0 when the form is unknown or broken.</summary>
    public static double Read(string filePath)
    {
        try
        {
            var bytes = File.ReadAllBytes(filePath);
            return bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) ? Wav(bytes)
                : bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8) ? Ogg(bytes)
                : 0;
        }
        catch (IOException) { return 0; }
    }

    private static double Wav(byte[] b)
    {
        int byteRate = 0, pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (size < 0) return 0;
            if (id.SequenceEqual("fmt "u8) && pos + 16 <= b.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 16));
            if (id.SequenceEqual("data"u8))
            {
                long dataSize = Math.Min(size, b.Length - pos - 8);
                return byteRate > 0 ? dataSize / (double)byteRate : 0;
            }
            pos += 8 + size + (size & 1);
        }
        return 0;
    }

    private static double Ogg(byte[] b)
    {
        // Sample rate from the Vorbis identification header; length from the last page's granule position.
        int idx = b.AsSpan().IndexOf("\u0001vorbis"u8);
        if (idx < 0 || idx + 16 > b.Length) return 0;
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(idx + 12));
        int last = b.AsSpan().LastIndexOf("OggS"u8);
        if (rate <= 0 || last < 0 || last + 14 > b.Length) return 0;
        long granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(last + 6));
        return granule > 0 ? granule / (double)rate : 0;
    }
}
