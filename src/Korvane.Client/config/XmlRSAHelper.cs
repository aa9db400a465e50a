using System.Security.Cryptography;
using System.Text;

namespace Korvane.Client.Config;

/// <summary>RSA-OAEP (SHA-1) with XML RSAKeyValue keys, and small file helpers.</summary>
public static class XmlRSAHelper
{
    public static byte[] EncryptOrDecrypt(byte[] data, string key, bool isEncrypt)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(key);
        return isEncrypt
            ? rsa.Encrypt(data, RSAEncryptionPadding.OaepSHA1)
            : rsa.Decrypt(data, RSAEncryptionPadding.OaepSHA1);
    }

    /// <summary>All bytes of the file; a missing file is created empty.</summary>
    public static byte[] GetByte(string path)
    {
        using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
        using var ms = new MemoryStream();
        fs.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>The whole file as text; a missing file is created empty.</summary>
    public static string GetText(string path)
    {
        using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
        using var reader = new StreamReader(fs, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Writes the bytes at the start of the file and cuts what was beyond them.</summary>
    public static void WriteByte(byte[] content, string path)
    {
        using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
        fs.Write(content);
        fs.SetLength(content.Length);
    }

    /// <summary>Writes the text (UTF-8) at the start of the file and cuts what was beyond it.</summary>
    public static void WriteText(string content, string path) => WriteByte(new UTF8Encoding(false).GetBytes(content), path);
}
