namespace Korvane.BundleTool;

/// <summary>One file of the content folder as the build sees it.</summary>
/// <param name="RelativePath">Path under the content folder with '/' separators, in its own letter case.</param>
/// <param name="FullPath">The file on disk.</param>
/// <param name="AssetName">The asset name: the lower-case path for files under Assets/, else "assets/" + lower-case path + ".bytes".</param>
/// <param name="Kind">The asset kind stored in the bundle.</param>
/// <param name="IsLoose">True for files outside Assets/: they travel in packed-file bundles and are unpacked to persistent storage.</param>
/// <param name="ListedPath">For a loose file, the path it is unpacked to under the persistent bundle folder.</param>
public sealed record ContentItem(string RelativePath, string FullPath, string AssetName, string Kind, bool IsLoose, string ListedPath)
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

    /// <summary>
    /// The path the rules are matched against: the form the game asks for the asset in. Assets under the asset
    /// root "Assets/Res" are asked for relative to it and without extension (the loader joins the root again),
    /// everything else by its full name; a split index depends on exactly this text.
    /// </summary>
    public string MatchPath =>
        !IsLoose && AssetName.StartsWith("assets/res/", StringComparison.Ordinal) && AssetName.LastIndexOf('.') > AssetName.LastIndexOf('/')
            ? AssetName[..AssetName.LastIndexOf('.')]
            : AssetName;

    /// <summary>The name the loader caches the asset under: file name without directory and extension, lower case.</summary>
    public string ShortName => ObjectName.ToLowerInvariant();
}
