using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Skeleton2D;

namespace Korvane.Client.Widgets.Demo;

/// <summary>
/// The gallery's skeleton: an imp driven by the script module "SkeletonGallery" through its skeleton control.
/// It waves once and the script's callback starts the idle loop. Keys: 1 jump once (callback printed), 2 idle loop,
/// 3 queue a wave and a blink behind the loop, 4 switch the skin, 5 fade out and back in.
/// </summary>
public sealed partial class InteractionGalleryDemo
{
    /// <summary>The skeleton's script module and file, and its data.</summary>
    public const string SkeletonModule = "SkeletonGallery";
    public const string SkeletonScriptFile = "Demo/SkeletonGallery";
    public const string SkeletonDataPath = "Skeleton/imp";

    /// <summary>The imp's control (null when its data could not be read).</summary>
    public SkeletonAnimCtrl? SkeletonCtrl { get; private set; }

    partial void BuildSkeletons(SceneObject panel)
    {
        var data = Engine.Resources.Load<SkeletonData>(SkeletonDataPath);
        if (data is null)
        {
            Engine.Log.Error($"InteractionGallery: the skeleton '{SkeletonDataPath}' cannot be read: no imp");
            return;
        }
        var imp = new SceneObject("Imp", panel.Transform) { Layer = panel.Layer };
        imp.Transform.LocalPosition = new Vector3(540, -330, 0);   // the lower right, clear of the strips
        var animator = imp.AddComponent<SkeletonAnimator>();
        animator.SkeletonDataAsset = data;
        animator.Pivot = new Vector2(0.5f, 0f);
        animator.Depth = 20;
        SkeletonCtrl = imp.AddComponent<SkeletonAnimCtrl>();
        imp.AddComponent<SkeletonGalleryKeys>();
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (host?.Lua is null) return;
        try
        {
            host.DoFile(SkeletonScriptFile);
            Util.CallMethod(SkeletonModule, "Start", SkeletonCtrl);
        }
        catch (Korvane.Lua.LuaException e)
        {
            Engine.Log.Error(SkeletonModule + ": the skeleton script cannot run: " + e.Message);
        }
    }
}

/// <summary>The skeleton's keys: each calls its function of the script module.</summary>
public sealed class SkeletonGalleryKeys : Behaviour
{
    private static readonly (Key Key, string Function)[] s_keys =
        [(Key.Digit1, "Once"), (Key.Digit2, "Loop"), (Key.Digit3, "Queue"), (Key.Digit4, "Skin"), (Key.Digit5, "Fade")];

    protected override void OnFrame()
    {
        foreach (var (key, function) in s_keys)
            if (Engine.Input.GetKeyDown(key)) Util.CallMethod(InteractionGalleryDemo.SkeletonModule, function);
    }
}
