using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Hud;

/// <summary>
/// The tips over a battle unit in three columns: skill names with their element effect behind, equipment icons
/// cut to circles, and buff icons with a count. Each column pools, stacks and recycles its entries as the
/// combat text does, with its own curves and height limit.
/// </summary>
public sealed class UIBattleTipsBehaviour : HudFollowBehaviour
{
    /// <summary>The shape equipment icons are cut to (a circle) and its radius.</summary>
    public const int IconShape = 1;
    public const float IconRadius = 0.5f;

    public AnimationCurveAsset? yOffsetCurve_Skill, xOffsetCurve_Skill, alphaCurve_Skill, normalScaleCurve_Skill;
    public float maxHeight_Skill;
    public float leftToRightSpacing;
    public Template? skillInfoPrefab;
    public Template? element1Effect, element2Effect, element3Effect, element4Effect, element5Effect;
    public AnimationCurveAsset? yOffsetCurve_Equip, xOffsetCurve_Equip, alphaCurve_Equip, normalScaleCurve_Equip;
    public float maxHeight_Equip;
    public Template? equipInfoPrefab;
    public AnimationCurveAsset? yOffsetCurve_Buff, xOffsetCurve_Buff, alphaCurve_Buff, normalScaleCurve_Buff;
    public float maxHeight_Buff;
    public Template? buffInfoPrefab;

    /// <summary>How equipment icons load: through the asset loader, which keeps script paths inside its roots.</summary>
    internal Action<string, Action<object?>> IconLoad { get; set; } = static (path, done) => ABLoadManager.LoadAsset(path, done, true);

    private HudColumn<UISkillInfoEntry>? _skill;
    private HudColumn<UIEquipInfoEntry>? _equip;
    private HudColumn<UIBuffTipsInfoEntry>? _buff;

    /// <summary>The skill-name column.</summary>
    public HudColumn<UISkillInfoEntry> Skill => _skill ??= new(ENTRYTYPE.SKILLINFO, static () => new UISkillInfoEntry(),
        (e, parent) => e.InitObj(skillInfoPrefab!, parent));

    /// <summary>The equipment column.</summary>
    public HudColumn<UIEquipInfoEntry> Equip => _equip ??= new(ENTRYTYPE.EQUIPINFO, static () => new UIEquipInfoEntry(),
        (e, parent) => e.InitObj(equipInfoPrefab!, parent));

    /// <summary>The buff column.</summary>
    public HudColumn<UIBuffTipsInfoEntry> Buff => _buff ??= new(ENTRYTYPE.BUFFTIPS, static () => new UIBuffTipsInfoEntry(),
        (e, parent) => e.InitObj(buffInfoPrefab!, parent));

    /// <summary>Adds a skill name on its background sprite, with the effect of its element (1 to 5) behind it.</summary>
    public void AddSkillInfo(string? texturePath, string? name, int element)
    {
        if (Begin(Skill, skillInfoPrefab, xOffsetCurve_Skill, yOffsetCurve_Skill, alphaCurve_Skill, normalScaleCurve_Skill, name) is not { } entry) return;
        entry.SetLabelValue(texturePath, name, element, element switch
        {
            1 => element1Effect, 2 => element2Effect, 3 => element3Effect, 4 => element4Effect, 5 => element5Effect, _ => null,
        });
        Skill.Sort();
    }

    /// <summary>Adds an equipment icon loaded from the asset path, cut to a circle when it arrives.</summary>
    public void AddEquipInfo(string? texturePath)
    {
        if (Begin(Equip, equipInfoPrefab, xOffsetCurve_Equip, yOffsetCurve_Equip, alphaCurve_Equip, normalScaleCurve_Equip, texturePath) is not { } entry) return;
        entry.RefreshDepth(Equip.Active.Count);
        entry.LoadIcon(texturePath, IconLoad, CutIcon);
        Equip.Sort();
    }

    /// <summary>Adds a buff icon with its count, digits named by the colour prefix, then the identifier sprite.</summary>
    public void AddBuffTipsInfo(string? texturePath, int tipsNum, string? numColorStr, string? identifyStr)
    {
        if (Begin(Buff, buffInfoPrefab, xOffsetCurve_Buff, yOffsetCurve_Buff, alphaCurve_Buff, normalScaleCurve_Buff, texturePath) is not { } entry) return;
        entry.SetLabelValue(texturePath, tipsNum, numColorStr, identifyStr);
        Buff.Sort();
    }

    // Makes or reuses an entry with the column's curves (the scale curve in use is the normal one), shown and
    // without a stay; none, logged, when a new one is needed and the column has no template.
    private TEntry? Begin<TEntry>(HudColumn<TEntry> column, Template? template, AnimationCurveAsset? x, AnimationCurveAsset? y, AnimationCurveAsset? alpha,
        AnimationCurveAsset? scale, string? what) where TEntry : UIBaseEntry
    {
        if (template is null && column.Pool.Count == 0)
        {
            Engine.Log.Error($"UIBattleTipsBehaviour: '{SceneObject.Name}' has no {column.EntryType} template; \"{what}\" is not shown.");
            return null;
        }
        column.SetCurves(x?.Curve, y?.Curve, alpha?.Curve, scale?.Curve, null);
        var entry = column.Take(Now, Transform);
        entry.Show();
        entry.stay = 0f;
        return entry;
    }

    // The icon goes through the script manager's cut, as the scripts' own icons do.
    private void CutIcon(SceneObject icon, Texture texture)
    {
        if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { IsAlive: true } lua) lua.OnCutTexture(icon, texture, IconShape, IconRadius);
        else icon.GetOrAddComponent<UICutCtrl>().CutTextureInit(texture, IconShape, IconRadius);
    }

    protected override void UpdateColumns(float now)
    {
        float half = leftToRightSpacing / 2f;
        if (_skill is { } skill) { skill.Update(now); skill.Stack(half, maxHeight_Skill); }
        if (_equip is { } equip) { equip.Update(now); equip.Stack(half, maxHeight_Equip); }
        if (_buff is { } buff) { buff.Update(now); buff.Stack(half, maxHeight_Buff); }
    }
}
