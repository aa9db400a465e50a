/*
 * Combat numbers and skill captions come in through the add methods and are moved by the frame
 * step. An add picks a column, hands it the current curves, takes an entry stamped with real time,
 * fills it and has the column sorted. While shown, the frame step places this object for the
 * followed unit, then updates and stacks the columns that exist. Cameras come from InitCamera, the
 * unit from SetFollowPlayer, and Show starts the movement that Hide stops.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Data;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Hud;

/// <summary>
/// The combat text of one unit: a left and a right damage column and a skill-name column, stacked upward above
/// the unit's "bone_Life" point in UI space. Entries run on real time, so they keep moving while the game's
/// time scale is 0; the object shrinks to nothing while the point is off screen.
/// </summary>
public sealed class UIHudText : Behaviour
{
    public AnimationCurve? yOffsetCurve;
    public AnimationCurve? xOffsetCurve;
    public AnimationCurve? alphaCurve;
    public AnimationCurve? normalScaleCurve;
    public AnimationCurve? boomScaleCurve;
    public float maxHeight;
    public float leftToRightSpacing;
    public Vector3 beginPositionOffset;
    public Template? damagePrefab;
    public AnimationCurve? yOffsetCurve_Skill;
    public AnimationCurve? xOffsetCurve_Skill;
    public AnimationCurve? alphaCurve_Skill;
    public AnimationCurve? normalScaleCurve_Skill;
    public float maxHeight_Skill;
    public Vector3 beginPositionOffset_Skill;
    public Template? skillInfoPrefab;
    public Template? element1Effect;
    public Template? element2Effect;
    public Template? element3Effect;
    public Template? element4Effect;
    public Template? element5Effect;

    /// <summary>
    /// Both stay null until InitCamera runs, and OnFrame passes them on as they are.
    /// </summary>
    private Camera? _worldCamera, _uiCamera;
    private readonly HudFollow _follow = new();
    /// <summary>
    /// Null until the matching property is first read, so a column that was never used costs
    /// nothing in OnFrame.
    /// </summary>
    private HudColumn<UIDamageEntry>? _left, _right;
    private HudColumn<UISkillInfoEntry>? _skill;

    /// <summary>The left damage column.</summary>
    public HudColumn<UIDamageEntry> Left => _left ??= DamageColumn(ENTRYTYPE.LIFTDAMAGE);

    /// <summary>The right damage column.</summary>
    public HudColumn<UIDamageEntry> Right => _right ??= DamageColumn(ENTRYTYPE.RIGHTDAMAGE);

    /// <summary>The skill-name column.</summary>
    public HudColumn<UISkillInfoEntry> Skill => _skill ??= new HudColumn<UISkillInfoEntry>(ENTRYTYPE.SKILLINFO, static () => new UISkillInfoEntry(), InstantiateSkill);

    /// <summary>Whether the entries move each frame (between <see cref="Show"/> and <see cref="Hide"/>).</summary>
    public bool IsUpdating => _follow.Updating;

    /// <summary>The followed unit's object, or null.</summary>
    public SceneObject? FollowedPlayer => _follow.Player;

    private HudColumn<UIDamageEntry> DamageColumn(ENTRYTYPE type) => new(type, static () => new UIDamageEntry(), InstantiateDamage);

    /// <summary>
    /// AddDamage logs and returns before an empty pool can lead here without a template; code that
    /// takes from the public column directly gets the exception.
    /// </summary>
    private void InstantiateDamage(UIDamageEntry entry, Transform parent) =>
        entry.InitObj(damagePrefab ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no damage template"), parent);

    private void InstantiateSkill(UISkillInfoEntry entry, Transform parent) =>
        entry.InitObj(skillInfoPrefab ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no skill template"), parent);

    public void InitCamera() => (_worldCamera, _uiCamera) = HudView.DefaultCameras(Engine);

    public void SetFollowPlayer(SceneObject? player) => _follow.SetFollowPlayer(player);

    public void AddLeft(int damage, MoveType isbaoji, float stayDuration) => AddDamage(Left, damage, isbaoji, stayDuration);

    public void AddRight(int damage, MoveType isbaoji, float stayDuration) => AddDamage(Right, damage, isbaoji, stayDuration);

    private void AddDamage(HudColumn<UIDamageEntry> column, int damage, MoveType isbaoji, float stayDuration)
    {
        // A missing template is tolerated while the pool holds entries, since an entry can then be
        // reused without instantiating.
        if (damagePrefab is null && column.Pool.Count == 0)
        {
            Engine.Log.Error($"UIHudText: '{SceneObject.Name}' has no damage template; the number {damage} is not shown.");
            return;
        }
        // Set before the entry is taken and filled, because filling picks the normal or the boom
        // scale curve. Passing them on each add lets later changes to the fields reach new
        // numbers.
        column.SetCurves(xOffsetCurve, yOffsetCurve, alphaCurve, normalScaleCurve, boomScaleCurve);
        // With no buff name and restrain type 0, only the value and the critical badge show: -120
        // with BOOM gives "jin1jin2jin0" and "baoji". AddTo sorts the column itself.
        UIDamageEntry.AddTo(column, Now, Transform, damage, isbaoji, stayDuration, "", 0);
    }

    public void AddSkillInfo(string? texturePath, string? name, int element)
    {
        if (skillInfoPrefab is null && Skill.Pool.Count == 0)
        {
            Engine.Log.Error($"UIHudText: '{SceneObject.Name}' has no skill template; the caption \"{name}\" is not shown.");
            return;
        }
        // Captions have no critical form, so the boom curve is null.
        Skill.SetCurves(xOffsetCurve_Skill, yOffsetCurve_Skill, alphaCurve_Skill, normalScaleCurve_Skill, null);
        var entry = Skill.Take(Now, Transform);
        entry.Show();
        entry.stay = 0f;
        // An element outside 1 to 5 brings no effect; a reused entry then drops the live effect of
        // a different element.
        entry.SetLabelValue(texturePath, name, element, ElementEffect(element));
        Skill.Sort();
    }

    private Template? ElementEffect(int element) => element switch
    {
        1 => element1Effect, 2 => element2Effect, 3 => element3Effect, 4 => element4Effect, 5 => element5Effect, _ => null,
    };

    public void Show() => _follow.Show(Transform);

    public void Hide() => _follow.Hide(Transform);

    /// <summary>
    /// Adds and frame updates must read this same clock, or entry ages would be wrong.
    /// </summary>
    private float Now => (float)Time.RealTimeSinceStartup;

    protected override void OnFrame()
    {
        // Adding does not check this flag, so an entry added while hidden gets its start time at
        // once but is not moved here until Show.
        if (!_follow.Updating) return;
        _follow.Place(Transform, _worldCamera, _uiCamera, beginPositionOffset);
        float now = Now;
        // A spacing of 100 puts the left column at -50 and the right at 50; captions share the
        // right side with their own height limit.
        float half = leftToRightSpacing / 2f;
        if (_left is { } left) { left.Update(now); left.Stack(-half, maxHeight); }
        if (_right is { } right) { right.Update(now); right.Stack(half, maxHeight); }
        if (_skill is { } skill) { skill.Update(now); skill.Stack(half, maxHeight_Skill); }
    }
}
