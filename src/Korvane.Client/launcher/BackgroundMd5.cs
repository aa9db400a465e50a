using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Korvane.Client.Launcher;

/// <summary>
/// The MD5 of a byte stream that one writer hands over in chunks, computed in order on a thread of its own, so
/// that a long copy and its digest take the time of the slower of the two instead of their sum. The writer fills
/// a chunk from <see cref="Take"/>, hands it over with <see cref="Add"/> and reads the digest from
/// <see cref="Finish"/>; a few chunks circulate, so the writer waits when it runs ahead.
/// </summary>
internal sealed class BackgroundMd5 : IDisposable
{
    private const int Chunks = 4;

    private readonly BlockingCollection<byte[]> _free = new(Chunks);
    private readonly BlockingCollection<(byte[] Chunk, int Length)> _full = new(Chunks);
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly Thread _thread;
    private bool _finished;

    public BackgroundMd5(int chunkSize)
    {
        for (int i = 0; i < Chunks; i++) _free.Add(new byte[chunkSize]);
        _thread = new Thread(Run) { IsBackground = true, Name = "md5 beside a copy" };
        _thread.Start();
    }

    /// <summary>An empty chunk to fill (waits while every chunk is still being hashed).</summary>
    public byte[] Take() => _free.Take();

    /// <summary>Hands over the first <paramref name="length"/> bytes of a chunk from <see cref="Take"/>, in stream order.</summary>
    public void Add(byte[] chunk, int length) => _full.Add((chunk, length));

    /// <summary>Waits for every chunk handed over and answers the digest as 32 lower-case hex digits.</summary>
    public string Finish()
    {
        _finished = true;
        _full.CompleteAdding();
        _thread.Join();
        return Convert.ToHexStringLower(_md5.GetHashAndReset());
    }

    private void Run()
    {
        foreach ((byte[] chunk, int length) in _full.GetConsumingEnumerable())
        {
            _md5.AppendData(chunk, 0, length);
            _free.Add(chunk);
        }
    }

    public void Dispose()
    {
        // a copy that failed half-way still lets the thread end before the hash goes
        if (!_finished)
        {
            _full.CompleteAdding();
            _thread.Join();
        }
        _md5.Dispose();
        _free.Dispose();
        _full.Dispose();
    }
}
