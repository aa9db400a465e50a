using System.Globalization;
using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Hud;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Input;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The battle scene's tips and followers over the units of the <see cref="BattleDemo"/> on the same object: equipment icons cut to
/// circles and buff icons with one-, two- and three-digit counts beside each unit, a Chinese speech bubble now
/// and then, a head bar on every unit, a ring under the selected one, and a flying number for every hit (on
/// game time, so key 0 holds them). Keys: S selects the next unit, T puts story name panels on every head (T
/// again takes them off), X deletes the selected unit (its panel goes the next frame).
/// </summary>
public sealed class BattleTipsDemo : Behaviour
{
    /// <summary>The key of the story panels.</summary>
    public const Key StoryKey = Key.T;

    /// <summary>The key that selects the next unit.</summary>
    public const Key SelectKey = Key.S;

    /// <summary>The key that deletes the selected unit.</summary>
    public const Key DeleteKey = Key.X;

    /// <summary>The equipment icons the tips load through the asset loader.</summary>
    public static readonly string[] EquipIcons = ["UI/Icons/equip_sword", "UI/Icons/equip_shield", "UI/Icons/equip_ring"];

    private static readonly string[] s_lines = ["冲啊！", "看我的厉害！", "小心背后！", "稳住阵脚！"];
    private static readonly string[] s_buffs = ["buff_attack", "buff_shield", "buff_poison"];
    private static readonly string[] s_colours = ["r", "g", "b"];
    private const float BubbleInterval = 2.5f;

    private readonly Random _random = new(126);
    private BattleDemo? _battle;
    private Template? _headBar, _ring, _namePanel, _equip, _buff, _bubble, _skill;
    private AnimationCurveAsset? _y, _x, _alpha, _scale;
    private int _hits;
    private double _nextBubble;
    private bool _ready;
    private bool _story;

    /// <summary>The read-outs of one unit of the battle.</summary>
    public sealed record Unit(BattleDemo.Fighter Fighter, UIBattleTipsBehaviour Tips, UIBattleDialogTipsBehaviour Bubbles, SceneObject HeadBar, UIBattleAvatarUpdate HeadBarFollow);

    /// <summary>The units with their read-outs (the one behind the camera included), in the battle's order.</summary>
    public List<Unit> Units { get; } = new();

    /// <summary>The selection ring and its follower.</summary>
    public UIBattleSelectItemUpdate? Selection { get; private set; }

    /// <summary>The selected unit's index in <see cref="Units"/>.</summary>
    public int Selected { get; private set; }

    /// <summary>The story panels over the heads.</summary>
    public UIDramPanelUpdate? Story { get; private set; }

    /// <summary>The flying numbers in the air.</summary>
    public List<AutoMoveUI> Flying { get; } = new();

    /// <summary>Where the read-outs hang: the UI root's lowest tier, or nothing without a UI root.</summary>
    private Transform? Parent => PanelRoot.GetPanelParent(UITierEnum.FixedBottom)?.Transform;

    /// <summary>How equipment icons load (tests hand them over directly).</summary>
    internal Action<string, Action<object?>>? IconLoad { get; set; }

    protected override void OnFrame()
    {
        if (!_ready && !TryStart()) return;
        var input = Engine.Input;
        if (input.GetKeyDown(SelectKey)) Select(Selected + 1);
        if (input.GetKeyDown(StoryKey)) ToggleStory();
        if (input.GetKeyDown(DeleteKey)) DeleteSelected();
        for (; _hits < _battle!.Hits; _hits++) OnHit();
        if (Time.RealTimeSinceStartup >= _nextBubble)
        {
            _nextBubble = Time.RealTimeSinceStartup + BubbleInterval;
            var speaker = Units[_random.Next(Units.Count - 1)];
            speaker.Bubbles.AddDialogInfo(s_lines[_random.Next(s_lines.Length)]);
        }
        Flying.RemoveAll(f => !f.IsAlive);
    }

    // Waits for the battle's units, then gives each its tips, bubbles and head bar.
    private bool TryStart()
    {
        _battle ??= GetComponent<BattleDemo>();
        if (_battle is not { Fighters.Count: > 0 }) return false;
        _ready = true;
        var res = Engine.Resources;
        const string who = nameof(BattleTipsDemo);
        Template? Prefab(string name) => res.Load<Template>("Prefabs/Hud/" + name) ?? Missing(name);
        Template? Missing(string name)
        {
            Engine.Log.Error($"{who}: the template 'Prefabs/Hud/{name}' is missing.");
            return null;
        }
        (_headBar, _ring, _namePanel, _equip, _buff, _bubble, _skill) =
            (Prefab("HeadBar"), Prefab("SelectRing"), Prefab("NamePanel"), Prefab("EquipEntry"), Prefab("BuffEntry"), Prefab("DialogEntry"), Prefab("SkillEntry"));
        (_y, _x, _alpha, _scale) = (AnimationCurveAsset.Load(Engine, "AnimationAssets/tips_y", who), AnimationCurveAsset.Load(Engine, "AnimationAssets/hud_x", who),
            AnimationCurveAsset.Load(Engine, "AnimationAssets/tips_alpha", who), AnimationCurveAsset.Load(Engine, "AnimationAssets/tips_scale", who));
        if (_headBar is null || _ring is null || _namePanel is null || _equip is null || _buff is null || _bubble is null) return true;
        foreach (var fighter in _battle.Fighters) Units.Add(Enlist(fighter));
        var ring = Instantiate(_ring);
        Selection = new SceneObject("Selection").AddComponent<UIBattleSelectItemUpdate>();
        Selection.InitCamera(_battle.SceneCamera, PanelRoot.Instance?.uiCamera);
        Selection.SetUpdateState(true);
        Selection.SetFollowTrans(ring, null, new Vector3(0, -12, 0));
        Select(0);
        Story = SceneObject.AddComponent<UIDramPanelUpdate>();
        _nextBubble = Time.RealTimeSinceStartup + 0.5;
        DemoScript.Say(Engine, who, $"tips, bubbles and head bars on {Units.Count} units; S selects, T story panels, X deletes the selected unit.");
        return true;
    }

    private SceneObject Instantiate(Template template)
    {
        var parent = Parent;
        var obj = template.Instantiate(parent);
        UiKit.SetLayer(obj, parent?.SceneObject.Layer ?? Layers.UI);
        return obj;
    }

    private Unit Enlist(BattleDemo.Fighter fighter)
    {
        var model = fighter.Model;
        var parent = Parent;
        int layer = parent?.SceneObject.Layer ?? Layers.UI;
        var tips = new SceneObject("Tips " + model.Name, parent) { Layer = layer }.AddComponent<UIBattleTipsBehaviour>();
        (tips.equipInfoPrefab, tips.buffInfoPrefab, tips.skillInfoPrefab) = (_equip, _buff, _skill);
        (tips.yOffsetCurve_Equip, tips.xOffsetCurve_Equip, tips.alphaCurve_Equip, tips.normalScaleCurve_Equip, tips.maxHeight_Equip) = (_y, _x, _alpha, _scale, 150);
        (tips.yOffsetCurve_Buff, tips.xOffsetCurve_Buff, tips.alphaCurve_Buff, tips.normalScaleCurve_Buff, tips.maxHeight_Buff) = (_y, _x, _alpha, _scale, 150);
        (tips.leftToRightSpacing, tips.beginPositionOffset) = (0, new Vector3(-130, -20, 0));
        if (IconLoad is { } load) tips.IconLoad = load;
        tips.InitCamera();
        tips.SetFollowPlayer(model);
        tips.Show();

        var bubbles = new SceneObject("Bubbles " + model.Name, parent) { Layer = layer }.AddComponent<UIBattleDialogTipsBehaviour>();
        bubbles.DialogInfoPrefab = _bubble;
        (bubbles.yOffsetCurve_Dialog, bubbles.xOffsetCurve_Dialog, bubbles.alphaCurve_Dialog, bubbles.normalScaleCurve_Dialog, bubbles.maxHeight_Dialog) = (_y, _x, _alpha, _scale, 80);
        bubbles.beginPositionOffset = new Vector3(0, 70, 0);
        bubbles.InitCamera();
        bubbles.SetFollowPlayer(model);
        bubbles.Show();

        var bar = Instantiate(_headBar!);
        if (bar.Transform.Find("fill")?.SceneObject.GetComponent<SpriteWidget>() is { } fill)
        {
            fill.FillAmount = 0.4f + 0.6f * (float)_random.NextDouble();
            if (fighter.Side == 1) fill.SpriteName = "headbar_fill_enemy";
        }
        var follow = new SceneObject("HeadBar " + model.Name).AddComponent<UIBattleAvatarUpdate>();
        follow.InitCamera(_battle!.SceneCamera, PanelRoot.Instance?.uiCamera);
        follow.SetFollowTrans(bar, HudView.FindLifePoint(model)?.SceneObject);
        follow.SetUpdateState(true);
        return new Unit(fighter, tips, bubbles, bar, follow);
    }

    // Each blow of the battle: a flying number over a random unit, now and then an equipment icon or a buff.
    private void OnHit()
    {
        int field = Units.Count - 1;
        if (field <= 0) return;
        var unit = Units[_random.Next(field)];
        bool crit = _random.NextDouble() < 0.25;
        Fly(unit, crit ? MoveType.BOOM : MoveType.NORMAL, _random.Next(10, crit ? 9999 : 999));
        double roll = _random.NextDouble();
        if (roll < 0.3) unit.Tips.AddEquipInfo(EquipIcons[_random.Next(EquipIcons.Length)]);
        else if (roll < 0.6)
        {
            // One, two or three digits, each in turn.
            int count = (_hits % 3) switch { 0 => _random.Next(1, 10), 1 => _random.Next(10, 100), _ => _random.Next(100, 1000) };
            unit.Tips.AddBuffTipsInfo(s_buffs[_random.Next(s_buffs.Length)], count, s_colours[_random.Next(s_colours.Length)], "x");
        }
    }

    private void Fly(Unit unit, MoveType type, int amount)
    {
        var parent = Parent;
        var head = HudView.FindLifePoint(unit.Fighter.Model);
        if (parent is null || head is null || PanelRoot.Instance?.uiCamera is not { } ui || _battle!.SceneCamera is not { } world) return;
        if (!HudView.IsInView(world, head.Position)) return;
        var obj = new SceneObject("Fly " + amount.ToString(CultureInfo.InvariantCulture), parent) { Layer = parent.SceneObject.Layer };
        var label = obj.AddComponent<LabelWidget>();
        (label.Text, label.FontSize, label.Width, label.Height) = (amount.ToString(CultureInfo.InvariantCulture), type == MoveType.BOOM ? 34 : 26, 160, 40);
        label.Color = type == MoveType.BOOM ? new Color(1f, 0.62f, 0.15f) : new Color(1f, 1f, 0.9f);
        label.Depth = 50;
        obj.Transform.Position = HudView.WorldToUI(world, ui, head.Position);
        obj.Transform.LocalPosition += new Vector3(60, 0, 0);
        var move = obj.AddComponent<AutoMoveUI>();
        move.SetBeginPosition();
        move.LoadInfo(type, null);
        Flying.Add(move);
    }

    private void Select(int index)
    {
        if (Units.Count == 0 || Selection is null) return;
        Selected = ((index % Units.Count) + Units.Count) % Units.Count;
        var model = Units[Selected].Fighter.Model;
        Selection.SetFollowTrans(Selection.avatarHudObj, model, Selection.followOffset);
        DemoScript.Say(Engine, nameof(BattleTipsDemo), "selected " + model.Name);
    }

    private void ToggleStory()
    {
        _story = !_story;
        foreach (var unit in Units)
        {
            var model = unit.Fighter.Model;
            if (!model.IsAlive) continue;
            if (!_story)
            {
                Story!.RemoveDramObj(model);
                continue;
            }
            var panel = Instantiate(_namePanel!);
            if (panel.Transform.Find("name")?.SceneObject.GetComponent<LabelWidget>() is { } name) name.Text = model.Name;
            Story!.AddDramObj(model, panel, new Vector3(0, 36, 0), false);
        }
        DemoScript.Say(Engine, nameof(BattleTipsDemo), _story ? $"story panels on {Story!.DramObjList.Count} heads" : "story panels off");
    }

    // The unit leaves the battle: its model and read-outs go; its story panel goes with the model the next frame.
    private void DeleteSelected()
    {
        if (Selected >= Units.Count - 1) { Select(Selected + 1); return; }   // the unit behind the camera stays
        var unit = Units[Selected];
        Units.RemoveAt(Selected);
        _battle!.Fighters.Remove(unit.Fighter);
        foreach (var obj in new[] { unit.Fighter.Model, unit.Fighter.Damage.SceneObject, unit.Fighter.Text.SceneObject, unit.Tips.SceneObject,
                     unit.Bubbles.SceneObject, unit.HeadBar, unit.HeadBarFollow.SceneObject })
            SceneObject.Destroy(obj);
        DemoScript.Say(Engine, nameof(BattleTipsDemo), "deleted " + unit.Fighter.Model.Name);
        Select(Selected);
    }
}
