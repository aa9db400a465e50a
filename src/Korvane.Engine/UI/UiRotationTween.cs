using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// The UI toolkit's rotation tween: the object's local rotation through the Euler angles (degrees) between a
/// start and an end, each angle run straight from one number to the other (360 is a full turn).
/// </summary>
public sealed class UiRotationTween : UiTween
{
    /// <summary>The start Euler angles.</summary>
    public Vector3 From { get; set; }

    /// <summary>The end Euler angles.</summary>
    public Vector3 To { get; set; }

    /// <summary>Runs the rotation from the start angles to the end angles over the duration.</summary>
    public static UiRotationTween Begin(SceneObject obj, float duration, Vector3 fromEuler, Vector3 toEuler)
    {
        var tween = Prepare<UiRotationTween>(obj, duration);
        tween.From = fromEuler;
        tween.To = toEuler;
        tween.Play();
        return tween;
    }

    /// <summary>Runs the rotation from the object's current angles to the end angles over the duration.</summary>
    public static UiRotationTween Begin(SceneObject obj, float duration, Vector3 toEuler) =>
        Begin(obj, duration, obj.Transform.LocalEulerAngles, toEuler);

    /// <inheritdoc />
    protected override void Apply(float factor) => Transform.LocalEulerAngles = Vector3.Lerp(From, To, factor);
}
