namespace Korvane.Client.Scene.Units;

/// <summary>A cricket unit: tag "Cricket", layer 15.</summary>
public sealed class BaseCricket : BaseUnit
{
    public override void Init()
    {
        base.Init();
        ApplyKind("Cricket", 15);
    }
}
