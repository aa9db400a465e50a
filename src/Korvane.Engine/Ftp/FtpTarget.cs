using System.Globalization;

namespace Korvane.Engine.Ftp;

/// <summary>
/// The parts of an "ftp://host[:port]/path" address an upload needs: host, port and the decoded path below the
/// login folder. A user part in the address is dropped: the account comes separately and is never repeated.
/// </summary>
public readonly record struct FtpTarget(string Host, int Port, string Path)
{
    /// <summary>The port an address without one uses.</summary>
    public const int DefaultPort = 21;

    /// <summary>Reads the address; answers null, or why it cannot be uploaded to (without the address's user part).</summary>
    public static string? TryParse(string address, out FtpTarget target)
    {
        target = default;
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || uri.Scheme != "ftp")
            return "the target \"" + Redact(address) + "\" is not an ftp:// address";
        string path = Uri.UnescapeDataString(uri.AbsolutePath).TrimStart('/');
        if (path.Length == 0 || path.EndsWith('/'))
            return "the target \"" + Redact(address) + "\" names no file";
        if (path.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            return "the target's file name holds a line break";
        target = new FtpTarget(uri.Host, uri.Port > 0 ? uri.Port : DefaultPort, path);
        return null;
    }

    /// <summary>The address as it may be shown: any "user:password@" part replaced by "***@".</summary>
    public static string Redact(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        int scheme = address.IndexOf("://", StringComparison.Ordinal);
        int start = scheme < 0 ? 0 : scheme + 3;
        int end = address.IndexOfAny(['/', '?', '#'], start);
        if (end < 0) end = address.Length;
        if (end <= start) return address;
        int at = address.LastIndexOf('@', end - 1, end - start);
        return at < 0 ? address : string.Concat(address.AsSpan(0, start), "***", address.AsSpan(at));
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"ftp://{Host}:{Port}/{Path}");
}
