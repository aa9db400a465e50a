using Korvane.Engine.Maths;

namespace Korvane.Engine.Paths;

/// <summary>
/// Moves an object along a <see cref="CameraPath"/> from its first point to its last at <see cref="PathSpeed"/>
/// world units per second of game time, turned as <see cref="OrientationMode"/> says, and raises
/// <see cref="AnimationFinished"/> once when it arrives. Without an animated object it moves its own.
/// </summary>
public sealed class CameraPathAnimator : Behaviour
{
    /// <summary>The path to follow.</summary>
    public CameraPath? Path;

    /// <summary>The transform that is moved (its own when none).</summary>
    public Transform? AnimationObject;

    /// <summary>The object faced in <see cref="CameraPathOrientationMode.Target"/> mode.</summary>
    public Transform? OrientationTarget;

    /// <summary>How the moved object is turned.</summary>
    public CameraPathOrientationMode OrientationMode = CameraPathOrientationMode.FollowPath;

    /// <summary>World units per second along the path.</summary>
    public float PathSpeed = 1f;

    private float _distance;

    /// <summary>Whether the animation is under way.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>How far along the path, as a share of its length.</summary>
    public float Percent
    {
        get
        {
            float length = Path?.Length ?? 0f;
            return length > 0 ? Math.Clamp(_distance / length, 0f, 1f) : 0f;
        }
    }

    /// <summary>Raised once each time the animation reaches the end of the path.</summary>
    public event Action? AnimationFinished;

    /// <summary>Starts (or goes on) from where it stopped; after an end or a stop from the first point. Places the object at once.</summary>
    public void Play()
    {
        if (Path is null || Path.Count < 2)
        {
            Engine.Log.Warning($"CameraPathAnimator on '{Name}': the path needs at least two points to play.");
            return;
        }
        if (_distance >= Path.Length) _distance = 0f;
        IsPlaying = true;
        Place();
    }

    /// <summary>Stops and goes back to the first point (the object stays where it is until the next play).</summary>
    public void Stop()
    {
        IsPlaying = false;
        _distance = 0f;
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying) return;
        if (Path is null || !Path.IsAlive) { IsPlaying = false; return; }
        float length = Path.Length;
        _distance += PathSpeed * Time.Delta;
        if (_distance < length)
        {
            Place();
            return;
        }
        _distance = length;
        Place();
        IsPlaying = false;
        AnimationFinished?.Invoke();
    }

    private void Place()
    {
        var target = AnimationObject ?? Transform;
        float percent = Percent;
        var pos = Path!.GetPathPosition(percent);
        target.Position = pos;
        switch (OrientationMode)
        {
            case CameraPathOrientationMode.FollowPath:
                var dir = Path.GetPathDirection(percent);
                if (dir.LengthSquared() > 1e-12f) target.Rotation = Orientation.LookRotation(dir);
                break;
            case CameraPathOrientationMode.Target when OrientationTarget is not null:
                target.LookAt(OrientationTarget.Position);
                break;
        }
    }
}
