using Korvane.Client.Account;
using Korvane.Client.Assets;
using Korvane.Client.Assets.FramePools;
using Korvane.Client.Audio;
using Korvane.Engine;

namespace Korvane.Client.Frame;

/// <summary>
/// The component base through which components reach the facade and the named managers. Each
/// manager is cached and looked up again while the cached one is missing or destroyed.
/// </summary>
public class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private LoginManager? m_LoginMgr;
    private PanelManager? m_PanelMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private NetworkManager? m_NetMgr;
    private ResourceManager? m_ResMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;
    private MySceneManager? m_SceneMgrN;
    private SettingManager? m_SettingMgr;
    private GameManager? m_GameMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Lookup(ref m_LuaMgr, ManagerName.Lua);
    protected LoginManager? LoginManager => Lookup(ref m_LoginMgr, ManagerName.Login);
    protected PanelManager? PanelManager => Lookup(ref m_PanelMgr, ManagerName.Panel);
    protected SoundManager? SoundManager => Lookup(ref m_SoundMgr, ManagerName.Sound);
    protected TimerManager? TimerManager => Lookup(ref m_TimerMgr, ManagerName.Timer);
    protected NetworkManager? NetManager => Lookup(ref m_NetMgr, ManagerName.Network);
    protected ResourceManager? ResManager => Lookup(ref m_ResMgr, ManagerName.Resource);
    protected ThreadManager? ThreadManager => Lookup(ref m_ThreadMgr, ManagerName.Thread);
    protected ObjectPoolManager? ObjPoolManager => Lookup(ref m_ObjectPoolMgr, ManagerName.ObjectPool);
    protected MySceneManager? SceneManagerN => Lookup(ref m_SceneMgrN, ManagerName.SceneMgr);
    protected SettingManager? SettingManager => Lookup(ref m_SettingMgr, ManagerName.Setting);
    protected GameManager? GameManager => Lookup(ref m_GameMgr, ManagerName.Game);

    /// <summary>Registers the view for the message names (nothing for an empty list).</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    /// <summary>Takes the message names off the view (nothing for an empty list).</summary>
    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    private T? Lookup<T>(ref T? cache, string name) where T : Component
    {
        if (cache is null || !cache.IsAlive) cache = facade.GetManager<T>(name);
        return cache;
    }
}
