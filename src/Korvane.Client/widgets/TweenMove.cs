using System.Numerics;
using System.Runtime.InteropServices;
using Korvane.Engine;
using Korvane.Engine.Tweens;

namespace Korvane.Client.Widgets;

/// <summary>
/// Lets scripts tween an object and be called back when the tween ends. Each static operation gets or adds
/// the component on the object, stores the script callback in one of three slots (moves, rotations, scales
/// and fades) and starts the tween with a completion message to the component's own method. A slot keeps the
/// last callback of its kind: when two tweens of a kind overlap, the earlier one's end calls the later one's callback.
/// </summary>
public sealed class TweenMove : Behaviour
{
    /// <summary>The message of a move's end.</summary>
    public const string MoveCompleteMessage = "OnMoveComplete";
    /// <summary>The message of a rotation's end.</summary>
    public const string RotateCompleteMessage = "OnRotateComplete";
    /// <summary>The message of a scale's or fade's end.</summary>
    public const string ScaleCompleteMessage = "OnScaleComplete";
    /// <summary>The parameter text of move and scale ends.</summary>
    public const string EndParameter = "end";

    /// <summary>Called when a move ends.</summary>
    public Action? _completeCallBack;
    /// <summary>Called when a rotation ends.</summary>
    public Action? _rotateCompleteCallBack;
    /// <summary>Called when a scale or a fade ends.</summary>
    public Action? _scaleCompleteCallBack;

    private static TweenMove Of(SceneObject obj) => obj.GetOrAddComponent<TweenMove>();

    private static TweenSettings Report(SceneObject obj, TweenSettings settings, string message, bool withEnd)
    {
        settings.CompleteTarget = obj;
        settings.CompleteMessage = message;
        settings.CompleteParameter = withEnd ? EndParameter : null;
        return settings;
    }

    /// <summary>Moves the object to the point over the time (leading leg allowed), with the library's loop kind; in the parent's space when isLocal.</summary>
    public static void MoveTo(SceneObject obj, Vector3 endPos, float time, int loopType, Action? callBack, bool isLocal)
    {
        Of(obj)._completeCallBack = callBack;
        Tween.MoveTo(obj, endPos, Report(obj, new TweenSettings
        {
            Duration = time, LeadingLeg = true, Loop = TweenLoops.FromNumber(loopType), Local = isLocal,
        }, MoveCompleteMessage, withEnd: true));
    }

    /// <summary>Turns the object to the Euler rotation over the time, with the library's loop kind; in the parent's space when isLocal.</summary>
    public static void RotateTo(SceneObject obj, Vector3 rotation, float time, int loopType, Action? callBack, bool isLocal)
    {
        Of(obj)._rotateCompleteCallBack = callBack;
        Tween.RotateTo(obj, rotation, Report(obj, new TweenSettings
        {
            Duration = time, Loop = TweenLoops.FromNumber(loopType), Local = isLocal,
        }, RotateCompleteMessage, withEnd: false));
    }

    /// <summary><see cref="MoveTo"/> with the callback, then <see cref="RotateTo"/> without one (which clears the rotation slot).</summary>
    public static void MoveAndRotate(SceneObject obj, Vector3 endPos, Vector3 rotation, float time, int loopType, Action? callBack, bool isLocal) =>
        MoveAndRotate(obj, endPos, rotation, time, time, loopType, callBack, isLocal);

    /// <summary>As the overload above, with separate durations for the move and the turn.</summary>
    public static void MoveAndRotate(SceneObject obj, Vector3 endPos, Vector3 rotation, float moveTime, float rotateTime, int loopType,
        Action? callBack, bool isLocal)
    {
        MoveTo(obj, endPos, moveTime, loopType, callBack, isLocal);
        RotateTo(obj, rotation, rotateTime, loopType, null, isLocal);
    }

    /// <summary>One move to the world point, easing out, facing the look-at point, played once.</summary>
    public static void MoveAndRotate(SceneObject obj, Vector3 endPos, Vector3 lookAt, float time, Action? callBack)
    {
        Of(obj)._completeCallBack = callBack;
        Tween.MoveTo(obj, endPos, Report(obj, new TweenSettings
        {
            Duration = time, Easing = TweenEasing.OutQuadratic, LookTarget = lookAt,
        }, MoveCompleteMessage, withEnd: true));
    }

    /// <summary>Moves along the 51-point curve from where the object is through the centre to the end and turns it to the angle; the move reports its end.</summary>
    public static void MoveAndRotateByCurve(SceneObject obj, Vector3 centerPos, Vector3 endPos, Vector3 angle, float time, Action? callBack)
    {
        Of(obj)._completeCallBack = callBack;
        var points = TweenElementCtrl.GetAllPoints(obj.Transform.Position, centerPos, endPos);
        Tween.MoveAlong(obj, CollectionsMarshal.AsSpan(points), Report(obj, TweenSettings.Over(time), MoveCompleteMessage, withEnd: true));
        Tween.RotateTo(obj, angle, TweenSettings.Over(time));
    }

    /// <summary>Moves along the 51-point curve from where the object is through the centre to the end, facing the look-at point.</summary>
    public static void MoveAndLookAtByCurve(SceneObject obj, Vector3 centerPos, Vector3 endPos, Vector3 lookAt, float time, Action? callBack)
    {
        Of(obj)._completeCallBack = callBack;
        var points = TweenElementCtrl.GetAllPoints(obj.Transform.Position, centerPos, endPos);
        Tween.MoveAlong(obj, CollectionsMarshal.AsSpan(points),
            Report(obj, new TweenSettings { Duration = time, LookTarget = lookAt }, MoveCompleteMessage, withEnd: true));
    }

    /// <summary>Scales the object to the value over the time, with the library's loop kind.</summary>
    public static void ScaleTo(SceneObject obj, Vector3 scale, float time, int loopType, Action? callBack)
    {
        Of(obj)._scaleCompleteCallBack = callBack;
        Tween.ScaleTo(obj, scale, Report(obj, new TweenSettings { Duration = time, Loop = TweenLoops.FromNumber(loopType) },
            ScaleCompleteMessage, withEnd: true));
    }

    /// <summary>Fades the object's material alpha to the value over the time after the delay, with the library's default easing and loop kind.</summary>
    public static void FadeTo(SceneObject obj, float alpha, float time, float delay, int loopType, Action? callBack)
    {
        Of(obj)._scaleCompleteCallBack = callBack;
        Tween.FadeTo(obj, alpha, Report(obj, new TweenSettings { Duration = time, Delay = delay, Loop = TweenLoops.FromNumber(loopType) },
            ScaleCompleteMessage, withEnd: true));
    }

    /// <summary>Stops the tweens of the object and of every object below it.</summary>
    public static void TweenStop(SceneObject obj) => Tween.Stop(obj, includeChildren: true);

    /// <summary>Calls the move slot's callback, when there is one.</summary>
    public void OnMoveComplete() => _completeCallBack?.Invoke();

    /// <summary>Calls the rotation slot's callback, when there is one.</summary>
    public void OnRotateComplete() => _rotateCompleteCallBack?.Invoke();

    /// <summary>Calls the scale slot's callback, when there is one.</summary>
    public void OnScaleComplete() => _scaleCompleteCallBack?.Invoke();
}
