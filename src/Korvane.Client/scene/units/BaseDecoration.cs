namespace Korvane.Client.Scene.Units;

/// <summary>A decoration unit: tag "Decoration", layer 16.</summary>
public sealed class BaseDecoration : BaseUnit
{
    public override void Init()
    {
        base.Init();
        ApplyKind("Decoration", 16);
    }
}
