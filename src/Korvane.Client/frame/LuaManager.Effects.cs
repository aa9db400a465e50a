using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Audio;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Frame;

// Script services: how long an effect runs, its sound volume, and a few material values.
public partial class LuaManager
{
    /// <summary>
    /// The longest particle life below a transform: for each active system that draws and emits, its start delay,
    /// its duration when it emits over time, its lifetime, and the delays of the active <see cref="Delay"/>
    /// components on its object and above; 0 when none counts.
    /// </summary>
    public float GetParticalEffectMaxLength(Transform transform) => LongestParticleLife(transform);

    /// <summary>The particle part of an effect's length (see <see cref="GetParticalEffectMaxLength"/>).</summary>
    public static float LongestParticleLife(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        float longest = 0;
        var systems = new List<ParticleSystem>();
        var delays = new List<Delay>();
        transform.SceneObject.GetComponentsInChildren(systems);
        foreach (var p in systems)
        {
            if (!p.Enabled || p.GetComponent<ParticleSystemRenderer>() is not { Enabled: true } || !p.EmissionEnabled) continue;
            float run = p.StartDelay + (p.RateOverTime > 0 ? p.Duration : 0) + p.StartLifetime;
            for (var t = p.Transform; t is not null; t = t.Parent)
            {
                delays.Clear();
                t.SceneObject.GetComponents(delays);
                foreach (var d in delays)
                    if (d.Enabled) run += d.delayTime;
            }
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    /// <summary>
    /// The longest life of the effect's particles, animators (their playing state plus the nearest active
    /// <see cref="Delay"/>) and legacy animations (their default clip; one without is logged as an error).
    /// </summary>
    public float GetEffectMaxLength(Transform trans)
    {
        float longest = LongestParticleLife(trans);
        var animators = new List<Animator>();
        trans.SceneObject.GetComponentsInChildren(animators);
        foreach (var a in animators)
        {
            if (!a.Enabled) continue;
            float life = GetRuntimeClipLength(a) + (NearestActiveDelay(a.Transform)?.delayTime ?? 0f);
            longest = Math.Max(longest, life);
        }
        var legacy = new List<LegacyAnimation>();
        trans.SceneObject.GetComponentsInChildren(legacy);
        foreach (var l in legacy)
        {
            if (!l.Enabled) continue;
            if (l.Clip is null)
            {
                Engine.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "特效有问题, animation组件上的clip没有配置 effectName: {0}, animationName: {1}", trans.SceneObject.Name, l.SceneObject.Name));
                continue;
            }
            longest = Math.Max(longest, l.Clip.Length);
        }
        return longest;
    }

    private static Delay? NearestActiveDelay(Transform from)
    {
        var delays = new List<Delay>();
        for (var t = from; t is not null; t = t.Parent)
        {
            delays.Clear();
            t.SceneObject.GetComponents(delays);
            foreach (var d in delays)
                if (d.IsActiveAndEnabled) return d;
        }
        return null;
    }

    /// <summary>Gives every active audio source in the effect's tree the player's effect-sound volume.</summary>
    public void SetEffectToAudioVolume(SceneObject effectObj)
    {
        ArgumentNullException.ThrowIfNull(effectObj);
        var sounds = SoundManager ?? throw new InvalidOperationException("the sound manager is not running");
        var sources = new List<AudioSource>();
        effectObj.GetComponentsInChildren(sources);
        float volume = sounds.GetSoundVolumeValue();
        foreach (var s in sources)
            if (s.Enabled) s.Volume = volume;
    }

    /// <summary>Sets "_TintColor" of each of the mesh renderer's own materials to (r, g, b) out of 255, opaque.</summary>
    public void ChangeSkinMeshMaterialColor(SceneObject target, float r, float g, float b)
    {
        var renderer = RendererOf<MeshRenderer>(target);
        var tint = new Color(r / 255f, g / 255f, b / 255f, 1f);
        foreach (var m in renderer.Materials) m?.SetColor("_TintColor", tint);
    }

    /// <summary>Sets "_MainTex" of the render object's own material to the texture.</summary>
    public void SetDrawCardShader(Texture? textureObj, SceneObject renderObj) =>
        RendererOf<MaterialRenderer>(renderObj).Material?.SetTexture("_MainTex", textureObj);

    /// <summary>Gives the render object exactly these two materials, in this order.</summary>
    public void SetOffLineShader(SceneObject renderObj, Material? material01, Material? material02) =>
        RendererOf<MaterialRenderer>(renderObj).Materials = [material01, material02];

    private static T RendererOf<T>(SceneObject obj) where T : MaterialRenderer
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? throw new InvalidOperationException(obj.Name + " has no " + typeof(T).Name);
    }
}
