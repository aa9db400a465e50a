using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Client.State;

namespace Korvane.Client.Launcher;

/// <summary>The launcher helpers: cached manager look-ups, the check-in device record and local paths.</summary>
public static partial class BundleLoadHelper
{
    private static readonly ClientField<LoginManager> _loginMgrField = new();
    private static readonly ClientField<NetworkManager> _networkMgrField = new();
    private static readonly ClientField<ThreadManager> _threadMgrField = new();

    /// <summary>The login manager registered as "LoginManager", cached; asked again once the cached one is gone.</summary>
    public static LoginManager? LoginMgr => Lookup(_loginMgrField, ManagerName.Login);

    /// <summary>The network manager registered as "NetworkManager", cached like <see cref="LoginMgr"/>.</summary>
    public static NetworkManager? NetworkMgr => Lookup(_networkMgrField, ManagerName.Network);

    /// <summary>The thread manager registered as "ThreadManager", cached like <see cref="LoginMgr"/>.</summary>
    public static ThreadManager? ThreadMgr => Lookup(_threadMgrField, ManagerName.Thread);

    private static T? Lookup<T>(ClientField<T> cache, string name) where T : Component
    {
        T? found = cache.Value;
        if (found is null || !found.IsAlive)
            cache.Value = found = AppFacade.Instance.GetManager<T>(name);
        return found;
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
