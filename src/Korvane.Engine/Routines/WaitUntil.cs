namespace Korvane.Engine;

/// <summary>Waits until a condition holds; the condition is tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <inheritdoc />
    public override bool IsOver(FrameTime time) => _condition();
}
