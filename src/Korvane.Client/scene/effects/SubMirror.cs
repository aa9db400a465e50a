using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// A further reflecting renderer without a camera of its own: it samples the scene mirrors' shared texture, and
/// loses the reflection while there is none.
/// </summary>
public sealed class SubMirror : Behaviour, IAboutToRender
{
    /// <summary>The renderer's shared materials.</summary>
    public Material?[]? m_materialList;

    /// <summary>A material with "_Ref" was found.</summary>
    public bool isFindMaterial;

    /// <inheritdoc />
    public void AboutToRender(Camera camera)
    {
        if (PlanarReflection.DrawingRenderer(SceneObject) is not { } renderer) return;
        if (!isFindMaterial)
        {
            m_materialList = renderer.SharedMaterials;
            foreach (var m in m_materialList)
                if (m is not null && m.HasProperty(PlanarReflection.TextureProperty)) isFindMaterial = true;
        }
        PlanarReflection.Supply(m_materialList, Mirror.m_ReflectionTexture);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => isFindMaterial = false;
}
