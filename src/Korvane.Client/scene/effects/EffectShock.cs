using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Scene.Effects;

/// <summary>Bobs an effect object up and down about where it was when enabled: a sine of game time.</summary>
public sealed class EffectShock : Behaviour
{
    public float distance = 1f;
    public float speed = 1f;
    public Transform? transform;
    public Vector3 initialPosition;

    protected override void OnEnable()
    {
        // A template that left the transform unset bobs its own object rather than failing on the first enable.
        transform ??= Transform;
        initialPosition = transform.LocalPosition;
    }

    protected override void OnFrame()
    {
        var t = transform ??= Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, MathF.Sin((float)Time.GameTime * speed) * distance + initialPosition.Y, p.Z);
    }
}
