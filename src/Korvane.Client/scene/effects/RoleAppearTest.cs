using Korvane.Engine;

namespace Korvane.Client.Scene.Effects;

/// <summary>A developer's starter: when enabled, sweeps a model in through the appearance component with its values.</summary>
public sealed class RoleAppearTest : Behaviour
{
    public RoleAppear? roleAppear;
    public string colorStr = "";
    public int worldPositionMax = 5;
    public int worldPositionMin = -1;
    public int speed = 2;
    public SceneObject? gg;

    protected override void OnEnable()
    {
        if (roleAppear is { IsAlive: true } r) r.BeginAppear(gg, "idle", colorStr, worldPositionMin, worldPositionMax, speed);
    }
}
