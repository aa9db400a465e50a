namespace Korvane.Client.Scene.Units;

/// <summary>A break point unit: tag "BreakPoint", layer 25.</summary>
public sealed class BaseBreakPoint : BaseUnit
{
    public override void Init()
    {
        base.Init();
        ApplyKind("BreakPoint", 25);
    }
}
