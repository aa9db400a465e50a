using System.Collections;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;
using Korvane.Lua;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// The unit kind of every character model: its skinned renderers in three detail groups, named parts, the face
/// renderer, spring bones, and three material effects the scripts drive (fade, a timed dissolve with a coloured
/// edge, a stealth look). While enabled it is registered with the avatar shadow registry.
/// </summary>
public sealed class BaseAvatar : BaseUnit
{
    /// <summary>The detail levels.</summary>
    public enum ModelLevel
    {
        High = 0,
        Mid = 1,
        Low = 2,
    }

    /// <summary>The renderers of each detail group; filled once.</summary>
    public readonly Dictionary<ModelLevel, List<SkinnedMeshRenderer>> skinMeshRenderList = new();

    // The material arrays taken at the first stealth switch.
    private readonly Dictionary<SkinnedMeshRenderer, Material?[]> _materialRecord = new();
    private bool _materialsRecorded;

    /// <summary>The current detail level.</summary>
    public ModelLevel modelLevel = ModelLevel.High;

    private SpringBoneCtrl? _springBone;
    private Action? _dissolveCallback;
    private LuaFunction? _dissolveScript;

    /// <summary>Whether spring bones start enabled.</summary>
    public bool m_defaultEnableSpringBone;

    /// <summary>A slot the scripts keep a material in; the avatar never reads it.</summary>
    public Material? Material;

    private bool _renderersCollected;

    public const string PlayerTag = "Player";
    public const string NoiseTexturePath = "Texture/PostFx/Noise2";
    public const string FadeKeyword = "ENABLE_FADE", CutOffKeyword = "ENABLE_CUTOFF";
    public const string MaskTexProperty = "_MaskTex", CutOffProperty = "_CutOff", EdgeColorProperty = "_EdgeColor", EdgeLengthProperty = "_EdgeLength";
    public const string LogChannel = "obj";

    /// <summary>Whether the detail groups have been filled.</summary>
    public bool RenderersCollected => _renderersCollected;

    public override void Init()
    {
        base.Init();
        ApplyKind(PlayerTag, (int)GEnum.LayerEnum.LAYER_REN);
        FillGroups();
        SetHighModel();
        _springBone = SceneObject.GetOrAddComponent<SpringBoneCtrl>();
        _springBone.ArtModelName = m_ArtModelName;
        _springBone.Init();
        EnableSpringBone(m_defaultEnableSpringBone);
    }

    protected override void OnEnable() => SetShowAvatar();

    protected override void OnDisable() => RemoveShowAvatar();

    public override void SetShowAvatar()
    {
        MyDebugger.AddLog(LogChannel, "baseavatar onenable name: " + SceneObject.Name, false, false);
        CommonShadowManager.Instance.SetShowAvatar(this);
    }

    public override void RemoveShowAvatar()
    {
        MyDebugger.AddLog(LogChannel, "baseavatar OnDisable,name: " + SceneObject.Name, false, false);
        CommonShadowManager.Instance.RemoveShowAvatar(this);
    }

    // ---------------------------------------------------------------- detail groups

    private void FillGroups()
    {
        if (_renderersCollected) return;
        Transform? container = null;
        foreach (var child in Transform.Children)
        {
            string n = child.SceneObject.Name;
            if (child.SceneObject.IsAlive && n.Contains("Avatar", StringComparison.Ordinal) && n.Contains("Container", StringComparison.Ordinal)) { container = child; break; }
        }
        if (container is null) return;
        skinMeshRenderList[ModelLevel.High] = new();
        skinMeshRenderList[ModelLevel.Mid] = new();
        skinMeshRenderList[ModelLevel.Low] = new();
        var all = new List<SkinnedMeshRenderer>();
        container.SceneObject.GetComponentsInChildren(all, includeInactive: true);
        foreach (var r in all)
        {
            ModelLevel level = r.Transform.Parent?.SceneObject.Name switch
            {
                "Mid" => ModelLevel.Mid,
                "Low" => ModelLevel.Low,
                _ => ModelLevel.High,
            };
            skinMeshRenderList[level].Add(r);
        }
        _renderersCollected = true;
    }

    private List<SkinnedMeshRenderer> Group(ModelLevel level) =>
        skinMeshRenderList.TryGetValue(level, out var list) ? list : s_none;

    private static readonly List<SkinnedMeshRenderer> s_none = new();

    private bool Has(ModelLevel level) => Group(level).Count > 0;

    public void SetHighModel()
    {
        if (!_renderersCollected) return;
        Show(ModelLevel.High, true);
        Show(ModelLevel.Mid, false);
        Show(ModelLevel.Low, true);
        modelLevel = ModelLevel.High;
    }

    public void SetMidModel()
    {
        if (!_renderersCollected) return;
        if (Has(ModelLevel.Mid))
        {
            Show(ModelLevel.High, false);
            Show(ModelLevel.Mid, true);
            modelLevel = ModelLevel.Mid;
        }
        else
        {
            Show(ModelLevel.High, true);
            Show(ModelLevel.Mid, false);
            modelLevel = ModelLevel.High;
        }
        Show(ModelLevel.Low, true);
    }

    public void SetLowModel()
    {
        if (!_renderersCollected) return;
        if (Has(ModelLevel.Low))
        {
            Show(ModelLevel.High, false);
            Show(ModelLevel.Mid, false);
            modelLevel = ModelLevel.Low;
        }
        else if (!Has(ModelLevel.Mid))
        {
            Show(ModelLevel.High, true);
            Show(ModelLevel.Mid, false);
            modelLevel = ModelLevel.High;
        }
        else
        {
            Show(ModelLevel.High, false);
            Show(ModelLevel.Mid, true);
            modelLevel = ModelLevel.Mid;
        }
        Show(ModelLevel.Low, true);
    }

    /// <summary>Activates or deactivates the objects of a group's renderers; the level stays.</summary>
    public void SetModelLevel(ModelLevel level, bool active) => Show(level, active);

    private void Show(ModelLevel level, bool active)
    {
        foreach (var r in Group(level))
            if (r.IsAlive) r.SceneObject.SetActive(active);
    }

    private List<SkinnedMeshRenderer> Current()
    {
        FillGroups();
        return Group(modelLevel);
    }

    /// <summary>The renderers of the current level.</summary>
    public List<SkinnedMeshRenderer> GetSkinnedMeshRenderers() => Current();

    /// <summary>The first renderer of the current level whose object name contains the name (case aside).</summary>
    public SkinnedMeshRenderer? GetSkinnedMeshRender(string name)
    {
        string wanted = (name ?? "").ToLowerInvariant();
        foreach (var r in Current())
            if (r.SceneObject.Name.ToLowerInvariant().Contains(wanted, StringComparison.Ordinal)) return r;
        return null;
    }

    /// <summary>The first renderer of the current level whose object name contains "face"; without detail groups an error is logged.</summary>
    public SkinnedMeshRenderer? GetFaceMeshRender()
    {
        FillGroups();
        if (!_renderersCollected)
        {
            Engine.Log.Error("设置脸部灯光错误，通知阿蔺，确保设置灯光时，角色不能隐藏 path： " + ExtendUtil.GetPath(Transform));
            return null;
        }
        return GetSkinnedMeshRender("face");
    }

    /// <summary>For each name, the first renderer of the current level named so (whole name, case aside) is switched.</summary>
    public void SetMeshActive(List<string> meshNameList, bool bActive)
    {
        if (meshNameList is null) return;
        var current = Current();
        foreach (string name in meshNameList)
            foreach (var r in current)
                if (string.Equals(r.SceneObject.Name, name, StringComparison.OrdinalIgnoreCase)) { r.SceneObject.SetActive(bActive); break; }
    }

    // ---------------------------------------------------------------- material effects

    /// <summary>Enables "ENABLE_FADE" on every material of the current level.</summary>
    public void EnableFade()
    {
        foreach (var r in Group(modelLevel))
            foreach (var m in r.SharedMaterials)
                m?.EnableKeyword(FadeKeyword);
    }

    /// <summary>
    /// The dissolve: away (cut-off 0 to 1) with <paramref name="isRongJie"/>, back (1 to 0) without, over about
    /// <paramref name="time"/> seconds, with an edge of the colour (0 to 255) and length (at most 0.1). The
    /// script function is called once when the first material's routine ends.
    /// </summary>
    public void RongJie(bool isRongJie, float time, float r, float g, float b, float edgeLength, LuaFunction? callBack)
    {
        _dissolveScript?.Dispose();
        _dissolveScript = callBack;
        RongJie(isRongJie, time, r, g, b, edgeLength, callBack is null ? null : () => callBack.Call());
    }

    /// <summary>As the script's dissolve, with a native callback.</summary>
    [Korvane.Lua.Binding.LuaHide]
    public void RongJie(bool isRongJie, float time, float r, float g, float b, float edgeLength, Action? callBack)
    {
        _dissolveCallback = callBack;
        var edge = new Color(r / 255f, g / 255f, b / 255f, 1f);
        float length = Math.Clamp(edgeLength, 0f, 0.1f);
        Texture? noise = null;
        ABLoadManager.LoadAsset(NoiseTexturePath, asset => noise = asset as Texture, false);
        foreach (var renderer in Group(modelLevel))
            foreach (var m in renderer.SharedMaterials)
            {
                if (m is null) continue;
                m.SetTexture(MaskTexProperty, noise);
                m.SetFloat(CutOffProperty, isRongJie ? 0f : 1f);
                m.EnableKeyword(CutOffKeyword);
                m.SetColor(EdgeColorProperty, edge);
                m.SetFloat(EdgeLengthProperty, length);
                StartRoutine(CutOff(m, isRongJie, time));
            }
    }

    private IEnumerator CutOff(Material m, bool away, float time)
    {
        float c = m.GetFloat(CutOffProperty);
        while (away ? c < 1f : c > 0f)
        {
            // Frame time (unscaled) times the time scale: the dissolve runs on game time, once scaled.
            float step = Time.UnscaledDelta * Time.TimeScale / time;
            c += away ? step : -step;
            m.SetFloat(CutOffProperty, c);
            yield return null;
        }
        if (_dissolveCallback is { } callback)
        {
            _dissolveCallback = null;
            callback();
            if (_dissolveScript is { } script) { _dissolveScript = null; script.Dispose(); }
        }
    }

    /// <summary>Disables "ENABLE_CUTOFF" on every material of all three groups; the cut-off values stay.</summary>
    public void ResetRongJie()
    {
        foreach (var list in skinMeshRenderList.Values)
            foreach (var r in list)
                foreach (var m in r.SharedMaterials)
                    m?.DisableKeyword(CutOffKeyword);
    }

    /// <summary>The stealth look: every slot of every renderer of all groups holds <paramref name="mat"/>; the first call records the arrays.</summary>
    public void DoYinShen(Material mat)
    {
        if (!_materialsRecorded)
        {
            _materialsRecorded = true;
            foreach (var list in skinMeshRenderList.Values)
                foreach (var r in list) _materialRecord[r] = r.SharedMaterials;
        }
        foreach (var list in skinMeshRenderList.Values)
            foreach (var r in list)
            {
                var slots = new Material?[r.MaterialCount];
                Array.Fill(slots, mat);
                r.SharedMaterials = slots;
            }
    }

    /// <summary>Puts back the arrays recorded at the first <see cref="DoYinShen"/> (materials added since are dropped).</summary>
    public void ResetYinShen()
    {
        foreach (var (r, materials) in _materialRecord)
            if (r.IsAlive) r.SharedMaterials = materials;
    }

    /// <summary>Appends a material to the named renderer of the current level unless one of its materials bears that name.</summary>
    public void AddMaterial(string skinMeshName, Material material)
    {
        if (material is null || GetSkinnedMeshRender(skinMeshName) is not { } r) return;
        var current = r.SharedMaterials;
        foreach (var m in current)
            if (m is not null && m.Name == material.Name) return;
        var grown = new Material?[current.Length + 1];
        current.CopyTo(grown, 0);
        grown[^1] = material;
        r.SharedMaterials = grown;
    }

    /// <summary>Enables or disables every spring bone of the model.</summary>
    public void EnableSpringBone(bool b) => (_springBone ??= SceneObject.GetOrAddComponent<SpringBoneCtrl>()).EnableSpringBone(b);

    protected override void OnDestroy()
    {
        _dissolveScript?.Dispose();
        _dissolveScript = null;
    }
}
