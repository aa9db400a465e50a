using System.Numerics;
using Korvane.Client.Scene.Effects;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;
using Texture = Korvane.Engine.UI.Texture;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The render scene's full-screen effects, beside <see cref="RenderDemo"/> on its object: the scene camera's
/// effect chain, a glowing sphere for the bloom and a main-scene shadow that deepens the general one. Keys: B bloom,
/// F anti-aliasing, D depth of field (focused on the hero), R radial blur centred on the hero, X screen shatter
/// at the hero (placed by <see cref="PostFx.SetScreenBreak"/>), O the overlay mask, G fading, H the main-scene
/// shadow, L the figures' outlines (drawn at shader detail 300, hidden by a ceiling of 200); each change is logged on the demo's channel.
/// </summary>
public sealed class RenderEffectsDemo : Behaviour
{
    /// <summary>The bloom threshold of the demo: only the glowing sphere and the brightest lit parts pass it.</summary>
    public const float DemoThreshold = 0.9f;

    private bool _outline = true;

    public PostFx? Fx { get; private set; }
    public SceneObject? Glow { get; private set; }
    public ShadowT? MainShadow { get; private set; }
    private RenderDemo? _scene;

    protected override void OnStart() => SetUp();

    // Waits for the scene's own start when it came later.
    private bool SetUp()
    {
        if (Fx is not null) return true;
        _scene ??= GetComponent<RenderDemo>();
        if (_scene?.SceneCamera is not { } cam || _scene.Hero is null) return false;
        Fx = cam.SceneObject.AddComponent<PostFx>();
        Fx.threshold = DemoThreshold;
        Fx.scaler = 4f;
        Fx.bloomIntensity = 1.2f;
        Fx.Zhezhao = Engine.Resources.Load<Texture>(DemoTextures.OverlayMaskPath);

        Glow = MeshBuilder.Prop("glow", Primitives.Sphere(0.45f, 24, 12),
            MeshBuilder.ShaderMaterial(BuiltinShaders.Unlit, "glow", new Color(1f, 0.97f, 0.85f)));
        Glow.Transform.Position = new Vector3(1.9f, 1.7f, 0.6f);

        // Every figure's renderers draw a dark outline too, as long as the shader detail ceiling lets it (L).
        if (Shader.Find(BuiltinShaders.Outline) is { } outline)
        {
            var outlined = new Material(outline) { Name = "outline" };
            var parts = new List<SkinnedMeshRenderer>();
            foreach (var figure in _scene.Figures)
            {
                parts.Clear();
                figure.GetComponentsInChildren(parts, includeInactive: true);
                foreach (var r in parts) r.SharedMaterials = [.. r.SharedMaterials, outlined];
            }
        }

        // The shadows publish their camera's matrices as one pair of globals that every ground material reads,
        // so the main-scene shadow takes the general shadow's view (same angles, offset and size): its casters
        // fall on the same spots and deepen them.
        var shadowObj = new SceneObject("MainSceneShadow");
        shadowObj.Transform.EulerAngles = RenderDemo.ShadowAngles;
        shadowObj.Transform.Position = _scene.Hero.Transform.Position - shadowObj.Transform.Forward * 10f;
        var shadowCam = shadowObj.AddComponent<Camera>();
        shadowCam.Orthographic = true;
        shadowCam.OrthographicSize = _scene.Shadow?.mCamSize ?? 8f;
        MainShadow = shadowObj.AddComponent<ShadowT>();
        MainShadow.mRole = _scene.Hero;
        return true;
    }

    /// <summary>The hero's waist as a viewport point of the scene camera.</summary>
    public Vector2 HeroOnScreen()
    {
        if (_scene?.SceneCamera is not { } cam || _scene.Hero is null) return new Vector2(0.5f, 0.5f);
        var p = cam.WorldToViewportPoint(_scene.Hero.Transform.Position + new Vector3(0, 0.9f, 0));
        return new Vector2(p.X, p.Y);
    }

    protected override void OnFrame()
    {
        if (!SetUp() || Fx is not { } fx) return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.B))
        {
            fx.isEnableBloom = !fx.isEnableBloom;
            fx.Refresh();
            Say("bloom", fx.isEnableBloom);
        }
        if (input.GetKeyDown(Key.F)) Say("anti-aliasing", fx.isEnableFxaa = !fx.isEnableFxaa);
        if (input.GetKeyDown(Key.D))
        {
            if (_scene?.SceneCamera is { } cam && _scene.Hero is { } hero)
                fx.focalDistance = Vector3.Distance(cam.Transform.Position, hero.Transform.Position);
            Say("depth of field", fx.isEnableDof = !fx.isEnableDof);
        }
        if (input.GetKeyDown(Key.R)) Say("radial blur", fx.isEnableRadiaBlur = !fx.isEnableRadiaBlur);
        if (fx.isEnableRadiaBlur)
        {
            var at = HeroOnScreen();
            (fx.blurPositionX, fx.blurPositionY) = (at.X, at.Y);
        }
        if (input.GetKeyDown(Key.X))
        {
            var at = HeroOnScreen();
            fx.SetScreenBreak(at.X, at.Y, -0.05f);
            Say("screen shatter", fx.isEnableScreenShatter = !fx.isEnableScreenShatter);
        }
        if (input.GetKeyDown(Key.O)) Say("overlay mask", fx.isZhezhao = !fx.isZhezhao);
        if (input.GetKeyDown(Key.G)) Say("fading", fx.isFading = !fx.isFading);
        if (input.GetKeyDown(Key.H))
        {
            PostFx.EnableMainSceneShadow(!ShadowT.IsEnableShadow);
            Say("main-scene shadow", ShadowT.IsEnableShadow);
        }
        if (input.GetKeyDown(Key.L))
        {
            PostFx.EnableOutLine(_outline = !_outline);
            DemoScript.Say(Engine, RenderDemo.Channel, $"outlines {(_outline ? "on" : "off")}: shader detail {Graphics.MaximumShaderDetail}.");
        }
    }

    private void Say(string what, bool on) => DemoScript.Say(Engine, RenderDemo.Channel, $"{what} {(on ? "on" : "off")}.");
}
