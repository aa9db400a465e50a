using System.Security.Cryptography;
using System.Text;

namespace Korvane.Native.Desktop;

/// <summary>
/// The channel tokens the desktop SDKs issue: the lower-case hexadecimal HMAC-SHA256 of the user id
/// (UTF-8), keyed with the UTF-8 bytes of the channel key. The dev server's channel login checks the
/// same form with the same key, so a stand-in login is accepted there.
/// </summary>
public static class ChannelTokens
{
    /// <summary>The dev server's default channel key.</summary>
    public const string DefaultKey = "korvane-dev-channel-key";

    /// <summary>The token of a user id.</summary>
    public static string Issue(string key, string uid) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key ?? ""), Encoding.UTF8.GetBytes(uid ?? "")));
}
