using Korvane.Client.Assets.Pellam;

namespace Korvane.Client.Assets;

/// <summary>A cached kit loader of one bundle with its holder count and load state (-1 made, 0 loading, 1 loaded).</summary>
public sealed class ResLoaderCount
{
    public ResLoaderCount(ResLoader resLoader) => this.resLoader = resLoader;

    public ResLoader resLoader;
    public int count;
    public int state = -1;
}
