using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Effects;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The scene "render": the hero and two NPCs on the ground "dimian" and the platform "diban_bai", casting the
/// projected shadow of a general shadow camera that follows the hero. Keys: S switches the shadow off and on (the
/// ground keeps the last picture while off); Q stores the next image quality and makes the shadow again, so the
/// target's side follows it (1024 below quality 8, 2048 from it); the log names the target each time.
/// </summary>
public sealed class RenderDemo : Behaviour
{
    /// <summary>The demo's log channel.</summary>
    public const string Channel = "RenderDemo";

    /// <summary>The shadow camera's angles: steep, from the left, so the shadows fall to the right in view.</summary>
    public static readonly Vector3 ShadowAngles = new(55, 90, 0);

    private static readonly int[] s_qualities = [1, 2, 3, 4, 5, 6];
    private int _quality;

    public Camera? SceneCamera { get; private set; }
    public CommonShadow? Shadow { get; private set; }
    public SceneObject? Hero { get; private set; }
    public SceneObject? Ground { get; private set; }
    public SceneObject? Platform { get; private set; }
    public List<SceneObject> Figures { get; } = new();

    protected override void OnStart()
    {
        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        SceneCamera = cameraObj.AddComponent<Camera>();
        SceneCamera.FieldOfView = 40;
        SceneCamera.NearClipPlane = 0.1f;
        SceneCamera.FarClipPlane = 100f;
        SceneCamera.ClearFlags = CameraClearFlags.SolidColor;
        SceneCamera.BackgroundColor = new Color(0.55f, 0.66f, 0.78f);
        cameraObj.Transform.Position = new Vector3(0, 5.5f, -10);
        cameraObj.Transform.EulerAngles = new Vector3(24, 0, 0);

        Ground = MeshBuilder.Prop("dimian", Primitives.Cube(new Vector3(16, 0.1f, 12)), MeshBuilder.ShaderMaterial(BuiltinShaders.Unlit, "dimian", new Color(0.78f, 0.74f, 0.62f)));
        Ground.Transform.Position = new Vector3(0, -0.05f, 0);
        Platform = MeshBuilder.Prop("diban_bai", Primitives.Cube(new Vector3(3, 0.4f, 3)), MeshBuilder.ShaderMaterial(BuiltinShaders.Unlit, "diban_bai", new Color(0.92f, 0.92f, 0.9f)));
        Platform.Transform.Position = new Vector3(-3.5f, 0.2f, 1);

        Hero = Figure("hero", new Vector3(0, 0, 0), new Color(0.85f, 0.7f, 0.2f));
        Figure("npc1", new Vector3(-3.5f, 0.4f, 1), new Color(0.25f, 0.5f, 0.85f));
        Figure("npc2", new Vector3(3.2f, 0, 1.5f), new Color(0.3f, 0.7f, 0.35f));
        new SceneObject("Directional Light").AddComponent<Light>();
        MakeShadow();
    }

    private SceneObject Figure(string name, Vector3 position, Color color)
    {
        var model = Mannequin.Build(name, color);
        model.Transform.Position = position;
        model.Transform.EulerAngles = new Vector3(0, 180, 0);
        UiKit.SetLayer(model, ShadowTargets.CasterLayer);
        Figures.Add(model);
        if (model.GetComponent<Korvane.Engine.Animation.Animator>() is { } animator) animator.Play(Mannequin.Clip("idle"), Figures.Count * 0.3f % 1f);
        return model;
    }

    // The ground's shadow materials go with the shadow that added them.
    private void MakeShadow()
    {
        if (Shadow is not null)
        {
            foreach (var r in Renderers()) r.SharedMaterials = r.SharedMaterials.Where(m => m is null || !Shadow.mMaterialList.Contains(m)).ToArray();
            SceneObject.DestroyNow(Shadow.SceneObject);
        }
        var obj = new SceneObject("ShadowCamera");
        obj.Transform.EulerAngles = ShadowAngles;
        obj.AddComponent<Camera>();
        Shadow = obj.AddComponent<CommonShadow>();
        Shadow.GroundObjList = [Ground, Platform];
        Shadow.mRole = Hero;
    }

    private IEnumerable<MeshRenderer> Renderers()
    {
        var list = new List<MeshRenderer>();
        foreach (var g in new[] { Ground, Platform }) if (g is not null) { var part = new List<MeshRenderer>(); g.GetComponentsInChildren(part); list.AddRange(part); }
        return list;
    }

    protected override void OnFrame()
    {
        if (Shadow?.mRT is { } rt && Engine.Time.FrameCount == 2) Say($"shadow target \"{rt.Name}\" {rt.Width} x {rt.Height} {rt.Format}.");
        var input = Engine.Input;
        if (input.GetKeyDown(Key.S))
        {
            CommonShadow.IsEnableShadow = !CommonShadow.IsEnableShadow;
            Say("shadow " + (CommonShadow.IsEnableShadow ? "on" : "off") + ".");
        }
        if (input.GetKeyDown(Key.Q) && AppFacade.Instance.GetManager<SettingManager>(ManagerName.Setting) is { } settings)
        {
            _quality = (_quality + 1) % s_qualities.Length;
            settings.SetImageQualityValue(s_qualities[_quality]);
            MakeShadow();
            Invoke(SayTarget, 0.05f);
        }
    }

    private void SayTarget()
    {
        if (Shadow?.mRT is { } rt) Say($"image quality {(int)AppFacade.Instance.GetManager<SettingManager>(ManagerName.Setting)!.GetImageQualityEnum()}: shadow target \"{rt.Name}\" {rt.Width} x {rt.Height}.");
    }

    private void Say(string text) => DemoScript.Say(Engine, Channel, text);
}
