namespace Korvane.Client.Assets.Pellam;

/// <summary>One asset inside a kit bundle: the kit's short name (lower case) and the entry name in the archive.</summary>
public sealed record KitAssetRecord(string Name, string Entry);

/// <summary>
/// One bundle of the kit's configuration: the kit's name for it (old naming: lower-cased path + suffix), the
/// bundle file under the platform folder with its pad length, the kit bundles it depends on, its assets, whether it
/// holds a scene, and the language it belongs to ("" for every language).
/// </summary>
public sealed record KitBundleRecord(string Name, string File, long Offset, IReadOnlyList<string> Dependencies,
    IReadOnlyList<KitAssetRecord> Assets, bool IsScene, string Language = "");

/// <summary>The kit's bundle configuration: the bundles the kit may load by name.</summary>
public sealed class ResDatas
{
    private readonly Dictionary<string, KitBundleRecord> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Bundle, string Asset), KitAssetRecord> _assets = new();

    public ResDatas(IEnumerable<KitBundleRecord> bundles)
    {
        Bundles = bundles.ToList();
        SelectLanguage("");
    }

    /// <summary>Every record of the file, in its order.</summary>
    public IReadOnlyList<KitBundleRecord> Bundles { get; }

    /// <summary>The language whose records the lookups see (with the records of every language).</summary>
    public string Language { get; private set; } = "";

    /// <summary>Makes the records of <paramref name="language"/> and of every language visible.</summary>
    public void SelectLanguage(string language)
    {
        Language = language;
        _byName.Clear();
        _assets.Clear();
        foreach (KitBundleRecord b in Bundles)
        {
            if (b.Language.Length > 0 && b.Language != language) continue;
            _byName[b.Name] = b;
            foreach (KitAssetRecord a in b.Assets) _assets[(b.Name, a.Name)] = a;
        }
    }

    /// <summary>The bundle of that kit name, or null.</summary>
    public KitBundleRecord? GetBundle(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The asset of that short name inside a kit bundle, or null.</summary>
    public KitAssetRecord? GetAsset(string bundleName, string assetName) => _assets.GetValueOrDefault((bundleName, assetName));

    /// <summary>The configuration read from the packaged file, or null (logged on the asset channel).</summary>
    public static ResDatas? LoadFromFile(string configPath)
    {
        byte[]? bytes = Config.FileHelper.LoadByteFileFromStreaming(configPath);
        if (bytes is null)
        {
            Frame.MyDebugger.AddLog(ResMgr.LogChannel, "ResDatas@LoadFromFile@sd==null:" + configPath, false, false);
            return null;
        }
        using var stream = new MemoryStream(bytes, false);
        if (SerializeHelper.DeserializeBinary(stream) is not ResDatas data)
        {
            Frame.MyDebugger.AddLog(ResMgr.LogChannel, "ResDatas@LoadFromFile@data==null:" + configPath, false, false);
            return null;
        }
        return data;
    }
}
