using System.Numerics;
using Korvane.Engine.Input;

namespace Korvane.Engine.UI;

/// <summary>
/// A swipe gesture that turns its object: a touch that moves across the screen, and did not go down on a UI
/// box, turns the object about its local Y axis by the horizontal movement times <see cref="Sensitivity"/>
/// (degrees per pixel; a swipe to the right turns it the negative way, as a hand turns a model).
/// </summary>
public sealed class SwipeRotate : Behaviour
{
    /// <summary>Degrees per pixel of horizontal movement.</summary>
    public float Sensitivity { get; set; } = 0.5f;

    /// <summary>The transform turned (its own object unless set).</summary>
    public Transform? Target { get; set; }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        var input = Engine.Input;
        var router = UiTouchRouter.Of(Engine);
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase != TouchPhase.Moved || touch.Delta.X == 0) continue;
            if (router.GetTouch(touch.Id) is { Pressed: not null }) continue;
            var t = Target ?? Transform;
            t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -touch.Delta.X * Sensitivity * MathF.PI / 180f);
            return;
        }
    }
}
