using Korvane.Engine;

namespace Korvane.Client.Assets.FramePools;

/// <summary>Pool settings as a record: name, template, size and whether the size is fixed.</summary>
public class PoolInfo
{
    public string poolName = "";
    public SceneObject? prefab;
    public int poolSize;
    public bool fixedSize;
}
