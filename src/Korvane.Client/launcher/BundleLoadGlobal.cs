using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>The older launcher's last step: a full bar, then <c>Event_Bundle_LoadFinish</c> (the scripts start).</summary>
public sealed class BundleLoadGlobal : BaseBundleLoad
{
    public override int GetBundleFlowId => 70101;

    public override void Enter(BundleLoadEvent? data) => BundleLoadGlobalFinish();

    public void BundleLoadGlobalFinish()
    {
        DebugPro.LogBundle("#[BundleLoadGlobal]# GEnum.EventEnum.Event_Bundle_LoadFinish");
        Extract(BundleSliderEnum.SLIDER_BUNDLE_PLAN, "", 1f);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Bundle_LoadFinish, []);
    }
}
