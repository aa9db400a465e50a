using System.Globalization;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.DevTools.Demo;

/// <summary>
/// The pages of the devtools scene, in tab order (keys 1 to 9 open them): the one place a tool joins the scene.
/// A page adds its tools' components to its own object, which is active only while the page is open.
/// </summary>
public static class DevToolsPages
{
    /// <summary>The pages, in tab order.</summary>
    public static IReadOnlyList<DevToolsPage> All { get; } =
    [
        new("探针", (demo, page) => page.AddComponent<ProbesPanel>())
        {
            Enter = demo => demo.Scripts?.BatteryEnabledShow(true),
            Leave = demo => demo.Scripts?.BatteryEnabledShow(false),
        },
        new("内存", (demo, page) =>
        {
            page.AddComponent<MemoryAssetCheckTools>().DataPathRoot = demo.Engine.DataDirectory;
            page.AddComponent<LoadTest>();
        }),
        new("视图", (demo, page) =>
        {
            page.AddComponent<ViewPanel>();
            var swap = page.AddComponent<AnimatorClipChange>();
            (swap.animator, swap.clip) = (demo.Model?.GetComponent<Korvane.Engine.Animation.Animator>(), demo.SwapClip);
            page.AddComponent<ResolutionTest>();
            var change = page.AddComponent<SceneChange>();
            (change.sceneName, change.btnName, change.X, change.Y, change.isBol) = (DevToolsDemo.SceneName, "重新加载", 20, 430, true);
        }),
        new("资源", (_, page) => page.AddComponent<BundlesPanel>()),
        new("上传", (_, page) => page.AddComponent<UploadPanel>()),
        new("编辑器", (_, page) => page.AddComponent<EditorPanel>()),
    ];
}

/// <summary>The probes page: what the scripts read of the frame-rate probe and the battery, below the battery overlay.</summary>
public sealed class ProbesPanel : Behaviour
{
    private GuiStyle? _style;

    /// <summary>The read-out line of the battery manager.</summary>
    public static string BatteryLine() => Power.manager is null
        ? "电池: 无电池管理器 (no battery in the power-supply class)"
        : string.Format(CultureInfo.InvariantCulture, "电池: {0} mAh, {1} V, {2} mA", Power.capacity, Power.voltage, Power.electricity);

    protected override void OnInterface(Gui gui)
    {
        _style ??= new GuiStyle(gui.Skin.Label) { FontSize = 20, TextColor = new Color(1f, 0.85f, 0.4f) };
        var host = LuaManager.Instance;
        string fps = host is { IsAlive: true } ? host.GetFpsValue() : "-";
        gui.BeginArea(new Rect(20, Engine.Screen.Height - 150, 900, 70));
        gui.Label("LuaManager.GetFpsValue() = " + fps, _style);
        gui.Label(BatteryLine(), _style);
        gui.EndArea();
    }
}

/// <summary>The view page: the orbit camera's target and layer steps, its zoom, the picture sizes and the ring's key.</summary>
public sealed class ViewPanel : Behaviour
{
    protected override void OnFrame()
    {
        var demo = DevToolsDemo.Current;
        if (demo?.Orbit is not { } orbit) return;
        var input = Engine.Input;
        if (input.GetKeyDown(Korvane.Engine.Input.Key.T)) Step(orbit, layer: false);
        if (input.GetKeyDown(Korvane.Engine.Input.Key.Y)) Step(orbit, layer: true);
        if (input.GetKey(Korvane.Engine.Input.Key.Z)) orbit.ZoomCamera(1f, 0.5f);
        if (input.GetKey(Korvane.Engine.Input.Key.X)) orbit.ZoomCamera(-1f, 0.5f);
    }

    private void Step(LightFollowCameraMove orbit, bool layer)
    {
        if (layer) orbit.changeCeng();
        else orbit.changeTarget();
        DevToolsDemo.Say($"target {orbit.target?.SceneObject.Name ?? "none"} (layer {orbit.curCeng}, index {orbit.index})");
    }

    protected override void OnInterface(Gui gui)
    {
        var demo = DevToolsDemo.Current;
        if (demo?.Orbit is not { } orbit) return;
        if (gui.Button(new Rect(20, 300, 130, 40), "下一个目标", 16)) Step(orbit, layer: false);
        if (gui.Button(new Rect(160, 300, 130, 40), "下一层", 16)) Step(orbit, layer: true);
        if (demo.Picture is { } picture)
        {
            if (gui.Button(new Rect(20, 350, 80, 40), "低画质", 16)) picture.LowImage();
            if (gui.Button(new Rect(110, 350, 80, 40), "中画质", 16)) picture.CenterImage();
            if (gui.Button(new Rect(200, 350, 80, 40), "高画质", 16)) picture.HigheImage();
        }
        gui.Label(new Rect(20, 250, 900, 24), $"target {orbit.target?.SceneObject.Name ?? "none"}  layer {orbit.curCeng}  distance {orbit.distance:0.0}  fov {orbit.cam?.FieldOfView ?? 0:0}", 16, wrap: false);
    }
}
