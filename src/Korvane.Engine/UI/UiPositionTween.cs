using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>The UI toolkit's position tween: the object's position in its parent's space, or in the world's.</summary>
public sealed class UiPositionTween : UiTween
{
    /// <summary>The start position.</summary>
    public Vector3 From { get; set; }

    /// <summary>The end position.</summary>
    public Vector3 To { get; set; }

    /// <summary>Whether the positions are world positions instead of the parent's space.</summary>
    public bool WorldSpace { get; set; }

    /// <summary>Runs the object from where it is to the position over the duration.</summary>
    public static UiPositionTween Begin(SceneObject obj, float duration, Vector3 position, bool worldSpace = false)
    {
        var tween = Prepare<UiPositionTween>(obj, duration);
        tween.WorldSpace = worldSpace;
        tween.From = worldSpace ? obj.Transform.Position : obj.Transform.LocalPosition;
        tween.To = position;
        tween.Play();
        return tween;
    }

    /// <inheritdoc />
    protected override void Apply(float factor)
    {
        var p = Vector3.Lerp(From, To, factor);
        if (WorldSpace) Transform.Position = p; else Transform.LocalPosition = p;
    }
}
