/*
 * Supplies the string keys for facade lookups, which MyDebugger uses to reach the script host;
 * being const, they are copied into calling assemblies, which need rebuilding when one changes.
 */
namespace Korvane.Client.Frame;

/// <summary>The names under which the managers are registered with the facade.</summary>
public static class ManagerName
{
    /// <summary>
    /// The key differs from the type name: MyDebugger fetches a LuaManager under "LuaScriptMgr".
    /// </summary>
    public const string Lua = "LuaScriptMgr";
    public const string Login = "LoginManager";
    public const string Panel = "PanelManager";
    public const string Sound = "SoundManager";
    public const string Timer = "TimeManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string SceneMgr = "SceneManager";
    public const string Setting = "SettingManager";
    /// <summary>Nothing registers it.</summary>
    public const string Master = "MasterManager";
    public const string Game = "GameManager";
}
