using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>The launcher helpers: cached manager look-ups, the check-in device record and local paths.</summary>
public static partial class BundleLoadHelper
{
    private static LoginManager? _loginMgr;
    private static NetworkManager? _networkMgr;
    private static ThreadManager? _threadMgr;

    /// <summary>The login manager registered as "LoginManager", cached; asked again once the cached one is gone.</summary>
    public static LoginManager? LoginMgr => Lookup(ref _loginMgr, ManagerName.Login);

    /// <summary>The network manager registered as "NetworkManager", cached like <see cref="LoginMgr"/>.</summary>
    public static NetworkManager? NetworkMgr => Lookup(ref _networkMgr, ManagerName.Network);

    /// <summary>The thread manager registered as "ThreadManager", cached like <see cref="LoginMgr"/>.</summary>
    public static ThreadManager? ThreadMgr => Lookup(ref _threadMgr, ManagerName.Thread);

    private static T? Lookup<T>(ref T? cache, string name) where T : Component
    {
        if (cache is null || !cache.IsAlive)
            cache = AppFacade.Instance.GetManager<T>(name);
        return cache;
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

    /// <summary>The launcher's local path of a resource file; index 0 appends the bundle extension.</summary>
    public static string GetLocalFilePath(string assetName, int index)
    {
        var root = GameConfig.IsStreaming == "1"
            ? Util.AppContentPath() + "AssetBundles/"
            : GameConfig.BundleLocalPath + "/";
        return root + GetPlatformValue() + "/" + assetName + (index == 0 ? ".vexpak" : string.Empty);
    }
}
