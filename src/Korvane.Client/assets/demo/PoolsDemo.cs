using Korvane.Client.Assets.Pellam;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Spawning;
using Korvane.Engine.UI;

namespace Korvane.Client.Assets.Demo;

/// <summary>
/// The scene "pools": the demo script pools effects by path (preloading spread over frames, idle ones culled) and
/// markers by instance, spawns bursts, returns them and destroys the pool, on a cycle of its own; meanwhile a kit
/// loader loads the effect's bundle and goes back to its pool. The screen shows each pool's instances and the
/// three kit counters. Keys: B burst, R return all, X destroy the effect pool, K load and recycle through the kit.
/// </summary>
public sealed class PoolsDemo : Behaviour
{
    /// <summary>The demo's script module and file.</summary>
    public const string ScriptModule = "PoolsDemo";
    public const string ScriptFile = "Demo/PoolsDemo";

    /// <summary>The kit's name of the effect's bundle.</summary>
    public const string KitBundle = "prefabs/effect/spark" + AppConst.ExtName;

    /// <summary>Frames of one cycle: burst, burst, return all, destroy, again.</summary>
    public const int CycleFrames = 120;

    private bool _scripted;
    private int _frame;
    private ResLoader? _kitLoader;
    private LuaManager? _host;

    /// <summary>Kit loads that finished and went back to the pool.</summary>
    public int KitCycles { get; private set; }

    protected override void OnStart()
    {
        var marker = new SceneObject("Marker");
        marker.SetActive(false);
        ResMgr.Init();
        _host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (_host?.Lua is null)
        {
            Say("no script host: the script side of the demo is off");
            return;
        }
        try
        {
            _host.DoFile(ScriptFile);
        }
        catch (Korvane.Lua.LuaException e)
        {
            Engine.Log.Error("PoolsDemo: the demo script cannot run: " + e.Message);
            return;
        }
        _scripted = true;
        Util.CallMethod(ScriptModule, "Start", marker);
        LoadThroughKit();
    }

    protected override void OnFrame()
    {
        _frame++;
        if (_scripted)
        {
            switch (_frame % CycleFrames)
            {
                case 5:
                case 30:
                    Util.CallMethod(ScriptModule, "Burst", 5);
                    break;
                case 60:
                    Util.CallMethod(ScriptModule, "ReturnAll");
                    break;
                case 100:
                    Util.CallMethod(ScriptModule, "Destroy");
                    break;
            }
            var input = Engine.Input;
            if (input.GetKeyDown(Key.B)) Util.CallMethod(ScriptModule, "Burst", 5);
            if (input.GetKeyDown(Key.R)) Util.CallMethod(ScriptModule, "ReturnAll");
            if (input.GetKeyDown(Key.X)) Util.CallMethod(ScriptModule, "Destroy");
        }
        if (Engine.Input.GetKeyDown(Key.K)) LoadThroughKit();
    }

    // One kit loader takes the effect's bundle and, once it has loaded, goes back to the pool (releasing it).
    private void LoadThroughKit()
    {
        if (_kitLoader is not null) return;
        ResLoader loader = _kitLoader = ResLoader.Allocate();
        loader.Add2Load(KitBundle);
        loader.LoadAsync(() =>
        {
            Say($"kit loaded {KitBundle}: cache {Counter(0)}, waiting {Counter(1)}, unused {Counter(2)}");
            loader.Recycle2Cache();
            _kitLoader = null;
            KitCycles++;
            Say($"kit loader recycled: unused {Counter(2)}");
        });
    }

    // The counters as the scripts read them, through the script manager.
    private int Counter(int which)
    {
        LuaManager? host = _host is { IsAlive: true } ? _host : null;
        ResMgr mgr = ResMgr.Instance;
        return which switch
        {
            0 => host?.GetResMgrCacheValue() ?? mgr.ResCount,
            1 => host?.GetResMgrWaitValue() ?? mgr.GetWaittingCount(),
            _ => host?.GetResMgrUnUseValue() ?? mgr.GetUnuseCount(),
        };
    }

    private void Say(string text)
    {
        MyDebugger.AddLog(ScriptModule, text, false, false);
        Engine.Log.Info("PoolsDemo: " + text);
    }

    protected override void OnInterface(Gui gui)
    {
        gui.Label(new Rect(10, 10, 900, 24), "B burst   R return all   X destroy the effect pool   K load and recycle through the kit", 16, wrap: false);
        gui.Label(new Rect(10, 40, 900, 24), $"kit: cache {Counter(0)}   waiting {Counter(1)}   unused {Counter(2)}   loads {KitCycles}", 16, wrap: false);
        float y = 80;
        foreach (SpawnPool pool in SpawnPoolRegistry.Of(Engine).Pools.OrderBy(p => p.PoolName, StringComparer.Ordinal))
        {
            foreach (TemplatePool tp in pool.TemplatePools)
            {
                gui.Label(new Rect(10, y, 600, 22), $"pool {pool.PoolName} / {tp.Name}: {tp.Spawned.Count} spawned, {tp.Despawned.Count} idle", 16, wrap: false);
                Color before = gui.BoxColor;
                gui.BoxColor = new Color(0.95f, 0.6f, 0.15f);
                for (int i = 0; i < tp.Spawned.Count; i++) gui.Box(new Rect(20 + i * 28, y + 26, 22, 22));
                gui.BoxColor = new Color(0.35f, 0.35f, 0.4f);
                for (int i = 0; i < tp.Despawned.Count; i++) gui.Box(new Rect(20 + (tp.Spawned.Count + i) * 28, y + 26, 22, 22));
                gui.BoxColor = before;
                y += 60;
            }
        }
    }
}
