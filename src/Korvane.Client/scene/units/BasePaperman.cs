namespace Korvane.Client.Scene.Units;

/// <summary>A paper figure unit: tag "Paperman", layer 18.</summary>
public sealed class BasePaperman : BaseUnit
{
    public override void Init()
    {
        base.Init();
        ApplyKind("Paperman", 18);
    }
}
