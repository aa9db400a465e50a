using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>
/// Stands for a step kind whose step this build does not carry yet: it keeps the kind's flow id, logs that it
/// is not built and asks for no successor, so the machine stays in it as behind a failure box.
/// </summary>
public sealed class BundleLoadNotBuilt(BundleFlowEnum kind, string stepName, int flowId) : BaseBundleLoad
{
    public BundleFlowEnum Kind { get; } = kind;
    public string StepName { get; } = stepName;

    public override int GetBundleFlowId { get; } = flowId;

    public override void Enter(BundleLoadEvent? data) =>
        DebugPro.LogError("#[BundleLoadMain]# " + StepName + " (" + Kind + ") is not built; the launcher stops here");
}
