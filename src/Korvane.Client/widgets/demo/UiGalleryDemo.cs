using System.Numerics;
using Korvane.Client.Audio;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.Tweens;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets.Demo;

/// <summary>
/// The scene "ui-gallery": a panel bound by its script module "UIGalleryCtrl" through the panel behaviour (click
/// sounds with a visible cool-down, a greyed, a closed and a tutorial-held button, a long press, a press with a
/// bounce), a draggable clipped panel with a particle quad, a circle cut, a mask, an effect in front of one
/// widget and behind another, tweens with their completions printed, the loading panel fed by events 11 and 12,
/// and a world box that a click picks only where no panel lies, with a label kept over it.
/// Keys: T start the tweens again; P pick the box through the screen centre.
/// </summary>
public sealed class UiGalleryDemo : Behaviour
{
    public const string ScriptModule = "UIGalleryCtrl";
    public const string ScriptFile = "Demo/UIGalleryCtrl";

    private readonly Dictionary<string, SceneObject> _buttons = new();
    private LuaBehaviour? _behaviour;
    private LuaManager? _host;
    private Camera? _world;
    private SceneObject? _crate, _crateLabel, _dragContent, _tweened;
    private Slider? _progress;
    private int _frame;

    private static Texture Solid(Color c) => Texture.Solid(4, 4, c);

    private Material NewMaterial(string name) => new(ShaderLibrary.For(Engine).Find(BuiltinShaders.Unlit)!, name);

    protected override void OnStart()
    {
        _host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        BuildWorld();
        if (PanelRoot.GetPanelParent(UITierEnum.FixedBottom) is not { } parent)
        {
            Engine.Log.Error("UIGallery: there is no UI root to build the gallery under");
            return;
        }
        if (PanelRoot.Instance?.SceneObject is { } root) AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)?.MusicSoundCreateByClick(root);
        var panel = BuildPanel(parent);
        BuildDragPanel(parent);
        BuildRenderHelpers(parent);
        BuildLoading(parent);
        BindScripts(panel);
        StartTweens();
    }

    // ------------------------------------------------------------ world

    private void BuildWorld()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 1.5f, -6);
        _world = cam.AddComponent<Camera>();
        _world.CullingMask = ~Layers.Mask(Layers.UI);
        _world.ClearFlags = CameraClearFlags.SolidColor;
        _world.BackgroundColor = new Color(0.12f, 0.14f, 0.2f);
        _crate = new SceneObject("WorldCrate");
        _crate.Transform.Position = new Vector3(2.5f, 0.5f, 0);
        _crate.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        var material = new Material(ShaderLibrary.For(Engine).Find(BuiltinShaders.Character)!, "crate");
        material.SetColor(Material.ColorProperty, new Color(0.8f, 0.55f, 0.25f));
        _crate.AddComponent<MeshRenderer>().SharedMaterials = [material];
        _crate.AddComponent<BoxCollider>().Size = Vector3.One;
    }

    // ------------------------------------------------------------ the bound panel

    private SceneObject Ui(string name, Transform parent, Vector2 at)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        o.Transform.LocalPosition = new Vector3(at, 0);
        return o;
    }

    private LabelWidget Label(Transform parent, string text, Vector2 at, int depth, float size = 22)
    {
        var label = Ui("Label", parent, at).AddComponent<LabelWidget>();
        (label.Text, label.FontSize, label.Depth, label.Width, label.Height) = (text, size, depth, 220, size * 1.4f);
        return label;
    }

    private SceneObject ButtonObject(Transform parent, string name, string caption, Vector2 at, Color color)
    {
        var o = Ui(name, parent, at);
        var face = o.AddComponent<TextureWidget>();
        (face.MainTexture, face.Width, face.Height, face.Depth) = (Solid(color), 180, 50, 10);
        o.AddComponent<BoxCollider>();
        o.AddComponent<Button>();
        o.AddComponent<ButtonScale>();
        Label(o.Transform, caption, Vector2.Zero, 11);
        _buttons[name] = o;
        return o;
    }

    private SceneObject BuildPanel(SceneObject parent)
    {
        var panelObj = Ui("UIGallery", parent.Transform, Vector2.Zero);
        panelObj.AddComponent<Panel>().Depth = 1;
        Label(panelObj.Transform, "UI gallery", new Vector2(-480, 320), 5, 28);
        var blue = new Color(0.25f, 0.45f, 0.8f);
        ButtonObject(panelObj.Transform, "Sound", "声音", new Vector2(-520, 250), blue);
        ButtonObject(panelObj.Transform, "Own", "自带声音", new Vector2(-320, 250), blue);
        ButtonObject(panelObj.Transform, "Greyed", "灰色", new Vector2(-520, 180), blue);
        ButtonObject(panelObj.Transform, "Closed", "关闭", new Vector2(-320, 180), blue);
        ButtonObject(panelObj.Transform, "Guarded", "引导", new Vector2(-520, 110), blue);
        ButtonObject(panelObj.Transform, "Hold", "长按", new Vector2(-320, 110), new Color(0.3f, 0.65f, 0.4f));
        ButtonObject(panelObj.Transform, "Bounce", "按下", new Vector2(-520, 40), new Color(0.3f, 0.65f, 0.4f));
        _buttons["Greyed"].GetComponent<Button>()!.DisabledSprite = "";
        return panelObj;
    }

    private void BindScripts(SceneObject panel)
    {
        if (_host?.Lua is null)
        {
            Engine.Log.Error("UIGallery: no script host: the buttons stay unbound");
            return;
        }
        try { _host.DoFile(ScriptFile); }
        catch (Korvane.Lua.LuaException e)
        {
            Engine.Log.Error("UIGallery: the gallery script cannot run: " + e.Message);
            return;
        }
        // The behaviour calls the module named after the panel: "UIGallery" + "Ctrl".
        _behaviour = panel.AddComponent<LuaBehaviour>();
        Util.CallMethod(ScriptModule, "Bind", _behaviour, _buttons["Sound"], _buttons["Own"], _buttons["Greyed"], _buttons["Closed"],
            _buttons["Guarded"], _buttons["Hold"], _buttons["Bounce"]);
    }

    // ------------------------------------------------------------ clipping, render helpers, loading

    private void BuildDragPanel(SceneObject parent)
    {
        var clipObj = Ui("DragPanel", parent.Transform, new Vector2(60, 180));
        var clip = clipObj.AddComponent<Panel>();
        (clip.Depth, clip.Clipping, clip.BaseClipRegion) = (2, PanelClipping.Rect, new Vector4(0, 0, 300, 200));
        var frame = Ui("Frame", parent.Transform, new Vector2(60, 180)).AddComponent<TextureWidget>();
        (frame.MainTexture, frame.Width, frame.Height, frame.Depth) = (Solid(new Color(1, 1, 1, 0.15f)), 310, 210, 0);
        _dragContent = Ui("Content", clipObj.Transform, Vector2.Zero);
        var handle = Ui("Handle", _dragContent.Transform, Vector2.Zero);
        var face = handle.AddComponent<TextureWidget>();
        (face.MainTexture, face.Width, face.Height, face.Depth) = (Solid(new Color(0.85f, 0.4f, 0.4f)), 260, 140, 1);
        handle.AddComponent<BoxCollider>();
        Label(handle.Transform, "拖我 drag me", Vector2.Zero, 3);
        for (int i = 0; i < 4; i++)
        {
            var tile = Ui("Tile" + i, _dragContent.Transform, new Vector2(-150 + i * 100, -90)).AddComponent<TextureWidget>();
            (tile.MainTexture, tile.Width, tile.Height, tile.Depth) = (Solid(new Color(0.9f, 0.8f, 0.3f)), 80, 40, 2);
        }
        var spark = Ui("SparkQuad", _dragContent.Transform, new Vector2(110, 40));
        spark.Transform.LocalScale = new Vector3(60, 60, 1);
        spark.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
        var sparkMaterial = NewMaterial("spark");
        sparkMaterial.SetColor(Material.ColorProperty, new Color(1f, 0.9f, 0.3f));
        spark.AddComponent<MeshRenderer>().SharedMaterials = [sparkMaterial];
        // The quad draws in front of the handle and is cut at the clip's edge as the content is dragged.
        spark.AddComponent<UIAdd3Ds>().basewidget = face;
        clipObj.AddComponent<Korvane.Client.Widgets.UIParticleClip>();
        var listener = UiEventListener.Get(handle);
        listener.OnDrag = (_, delta) => _dragContent!.Transform.LocalPosition += new Vector3(delta, 0);
        listener.OnDragEnd = _ => Engine.Log.Info($"UIGallery: drag ended at {_dragContent!.Transform.LocalPosition.X:0},{_dragContent.Transform.LocalPosition.Y:0}");
    }

    private void BuildRenderHelpers(SceneObject parent)
    {
        var helpers = Ui("Helpers", parent.Transform, new Vector2(380, 180));
        helpers.AddComponent<Panel>().Depth = 3;
        // A circle cut: the script service adds the cut to a texture with a material of its own.
        var cut = Ui("Cut", helpers.Transform, new Vector2(-60, 60));
        var cutTex = cut.AddComponent<TextureWidget>();
        (cutTex.Width, cutTex.Height, cutTex.Material) = (100, 100, NewMaterial("cut"));
        _host?.OnCutTexture(cut, Solid(new Color(0.5f, 0.8f, 1f)), 1, 0.5f);
        // A mask with its hole at the middle of the screen.
        var mask = Ui("Mask", helpers.Transform, new Vector2(80, 60));
        var maskTex = mask.AddComponent<TextureWidget>();
        (maskTex.MainTexture, maskTex.Width, maskTex.Height, maskTex.Material) = (Solid(new Color(0, 0, 0, 0.6f)), 100, 100, NewMaterial("mask"));
        mask.AddComponent<UIMask>().SetPos(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f, 0.2f, 0.3f);
        // An effect in front of widget A and behind widget B (a later draw call).
        var a = Ui("WidgetA", helpers.Transform, new Vector2(-60, -70)).AddComponent<TextureWidget>();
        (a.MainTexture, a.Width, a.Height, a.Depth, a.Material) = (Solid(new Color(0.3f, 0.3f, 0.9f)), 120, 80, 1, NewMaterial("A"));
        var b = Ui("WidgetB", helpers.Transform, new Vector2(0, -90)).AddComponent<TextureWidget>();
        (b.MainTexture, b.Width, b.Height, b.Depth, b.Material) = (Solid(new Color(0.9f, 0.3f, 0.6f)), 120, 80, 5, NewMaterial("B"));
        var glow = Ui("Glow", helpers.Transform, new Vector2(-30, -80));
        glow.Transform.LocalScale = new Vector3(70, 70, 1);
        glow.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
        var glowMaterial = NewMaterial("glow");
        glowMaterial.SetColor(Material.ColorProperty, new Color(1f, 1f, 0.4f));
        glow.AddComponent<MeshRenderer>().SharedMaterials = [glowMaterial];
        _host?.SetEffectModifier(glow, a);
        _crateLabel = Label(parent.Transform, "箱子 crate", Vector2.Zero, 20).SceneObject;
    }

    private void BuildLoading(SceneObject parent)
    {
        var obj = Ui("UILoading", parent.Transform, new Vector2(0, -280));
        obj.AddComponent<Panel>().Depth = 4;
        var back = Ui("Bar", obj.Transform, Vector2.Zero).AddComponent<TextureWidget>();
        (back.MainTexture, back.Width, back.Height) = (Solid(new Color(0.2f, 0.2f, 0.2f)), 600, 24);
        var fill = Ui("Fill", obj.Transform, Vector2.Zero);
        var fillTex = fill.AddComponent<TextureWidget>();
        (fillTex.MainTexture, fillTex.Width, fillTex.Height, fillTex.Depth) = (Solid(new Color(0.3f, 0.8f, 0.4f)), 600, 24, 1);
        _progress = fill.AddComponent<Slider>();
        _progress.Foreground = fillTex;
        var loading = obj.AddComponent<UILoading>();
        loading.SliderValue = _progress;
        loading.ValueDesc = Label(obj.Transform, "", new Vector2(0, 36), 2);
        loading.BgTex = back;
        _progress.SceneObject.SetActive(true); // the panel hides its bar; the scripts show it
    }

    // ------------------------------------------------------------ tweens

    private void StartTweens()
    {
        _tweened ??= ButtonObject(PanelRoot.GetPanelParent(UITierEnum.FixedBottom)!.Transform, "Tweened", "补间", new Vector2(-320, 40), new Color(0.6f, 0.4f, 0.8f));
        _tweened.Transform.LocalPosition = new Vector3(-320, 40, 0);
        // The scripts' two tween classes: the move reports through its callback slot, the scale by method name.
        TweenMove.MoveTo(_tweened, new Vector3(-320, -60, 0), 1.2f, 0, () => Engine.Log.Info("UIGallery: move tween complete (TweenMove)"), true);
        _tweened.Transform.LocalScale = Vector3.One;
        TweenElementCtrl.ScaleTo(_tweened, new Vector3(1.2f, 1.2f, 1), 0.6f, TweenElementCtrl.LoopTypeEnum.none, SceneObject, nameof(OnScaleTweenDone));
        var value = TweenSettings.Over(0.8f);
        value.CompleteTarget = SceneObject;
        value.CompleteMessage = nameof(OnValueTweenDone);
        value.CompleteParameter = "value";
        Tween.Value(SceneObject, 0, 1, value);
    }

    /// <summary>The completion of the element scale tween, called by name.</summary>
    public void OnScaleTweenDone() => Engine.Log.Info("UIGallery: scale tween complete (TweenElementCtrl, by name)");

    /// <summary>The completion of the value tween, called by name.</summary>
    public void OnValueTweenDone(object? what) => Engine.Log.Info($"UIGallery: {what} tween complete (by name)");

    // ------------------------------------------------------------ per frame

    private double _lastTick;

    protected override void OnFrame()
    {
        _frame++;
        // A demo scene has no Main: the coarse ticker that ends the buttons' cool-downs is driven here, as Main does.
        double now = Time.RealTimeSinceStartup;
        if (now - _lastTick >= Main.TIME_DEFAULT)
        {
            TimeTick.Instance.TickTick((float)(now - _lastTick));
            _lastTick = now;
        }
        // The loading panel hears the resource events.
        if (_frame % 10 == 0)
        {
            float p = _frame % 300 / 300f;
            EventDispatcher.FireEvent(GEnum.EventEnum.Event_Resource_Cache, [p]);
            EventDispatcher.FireEvent(GEnum.EventEnum.Event_Resource_Cache_Desc, [$"加载中 {(int)(p * 100)}%"]);
        }
        // A button cooling down shows it faded; greyed and closed ones show their state.
        if (_behaviour is not null)
            foreach (var (go, info) in _behaviour.ClickBindings)
            {
                if (go.GetComponent<TextureWidget>() is not { } face) continue;
                float grey = info.CurrBtnClickType switch { BtnClickTypeEnum.BTN_CLICK_TYPE_CLOSE => 0.35f, BtnClickTypeEnum.BTN_CLICK_TYPE_ENABLED => 0.7f, _ => 1f };
                face.Color = new Color(grey, grey, grey, info.IsClick ? 1f : 0.4f);
            }
        FollowCrate();
        var input = Engine.Input;
        if (input.GetKeyDown(Key.T)) StartTweens();
        if (input.GetKeyDown(Key.P)) PickAt(new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f));
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i) is { Phase: TouchPhase.Ended } t) PickAt(t.Position);
    }

    private void FollowCrate()
    {
        if (_host is null || _crate is null || _crateLabel is null || !_host.IsInView(_crate.Transform.Position)) return;
        _crateLabel.Transform.LocalPosition = _host.WorldToUIPosition(null, null, _crate.Transform.Position, new Vector3(0, 70, 0));
    }

    // A click picks the world only where no panel lies.
    private void PickAt(Vector2 pixel)
    {
        if (_host is null || _world is null) return;
        var (origin, direction) = _world.ScreenPointToRay(new Vector3(pixel.X, Engine.Screen.Height - pixel.Y, 0));
        var hit = _host.GetRaycastHitObject(new Ray(origin, direction), 100);
        if (hit is not null) Engine.Log.Info("UIGallery: picked " + hit.Name);
        else if (_host.IsMouseOverUI) Engine.Log.Info("UIGallery: the click was over the UI: nothing picked");
    }
}
