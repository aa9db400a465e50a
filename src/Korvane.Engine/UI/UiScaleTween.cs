using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>The UI toolkit's scale tween: the object's local scale from one value to another.</summary>
public sealed class UiScaleTween : UiTween
{
    /// <summary>The start scale.</summary>
    public Vector3 From { get; set; } = Vector3.One;

    /// <summary>The end scale.</summary>
    public Vector3 To { get; set; } = Vector3.One;

    /// <summary>Runs the object's scale from where it is to the value over the duration.</summary>
    public static UiScaleTween Begin(SceneObject obj, float duration, Vector3 scale)
    {
        var tween = Prepare<UiScaleTween>(obj, duration);
        tween.From = obj.Transform.LocalScale;
        tween.To = scale;
        tween.Play();
        return tween;
    }

    /// <inheritdoc />
    protected override void Apply(float factor) => Transform.LocalScale = Vector3.Lerp(From, To, factor);
}
