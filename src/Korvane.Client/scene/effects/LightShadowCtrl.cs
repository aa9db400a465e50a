using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>Writes the scene light's direction into a character's materials ("_LigDir", switch "_AutoLigDir").</summary>
public sealed class LightShadowCtrl : Behaviour
{
    /// <summary>The character's skinned renderers.</summary>
    public List<SkinnedMeshRenderer> _skinMeshRenderList = new();

    /// <summary>The lighting source taken when the component starts.</summary>
    public LightingSource? _lightingSource;

    /// <summary>The renderers' shared-material arrays as recorded.</summary>
    public List<Material?[]> shareMaterialsList = new();

    /// <summary>The last direction written.</summary>
    public Vector3 rightDir;

    public const string LightDirProperty = "_LigDir", AutoLightDirProperty = "_AutoLigDir";

    protected override void OnStart() => _lightingSource = LightingSource.Instance;

    /// <summary>
    /// Appends the renderers, then the shared-material array of every renderer of the whole list (a second call
    /// records the earlier renderers' arrays again, as the character models expect).
    /// </summary>
    public void InitSkinMeshRender(List<SkinnedMeshRenderer> renderers)
    {
        if (renderers is not null) _skinMeshRenderList.AddRange(renderers);
        foreach (var r in _skinMeshRenderList)
            if (r is not null) shareMaterialsList.Add(r.SharedMaterials);
    }

    protected override void OnFrame()
    {
        var source = _lightingSource;
        bool on = source is { IsAlive: true, enableLightShadow: true };
        if (on) rightDir = -source!.Transform.Forward;
        foreach (var materials in shareMaterialsList)
            foreach (var m in materials)
            {
                if (m is null) continue;
                if (on)
                {
                    m.SetInt(AutoLightDirProperty, 1);
                    m.SetVector(LightDirProperty, new Vector4(rightDir, 0));
                }
                else
                {
                    m.SetInt(AutoLightDirProperty, 0);
                }
            }
    }
}
