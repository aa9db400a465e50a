using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Demo;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.DevTools.Demo;

/// <summary>
/// The scene "devtools": the orange frame-rate label and the frame-rate probe over every page; the test scene's
/// numbered objects (5 layers of 18, the mannequin first) under the model-browsing camera with its light, the
/// mannequin carrying the range ring (P held); and the tools by page (<see cref="DevToolsPages"/>), opened by the
/// tabs at the bottom or the keys 1 to 9.
/// </summary>
public sealed class DevToolsDemo : Behaviour
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "devtools";

    /// <summary>The skin's style the inspector's labels copy.</summary>
    public const string LabStyle = "LabStyle";

    /// <summary>The log channel and line prefix of the demo.</summary>
    public const string Channel = "DevToolsDemo";

    private static readonly ClientField<DevToolsDemo> s_current = new();
    private readonly List<SceneObject> _pages = new();

    /// <summary>The running demo, or null.</summary>
    public static DevToolsDemo? Current => s_current.Value is { IsAlive: true } d ? d : null;

    /// <summary>The open page's index.</summary>
    public int PageIndex { get; private set; } = -1;

    /// <summary>The script manager the scripts would call (null without a script host).</summary>
    public LuaManager? Scripts => LuaManager.Instance is { IsAlive: true } host ? host : null;

    /// <summary>The camera, its orbit and the followed light.</summary>
    public Camera? SceneCamera { get; private set; }
    public LightFollowCameraMove? Orbit { get; private set; }
    public SceneObject? LightObject { get; private set; }

    /// <summary>The mannequin (the first target) and its ring.</summary>
    public SceneObject? Model { get; private set; }
    public TrollDrawLine? Ring { get; private set; }

    /// <summary>The picture-size buttons' component (on the demo, enabled once).</summary>
    public ImageResolution? Picture { get; private set; }

    protected override void OnStart()
    {
        s_current.Value = this;
        // The game's skin carries the inspector's label style.
        if (Engine.Gui.Skin.FindStyle(LabStyle) is null) Engine.Gui.Skin.Add(new GuiStyle(Engine.Gui.Skin.Label) { Name = LabStyle, WordWrap = false });
        SceneObject.AddComponent<FPSCounter>();
        SceneObject.AddComponent<ShowFps>();
        Picture = SceneObject.AddComponent<ImageResolution>();
        BuildWorld();
        var pages = DevToolsPages.All;
        for (int i = 0; i < pages.Count; i++)
        {
            var page = new SceneObject("Page " + pages[i].Caption, Transform);
            page.SetActive(false);
            pages[i].Build(this, page);
            _pages.Add(page);
        }
        Say($"{pages.Count} pages: " + string.Join(", ", pages.Select(p => p.Caption)) + $"; the inspector writes under {Engine.DataDirectory}.");
        Open(0);
    }

    /// <summary>Opens a page (closing the open one).</summary>
    public void Open(int index)
    {
        var pages = DevToolsPages.All;
        if (index < 0 || index >= pages.Count || index == PageIndex) return;
        if (PageIndex >= 0)
        {
            _pages[PageIndex].SetActive(false);
            pages[PageIndex].Leave?.Invoke(this);
        }
        PageIndex = index;
        _pages[index].SetActive(true);
        pages[index].Enter?.Invoke(this);
        Say("page " + pages[index].Caption);
    }

    /// <summary>Logs a line of the demo (the engine log and the console's channel).</summary>
    public static void Say(string text)
    {
        MyDebugger.AddLog(Channel, text, false, false);
        EngineLog.Current.Info(Channel + ": " + text);
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        for (int i = 0; i < Math.Min(9, DevToolsPages.All.Count); i++)
            if (input.GetKeyDown(Key.Digit1 + i)) Open(i);
    }

    protected override void OnInterface(Gui gui)
    {
        var pages = DevToolsPages.All;
        float y = Engine.Screen.Height - 44;
        for (int i = 0; i < pages.Count; i++)
        {
            string caption = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + pages[i].Caption;
            if (gui.Button(new Rect(20 + i * 130, y, 120, 36), caption, 18)) Open(i);
        }
        gui.Label(new Rect(20, y - 30, 1200, 24), "drag: orbit   wheel: distance   P held: range ring   T / Y: next target / layer   Z / X: zoom   1-" +
            Math.Min(9, pages.Count).ToString(System.Globalization.CultureInfo.InvariantCulture) + ": pages", 16, wrap: false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_current.Value, this)) s_current.Value = null;
    }

    /// <summary>The clip the swap test puts in place of "Avatar02_dead" (the mannequin's attack).</summary>
    public AnimationClip? SwapClip { get; private set; }

    // The clip-swap test's states over the mannequin's clips: "idle", "run", and "dead" playing "Avatar02_dead", a
    // slump forward with the arms hanging (bones the idle clip moves too, so that "idle" takes the pose back).
    private AnimatorController SwapController(AnimatorController mannequin)
    {
        AnimationClip? Of(string name) => mannequin.FindState(Mannequin.Clip(name))?.Clip;
        SwapClip = Of("attack");
        var dead = new AnimationClip(AnimatorClipChange.ReplacedClip) { Length = 0.8f, WrapMode = WrapMode.Once };
        dead.SetCurve("Bip/Hips/Spine", "Transform", "localEulerAngles.x", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.8f, 70)));
        dead.SetCurve("Bip/Hips/Spine/L_UpperArm", "Transform", "localEulerAngles.z", new AnimationCurve(new Keyframe(0, 4), new Keyframe(0.8f, 2)));
        dead.SetCurve("Bip/Hips/Spine/R_UpperArm", "Transform", "localEulerAngles.z", new AnimationCurve(new Keyframe(0, -4), new Keyframe(0.8f, -2)));
        return new AnimatorController("DevToolsSwap").AddState("idle", Of("idle")).AddState("run", Of("walk")).AddState("dead", dead);
    }

    // The camera and light, the container "SceneObject (91)" with its numbered targets, and the mannequin first.
    private void BuildWorld()
    {
        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        SceneCamera = cameraObj.AddComponent<Camera>();
        SceneCamera.FieldOfView = 45f;
        SceneCamera.NearClipPlane = 0.1f;
        SceneCamera.FarClipPlane = 200f;
        SceneCamera.ClearFlags = CameraClearFlags.SolidColor;
        SceneCamera.BackgroundColor = new Color(0.2f, 0.24f, 0.3f);

        LightObject = new SceneObject("Directional Light");
        LightObject.AddComponent<Light>();
        LightObject.Transform.Rotation = Transform.FromEuler(new Vector3(50, 0, 0));

        // The ground in tiles, so that a tile reaching behind the orbiting camera leaves the others drawn.
        var ground = new SceneObject("Ground");
        Mesh tile = Primitives.Cube(new Vector3(8, 0.1f, 8));
        var groundMaterial = MeshBuilder.ShaderMaterial(BuiltinShaders.Unlit, "Ground", new Color(0.36f, 0.42f, 0.34f));
        for (int gx = 0; gx < 8; gx++)
            for (int gz = 0; gz < 5; gz++)
                MeshBuilder.Prop("Tile", tile, groundMaterial, ground.Transform).Transform.Position = new Vector3(-12 + gx * 8, -0.05f, -8 + gz * 8);

        var container = new SceneObject(LightFollowCameraMove.Numbered(LightFollowCameraMove.ContainerNumber));
        Mesh cube = Primitives.Cube(new Vector3(0.8f, 0.8f, 0.8f)), sphere = Primitives.Sphere(0.45f);
        Color[] layerColours = [new(0.85f, 0.45f, 0.2f), new(0.3f, 0.7f, 0.35f), new(0.25f, 0.5f, 0.85f), new(0.6f, 0.35f, 0.75f), new(0.85f, 0.75f, 0.25f)];
        var materials = layerColours.Select((c, i) => MeshBuilder.CharacterMaterial("Layer" + i, c)).ToArray();
        for (int layer = 0; layer < LightFollowCameraMove.Layers; layer++)
        {
            for (int i = 0; i < LightFollowCameraMove.TargetsPerLayer; i++)
            {
                int n = layer * LightFollowCameraMove.TargetsPerLayer + i + 1;
                var target = new SceneObject(LightFollowCameraMove.Numbered(n), container.Transform);
                target.Transform.Position = new Vector3(i * 2f, 1f, layer * 4f);
                if (n == 1) continue;
                var prop = MeshBuilder.Prop("Prop", (n & 1) == 0 ? cube : sphere, materials[layer], target.Transform);
                prop.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
            }
        }

        var first = container.Transform.GetChild(0);
        Model = Mannequin.Build(Mannequin.ArtName + "Prefab", new Color(0.8f, 0.3f, 0.25f), first);
        Model.Transform.LocalPosition = new Vector3(0, -1f, 0);
        Model.GetComponent<Animator>()!.Controller = SwapController(Model.GetComponent<Animator>()!.Controller!);
        Model.GetComponent<Animator>()!.Play("idle");
        var line = Model.AddComponent<LineRenderer>();
        line.Color = new Color(0.2f, 1f, 0.3f);
        line.StartWidth = line.EndWidth = 0.05f;
        line.SharedMaterial = MeshBuilder.ShaderMaterial(BuiltinShaders.Unlit, "RingLine", TrollDrawLine.LineColor);
        Ring = Model.AddComponent<TrollDrawLine>();
        Ring.radius = 1.5f;

        // The orbit starts 15 degrees above the first target, 5 units away.
        Orbit = cameraObj.AddComponent<LightFollowCameraMove>();
        Orbit.cam = SceneCamera;
        Orbit.LightObj = LightObject;
        Orbit.initY = Orbit.y = 15f;
        var start = Transform.FromEuler(new Vector3(15, 0, 0));
        cameraObj.Transform.Rotation = start;
        cameraObj.Transform.Position = first.Position + Vector3.Transform(new Vector3(0, 0, -Orbit.distance), start);
    }
}
