using System.Text.RegularExpressions;

namespace Korvane.Engine.Native;

/// <summary>
/// Masks tokens, signatures, keys and passwords before a text is written to a log or a transcript:
/// the value keeps its first four characters and loses the rest.
/// </summary>
public static partial class SecretMask
{
    private static readonly HashSet<string> s_secretKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "sign", "order_sign", "orderSign", "signature", "accessKey", "access_key", "sessionid", "session",
        "app_key", "appKey", "secret", "key",
    };

    /// <summary>Whether a JSON key names a secret (any key holding "token" or "password" counts too).</summary>
    public static bool IsSecretKey(string key) =>
        s_secretKeys.Contains(key)
        || key.Contains("token", StringComparison.OrdinalIgnoreCase)
        || key.Contains("password", StringComparison.OrdinalIgnoreCase);

    /// <summary>A secret value as it may be shown: its first four characters and "***" ("***" alone when short).</summary>
    public static string Mask(string? value)
    {
        if (string.IsNullOrEmpty(value)) return value ?? "";
        return value.Length <= 8 ? "***" : value[..4] + "***";
    }

    /// <summary>
    /// The text with the string values of secret keys masked, wherever a JSON member "key": "value" appears
    /// in it (nested objects included). Other texts come back unchanged.
    /// </summary>
    public static string MaskJson(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('"') < 0) return text ?? "";
        return Member().Replace(text, m =>
        {
            string key = m.Groups["k"].Value;
            if (!IsSecretKey(key)) return m.Value;
            string value = m.Groups["v"].Value;
            return m.Value[..(m.Groups["v"].Index - m.Index)] + Mask(value) + "\"";
        });
    }

    [GeneratedRegex("\"(?<k>[^\"\\\\]{1,64})\"\\s*:\\s*\"(?<v>(?:[^\"\\\\]|\\\\.)*)\"", RegexOptions.CultureInvariant, 1000)]
    private static partial Regex Member();
}
