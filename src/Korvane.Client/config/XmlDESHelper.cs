using System.Security.Cryptography;

namespace Korvane.Client.Config;

/// <summary>DES-CBC with PKCS#7 padding over a given 8-byte key and IV.</summary>
public static class XmlDESHelper
{
    public static byte[] EncryptOrDecrypt(byte[] data, byte[] key, byte[] keyIV, bool isEncrypt)
    {
        // The platform's DES refuses keys of the wrong size and the weak and semi-weak keys
        // with a CryptographicException, which reaches the caller.
        using var des = DES.Create();
        des.Key = key;
        return isEncrypt
            ? des.EncryptCbc(data, keyIV, PaddingMode.PKCS7)
            : des.DecryptCbc(data, keyIV, PaddingMode.PKCS7);
    }

    public static byte[] CreateKey()
    {
        using var des = DES.Create();
        des.GenerateKey();
        return des.Key;
    }

    public static byte[] CreateIV()
    {
        using var des = DES.Create();
        des.GenerateIV();
        return des.IV;
    }
}
