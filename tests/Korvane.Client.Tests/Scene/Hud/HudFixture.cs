using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Hud;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Config;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Data;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Hud;

/// <summary>
/// A headless engine on the fake clock with the built-in resources: a world camera at (0, 1, -10) looking along
/// +z, the UI root's camera, and a unit with a "bone_Life" point at (0, 2, 0).
/// </summary>
internal sealed class HudFixture : IDisposable
{
    public readonly FrameFixture Fx = new(builtinRoot: RepoContent.Builtin);
    public readonly Camera World;
    public readonly SceneObject Unit;
    public readonly SceneObject Life;

    public HudFixture()
    {
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(UIDamageBehaviour).Assembly);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        World = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -10);
        // The point table is read when the component is made: a template sets it first.
        Unit = Template.Parse("""
            { "name": "unit", "components": [ { "type": "HangingPoint", "fields": { "hangingPointList": [ { "ref": "bone_Life" } ] } } ],
              "children": [ { "name": "bone_Life", "position": [0, 2, 0] } ] }
            """).Instantiate(Fx.Engine);
        Life = Unit.Transform.Find(HudView.LifePoint)!.SceneObject;
        Fx.Frame();
    }

    public void Dispose() => Fx.Dispose();

    public Camera Ui => PanelRoot.Instance!.uiCamera!;

    public Template Prefab(string path) => Fx.Engine.Resources.Load<Template>(path) ?? throw new InvalidOperationException(path + " is missing");

    /// <summary>A HUD object under the UI root's first tier.</summary>
    public SceneObject HudObject(string name = "hud")
    {
        var parent = PanelRoot.GetPanelParent(UITierEnum.FixedBottom)!;
        var obj = new SceneObject(name, parent.Transform) { Layer = parent.Layer };
        return obj;
    }

    /// <summary>A damage-number component on a new HUD object with the given curves (null: flat), shown and following the unit.</summary>
    public UIDamageBehaviour Damage(AnimationCurve? y = null, AnimationCurve? alpha = null, AnimationCurve? scale = null, AnimationCurve? boom = null,
        float maxHeight = 1000f, float spacing = 100f, float distanceCoefficient = 1f, bool follow = true)
    {
        var d = HudObject().AddComponent<UIDamageBehaviour>();
        d.damagePrefab = Prefab("Prefabs/Hud/DamageEntry");
        d.yOffsetCurve = Asset(y ?? Flat(0f));
        d.xOffsetCurve = Asset(Flat(0f));
        d.alphaCurve = Asset(alpha ?? Flat(1f));
        d.normalScaleCurve = Asset(scale ?? Flat(1f));
        d.boomScaleCurve = Asset(boom ?? scale ?? Flat(1f));
        d.maxHeight = maxHeight;
        d.leftToRightSpacing = spacing;
        d.distanceCoefficient = distanceCoefficient;
        d.InitCamera();
        if (follow) d.SetFollowPlayer(Unit);
        d.Show();
        return d;
    }

    public static AnimationCurveAsset Asset(AnimationCurve curve) => new() { Curve = curve };

    /// <summary>A curve at one value from 0 to 1 s.</summary>
    public static AnimationCurve Flat(float value, float life = 1f) => new(new Keyframe(0, value), new Keyframe(life, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Line(float t0, float v0, float t1, float v1)
    {
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }


    /// <summary>Moves the fake clock on and runs one frame.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        Fx.Clock.Advance(seconds);
        Fx.Engine.Step();
    }
}
