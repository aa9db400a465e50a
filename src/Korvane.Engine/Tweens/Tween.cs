using System.Numerics;

namespace Korvane.Engine.Tweens;

/// <summary>
/// Starts tweens on scene objects: moves, rotations, scale, material fades, values and scale shakes. Each call
/// copies its <see cref="TweenSettings"/> and answers a handle; the tween takes its first step on the next
/// frame (or when its delay is over), reading its start values then. Tweens on one object run side by side,
/// each writing what it changes in the order they were started; each ends on its own and reports its end as
/// its settings say. Stopping never reports an end.
/// </summary>
public static class Tween
{
    /// <summary>Moves the object from where it is to the point (world or, with <see cref="TweenSettings.Local"/>, the parent's space).</summary>
    public static TweenHandle MoveTo(SceneObject obj, Vector3 point, in TweenSettings settings)
    {
        var s = Rent(obj, TweenKind.Move, settings);
        s.To = point;
        return Add(s);
    }

    /// <summary>
    /// Moves the object along the points at an even pace over the whole way (the eased progress is a share of
    /// the way's length). Without <see cref="TweenSettings.LeadingLeg"/> it starts at the first point; with it,
    /// it first goes from where it is to the first point. No points: the object stays where it is.
    /// </summary>
    public static TweenHandle MoveAlong(SceneObject obj, ReadOnlySpan<Vector3> points, in TweenSettings settings)
    {
        var s = Rent(obj, TweenKind.MovePath, settings);
        s.SetPath(points);
        return Add(s);
    }

    /// <summary>Turns the object to the Euler angles (degrees), each axis the short way round.</summary>
    public static TweenHandle RotateTo(SceneObject obj, Vector3 eulerDegrees, in TweenSettings settings)
    {
        var s = Rent(obj, TweenKind.RotateTo, settings);
        s.To = eulerDegrees;
        return Add(s);
    }

    /// <summary>Turns one Euler axis (0 x, 1 y, 2 z) to the angle; any other axis turns nothing but still runs its time.</summary>
    public static TweenHandle RotateAxisTo(SceneObject obj, int axis, float angleDegrees, in TweenSettings settings)
    {
        var s = Rent(obj, TweenKind.RotateAxis, settings);
        s.Axis = axis;
        s.ToValue = angleDegrees;
        return Add(s);
    }

    /// <summary>Turns the object by the Euler angles (degrees) from where it is; a full turn is a full turn.</summary>
    public static TweenHandle RotateBy(SceneObject obj, Vector3 eulerDegrees, in TweenSettings settings)
    {
        var s = Rent(obj, TweenKind.RotateBy, settings);
        s.To = eulerDegrees;
        return Add(s);
    }

    /// <summary>Changes the object's local scale to the value.</summary>
    public static TweenHandle ScaleTo(SceneObject obj, Vector3 scale, in TweenSettings settings)
    {
        var s = Rent(obj, TweenKind.Scale, settings);
        s.To = scale;
        return Add(s);
    }

    /// <summary>
    /// Fades the alpha of the main colour of the materials of the object's renderers and of those below it to
    /// the value. The renderers get their own material copies, so others sharing a material are not faded.
    /// </summary>
    public static TweenHandle FadeTo(SceneObject obj, float alpha, in TweenSettings settings)
    {
        var s = Rent(obj, TweenKind.Fade, settings);
        s.ToValue = alpha;
        return Add(s);
    }

    /// <summary>Runs a value from one number to another, handing it to <see cref="TweenSettings.OnUpdate"/> on every step.</summary>
    public static TweenHandle Value(SceneObject obj, float from, float to, in TweenSettings settings)
    {
        var s = Rent(obj, TweenKind.Value, settings);
        s.FromValue = from;
        s.ToValue = to;
        return Add(s);
    }

    /// <summary>
    /// Shakes the object's local scale around its start value by up to the amount on each axis, the shake
    /// dying away over the duration; at the end the scale is the start value again.
    /// </summary>
    public static TweenHandle ShakeScale(SceneObject obj, Vector3 amount, in TweenSettings settings)
    {
        var s = Rent(obj, TweenKind.ShakeScale, settings);
        s.To = amount;
        return Add(s);
    }

    /// <summary>Stops the object's tweens, and with <paramref name="includeChildren"/> those of every object below it.</summary>
    public static void Stop(SceneObject obj, bool includeChildren = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        TweenSystem.For(obj.Engine).Stop(obj, includeChildren);
    }

    /// <summary>Stops every tween of the engine.</summary>
    public static void StopAll(GameEngine engine) => TweenSystem.For(engine).StopAll();

    /// <summary>How many tweens of the object are running.</summary>
    public static int CountOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return TweenSystem.For(obj.Engine).CountOf(obj);
    }

    private static TweenState Rent(SceneObject obj, TweenKind kind, in TweenSettings settings)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return TweenSystem.For(obj.Engine).Rent(obj, kind, settings);
    }

    private static TweenHandle Add(TweenState s) => TweenSystem.For(s.Target.Engine).Add(s);
}
