using System.Numerics;
using System.Runtime.InteropServices;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.Tweens;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// Plays the camera shot of the <see cref="ShotPath"/> on its object: the scene camera travels piece after piece
/// along the sampled points, each piece in its own time, always looking at one point. The scripts are not told
/// when the shot ends; they read <see cref="GetTotalMoveTime"/>.
/// </summary>
public sealed class ShotMove : Behaviour
{
    /// <summary>Seconds the camera takes to turn toward the look point.</summary>
    public const float LookTime = 0.05f;

    /// <summary>The camera that moves.</summary>
    public Camera? _camera;

    /// <summary>The default look target (<see cref="BeginMove2"/>).</summary>
    public SceneObject? target;

    /// <summary>Bound for the scripts; not read.</summary>
    public SceneObject? move;

    /// <summary>The <see cref="ShotPath"/> on the same object.</summary>
    public ShotPath? path;

    /// <summary>The point the camera looks at during the shot.</summary>
    public Vector3 lookAt;

    /// <summary>The pieces still to play, the one playing first.</summary>
    public List<BaseCurve> curveList = new();

    /// <summary>Takes the camera of the object tagged "MainCamera", when there is one.</summary>
    public void InitCamera()
    {
        if (Engine.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>() is { } camera) _camera = camera;
    }

    /// <summary>Starts the shot looking at a world point (nothing happens without a <see cref="ShotPath"/> on this object).</summary>
    public void BeginMove(Vector3 lookAt)
    {
        if (_camera is null || !_camera.IsAlive) InitCamera();
        path = GetComponent<ShotPath>();
        if (path is null) return;
        this.lookAt = lookAt;
        curveList = new List<BaseCurve>(path.CurveList);
        Move();
    }

    /// <summary>Starts the shot looking at <see cref="target"/>.</summary>
    public void BeginMove2()
    {
        if (target is null || !target.IsAlive)
        {
            Engine.Log.Error($"ShotMove on '{Name}': BeginMove2 has no target to look at.");
            return;
        }
        BeginMove(target.Transform.Position);
    }

    /// <summary>Plays the first piece still to play; with none left the shot is over.</summary>
    public void Move()
    {
        if (curveList.Count == 0) return;
        if (_camera is null || !_camera.IsAlive)
        {
            Engine.Log.Error($"ShotMove on '{Name}': no object tagged \"{Camera.MainCameraTag}\" carries a camera; the shot does not play.");
            return;
        }
        var piece = curveList[0];
        PlayPiece(_camera.SceneObject, CollectionsMarshal.AsSpan(piece.GetAllPoints()), piece.Time);
    }

    /// <summary>Completion of a piece: drops it and plays the next.</summary>
    public void AnimationEnd()
    {
        if (curveList.Count > 0) curveList.RemoveAt(0);
        Move();
    }

    /// <summary>The sum of the pieces' times; 0 without a <see cref="ShotPath"/>.</summary>
    public float GetTotalMoveTime()
    {
        var p = GetComponent<ShotPath>();
        if (p is null) return 0f;
        float total = 0f;
        foreach (var curve in p.CurveList) total += curve.Time;
        return total;
    }

    /// <summary>The first point of the first piece still to play; zero before the shot and after it.</summary>
    public Vector3 GetFirstPointPos() => curveList.Count > 0 ? curveList[0].GetFirstPointPos() : Vector3.Zero;

    // The one place a piece's move starts: along the points, linear, in the piece's time, from the first point
    // (no leading leg), facing the look point with a short look time, in world space; completion to AnimationEnd.
    private void PlayPiece(SceneObject mover, ReadOnlySpan<Vector3> points, float duration) =>
        Tween.MoveAlong(mover, points, new TweenSettings
        {
            Duration = duration,
            Easing = TweenEasing.Linear,
            LeadingLeg = false,
            LookTarget = lookAt,
            LookTime = LookTime,
            Local = false,
            OnComplete = AnimationEnd,
        });
}
