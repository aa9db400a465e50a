using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Korvane.Client.Config;

/// <summary>MD5 digests of files and texts.</summary>
public static class ToolsMd5
{
    // Reads this size keep the digest bound by the hash itself rather than by system calls, and the buffer in
    // the core's own cache while the hash reads it back (a buffer of a megabyte is slower when every core hashes).
    private const int FileBufferSize = 64 << 10;

    /// <summary>MD5 of the file's bytes as 32 lower-case hex digits.</summary>
    public static string MD5_File(string filePath)
    {
        try
        {
            return HashFileHex(filePath);
        }
        catch (Exception e)
        {
            throw new IOException("MD5_File() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// MD5 of the text's UTF-8 bytes, each byte as upper-case hex without a leading zero,
    /// so the answer is 16 to 32 characters long.
    /// </summary>
    public static string Md5_Encrypt(string str)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(str));
        var sb = new StringBuilder(32);
        foreach (var b in digest)
            sb.Append(b.ToString("X", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>The file's MD5 as lower-case hex; errors pass to the caller unchanged.</summary>
    internal static string HashFileHex(string filePath)
    {
        using var handle = File.OpenHandle(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(FileBufferSize);
        try
        {
            long offset = 0;
            int read;
            while ((read = RandomAccess.Read(handle, buffer.AsSpan(0, FileBufferSize), offset)) > 0)
            {
                md5.AppendData(buffer, 0, read);
                offset += read;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        Span<byte> digest = stackalloc byte[16];
        md5.GetHashAndReset(digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>
    /// Feeds the first <paramref name="length"/> bytes of a file (one being resumed, open for writing elsewhere)
    /// into <paramref name="md5"/>, reading through the buffer a buffer's length at a time.
    /// </summary>
    internal static void AppendFilePrefix(IncrementalHash md5, string filePath, long length, byte[] buffer)
    {
        using var handle = File.OpenHandle(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.SequentialScan);
        long offset = 0;
        while (offset < length)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - offset)), offset);
            if (n <= 0) throw new IOException("the file became shorter while it was read: " + filePath);
            md5.AppendData(buffer, 0, n);
            offset += n;
        }
    }
}
