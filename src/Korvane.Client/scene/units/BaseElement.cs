using Korvane.Client.Frame;

namespace Korvane.Client.Scene.Units;

/// <summary>A scene element unit: tag "Element", layer 9.</summary>
public sealed class BaseElement : BaseUnit
{
    public override void Init()
    {
        base.Init();
        ApplyKind("Element", (int)GEnum.LayerEnum.LAYER_Element);
    }
}
