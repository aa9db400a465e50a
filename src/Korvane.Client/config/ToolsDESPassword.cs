using System.Security.Cryptography;
using System.Text;

namespace Korvane.Client.Config;

/// <summary>
/// Cipher helpers offered to scripts: DES with a key text that doubles as IV, RSA through
/// <see cref="RSAHelper"/>, and a random code generator. Keys always come from the caller.
/// </summary>
public static class ToolsDESPassword
{
    private static int rep;

    /// <summary>A random code of <paramref name="codeCount"/> capital letters and digits.</summary>
    public static string GenerateCheckCode(int codeCount)
    {
#pragma warning disable RS0030 // a check code's seed, not a time
        long v = DateTime.Now.Ticks + rep;
#pragma warning restore RS0030
        rep++;
        int seed = unchecked((int)((uint)v | (uint)(v >> (rep % 64))));
        var random = new Random(seed);
        if (codeCount <= 0)
            return "";
        var code = new char[codeCount];
        for (int i = 0; i < codeCount; i++)
        {
            int n = random.Next();
            code[i] = n % 2 == 1 ? (char)('A' + n % 26) : (char)('0' + n % 10);
        }
        return new string(code);
    }

    /// <summary>The bytes decoded with the default text encoding (UTF-8 here).</summary>
    public static string ByteToString(byte[] byteArray) => Encoding.UTF8.GetString(byteArray);

    /// <summary>The text encoded with the default text encoding (UTF-8 here).</summary>
    public static byte[] StringToByte(string str) => Encoding.UTF8.GetBytes(str);

    /// <summary>
    /// DES-CBC with PKCS#7 padding; the ASCII bytes of <paramref name="sKey"/> are key and IV.
    /// A key text that does not give 8 bytes, or that gives a weak DES key, raises an error.
    /// </summary>
    public static byte[] DESEncrypt(byte[] bytesArray, string sKey)
    {
        var key = Encoding.ASCII.GetBytes(sKey);
        return XmlDESHelper.EncryptOrDecrypt(bytesArray, key, key, true);
    }

    /// <summary>The inverse of <see cref="DESEncrypt"/> with the same key text.</summary>
    public static byte[] DESDecrypt(byte[] bytesArray, string sKey)
    {
        var key = Encoding.ASCII.GetBytes(sKey);
        return XmlDESHelper.EncryptOrDecrypt(bytesArray, key, key, false);
    }

    /// <summary>Generates a key pair and discards it.</summary>
    public static void RSAKeyCreat() => new RSAHelper().GetKey();

    public static string RSAEncrypt(string strToEncrypt, string sKey) => new RSAHelper().EncryptByPublicKey(strToEncrypt, sKey);

    public static string RSADecrypt(string strToDecrypt, string sKey) => new RSAHelper().DecryptByPublicKey(strToDecrypt, sKey);
}
