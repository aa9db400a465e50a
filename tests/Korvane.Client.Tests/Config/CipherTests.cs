/*
 * Checks the client's DES, RSA, check-code and key-file helpers against known answers and against
 * the platform's own RSA. Fixed vectors come first, because a round trip alone would also pass if
 * both directions shared the same mistake. Where the padding is random, the platform RSA decrypts
 * the helper's output and the other way round. The remaining tests pin how bad keys, oversized
 * input and missing files are handled. The tests share only the constants at the top, so they can
 * run in any order.
 */
using System.Security.Cryptography;
using System.Text;
using Korvane.Client.Config;

namespace Korvane.Client.Tests.Config;

public class CipherTests
{
    // A 1024-bit key with exponent 3 and a private-key encryption of Plain, made with openssl
    // ("pkeyutl -sign" with PKCS#1 padding and no digest): an independent vector for both directions.
    private const string PublicKey =
        "MIGdMA0GCSqGSIb3DQEBAQUAA4GLADCBhwKBgQDZ5OrTBXxbG65JokTpoRKRhUeB458vES0918af" +
        "xbhqcFIYJodSCJF1200Kf2vXqlfC7mpjeJPskhw5q9oKL0kB0CiZz1cYIdPPtVGhLD7J5iX6zxHO" +
        "VPWt0lio2dgFAUDg0s2wBcC3ikf4p3fDoJRfQX0+FKssUpwjo/clNO3dFQIBAw==";

    /// <summary>
    /// PKCS#8 form of the private half of PublicKey. The two keys, PrivateEncrypted and Plain
    /// belong together: replacing one means regenerating whatever was derived from it.
    /// </summary>
    private const string PrivateKey =
        "MIIXthLSUQRBSisoahkV9x9XFSFDSTXIVuQizrDvLaBVGlDUDOqa8yPOhNyndnamMSrqHaTRB1Zn" +
        "ny8YRI5Als/EcCvsAudyz1UZsFQjDSw/m1mzF0VkakO8h+tRJXov4riiZACJQVhXBxbv39+9ZzIe" +
        "PsnpHeuMIs4E9f5MDXjK3VOWOAXOasCBgBmYQ/gze2RdpK4AeX3CcyqQcJYm8aS73f1GYrUIXmVH" +
        "AJFEYwvM/ZDQbSYE0XoHlaovM1wuUGqOd02P6v/BGGgH0UJsPQLeE3SfoWYhR+MiGgN1Oro7PUqj" +
        "aCZbpDmxdi/1vLw1BPcy22wGuJhYWUYlTAtZnhydxHQjvPaq+0eHMoiKoF4vjECwoDZz4wEIQhNd" +
        "XVuGHAzrcMap5ziSDfIwGaPJ/lCGWWuK0J/OX1TRCGBRW9NJVxIMNCIJGnFZcUTwwRuhyfJWJr9+" +
        "DtXHhd3/SmvqTs6gDWxGpSIaWIN2LWzcKXCNWBg0TJQ0GiBv7UDseL4GEwmO4tlWUYoFQvkcvg1A" +
        "7A/xcn72Lfe/v61Udl9qpUojKB5tI3dMMKv5Plw0pAWpXmmOEQCh9I0NSh8zbUUuoHNN5lX/g6nj" +
        "Qy4PP33/UHg0PtX3HGCg9kCTbiuvBV4Jyy+FBaHjKT6MACniO3FjnvvPalilMoFNhnyR+ZZ0y+tF" +
        "xEpx3UaJ1VaKToWdrKtCbTOodyobvSBoe84Xzw/S86eBu/URokq6DiBQtYGP3VnNc795SDcwBzWR" +
        "AN3xIxkttsTeeRnfGl8KvIr+WoqFUJ02CWvDRCeXjcN3SL2sC/XB0T1g7ije7TcA/U5RA5Yk/HSv" +
        "utEL1BkT7WA=";

    /// <summary>
    /// One RSA block of 128 bytes, the size of the 1024-bit modulus, however short the text inside
    /// it is.
    /// </summary>
    private const string PrivateEncrypted =
        "WrARWawhXDCaUGZ8/klDFzEtwFWR6l135mFbnnyvvzzv4jyEDUeO9trkEifHJz48qhBicaYLTWuH" +
        "yv8qF7FO/7p7F6o/jrDezM1rsIAk/AXr8jcxc6UX1nQX8hwcTpaSOKwB8J6Mljg05OfzqwHU5PZK" +
        "SpwiL7Ji9kDuoZMYXrs=";

    private const string Plain = "Korvane check-in";

    [Fact]
    public void Des_matches_openssl_and_round_trips()
    {
        // openssl enc -des-cbc -K 3132333435363738 -iv 3132333435363738 of "Korvane!"
        var cipher = ToolsDESPassword.DESEncrypt(Encoding.ASCII.GetBytes("Korvane!"), "12345678");
        // The base64 holds 16 bytes although the input is exactly 8: padding adds a whole extra
        // block when the text already fills one. The key text serves as both key and IV, as the
        // openssl command shows.
        Assert.Equal("DkzSIzmE0BeYn8KnhNjmvA==", Convert.ToBase64String(cipher));
        Assert.Equal("Korvane!", Encoding.ASCII.GetString(ToolsDESPassword.DESDecrypt(cipher, "12345678")));
    }

    [Fact]
    public void Des_with_separate_key_and_iv_matches_the_published_cbc_example()
    {
        // Key and IV differ here, so swapping them inside the helper would change the result,
        // which the text-key test above cannot reveal.
        var key = Convert.FromHexString("0123456789abcdef");
        var iv = Convert.FromHexString("1234567890abcdef");
        var cipher = XmlDESHelper.EncryptOrDecrypt(Encoding.ASCII.GetBytes("Now is the time for all "), key, iv, true);
        // 24 bytes of text give 32 bytes of cipher, again because of a full block of padding.
        Assert.Equal("e5c7cdde872bf27c43e934008c389c0f683788499a7c05f662c16a27e4fcf277", Convert.ToHexStringLower(cipher));
        Assert.Equal("Now is the time for all ", Encoding.ASCII.GetString(XmlDESHelper.EncryptOrDecrypt(cipher, key, iv, false)));
        Assert.Equal(8, XmlDESHelper.CreateKey().Length);
        Assert.Equal(8, XmlDESHelper.CreateIV().Length);
    }

    /// <summary>
    /// With these characters each key byte equals the character code, giving 01 eight times and 1F
    /// 1F 1F 1F 0E 0E 0E 0E, two of the weak keys of DES.
    /// </summary>
    [Theory]
    [InlineData("\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001")]
    [InlineData("\u001f\u001f\u001f\u001f\u000e\u000e\u000e\u000e")]
    public void Des_refuses_weak_keys_with_a_cryptographic_error(string key)
    {
        var e = Assert.ThrowsAny<CryptographicException>(() => ToolsDESPassword.DESEncrypt([1, 2, 3], key));
        Assert.Contains("weak key", e.Message);
        Assert.ThrowsAny<CryptographicException>(() => ToolsDESPassword.DESDecrypt(new byte[8], key));
    }

    /// <summary>
    /// Lengths of 7, 9 and 0 pin that a key text is neither padded nor cut to 8 bytes. ThrowsAny
    /// also accepts subclasses of ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("1234567")]
    [InlineData("123456789")]
    [InlineData("")]
    public void Des_refuses_key_texts_that_do_not_give_8_bytes(string key)
    {
        Assert.ThrowsAny<ArgumentException>(() => ToolsDESPassword.DESEncrypt([1, 2, 3], key));
    }

    [Fact]
    public void Des_decrypt_with_the_wrong_key_fails_on_the_padding()
    {
        // Both keys are fixed, so the outcome is the same on each run. A different wrong key could
        // by chance leave valid padding and not throw, and DES ignores the lowest bit of each key
        // byte, so choose replacements with care.
        var cipher = ToolsDESPassword.DESEncrypt(Encoding.ASCII.GetBytes("some secret text"), "abcdefgh");
        Assert.ThrowsAny<CryptographicException>(() => ToolsDESPassword.DESDecrypt(cipher, "hgfedcba"));
    }

    [Fact]
    public void Rsa_private_key_encryption_matches_the_openssl_vector_and_the_public_key_undoes_it()
    {
        var rsa = new RSAHelper();
        // Exact comparison works because PKCS#1 padding for a private-key operation is a constant
        // fill. Public-key encryption pads with random bytes and can only be checked by
        // decrypting.
        Assert.Equal(PrivateEncrypted, rsa.EncryptByPrivateKey(Plain, PrivateKey));
        Assert.Equal(Plain, rsa.DecryptByPublicKey(PrivateEncrypted, PublicKey));
        Assert.Equal(Plain, ToolsDESPassword.RSADecrypt(PrivateEncrypted, PublicKey));
    }

    [Fact]
    public void Rsa_decrypt_accepts_base64_broken_into_lines_and_padded_with_blanks()
    {
        // The cuts at 40 and 90, and at 50 in the key, include places inside a group of four
        // base64 characters, so decoding line by line would not pass.
        var broken = "  " + PrivateEncrypted[..40] + "\r\n" + PrivateEncrypted[40..90] + " \n " + PrivateEncrypted[90..] + "\n";
        var key = PublicKey[..50] + "\n" + PublicKey[50..];
        Assert.Equal(Plain, new RSAHelper().DecryptByPublicKey(broken, key));
    }

    [Fact]
    public void Rsa_public_key_encryption_interoperates_with_the_platform_rsa()
    {
        using var platform = RSA.Create();
        platform.ImportPkcs8PrivateKey(Convert.FromBase64String(PrivateKey), out _);

        // The Chinese characters take three UTF-8 bytes each, so this also pins the text encoding,
        // not only the padding.
        var cipher = ToolsDESPassword.RSAEncrypt("密码 check", PublicKey);
        Assert.Equal("密码 check", Encoding.UTF8.GetString(platform.Decrypt(Convert.FromBase64String(cipher), RSAEncryptionPadding.Pkcs1)));

        var fromPlatform = Convert.ToBase64String(platform.Encrypt(Encoding.UTF8.GetBytes("hello"), RSAEncryptionPadding.Pkcs1));
        Assert.Equal("hello", new RSAHelper().DecryptByPrivateKey(fromPlatform, PrivateKey));
    }

    [Fact]
    public void Rsa_refuses_input_longer_than_one_block_and_garbage_keys()
    {
        var rsa = new RSAHelper();
        // PKCS#1 padding needs at least 11 bytes, so a 128-byte block carries at most 128 - 11 =
        // 117. One more character must raise an error instead of being split into a second block.
        Assert.Equal(new string('a', 117), rsa.DecryptByPublicKey(rsa.EncryptByPrivateKey(new string('a', 117), PrivateKey), PublicKey));
        Assert.ThrowsAny<Exception>(() => rsa.EncryptByPublicKey(new string('a', 118), PublicKey));
        Assert.ThrowsAny<FormatException>(() => rsa.EncryptByPublicKey("x", "not base64!"));
        // Valid base64 this time, but three bytes that do not form a key structure, so the failure
        // comes after decoding.
        Assert.ThrowsAny<Exception>(() => rsa.EncryptByPublicKey("x", Convert.ToBase64String(new byte[] { 1, 2, 3 })));
        // Applying the public exponent twice does not undo it, so the padding check has to reject
        // the result.
        Assert.ThrowsAny<Exception>(() => rsa.DecryptByPublicKey(rsa.EncryptByPublicKey("x", PublicKey), PublicKey));
    }

    [Fact]
    public void Generated_keys_have_1024_bits_exponent_3_and_work_together()
    {
        var pair = new RSAHelper().GetKey();
        using var platform = RSA.Create();
        platform.ImportSubjectPublicKeyInfo(Convert.FromBase64String(pair.PublicKey), out _);
        var parameters = platform.ExportParameters(false);
        Assert.Equal(new byte[] { 3 }, parameters.Exponent);
        // 1024 bits / 8 = 128 bytes.
        Assert.Equal(128, parameters.Modulus!.Length);

        var rsa = new RSAHelper();
        Assert.Equal("round trip", rsa.DecryptByPrivateKey(rsa.EncryptByPublicKey("round trip", pair.PublicKey), pair.PrivateKey));
        Assert.Equal("round trip", rsa.DecryptByPublicKey(rsa.EncryptByPrivateKey("round trip", pair.PrivateKey), pair.PublicKey));
        ToolsDESPassword.RSAKeyCreat();
    }

    [Fact]
    public void Xml_rsa_uses_oaep_sha1_with_xml_keys()
    {
        using var platform = RSA.Create(1024);
        var privateXml = platform.ToXmlString(true);
        var publicXml = platform.ToXmlString(false);
        var cipher = XmlRSAHelper.EncryptOrDecrypt(Encoding.UTF8.GetBytes("oaep"), publicXml, true);
        // Decrypting with OaepSHA1 on the platform side pins the padding: another hash or PKCS#1
        // would throw here.
        Assert.Equal("oaep", Encoding.UTF8.GetString(platform.Decrypt(cipher, RSAEncryptionPadding.OaepSHA1)));
        Assert.Equal("oaep", Encoding.UTF8.GetString(XmlRSAHelper.EncryptOrDecrypt(cipher, privateXml, false)));
    }

    [Fact]
    public void Xml_rsa_file_helpers_create_missing_files_and_replace_content()
    {
        var dir = Directory.CreateTempSubdirectory("korvane-xmlrsa").FullName;
        try
        {
            var path = Path.Combine(dir, "key.txt");
            Assert.Equal("", XmlRSAHelper.GetText(path));
            Assert.True(File.Exists(path));
            XmlRSAHelper.WriteText("a much longer first text", path);
            // The second text is shorter on purpose. Without truncation the file would read
            // "shorth longer first text".
            XmlRSAHelper.WriteText("short", path);
            Assert.Equal("short", XmlRSAHelper.GetText(path));
            // Exactly five bytes, so the writer must not put a byte order mark in front.
            Assert.Equal("short"u8.ToArray(), XmlRSAHelper.GetByte(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Check_codes_are_capitals_and_digits_and_differ_between_quick_calls()
    {
        var codes = Enumerable.Range(0, 20).Select(_ => ToolsDESPassword.GenerateCheckCode(8)).ToList();
        Assert.All(codes, c => Assert.Matches("^[A-Z0-9]{8}$", c));
        // Twenty codes made in quick succession would all be equal if each call reseeded from a
        // coarse clock. Requiring just two different values keeps the test free of chance
        // failures.
        Assert.True(codes.Distinct().Count() > 1);
        Assert.Equal("", ToolsDESPassword.GenerateCheckCode(0));
        Assert.Equal("", ToolsDESPassword.GenerateCheckCode(-3));
    }

    [Fact]
    public void Default_text_encoding_round_trips()
    {
        // Mixes Chinese and ASCII, since an encoding without Chinese characters would lose them on
        // the way.
        Assert.Equal("提示 ok", ToolsDESPassword.ByteToString(ToolsDESPassword.StringToByte("提示 ok")));
    }
}
