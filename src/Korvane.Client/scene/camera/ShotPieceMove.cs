using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Maths;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// Moves its object along a polyline at a steady speed in a given time of game time, from the first point on,
/// turning it toward a look point over a look time, then reports completion. One per object: a new move
/// replaces the one under way, whose completion is then never reported.
/// </summary>
internal sealed class ShotPieceMove : Behaviour
{
    private Vector3[] _points = [];
    private float[] _lengths = [];
    private float _duration, _elapsed, _lookTime;
    private Vector3 _lookAt;
    private Action? _done;
    private bool _running;

    public static void Start(SceneObject mover, Vector3[] points, float duration, Vector3 lookAt, float lookTime, Action done)
    {
        var move = mover.GetOrAddComponent<ShotPieceMove>();
        move._points = points;
        move._lengths = new float[points.Length];
        for (int i = 1; i < points.Length; i++) move._lengths[i] = move._lengths[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        move._duration = duration;
        move._elapsed = 0f;
        move._lookAt = lookAt;
        move._lookTime = lookTime;
        move._done = done;
        move._running = true;
        if (points.Length > 0) move.Transform.Position = points[0];
    }

    protected override void OnFrame()
    {
        if (!_running) return;
        float dt = Time.Delta;
        _elapsed += dt;
        float s = _duration > 0 ? Math.Clamp(_elapsed / _duration, 0f, 1f) : 1f;
        if (_points.Length > 0) Transform.Position = At(s);
        var toLook = _lookAt - Transform.Position;
        if (toLook.LengthSquared() > 1e-12f)
        {
            var look = Orientation.LookRotation(toLook);
            Transform.Rotation = _lookTime > 0 ? Orientation.Slerp(Transform.Rotation, look, dt / _lookTime) : look;
        }
        if (s < 1f) return;
        _running = false;
        var done = _done;
        _done = null;
        done?.Invoke();
    }

    // The point a share s of the polyline's length along.
    private Vector3 At(float s)
    {
        float total = _lengths[^1];
        if (total <= 0f) return _points[^1];
        float d = s * total;
        int i = Array.BinarySearch(_lengths, d);
        if (i >= 0) return _points[i];
        i = ~i;
        if (i >= _points.Length) return _points[^1];
        float span = _lengths[i] - _lengths[i - 1];
        return Vector3.Lerp(_points[i - 1], _points[i], span > 0 ? (d - _lengths[i - 1]) / span : 1f);
    }
}
