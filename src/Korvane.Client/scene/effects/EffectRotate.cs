using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Scene.Effects;

/// <summary>Spins an effect object about the chosen local axes at a speed in degrees per second.</summary>
public sealed class EffectRotate : Behaviour
{
    public bool X_Axis, Y_Axis, Z_Axis;
    public float Speed = 15f;
    public Transform? transform;

    protected override void OnFrame()
    {
        var t = transform ??= Transform;
        float step = Speed * Time.Delta;
        t.Rotate(new Vector3(X_Axis ? step : 0, Y_Axis ? step : 0, Z_Axis ? step : 0));
    }
}
