using System.Text;
using BigInteger = Org.BouncyCastle.Math.BigInteger;
using Org.BouncyCastle.Asn1;
using Org.BouncyCastle.Crypto.Encodings;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Pkcs;
using Org.BouncyCastle.Security;
using Org.BouncyCastle.X509;

namespace Korvane.Client.Config;

/// <summary>
/// RSA with PKCS#1 v1.5 padding over Base64 keys (X.509 SubjectPublicKeyInfo and PKCS#8),
/// one block per call, in both directions: the public key can encrypt and can also undo an
/// encryption made with the private key.
/// </summary>
public sealed class RSAHelper
{
    private static readonly Encoding encoding = Encoding.UTF8;

    /// <summary>A key pair as Base64 DER texts.</summary>
    public sealed record RSAKEY(string PublicKey, string PrivateKey);

    /// <summary>A new 1024-bit key pair with public exponent 3.</summary>
    public RSAKEY GetKey()
    {
        var generator = new RsaKeyPairGenerator();
        generator.Init(new RsaKeyGenerationParameters(BigInteger.Three, new SecureRandom(), 1024, 25));
        var pair = generator.GenerateKeyPair();
        var publicInfo = SubjectPublicKeyInfoFactory.CreateSubjectPublicKeyInfo(pair.Public);
        var privateInfo = PrivateKeyInfoFactory.CreatePrivateKeyInfo(pair.Private);
        return new RSAKEY(
            Convert.ToBase64String(publicInfo.GetDerEncoded()),
            Convert.ToBase64String(privateInfo.GetDerEncoded()));
    }

    public AsymmetricKeyParameter GetPublicKeyParameter(string keyBase64)
    {
        var der = DecodeBase64(keyBase64);
        Asn1Object.FromByteArray(der);
        return PublicKeyFactory.CreateKey(der);
    }

    public AsymmetricKeyParameter GetPrivateKeyParameter(string keyBase64)
    {
        var der = DecodeBase64(keyBase64);
        Asn1Object.FromByteArray(der);
        return PrivateKeyFactory.CreateKey(der);
    }

    public string EncryptByPublicKey(string data, string publicKey) => Encrypt(data, GetPublicKeyParameter(publicKey));

    public string EncryptByPrivateKey(string data, string privateKey) => Encrypt(data, GetPrivateKeyParameter(privateKey));

    public string DecryptByPublicKey(string data, string publicKey) => Decrypt(data, GetPublicKeyParameter(publicKey));

    public string DecryptByPrivateKey(string data, string privateKey) => Decrypt(data, GetPrivateKeyParameter(privateKey));

    private static string Encrypt(string data, AsymmetricKeyParameter key)
    {
        // Pkcs1Encoding picks the block type from the key: type 2 (random) for a public key,
        // type 1 (0xFF fill) for a private key.
        var cipher = new Pkcs1Encoding(new RsaEngine());
        cipher.Init(true, key);
        var input = encoding.GetBytes(data);
        return Convert.ToBase64String(cipher.ProcessBlock(input, 0, input.Length));
    }

    private static string Decrypt(string data, AsymmetricKeyParameter key)
    {
        var cipher = new Pkcs1Encoding(new RsaEngine());
        cipher.Init(false, key);
        var input = DecodeBase64(data);
        return encoding.GetString(cipher.ProcessBlock(input, 0, input.Length));
    }

    /// <summary>Base64 with carriage returns, line feeds and blanks removed first.</summary>
    private static byte[] DecodeBase64(string text)
    {
        var clean = text.Replace("\r", "").Replace("\n", "").Replace(" ", "");
        return Convert.FromBase64String(clean);
    }
}
