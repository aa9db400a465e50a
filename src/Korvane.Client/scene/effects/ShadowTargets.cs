using Korvane.Client.Frame;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// What the projected shadows share: the caster layer, the target's size by image quality, the ground materials
/// that sample the target, and a target shared by every instance of a variant that goes with its last user.
/// </summary>
public static class ShadowTargets
{
    /// <summary>The shadow casters' layer.</summary>
    public const int CasterLayer = (int)GEnum.LayerEnum.LAYER_SHADOW;

    /// <summary>The shader the casters are drawn with into the target, chosen by their "RenderType" tag.</summary>
    public const string ReplaceShader = "Hidden/ShaderReplace";

    /// <summary>The shader of the material added to every ground renderer.</summary>
    public const string GroundShader = "Hidden/MyShadow";

    /// <summary>The shadow camera's matrices, published each frame for the ground materials.</summary>
    public const string WorldToCameraProperty = "_WorldToCameraMatrix", ProjectionProperty = "_ProjectionMatrix";

    /// <summary>The fade values of the ground materials.</summary>
    public const string FadeDistanceProperty = "_FadeOutDistance", FadeScaleProperty = "_FadeOutScale";

    /// <summary>The side of a target sized by image quality: 2048 at quality 8 and above, else (and without the setting manager) 1024.</summary>
    public static int SizeByImageQuality()
    {
        var settings = AppFacade.Instance.GetManager<SettingManager>(ManagerName.Setting);
        return settings is not null && (int)settings.GetImageQualityEnum() >= 8 ? 2048 : 1024;
    }

    /// <summary>A square single-channel target with an 8-bit depth buffer, named after its variant and the creating object.</summary>
    public static RenderTexture Make(string variant, int instanceId, int size, TextureFilter filter) =>
        new(size, size, 8, RenderTextureFormat.R8) { Name = variant + instanceId, Filter = filter, Wrap = TextureWrap.Clamp };

    /// <summary>The drawing order of the shadow cameras: before every camera of the scene.</summary>
    public const int ShadowCameraDepth = -100;

    /// <summary>Points a shadow camera at its target: casters only, drawn white by the replacement shader.</summary>
    public static void SetUpCamera(Camera camera, RenderTexture target, bool setMask = true)
    {
        camera.TargetTexture = target;
        // Before the screen's cameras, so that the ground samples this frame's casters.
        camera.Depth = ShadowCameraDepth;
        if (setMask) camera.CullingMask = 1 << CasterLayer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Clear;
        if (Shader.Find(ReplaceShader) is { } replace) camera.SetReplacementShader(replace, "RenderType");
    }

    /// <summary>
    /// Gives every mesh renderer among the active descendants of each ground object one more material, of the
    /// ground shader sampling the target; missing objects are skipped. The new materials go into <paramref name="added"/>.
    /// </summary>
    public static void AddGroundMaterials(IEnumerable<SceneObject?> grounds, RenderTexture target, List<Material>? added)
    {
        var shader = Shader.Find(GroundShader);
        if (shader is null) return;
        var renderers = new List<MeshRenderer>();
        foreach (var ground in grounds)
        {
            if (ground is null || !ground.IsAlive) continue;
            renderers.Clear();
            ground.GetComponentsInChildren(renderers, includeInactive: false);
            foreach (var r in renderers)
            {
                var m = new Material(shader);
                m.SetTexture(Material.MainTextureProperty, target);
                var list = r.SharedMaterials;
                Array.Resize(ref list, list.Length + 1);
                list[^1] = m;
                r.SharedMaterials = list;
                added?.Add(m);
            }
        }
    }

    /// <summary>Publishes a shadow camera's matrices for the ground materials.</summary>
    public static void Publish(Camera camera)
    {
        Shader.SetGlobalMatrix(WorldToCameraProperty, camera.WorldToCameraMatrix);
        Shader.SetGlobalMatrix(ProjectionProperty, camera.ProjectionMatrix);
    }

    /// <summary>Gives every listed ground material the fade values.</summary>
    public static void Fade(List<Material> materials, float distance, float scale)
    {
        foreach (var m in materials)
        {
            m.SetFloat(FadeDistanceProperty, distance);
            m.SetFloat(FadeScaleProperty, scale);
        }
    }

    /// <summary>Clears a target to transparent, colour and depth.</summary>
    public static void Clear(RenderTexture target)
    {
        var before = Graphics.ActiveTarget;
        Graphics.ActiveTarget = target;
        try { Graphics.ClearRenderTarget(true, true, Color.Clear); }
        finally { Graphics.ActiveTarget = before; }
    }
}

/// <summary>
/// The target all instances of one shadow variant draw into: made by the first, counted per user, and released
/// only when its last user goes, so that destroying one of two shadows leaves the other drawing.
/// </summary>
public sealed class SharedShadowTarget
{
    private readonly ClientField<RenderTexture> _target = new();
    private readonly ClientValue<int> _users = new();
    private readonly ClientValue<bool> _enabled = new(true);
    private readonly ClientValue<bool> _needClear = new();

    /// <summary>The variant's switch.</summary>
    public bool Enabled { get => _enabled.Value; set => _enabled.Value = value; }

    /// <summary>Whether the target is to be cleared once, at the next frame that finds the switch off.</summary>
    public bool NeedClear { get => _needClear.Value; set => _needClear.Value = value; }

    /// <summary>Setting a different value stores it; switching off also marks the target to be cleared once.</summary>
    public void Switch(bool value)
    {
        if (value == Enabled) return;
        Enabled = value;
        if (!value) NeedClear = true;
    }

    /// <summary>A frame with the switch off: the camera stops, and the target is cleared when so marked.</summary>
    public void Off(Camera? camera)
    {
        if (camera is not null) camera.Enabled = false;
        if (!NeedClear) return;
        NeedClear = false;
        if (Target is { } rt) ShadowTargets.Clear(rt);
    }

    /// <summary>A user goes: its camera lets go of the target, and the last user releases it.</summary>
    public void Leave(Camera? camera)
    {
        if (camera is not null && camera.TargetTexture == Target) camera.TargetTexture = null;
        Leave();
    }

    /// <summary>The shared target, or null.</summary>
    public RenderTexture? Target => _target.Value;

    /// <summary>How many shadows use it.</summary>
    public int Users => _users.Value;

    /// <summary>Joins as a user; the target is made when none exists. Answers whether it was made now.</summary>
    public bool Join(Func<RenderTexture> make)
    {
        bool made = false;
        if (_target.Value is null) { _target.Value = make(); made = true; }
        _users.Value++;
        return made;
    }

    /// <summary>Leaves; the last user releases the target.</summary>
    public void Leave()
    {
        if (_users.Value == 0) return;
        if (--_users.Value > 0) return;
        _target.Value?.Release();
        _target.Value = null;
    }
}
