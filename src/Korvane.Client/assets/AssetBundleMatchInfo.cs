namespace Korvane.Client.Assets;

/// <summary>The answer of a rule match: the lower-cased path, the bundle's logical name and the options of the rule that named it.</summary>
public readonly record struct AssetBundleMatchInfo(string path, string packName, IReadOnlyList<string> options);
