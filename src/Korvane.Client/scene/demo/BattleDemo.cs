using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Hud;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The scene "battle": formation "1-4" (six mannequins) faces formation "1-2" (four) under an orbiting camera,
/// and every <see cref="HitInterval"/> real seconds a random attacker hits a random foe (or heals a friend).
/// Above each unit its damage numbers rise in two columns (white hits, larger orange crits with "baoji", green
/// heals, some with an up or down mark or a buff name) and its skill captions show with their element effect.
/// One more mannequin always stands behind the camera and is hit too: it never shows a read-out. Keys: 0 stops
/// the game's time (the read-outs keep moving on real time), 0 again restarts it; the arrow keys orbit.
/// </summary>
public sealed class BattleDemo : Behaviour
{
    /// <summary>Real seconds between two hits.</summary>
    public const float HitInterval = 0.2f;

    /// <summary>The name of the mannequin kept behind the camera.</summary>
    public const string BehindName = "Behind";

    private static readonly string[] s_buffs = ["中毒", "灼烧", "破甲", "流血"];
    private static readonly string[] s_skills = ["烈焰斩", "寒冰箭", "藤蔓缠绕", "金光盾", "落石术"];
    private static readonly Color[] s_colors =
    [
        new(0.85f, 0.7f, 0.2f), new(0.25f, 0.5f, 0.85f), new(0.3f, 0.7f, 0.35f),
        new(0.6f, 0.35f, 0.75f), new(0.85f, 0.45f, 0.2f), new(0.4f, 0.75f, 0.8f),
    ];

    private readonly Random _random = new(2026);
    private float _yaw, _pitch = 22f, _distance = 11f;
    private double _nextHit;

    /// <summary>One unit of the battle: its model, its side and its two read-outs.</summary>
    public sealed record Fighter(SceneObject Model, int Side, UIDamageBehaviour Damage, UIHudText Text);

    public Camera? SceneCamera { get; private set; }
    public CampSpawnFactory? Front { get; private set; }
    public CampSpawnFactory? Back { get; private set; }

    /// <summary>Every unit, the one behind the camera last.</summary>
    public List<Fighter> Fighters { get; } = new();

    /// <summary>The unit kept behind the camera.</summary>
    public Fighter Behind => Fighters[^1];

    /// <summary>Whether the random hits run (off: only what the caller adds shows).</summary>
    public bool AutoHits { get; set; } = true;

    /// <summary>How many hits have been dealt.</summary>
    public int Hits { get; private set; }

    protected override void OnStart()
    {
        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        SceneCamera = cameraObj.AddComponent<Camera>();
        SceneCamera.FieldOfView = 40f;
        SceneCamera.NearClipPlane = 0.1f;
        SceneCamera.FarClipPlane = 100f;
        SceneCamera.ClearFlags = CameraClearFlags.SolidColor;
        SceneCamera.BackgroundColor = new Color(0.5f, 0.58f, 0.7f);
        new SceneObject("Directional Light").AddComponent<Light>();
        var ground = MeshBuilder.Prop("Ground", Primitives.Cube(new Vector3(16, 0.1f, 14)), MeshBuilder.ShaderMaterial(BuiltinShaders.Unlit, "Ground", new Color(0.45f, 0.42f, 0.33f)));
        ground.Transform.Position = new Vector3(0, -0.05f, 0);

        Front = Formation("1-4", new Vector3(0, 0, -3.2f), 0f, f => f.Create());
        Back = Formation("1-2", new Vector3(0, 0, 3.2f), 180f, f => f.Create1_2());
        var hud = Hud.Load(Engine);
        if (hud is null) return;
        int n = 0;
        foreach (int slot in new[] { 1, 2, 3, 4, 5, 6 }) Fighters.Add(Enlist(hud, Front, slot, 0, s_colors[n++ % s_colors.Length]));
        foreach (int slot in new[] { 1, 2, 3, 6 }) Fighters.Add(Enlist(hud, Back, slot, 1, s_colors[n++ % s_colors.Length]));
        var behind = Enlist(hud, null, 0, 1, new Color(0.9f, 0.2f, 0.2f));
        behind.Model.Name = BehindName;
        Fighters.Add(behind);
        PlaceCamera();
        _nextHit = Time.RealTimeSinceStartup + HitInterval;
        Say($"formations \"{Front.SceneObject.Name}\" and \"{Back.SceneObject.Name}\" face each other with {Fighters.Count - 1} units and one behind the camera.");
    }

    private CampSpawnFactory Formation(string name, Vector3 at, float yaw, Action<CampSpawnFactory> build)
    {
        var obj = new SceneObject("Formation " + name);
        obj.Transform.Position = at;
        obj.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var f = obj.AddComponent<CampSpawnFactory>();
        build(f);
        return f;
    }

    private Fighter Enlist(Hud hud, CampSpawnFactory? formation, int slot, int side, Color color)
    {
        var model = Mannequin.Build(formation is null ? BehindName : $"Unit{side}_{slot}", color);
        // The read-outs find the model's points through its hanging-point table, which reads its list when made.
        Mannequin.AddHangingPoints(model);
        if (formation is not null)
        {
            model.Transform.Position = formation.Transform.TransformPoint(formation.GetPosBySlotID(slot));
            model.Transform.Rotation = formation.Transform.Rotation;
        }
        if (model.GetComponent<Korvane.Engine.Animation.Animator>() is { } animator)
            animator.Play(Mannequin.Clip("idle"), (float)_random.NextDouble());
        var parent = PanelRoot.GetPanelParent(UITierEnum.FixedBottom);
        var obj = new SceneObject("Hud " + model.Name, parent?.Transform) { Layer = parent?.Layer ?? Layers.UI };
        var damage = obj.AddComponent<UIDamageBehaviour>();
        hud.Dress(damage);
        damage.InitCamera();
        damage.SetFollowPlayer(model);
        damage.Show();
        var textObj = new SceneObject("HudText " + model.Name, parent?.Transform) { Layer = obj.Layer };
        var text = textObj.AddComponent<UIHudText>();
        hud.Dress(text);
        text.InitCamera();
        text.SetFollowPlayer(model);
        text.Show();
        return new Fighter(model, side, damage, text);
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Digit0))
        {
            Time.TimeScale = Time.TimeScale == 0f ? 1f : 0f;
            Say("time scale " + Time.TimeScale);
        }
        float dt = Time.UnscaledDelta;
        if (input.GetKey(Key.Left)) _yaw -= 60 * dt;
        if (input.GetKey(Key.Right)) _yaw += 60 * dt;
        if (input.GetKey(Key.Up)) _pitch = Math.Clamp(_pitch + 40 * dt, 5, 70);
        if (input.GetKey(Key.Down)) _pitch = Math.Clamp(_pitch - 40 * dt, 5, 70);
        if (Fighters.Count == 0) return;
        PlaceCamera();
        for (double now = Time.RealTimeSinceStartup; now >= _nextHit; _nextHit += HitInterval)
            if (AutoHits) Hit();
    }

    // One blow: a random attacker on the field hits a random foe (now and then heals a friend instead, or
    // hits the unit behind the camera), sometimes with a skill caption over the attacker.
    private void Hit()
    {
        int field = Fighters.Count - 1;
        var attacker = Fighters[_random.Next(field)];
        bool heal = _random.NextDouble() < 0.15;
        Fighter target;
        if (!heal && _random.NextDouble() < 0.1) target = Behind;
        else
        {
            var pool = Fighters.Take(field).Where(f => heal ? f.Side == attacker.Side : f.Side != attacker.Side).ToList();
            target = pool[_random.Next(pool.Count)];
        }
        bool crit = !heal && _random.NextDouble() < 0.25;
        int amount = heal ? _random.Next(50, 900) : -(crit ? _random.Next(800, 30000) : _random.Next(5, 2500));
        string buff = !heal && _random.NextDouble() < 0.12 ? s_buffs[_random.Next(s_buffs.Length)] : "";
        int restrain = buff.Length == 0 && !crit ? _random.Next(3) : 0;
        var kind = crit ? MoveType.BOOM : MoveType.NORMAL;
        if (_random.Next(2) == 0) target.Damage.AddLeft(amount, kind, 0f, buff, restrain);
        else target.Damage.AddRight(amount, kind, 0.05f, buff, restrain);
        if (_random.NextDouble() < 0.3)
        {
            int element = _random.Next(1, 6);
            attacker.Text.AddSkillInfo("skill_bg" + element, s_skills[element - 1], element);
        }
        Hits++;
    }

    // The camera looks at the middle of the field, turned by the orbit angles; the unit behind it stays at its back.
    private void PlaceCamera()
    {
        var rotation = Korvane.Engine.Maths.Orientation.Euler(new Vector3(_pitch, _yaw, 0));
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var target = new Vector3(0, 1f, 0);
        SceneCamera!.Transform.Position = target - forward * _distance;
        SceneCamera.Transform.Rotation = rotation;
        if (Fighters.Count > 0)
        {
            var flat = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
            Behind.Model.Transform.Position = new Vector3(SceneCamera.Transform.Position.X, 0, SceneCamera.Transform.Position.Z) - flat * 2.5f;
        }
    }

    private void Say(string text) => DemoScript.Say(Engine, nameof(BattleDemo), text);

    /// <summary>Help text in the corner of the screen.</summary>
    protected override void OnInterface(Gui gui)
    {
        gui.Label(new Rect(10, 10, 900, 24), $"0 time scale ({Time.TimeScale:0})   arrows orbit   hits {Hits}", 16, wrap: false);
    }

    /// <summary>The battle HUD's settings: entry templates, curve assets and element effects from the built-in resources.</summary>
    public sealed class Hud
    {
        private Template _damage = null!, _skill = null!;
        private readonly Template?[] _elements = new Template?[5];
        private AnimationCurveAsset _y = null!, _x = null!, _alpha = null!, _normal = null!, _boom = null!;
        private AnimationCurveAsset _skillY = null!, _skillAlpha = null!, _skillScale = null!;

        /// <summary>Reads everything; null (each missing piece logged) when a template or curve is missing.</summary>
        public static Hud? Load(GameEngine engine)
        {
            const string who = nameof(BattleDemo);
            var h = new Hud();
            Template? Prefab(string path)
            {
                var t = engine.Resources.Load<Template>(path);
                if (t is null) engine.Log.Error($"{who}: the template '{path}' is missing.");
                return t;
            }
            AnimationCurveAsset? Curve(string name) => AnimationCurveAsset.Load(engine, "AnimationAssets/" + name, who);
            var damage = Prefab("Prefabs/Hud/DamageEntry");
            var skill = Prefab("Prefabs/Hud/SkillEntry");
            var curves = new[] { "hud_y", "hud_x", "hud_alpha", "hud_scale_normal", "hud_scale_boom", "skill_y", "skill_alpha", "skill_scale" }.Select(Curve).ToArray();
            for (int i = 0; i < 5; i++) h._elements[i] = Prefab($"Prefabs/Hud/Element{i + 1}");
            if (damage is null || skill is null || curves.Any(c => c is null)) return null;
            (h._damage, h._skill) = (damage, skill);
            (h._y, h._x, h._alpha, h._normal, h._boom, h._skillY, h._skillAlpha, h._skillScale) =
                (curves[0]!, curves[1]!, curves[2]!, curves[3]!, curves[4]!, curves[5]!, curves[6]!, curves[7]!);
            return h;
        }

        public void Dress(UIDamageBehaviour d)
        {
            d.damagePrefab = _damage;
            (d.yOffsetCurve, d.xOffsetCurve, d.alphaCurve, d.normalScaleCurve, d.boomScaleCurve) = (_y, _x, _alpha, _normal, _boom);
            (d.maxHeight, d.leftToRightSpacing, d.beginPositionOffset, d.distanceCoefficient) = (170f, 150f, new Vector3(0, 16, 0), 1f);
        }

        public void Dress(UIHudText t)
        {
            t.damagePrefab = _damage;
            t.skillInfoPrefab = _skill;
            (t.yOffsetCurve, t.xOffsetCurve, t.alphaCurve, t.normalScaleCurve, t.boomScaleCurve) = (_y.Curve, _x.Curve, _alpha.Curve, _normal.Curve, _boom.Curve);
            (t.yOffsetCurve_Skill, t.xOffsetCurve_Skill, t.alphaCurve_Skill, t.normalScaleCurve_Skill) = (_skillY.Curve, _x.Curve, _skillAlpha.Curve, _skillScale.Curve);
            (t.maxHeight, t.maxHeight_Skill, t.leftToRightSpacing, t.beginPositionOffset) = (170f, 120f, 0f, new Vector3(0, 150, 0));
            (t.element1Effect, t.element2Effect, t.element3Effect, t.element4Effect, t.element5Effect) = (_elements[0], _elements[1], _elements[2], _elements[3], _elements[4]);
        }
    }
}
