namespace Korvane.Engine;

/// <summary>Resumes the routine in this frame's end-of-frame phase, after rendering and the interface pass.</summary>
public sealed class WaitEndOfFrame : RoutineWait
{
    /// <summary>One shared instance; it holds no state.</summary>
    public static readonly WaitEndOfFrame Instance = new();

    /// <inheritdoc />
    public override bool IsOver(FrameTime time) => true;
}
