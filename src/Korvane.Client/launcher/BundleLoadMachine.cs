using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>
/// The older launcher's step machine: one current step, switched by kind, beaten once per frame. It has no
/// failure states: a failing step shows its box and asks for no successor, so the machine stays in it.
/// </summary>
public sealed class BundleLoadMachine
{
    private BaseBundleLoad? _currentBundleFlow;
    private BaseBundleLoad? _previousBundleFlow;
    private BundleLoadEvent? _bundleLoadEvent;

    /// <summary>While set, beats only log; nothing in the system sets it.</summary>
    public bool IsStop;

    public BaseBundleLoad? CurrentBundleFlow => _currentBundleFlow;
    public BaseBundleLoad? PreviousBundleFlow => _previousBundleFlow;

    /// <summary>A new step of the kind; any value not in the table gives the init step.</summary>
    public static BaseBundleLoad GetBundleLoad(BundleFlowEnum kind) => kind switch
    {
        BundleFlowEnum.FLOW_BUNDLE_APK => new BundleLoadApk(),
        BundleFlowEnum.FLOW_BUNDLE_COPY => new BundleLoadCopy(),
        BundleFlowEnum.FLOW_LUA_COPY => new LuaLoadCopy(),
        BundleFlowEnum.FLOW_BUNDLE_UPDATE => new BundleLoadUpdate(),
        BundleFlowEnum.FLOW_BUNDLE_ZIP => new BundleLoadUnZip(),
        BundleFlowEnum.FLOW_BUNDLE_UNLOAD => new BundleLoadGlobal(),
        BundleFlowEnum.FLOW_BUNDLE_HASH_CHECK => new BundleLoadHashCheck(),
        BundleFlowEnum.FLOW_BUNDLE_VERSION => new BundleLoadVersion(),
        BundleFlowEnum.FLOW_BUNDLE_LUA_COPY => new BundleLoadLuaCopy(),
        _ => new BundleLoadInit(),
    };

    public void BundleLoadFlowSwitch(BundleFlowEnum kind, BundleLoadEvent? flowData, BundleLoadEvent? previousData) =>
        BundleLoadFlowSwitch(GetBundleLoad(kind), flowData, previousData);

    /// <summary>Makes the step current (the current one gets its exit first); a step of the current flow id is dropped.</summary>
    public void BundleLoadFlowSwitch(BaseBundleLoad step, BundleLoadEvent? flowData, BundleLoadEvent? previousData)
    {
        if (_currentBundleFlow is not null && step.GetBundleFlowId == _currentBundleFlow.GetBundleFlowId)
            return;
        if (_currentBundleFlow is not null)
        {
            _previousBundleFlow = _currentBundleFlow;
            _currentBundleFlow.Exit(previousData);
        }
        _currentBundleFlow = step;
        _bundleLoadEvent = flowData;
        step.Enter(flowData);
    }

    /// <summary>One beat: the current step's <see cref="BaseBundleLoad.Execute"/>, or a log line when stopped or empty.</summary>
    public void Update()
    {
        if (_currentBundleFlow is not null && !IsStop)
            _currentBundleFlow.Execute(_bundleLoadEvent);
        else if (_currentBundleFlow is not null)
            DebugPro.LogBundle("#[BundleLoadMain]# - State Stop");
        else
            DebugPro.LogBundle("#[Error]# - _currentBundleFlow == null");
    }
}
