using System.Numerics;

namespace Korvane.Engine.Tweens;

/// <summary>
/// The settings of one tween, filled by the caller and copied when the tween starts. The defaults: no duration
/// (the end at the first step), linear, played once with its end reported, world space, game time.
/// </summary>
public struct TweenSettings
{
    /// <summary>Seconds from start to end; 0 or less ends at the first step.</summary>
    public float Duration { get; set; }

    /// <summary>When positive, moves run at this many units a second and the duration follows from the way's length.</summary>
    public float Speed { get; set; }

    /// <summary>Seconds to wait before the first step; the start values are taken when it ends.</summary>
    public float Delay { get; set; }

    /// <summary>The easing of the progress.</summary>
    public TweenEasing Easing { get; set; }

    /// <summary>What happens at the end (<see cref="TweenLoop.None"/> by default).</summary>
    public TweenLoop Loop { get; set; }

    /// <summary>Positions and rotations in the parent's space instead of the world's.</summary>
    public bool Local { get; set; }

    /// <summary>Runs on real time, not on game time (which the time scale slows or stops).</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>A move along points starts from the object's current position instead of at the first point.</summary>
    public bool LeadingLeg { get; set; }

    /// <summary>A move turns the object to face the way it goes.</summary>
    public bool OrientToPath { get; set; }

    /// <summary>A move keeps the object facing this world point.</summary>
    public Vector3? LookTarget { get; set; }

    /// <summary>How slowly the facing follows its aim: each step closes the share step time ÷ look time of the turn left; 0 faces it at once.</summary>
    public float LookTime { get; set; }

    /// <summary>Called once when the tween ends on its own (never when stopped, never for loops).</summary>
    public Action? OnComplete { get; set; }

    /// <summary>The object whose components get <see cref="CompleteMessage"/> when the tween ends on its own.</summary>
    public SceneObject? CompleteTarget { get; set; }

    /// <summary>The method name sent to <see cref="CompleteTarget"/> at the end (<see cref="SceneObject.SendMessage"/>).</summary>
    public string? CompleteMessage { get; set; }

    /// <summary>The parameter sent with <see cref="CompleteMessage"/>.</summary>
    public object? CompleteParameter { get; set; }

    /// <summary>Called after every step: a value tween's value, else the eased progress in [0, 1].</summary>
    public Action<float>? OnUpdate { get; set; }

    /// <summary>Settings of a plain linear tween of the duration.</summary>
    public static TweenSettings Over(float duration) => new() { Duration = duration };
}
