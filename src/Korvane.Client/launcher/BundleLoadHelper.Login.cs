using System.Collections;
using System.Xml;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>The answer of <see cref="BundleLoadHelper.WebRequestCallOnUrl"/>.</summary>
public delegate void OnWebRequestCallOnSuccessDelegate(CallOnStateEnum state, WebAnswer webRequest, object[] paraValue);

/// <summary>The launcher helpers that the login road and its URL walkers use.</summary>
public static partial class BundleLoadHelper
{
    private static LoginManager? _loginMgr;
    private static NetworkManager? _networkMgr;
    private static bool s_promptOpen;

    /// <summary>Raised with the text of every fatal prompt that is shown (not for dropped ones).</summary>
    public static event Action<string>? ErrorPromptShown;

    /// <summary>The login manager registered as "LoginManager", cached; asked again once the cached one is gone.</summary>
    public static LoginManager? LoginMgr => Lookup(ref _loginMgr, ManagerName.Login);

    /// <summary>The network manager registered as "NetworkManager", cached like <see cref="LoginMgr"/>.</summary>
    public static NetworkManager? NetworkMgr => Lookup(ref _networkMgr, ManagerName.Network);

    private static T? Lookup<T>(ref T? cache, string name) where T : Component
    {
        if (cache is null || !cache.IsAlive)
            cache = AppFacade.Instance.GetManager<T>(name);
        return cache;
    }

    /// <summary>
    /// The fatal box: one message whose only button reports the milestone "5" and leaves the game.
    /// While a box is open a further one is dropped.
    /// </summary>
    public static void BundleErrorPrompt(string error)
    {
        if (s_promptOpen)
        {
            DebugPro.LogBundle("#[BundleErrorPrompt]# dropped while another box is open: " + error);
            return;
        }

        s_promptOpen = true;
        MyDebugger.AddLog("BundleErrorPrompt", error, true, false);
        ErrorPromptShown?.Invoke(error);
    }

    /// <summary>The fatal box's button: milestone "5", then leave the game.</summary>
    public static void BundleErrorPromptQuit()
    {
        s_promptOpen = false;
        SdkManager.Instance?.SDK_Report("5");
        SdkManager.Instance?.SystemExit();
    }

    /// <summary>Closes the fatal box without leaving (scene changes, tests).</summary>
    public static void BundleErrorPromptClose() => s_promptOpen = false;

    /// <summary>Whether the fatal box is open.</summary>
    public static bool IsErrorPromptOpen => s_promptOpen;

    /// <summary>
    /// One GET of <paramref name="url"/> with a 10-second time-out, no retry, as a routine.
    /// A transport or HTTP error calls back with failure (and logs the URL and the error after the
    /// callback); anything else with success. The answer stays readable after the callback.
    /// </summary>
    public static IEnumerator WebRequestCallOnUrl(string url, OnWebRequestCallOnSuccessDelegate? callback, object[] paraValue)
    {
        var request = WebRequests.GetAsync(url);
        while (!request.IsCompleted)
            yield return null;

        var answer = request.Result;
        if (!answer.IsSuccess)
        {
            callback?.Invoke(CallOnStateEnum.CALLON_FAILED, answer, paraValue);
            DebugPro.LogBundle("#[BundleLoadHelper]# WebRequestCallOnUrl failed, url = " + url + ", error = " + answer.Error);
            yield break;
        }

        callback?.Invoke(CallOnStateEnum.CALLON_SUCCESS, answer, paraValue);
    }

    /// <summary>The check-in device record.</summary>
    public static GameDeviceData GetGameDeviceData()
    {
        var login = LoginMgr;
        return new GameDeviceData
        {
            Version = LocalVersionOrApp(),
            ChannelId = login?.GetChannelId() ?? BaseConfigXml.Instance.ConfigData.ChannelId,
            DistributeId = login?.GetDistributeId() ?? BaseConfigXml.Instance.ConfigData.DistributeId,
            DeviceModel = GameDeviceConfig.DeviceModel,
            DeviceType = GameDeviceConfig.DeviceType,
            DeviceOperatingSystem = GameDeviceConfig.OperatingSystem,
            DeviceUniqueIdentifier = GameDeviceConfig.DeviceUniqueIdentifier,
            DeviceSystemMemorySize = GameDeviceConfig.SystemMemorySize,
            DeviceGraphicsMemorySize = GameDeviceConfig.GraphicsMemorySize,
        };
    }

    /// <summary>The version of the local version file (kept in <c>GameConfig.VersionClient</c>), else the application's.</summary>
    private static string LocalVersionOrApp()
    {
        var path = GameConfig.XmlVersionClientPath;
        if (!File.Exists(path))
            return Util.AppVersion;
        try
        {
            var doc = new XmlDocument();
            doc.Load(path);
            var version = doc.DocumentElement is { Name: "objects" } root ? root.GetAttribute("version") : null;
            if (version is not null)
                GameConfig.VersionClient = version.Trim();
        }
        catch (Exception e) when (e is XmlException or IOException)
        {
            DebugPro.LogError("#[Error]# BundleLoadHelper.XmlDataLoad - Local Xml Error");
        }

        return GameConfig.VersionClient;
    }

    /// <summary>The launcher's local path of a resource file; index 0 appends the bundle extension.</summary>
    public static string GetLocalFilePath(string assetName, int index)
    {
        var root = GameConfig.IsStreaming == "1"
            ? Util.AppContentPath() + "AssetBundles/"
            : GameConfig.BundleLocalPath + "/";
        return root + GetPlatformValue() + "/" + assetName + (index == 0 ? ".vexpak" : string.Empty);
    }
}
