namespace Korvane.TestHarness;

/// <summary>Sound files made for tests.</summary>
public static class TestSounds
{
    /// <summary>
    /// A silent 16-bit mono WAV file of <paramref name="seconds"/>; <paramref name="listChunk"/> puts an odd-sized
    /// chunk before the data, <paramref name="cutData"/> leaves that many bytes of the data out (a cut-off file).
    /// </summary>
    public static byte[] Wav(double seconds, int rate = 8000, bool listChunk = false, int cutData = 0)
    {
        int data = (int)(seconds * rate) * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        if (listChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        w.Write("data"u8); w.Write(data); w.Write(new byte[data - cutData]);
        return ms.ToArray();
    }
}
