/*
 * Checks the MD5 helpers of ToolsMd5 and FileHelper against known digests, using files in a
 * temporary folder that Dispose deletes. Both file helpers must agree on padded lower-case hex,
 * while the text helper has its own upper-case form. xUnit builds a new instance per case, so
 * cases that reuse the name f.bin cannot meet.
 */
using Korvane.Client.Config;

namespace Korvane.Client.Tests.Config;

public class DigestTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("korvane-md5").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void File_digests_are_32_lower_case_hex_digits(string content, string expected)
    {
        var path = Path.Combine(dir, "f.bin");
        File.WriteAllText(path, content);
        Assert.Equal(expected, ToolsMd5.MD5_File(path));
        Assert.Equal(expected, FileHelper.GetMD5HashFromFile(path));
    }

    [Fact]
    public void File_digest_of_a_file_larger_than_the_read_buffer()
    {
        var path = Path.Combine(dir, "big.bin");
        // 3,145,728 + 12,345 = 3,158,073 bytes: not a whole number of mebibytes, so a chunked read
        // ends on a partial block. The fixed seed repeats the same bytes on each run.
        var bytes = new byte[(3 << 20) + 12345];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), ToolsMd5.MD5_File(path));
    }

    [Fact]
    public void Missing_files_fail_with_the_helper_named_in_the_message()
    {
        var missing = Path.Combine(dir, "missing.bin");
        Assert.StartsWith("MD5_File() fail, error:", Assert.ThrowsAny<Exception>(() => ToolsMd5.MD5_File(missing)).Message);
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", Assert.ThrowsAny<Exception>(() => FileHelper.GetMD5HashFromFile(missing)).Message);
    }

    /// <summary>
    /// In the digest of the empty text, bytes 00, 04 and 09 shrink to 0, 4 and 9, which leaves 29
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("abc", "90150983CD24FB0D6963F7D28E17F72")] // byte 01 written as "1": 31 characters
    [InlineData("", "D41D8CD98F0B24E980998ECF8427E")]
    public void Text_digest_drops_leading_zeros_of_each_byte(string text, string expected)
    {
        Assert.Equal(expected, ToolsMd5.Md5_Encrypt(text));
    }
}
