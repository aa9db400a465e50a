using Korvane.Client.Frame;

namespace Korvane.Client.Scene.Units;

/// <summary>A boat unit: tag "Boat", layer 9.</summary>
public sealed class BaseBoat : BaseUnit
{
    public override void Init()
    {
        base.Init();
        ApplyKind("Boat", (int)GEnum.LayerEnum.LAYER_Element);
    }
}
