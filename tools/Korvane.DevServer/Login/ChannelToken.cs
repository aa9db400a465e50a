using System.Security.Cryptography;
using System.Text;

namespace Korvane.DevServer.Login;

/// <summary>
/// The tokens that the channel login accepts: the lower-case hexadecimal HMAC-SHA256 of the channel
/// user id (UTF-8), keyed with the UTF-8 bytes of the channel key. The desktop SDK stand-in issues
/// them with the same key, so every channel's login reaches the dev server with a token it checks.
/// </summary>
public static class ChannelToken
{
    /// <summary>The key both sides use unless a setting changes it.</summary>
    public const string DefaultKey = "korvane-dev-channel-key";

    /// <summary>The token for a channel user id (64 hexadecimal digits).</summary>
    public static string Issue(string key, string uid) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(uid)));

    /// <summary>True when the token is the one for this user id (hexadecimal digits in either case), compared in fixed time.</summary>
    public static bool Verify(string key, string uid, string? token)
    {
        if (token is null || token.Length != 64)
            return false;
        byte[] given;
        try
        {
            given = Convert.FromHexString(token);
        }
        catch (FormatException)
        {
            return false;
        }
        byte[] expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(uid));
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }
}
