namespace Korvane.Client.Assets;

/// <summary>A serialisable pair of text maps of the asset system, kept as parallel key and value lists.</summary>
public sealed class AssetConfig
{
    public Dictionary<string, string> packInfos = new(StringComparer.Ordinal);
    public Dictionary<string, string> assetMaps = new(StringComparer.Ordinal);

    public List<string> packInfos_keys = new();
    public List<string> packInfos_values = new();
    public List<string> assetMaps_keys = new();
    public List<string> assetMaps_values = new();

    /// <summary>Rebuilds the lists from the tables.</summary>
    public void OnBeforeSerialize()
    {
        packInfos_keys = packInfos.Keys.ToList();
        packInfos_values = packInfos.Values.ToList();
        assetMaps_keys = assetMaps.Keys.ToList();
        assetMaps_values = assetMaps.Values.ToList();
    }

    /// <summary>Rebuilds the tables from the first n pairs, n being the shorter list's length.</summary>
    public void OnAfterDeserialize()
    {
        packInfos = Zip(packInfos_keys, packInfos_values);
        assetMaps = Zip(assetMaps_keys, assetMaps_values);
    }

    private static Dictionary<string, string> Zip(List<string> keys, List<string> values)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        int n = Math.Min(keys.Count, values.Count);
        for (int i = 0; i < n; i++) map[keys[i]] = values[i];
        return map;
    }
}
