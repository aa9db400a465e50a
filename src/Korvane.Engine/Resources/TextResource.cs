using System.Text;

namespace Korvane.Engine;

/// <summary>A built-in file read as bytes and as UTF-8 text (XML, JSON, Lua, plain text...).</summary>
public sealed class TextResource : Resource
{
    private string? _text;

    /// <summary>Wraps the bytes of a file.</summary>
    public TextResource(byte[] bytes) => Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    /// <summary>The file's bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The file as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= DecodeText(Bytes);

    private static string DecodeText(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
