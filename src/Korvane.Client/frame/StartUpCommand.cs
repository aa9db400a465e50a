/*
 * Gates client start-up on an environment check, then adds the optional overlay, the socket
 * message route and the managers. Later code fetches those managers from AppFacade by the same
 * ManagerName keys, as SceneDemo does for sound, scripts and game.
 */
using Korvane.Client.Account;
using Korvane.Client.Assets;
using Korvane.Client.Assets.FramePools;
using Korvane.Client.Audio;
using Korvane.Engine;

namespace Korvane.Client.Frame;

/// <summary>
/// The start-up command: the developer overlay on "GlobalGenerator", the command "DispatchMessage",
/// and the twelve managers on "GameManager" in their fixed order.
/// </summary>
public sealed class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        // A failed check returns before anything is registered, so no manager is added here.
        if (!Util.CheckEnvironment()) return;

        var generator = SceneObject.Find("GlobalGenerator");
        // Without a GlobalGenerator object only the overlay is skipped; registration continues.
        generator?.AddComponent<AppView>();

        var facade = AppFacade.Instance;
        // SocketCommand ignores a message whose body is not a KeyValuePair of int and ByteBuffer.
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<LoginManager>(ManagerName.Login);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<MySceneManager>(ManagerName.SceneMgr);
        facade.AddManager<SettingManager>(ManagerName.Setting);
        facade.AddManager<GameManager>(ManagerName.Game);
    }
}
