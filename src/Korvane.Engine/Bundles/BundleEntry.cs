namespace Korvane.Engine.Bundles;

/// <summary>One asset listed in a bundle's table of contents.</summary>
/// <param name="Name">Full asset name as the bundle lists it (lower case).</param>
/// <param name="ObjectName">The asset object's own name.</param>
/// <param name="Kind">Asset kind, which chooses the decoder.</param>
/// <param name="Offset">Offset of the payload from the start of the payload area.</param>
/// <param name="Length">Length of the payload in bytes.</param>
public sealed record BundleEntry(string Name, string ObjectName, string Kind, long Offset, long Length)
{
    /// <summary>The file name of <see cref="Name"/> without directory and extension, lower case.</summary>
    public string ShortName { get; } = ShortNameOf(Name);

    /// <summary>The file name of <see cref="Name"/> with its extension, lower case.</summary>
    public string FileName { get; } = FileNameOf(Name);

    internal static string FileNameOf(string path)
    {
        int slash = path.LastIndexOfAny(new[] { '/', '\\' });
        return (slash < 0 ? path : path[(slash + 1)..]).ToLowerInvariant();
    }

    internal static string ShortNameOf(string path)
    {
        string file = FileNameOf(path);
        int dot = file.LastIndexOf('.');
        return dot <= 0 ? file : file[..dot];
    }
}
