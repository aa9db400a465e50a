namespace Korvane.BundleTool;

/// <summary>One file of the content folder as the build sees it.</summary>
/// <param name="RelativePath">Path under the content folder with '/' separators, in its own letter case.</param>
/// <param name="FullPath">The file on disk.</param>
/// <param name="AssetName">The asset name: the lower-case path for files under Assets/, else "assets/" + lower-case path + ".bytes".</param>
/// <param name="Kind">The asset kind stored in the bundle.</param>
/// <param name="IsLoose">True for files outside Assets/: they travel in packed-file bundles and are unpacked to persistent storage.</param>
public sealed record ContentItem(string RelativePath, string FullPath, string AssetName, string Kind, bool IsLoose)
{
    /// <summary>The object name: the file name without its extension, in its own letter case.</summary>
    public string ObjectName
    {
        get
        {
            string file = RelativePath[(RelativePath.LastIndexOf('/') + 1)..];
            int dot = file.LastIndexOf('.');
            return dot <= 0 ? file : file[..dot];
        }
    }

    /// <summary>The name the loader caches the asset under: file name without directory and extension, lower case.</summary>
    public string ShortName => ObjectName.ToLowerInvariant();
}
