using Korvane.Client.Frame;

namespace Korvane.Client.Scene.Units;

/// <summary>A building unit: tag "Build", layer 14.</summary>
public sealed class BaseBuild : BaseUnit
{
    public override void Init()
    {
        base.Init();
        ApplyKind("Build", (int)GEnum.LayerEnum.LAYER_BUILD);
    }
}
