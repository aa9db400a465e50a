using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Tweens;

namespace Korvane.Client.Widgets;

/// <summary>
/// Static tween starts on scene objects for scripts and native components: moves to a point or along points,
/// curve moves, rotations, scale and alpha changes, scale shakes and stopping. Each call fills one settings
/// record for the tween library and starts one or two tweens; the class holds no state.
/// </summary>
public static class TweenElementCtrl
{
    /// <summary>The loop kinds scripts pass; <see cref="GetLoopType"/> turns them into the library's loop text.</summary>
    public enum LoopTypeEnum
    {
        none = 0,
        loop = 1,
        pingPong = 2,
    }

    /// <summary>The single axis of <see cref="RotateTo"/>.</summary>
    public enum ModelMoveRRollerEnum
    {
        x = 0,
        y = 1,
        z = 2,
    }

    /// <summary>The number of points <see cref="GetAllPoints"/> samples.</summary>
    public const int CurvePointCount = 51;

    /// <summary>Moves the object to the world point, linearly over the time, with the loop and the completion rule.</summary>
    public static void MoveTo(SceneObject obj, Vector3 endPos, LoopTypeEnum loopType, float time, SceneObject? callBackObj, string? functionStr) =>
        Tween.MoveTo(obj, endPos, Settings(time, GetLoopType(loopType), callBackObj, functionStr));

    /// <summary>Moves the object along the world points at the speed, facing its way, back and forth for ever.</summary>
    public static void MoveToByPath(SceneObject target, Vector3[] points, float speed) =>
        Tween.MoveAlong(target, points, new TweenSettings { Speed = speed, OrientToPath = true, Loop = TweenLoop.PingPong });

    /// <summary>Moves the object along the points in its parent's space at the speed, facing its way, with the library's loop kind (0 none, 1 loop, 2 ping-pong).</summary>
    public static void MoveToByPath(SceneObject target, Vector3[] points, int loopType, float speed) =>
        Tween.MoveAlong(target, points, new TweenSettings
        {
            Speed = speed, OrientToPath = true, Loop = TweenLoops.FromNumber(loopType), Local = true,
        });

    /// <summary>Moves the object to the point over the time, facing the look-at point throughout; in the parent's space when isLocal.</summary>
    public static void MoveToLookAt(SceneObject obj, Vector3 endPos, float time, bool isLocal, Vector3 lookAt) =>
        Tween.MoveTo(obj, endPos, new TweenSettings { Duration = time, Local = isLocal, LookTarget = lookAt });

    /// <summary>Moves the object to the point in its parent's space over the time.</summary>
    public static void MoveToLocal(SceneObject obj, Vector3 endPos, float time) =>
        Tween.MoveTo(obj, endPos, new TweenSettings { Duration = time, Local = true });

    /// <summary>Moves the object to the point and turns it to the Euler angle, side by side over the time.</summary>
    public static void MoveAndRotate(SceneObject obj, Vector3 endPos, Vector3 angle, float time)
    {
        Tween.MoveTo(obj, endPos, TweenSettings.Over(time));
        Tween.RotateTo(obj, angle, TweenSettings.Over(time));
    }

    /// <summary>
    /// Moves the object along the 51-point curve from where it is through the centre to the end, and turns it to
    /// the Euler angle, side by side over the time, without completions.
    /// </summary>
    public static void MoveAndRotateByCurve(SceneObject obj, Vector3 centerPos, Vector3 endPos, Vector3 angle, float time)
    {
        var points = GetAllPoints(obj.Transform.Position, centerPos, endPos);
        Tween.MoveAlong(obj, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), TweenSettings.Over(time));
        Tween.RotateTo(obj, angle, TweenSettings.Over(time));
    }

    /// <summary>
    /// Moves the object along the positions of the transforms, eased in and out, with the loop; it first goes
    /// from where it is to the first position, so that the move starts without a jump.
    /// </summary>
    public static void CurveMoveTo(SceneObject obj, Transform[] trans, float time, LoopTypeEnum loopType)
    {
        var points = new Vector3[trans.Length];
        for (int i = 0; i < trans.Length; i++) points[i] = trans[i].Position;
        Tween.MoveAlong(obj, points, new TweenSettings
        {
            Duration = time, Easing = TweenEasing.InOutSine, Loop = TweenLoops.FromText(GetLoopType(loopType)), LeadingLeg = true,
        });
    }

    /// <summary>Scales the object to the value, linearly over the time, with the loop and the completion rule.</summary>
    public static void ScaleTo(SceneObject obj, Vector3 scale, float time, LoopTypeEnum loopType, SceneObject? callBackObj, string? functionStr) =>
        Tween.ScaleTo(obj, scale, Settings(time, GetLoopType(loopType), callBackObj, functionStr));

    /// <summary>Fades the object's material alpha to the value, linearly over the time, with the loop and the completion rule.</summary>
    public static void FadeTo(SceneObject obj, float alpha, float time, LoopTypeEnum loopType, SceneObject? callBackObj, string? functionStr) =>
        Tween.FadeTo(obj, alpha, Settings(time, GetLoopType(loopType), callBackObj, functionStr));

    /// <summary>Turns one axis of the object to the angle; an axis outside x, y, z turns nothing but runs its time.</summary>
    public static void RotateTo(SceneObject obj, ModelMoveRRollerEnum axis, float angle, float time, LoopTypeEnum loopType,
        SceneObject? callBackObj, string? functionStr) =>
        Tween.RotateAxisTo(obj, (int)axis, angle, Settings(time, GetLoopType(loopType), callBackObj, functionStr));

    /// <summary>Turns the object to the Euler rotation, linearly over the time, with the loop and the completion rule.</summary>
    public static void RotateToDes(SceneObject obj, Vector3 rotation, float time, LoopTypeEnum loopType, SceneObject? callBackObj, string? functionStr) =>
        Tween.RotateTo(obj, rotation, Settings(time, GetLoopType(loopType), callBackObj, functionStr));

    /// <summary>Shakes the object's scale by up to the amount, dying away over the time.</summary>
    public static void ShakeScale(SceneObject obj, Vector3 amount, float time) =>
        Tween.ShakeScale(obj, amount, TweenSettings.Over(time));

    /// <summary>Stops every tween of the object (not of its children); with no object, every tween of the scene.</summary>
    public static void TweenStop(SceneObject? obj)
    {
        if (obj is null) { Tween.StopAll(GameEngine.Current); return; }
        Tween.Stop(obj);
    }

    /// <summary>The library's loop text of a loop kind: "none", "loop", "pingPong"; any other number gives the empty text.</summary>
    public static string GetLoopType(LoopTypeEnum loopType) => loopType switch
    {
        LoopTypeEnum.none => "none",
        LoopTypeEnum.loop => "loop",
        LoopTypeEnum.pingPong => "pingPong",
        _ => "",
    };

    /// <summary>
    /// The 51 points of the quadratic Bezier curve from begin through the centre (its control point) to end, at
    /// t = i / 50: (1 − t)² · begin + 2t(1 − t) · centre + t² · end. The first is begin, the last is end.
    /// </summary>
    public static List<Vector3> GetAllPoints(Vector3 beginPos, Vector3 centerPos, Vector3 endPos)
    {
        var points = new List<Vector3>(CurvePointCount);
        const int steps = CurvePointCount - 1;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1f - t;
            points.Add(u * u * beginPos + 2f * t * u * centerPos + t * t * endPos);
        }
        points[0] = beginPos;
        points[steps] = endPos;
        return points;
    }

    // The completion rule: the message goes to the callback object only when the loop text is exactly "none",
    // the object is there and the name is not empty; otherwise the tween ends silently.
    private static TweenSettings Settings(float time, string loopText, SceneObject? callBackObj, string? functionStr)
    {
        var settings = new TweenSettings { Duration = time, Loop = TweenLoops.FromText(loopText) };
        if (loopText == "none" && !callBackObj.IsMissing() && !string.IsNullOrEmpty(functionStr))
        {
            settings.CompleteTarget = callBackObj;
            settings.CompleteMessage = functionStr;
        }
        return settings;
    }
}
