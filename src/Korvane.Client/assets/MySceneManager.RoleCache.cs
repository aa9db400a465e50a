using Korvane.Client.Assets.Pellam;
using Korvane.Client.Frame;
using Korvane.Lua;

namespace Korvane.Client.Assets;

/// <summary>The scene changer's roads through the resource kit: the caching loader and the battle role cache.</summary>
public partial class MySceneManager
{
    private ResLoader? _resLoader;
    private bool _isCaching;

    /// <summary>The kit loader of the change (nothing in the game sets it).</summary>
    public ResLoader? CacheLoader => _resLoader;

    /// <summary>Whether the caching loader's progress is announced each frame.</summary>
    public bool IsCaching => _isCaching;

    /// <summary>Sets the caching loader and whether its progress is announced each frame.</summary>
    internal void SetCacheLoader(ResLoader? loader, bool caching)
    {
        _resLoader = loader;
        _isCaching = caching;
    }

    protected override void OnFrame()
    {
        if (_resLoader is not null && _isCaching)
            EventDispatcher.FireEvent(GEnum.EventEnum.Event_Resource_Cache, [_resLoader.Progress]);
    }

    /// <summary>Stops announcing, loads the caching loader within the call and starts the scene routine.</summary>
    public void DoLoadRes()
    {
        MyDebugger.AddLog(LogChannel, "Flow3-->> DoLoadRes", false, false);
        _isCaching = false;
        _resLoader?.LoadSync();
        StartRoutine(DoLoadScene());
    }

    /// <summary>For a battle: loads every role asset and hands both role lists to the role cache.</summary>
    public void AddRoleAssetToCache()
    {
        if (!_myIsBattle) return;
        MyDebugger.AddLog("角色缓存", "进战斗，开始处理角色缓存------------------------------", false, false);
        Dictionary<string, List<string>>? friends = GetRoleRes(_friendRes);
        Dictionary<string, List<string>>? enemies = GetRoleRes(_enemyRes);
        AddRoleResToLoad(friends);
        AddRoleResToLoad(enemies);
        RoleResLoaderCaches.SetRoleCache(friends, enemies);
    }

    private static void AddRoleResToLoad(Dictionary<string, List<string>>? roles)
    {
        if (roles is null) return;
        foreach (List<string> paths in roles.Values)
            foreach (string path in paths) AssetRef.Load(path);
    }

    /// <summary>
    /// Role key → asset paths from a script table of roles: each role is a table whose element 1 is the key and
    /// whose further elements are paths or tables of paths (a key seen twice keeps its first list).
    /// </summary>
    public Dictionary<string, List<string>>? GetRoleRes(LuaTable? table)
    {
        if (table is null || table.IsDisposed) return null;
        var roles = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        int n = table.Length;
        for (int i = 1; i <= n; i++)
        {
            if (table[i] is not LuaTable role) continue;
            using (role)
            {
                string key = Text(role[1]);
                var paths = new List<string>();
                int m = role.Length;
                for (int k = 2; k <= m; k++)
                {
                    switch (role[k])
                    {
                        case string path:
                            paths.Add(path);
                            break;
                        case LuaTable inner:
                            using (inner)
                                for (int j = 1; j <= inner.Length; j++) paths.Add(Text(inner[j]));
                            break;
                        default:
                            Engine.Log.Error("GetRoleRes错误：资源LuaTable == null !!!!!!");
                            break;
                    }
                }
                roles.TryAdd(key, paths);
            }
        }
        return roles;
    }
}
