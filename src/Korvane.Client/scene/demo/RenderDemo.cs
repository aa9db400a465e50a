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
/// projected shadow of a general shadow camera that follows the hero; a scene mirror and a further mirror patch
/// on the floor and a reflecting wall at the back show the coloured props; the scene fog tints the far pillars.
/// Keys: S switches the shadow off and on (the ground keeps the last picture while off); Q stores the next image
/// quality and makes the shadow again, so the target's side follows it (1024 below quality 8, 2048 from it); the
/// log names the target each time. M switches the mirrors' run-time reflection off and on: the floor patches show
/// their own colour from their next render.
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
    public Mirror? FloorMirror { get; private set; }
    public SubMirror? FloorSubMirror { get; private set; }
    public Reflect? Wall { get; private set; }
    public CustomFog? Fog { get; private set; }

    /// <summary>The red prop standing behind the floor mirror (the window test looks for it there).</summary>
    public SceneObject? MirroredProp { get; private set; }

    /// <summary>The pillars far behind the scene, in the fog.</summary>
    public List<SceneObject> FarProps { get; } = new();

    private bool _reflect = true;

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
        MakeReflections();
    }

    // Two mirror patches side by side on the floor (in one plane, so the second can show the first one's
    // reflection), a reflecting wall at the back, coloured props before them and pillars far away in the fog.
    // The reflecting surfaces stand on the water layer, which no reflection camera draws: none shows in another's
    // reflection, so no reflection render starts one for a reflection camera over the shared mirror texture.
    private const int ReflectingLayer = (int)GEnum.LayerEnum.LAYER_WATER;

    private void MakeReflections()
    {
        var floor = Primitives.Cube(new Vector3(2.4f, 0.02f, 2.4f));
        var mirrorPatch = MeshBuilder.Prop("mirror_floor", floor, MirrorMaterial("mirror_floor", new Color(0.22f, 0.27f, 0.32f)));
        mirrorPatch.Transform.Position = new Vector3(3.3f, 0.01f, -1.6f);
        mirrorPatch.Layer = ReflectingLayer;
        FloorMirror = mirrorPatch.AddComponent<Mirror>();
        var subPatch = MeshBuilder.Prop("mirror_floor_sub", floor, MirrorMaterial("mirror_floor_sub", new Color(0.3f, 0.24f, 0.3f)));
        subPatch.Transform.Position = new Vector3(5.8f, 0.01f, -1.6f);
        subPatch.Layer = ReflectingLayer;
        FloorSubMirror = subPatch.AddComponent<SubMirror>();

        var wallMaterial = MirrorMaterial("mirror_wall", new Color(0.3f, 0.3f, 0.34f));
        wallMaterial.SetFloat("_RefStrength", 0.6f);
        // The wall's material always shows its reflection: the wall supplies the texture and nothing switches it.
        wallMaterial.EnableKeyword(PlanarReflection.Keyword);
        var wall = MeshBuilder.Prop("mirror_wall", Primitives.Cube(new Vector3(9, 0.05f, 4)), wallMaterial);
        wall.Transform.Position = new Vector3(0, 2, 5.5f);
        wall.Transform.EulerAngles = new Vector3(-90, 0, 0);
        wall.Layer = ReflectingLayer;
        Wall = wall.AddComponent<Reflect>();

        MirroredProp = Prop("prop_red", Primitives.Cube(new Vector3(0.8f, 1.2f, 0.8f)), new Vector3(3.3f, 0.6f, 0.4f), new Color(0.95f, 0.12f, 0.1f));
        Prop("prop_blue", Primitives.Sphere(0.45f), new Vector3(5.8f, 0.45f, 0.3f), new Color(0.15f, 0.3f, 0.95f));
        Prop("prop_green", Primitives.Cube(new Vector3(0.7f, 0.7f, 0.7f)), new Vector3(-1.8f, 0.35f, 3.6f), new Color(0.2f, 0.8f, 0.3f));
        // Three on each side of the wall, far enough for the fog.
        float[] across = [-20, -16, -12, 12, 16, 20];
        for (int i = 0; i < across.Length; i++)
            FarProps.Add(Prop("pillar" + i, Primitives.Cube(new Vector3(1.2f, 5, 1.2f)), new Vector3(across[i], 2.5f, 24 + (i % 2) * 4), new Color(0.85f, 0.5f, 0.15f)));

        Fog = new SceneObject("CustomFog").AddComponent<CustomFog>();
        Fog._DepthFogColor = SceneCamera!.BackgroundColor;
        Fog._FogStart = 14f;
        Fog._FogEnd = 40f;
        Fog._FogExp = 1.2f;
        Fog._FogMult = 0f;
        Fog._TopFogMult = 0f;
        Fog._MiddleFogMult = 0f;
    }

    private static Material MirrorMaterial(string name, Color color) => MeshBuilder.ShaderMaterial(BuiltinShaders.MirrorSurface, name, color);

    private static SceneObject Prop(string name, Mesh mesh, Vector3 position, Color color)
    {
        var prop = MeshBuilder.Prop(name, mesh, MeshBuilder.CharacterMaterial(name, color));
        prop.Transform.Position = position;
        return prop;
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
        if (input.GetKeyDown(Key.M))
        {
            _reflect = !_reflect;
            PostFx.EnableReflectRuntime(_reflect);
            Say("reflection " + (_reflect ? "on" : "off") + ".");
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
