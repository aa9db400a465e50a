/*
 * Runs as a chain of callbacks in which each answer, once accepted, triggers the next request.
 * Enter sends the check-in and returns; its answer sets the bundle switches in GameConfig, and
 * these decide whether the server version and then the download-page list are requested or
 * skipped. An answer that cannot be used opens the fatal box and ends the chain without FlowNext,
 * so the launcher does not move on. The class holds no instance state: results pass between the
 * steps through GameConfig and the configuration singletons.
 */
using System.Xml;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>
/// The older launcher's first step: check-in, the bundle configuration and the platform's hot-update switch,
/// then the server's version.xml and the download-page list, and on to the version step (or straight to the
/// final step when hot update is off). Every wait ends in a callback of the URL-list requester.
/// </summary>
public sealed class BundleLoadInit : BaseBundleLoad
{
    private const string Rule = "----------------------------------------------";

    public override int GetBundleFlowId => 10101;

    public override void Enter(BundleLoadEvent? data)
    {
        DebugPro.LogBundle(Rule);
        DebugPro.LogBundle("#[BundleLoadInit]# Begin");
        Extract(BundleSliderEnum.SLIDER_BUNDLE_DESC, "[热更新初始化]", 0f);
        Extract(BundleSliderEnum.SLIDER_BUNDLE_DESC, "[连接校验服务器]", 0f);
        List<string> urls = IpConfigXml.Instance.IpDataList.Select(e => e.Url).ToList();
        DebugPro.LogBundle("#[BundleLoadInit]# HttpTangentLinePoll-->>CheckIn");
        // Check-in passes its handler in the third argument; the two later requests pass null
        // there and use the fourth, whose handler receives a WebAnswer instead of plain text.
        Requester()?.HttpCallOnCheck(BundleHttpEnum.BUNDLE_HTTP_CHECKIN, urls, CheckInCallOnSuccessCallBack, null);
    }

    /// <summary>
    /// Prefers the existing instance and otherwise gets one from BundleDataSet. Callers use "?." on
    /// the result, so null means no request is sent, no callback comes and the log line is the only
    /// sign.
    /// </summary>
    private static HttpTangentLinePoll? Requester()
    {
        HttpTangentLinePoll? walker = HttpTangentLinePoll.Instance ?? BundleLoadMain.BundleDataSet<HttpTangentLinePoll>();
        if (walker is null) DebugPro.LogError("#[BundleLoadInit]# there is no URL-list requester; the launcher stops here");
        return walker;
    }

    /// <summary>The check-in answer: only check-in answers count.</summary>
    public void CheckInCallOnSuccessCallBack(GEnum.HttpCallOnTypeEnum type, string text, object[] paraValue)
    {
        if (type != GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_CheckIn) return;
        DebugPro.LogBundle("#[BundleLoadInit]# CheckInCallOnSuccessCallBack-->>CheckIn Success");
        // A non-null result is the reason for failure; null means the answer was applied and the
        // step goes on.
        if (CheckInAnswer.ApplyOlder(text) is { } why)
        {
            DebugPro.LogError("#[BundleLoadInit]# the check-in answer is unusable: " + why);
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText100);
            return;
        }
        // Has to come before the IsDown test below, because it sets that switch.
        BundleConfigApply();
        if (!GameConfig.IsDown)
        {
            FlowNext(BundleFlowEnum.FLOW_BUNDLE_UNLOAD);
            return;
        }
        Extract(BundleSliderEnum.SLIDER_BUNDLE_DESC, "[连接资源服务器]", 0f);
        DebugPro.LogBundle("#[BundleLoadInit]# HttpTangentLinePoll-->>Version");
        Requester()?.HttpCallOnCheck(BundleHttpEnum.BUNDLE_HTTP_VERSION, GameConfig.ResServerUrlList, null, VersionCallOnSuccessCallBack);
    }

    // The logged check-in facts, the bundle configuration's switches (the last type-1 entry wins) and the platform's override.
    private void BundleConfigApply()
    {
        // An empty address list gives "" here, since indexing it would throw.
        string first = IpConfigXml.Instance.IpDataList.Count > 0 ? IpConfigXml.Instance.IpDataList[0].Url : "";
        LoginManager? login = BundleLoadHelper.LoginMgr;
        DebugPro.LogBundle("#[CheckIn]# CheckIn = " + first);
        DebugPro.LogBundle("#[CheckIn]# ChannelId = " + login?.GetChannelId());
        DebugPro.LogBundle("#[CheckIn]# DistributeId = " + login?.GetDistributeId());
        DebugPro.LogBundle("#[CheckIn]# DeviceUniqueIdentifier = " + GameDeviceConfig.DeviceUniqueIdentifier);
        DebugPro.LogBundle(Rule);
        foreach (BundleConfigData entry in BundleConfigXml.Instance.ConfigDataList)
        {
            // There is no break, so type-1 entries with IsDown "1" and then "0" leave false.
            // Without a type-1 entry the four switches keep their earlier values.
            if (entry.BundleType != "1") continue;
            GameConfig.IsDown = entry.IsDown == "1";
            GameConfig.IsStreaming = entry.IsStreaming;
            GameConfig.IsZip = entry.IsZip;
            GameConfig.IsCopy = entry.IsCopy;
        }
        // Comes after the loop so that the platform has the last word; placed earlier, an entry
        // could overwrite its result.
        GameConfig.IsDown = Platform.OverrideIsDown(GameConfig.IsDown);
    }

    /// <summary>The server's version.xml has arrived (the requester has stored the server addresses).</summary>
    public void VersionCallOnSuccessCallBack(BundleHttpEnum kind, WebAnswer request, object[] paraValue)
    {
        DebugPro.LogBundle("#[BundleLoadInit]# HttpTangentLinePoll-->>Version Success");
        if (kind != BundleHttpEnum.BUNDLE_HTTP_VERSION) return;
        try
        {
            BundleLoadHelper.XmlDataLoad(XmlLoadEnum.XML_LOAD_SERVER, request.Text);
        }
        catch (XmlException e)
        {
            DebugPro.LogError("#[BundleLoadInit]# the server's version.xml is not XML: " + e.Message);
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText201);
            return;
        }
        DebugPro.LogBundle("#[BundleLoadInit]# HttpTangentLinePoll-->>DownXml");
        Requester()?.HttpCallOnCheck(BundleHttpEnum.BUNDLE_HTTP_DOWN, GameConfig.DownUrLs, null, DownXmlCallOnSuccessCallBack);
    }

    /// <summary>The download-page list has arrived: on to the version step.</summary>
    public void DownXmlCallOnSuccessCallBack(BundleHttpEnum kind, WebAnswer request, object[] paraValue)
    {
        DebugPro.LogBundle("#[BundleLoadInit]# HttpTangentLinePoll-->>DownXml Success");
        if (kind != BundleHttpEnum.BUNDLE_HTTP_DOWN) return;
        // As with the check-in, a non-null result is the failure reason, and null lets the flow
        // reach the version step.
        if (DownConfigXml.Instance.Init(request.Text) is { } why)
        {
            DebugPro.LogError("#[BundleLoadInit]# the download-page list is unusable: " + why);
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText202);
            return;
        }
        FlowNext(BundleFlowEnum.FLOW_BUNDLE_VERSION);
    }
}
