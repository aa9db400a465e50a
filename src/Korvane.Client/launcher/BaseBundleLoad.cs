namespace Korvane.Client.Launcher;

/// <summary>The event the step machine hands to a step; every switch of this system passes none.</summary>
public sealed record BundleLoadEvent(int FlowId);

/// <summary>
/// One step of the older launcher. The machine calls <see cref="Enter"/> once when it switches to the step,
/// <see cref="Execute"/> on every beat while it is current and <see cref="Exit"/> when it leaves it.
/// </summary>
public abstract class BaseBundleLoad
{
    /// <summary>The flow id of the step kind; two steps with one id are the same step to the machine.</summary>
    public abstract int GetBundleFlowId { get; }

    /// <summary>The platform rules the step follows (the desktop by default; tests pass others).</summary>
    public LauncherPlatform Platform { get; set; } = LauncherPlatformRules.Current;

    public virtual void Enter(BundleLoadEvent? data)
    {
    }

    public virtual void Execute(BundleLoadEvent? data)
    {
    }

    public virtual void Exit(BundleLoadEvent? data)
    {
    }

    /// <summary>Asks the host for the step of the kind (<c>Event_Bundle_FlowNext</c>).</summary>
    protected static void FlowNext(BundleFlowEnum kind) =>
        Frame.EventDispatcher.FireEvent(Frame.GEnum.EventEnum.Event_Bundle_FlowNext, [kind]);

    /// <summary>One progress event for the extract panel (<c>Event_Bundle_ResourceExtract</c>).</summary>
    protected static void Extract(BundleSliderEnum channel, string text, float value) =>
        Frame.EventDispatcher.FireEvent(Frame.GEnum.EventEnum.Event_Bundle_ResourceExtract, [channel, text, value]);

    /// <summary>
    /// A copy's progress beat: reports the fraction when it changed since <paramref name="reported"/>; once every entry
    /// is counted, reports the full bar and answers true. An empty list is complete, not 0/0.
    /// </summary>
    protected static bool ReportCopyProgress(BundleSliderEnum channel, int own, int max, ref float reported)
    {
        float fraction = max > 0 ? (float)own / max : 1f;
        if (fraction != reported)
        {
            reported = fraction;
            Extract(channel, "", fraction);
        }
        if (own < max) return false;
        Extract(channel, "", 100f);
        return true;
    }
}
