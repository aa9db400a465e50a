namespace Korvane.Client.Assets;

/// <summary>The asset back end the asset system core runs on.</summary>
public enum LoadType
{
    AssetDatabase = 0,
    AssetBundle = 1,
    Resource = 2,
}
