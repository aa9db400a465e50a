using Korvane.Client.Scene.Effects;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Units;

/// <summary>A player model placed under a named parent: its name comes from the parent; it hands its renderers to the character lighting.</summary>
public sealed class BasePlayer : BaseUnit
{
    /// <summary>The active skinned renderers below the object.</summary>
    public List<SkinnedMeshRenderer>? skinMeshRenderList;

    public LightShadowCtrl? lightShadowCtrl;

    public SpringBoneCtrl? springBoneCtrl;

    public override void Init()
    {
        base.Init();
        if (Transform.Parent is { } parent) m_name = parent.SceneObject.Name.Replace(CloneSuffix, "", StringComparison.Ordinal);
        skinMeshRenderList ??= new List<SkinnedMeshRenderer>();
        var found = new List<SkinnedMeshRenderer>();
        SceneObject.GetComponentsInChildren(found, includeInactive: false);
        skinMeshRenderList.AddRange(found);
        lightShadowCtrl = SceneObject.GetOrAddComponent<LightShadowCtrl>();
        lightShadowCtrl.InitSkinMeshRender(skinMeshRenderList);
        springBoneCtrl = SceneObject.GetOrAddComponent<SpringBoneCtrl>();
        springBoneCtrl.Init();
    }

    /// <summary>Enables or disables the model's spring bones.</summary>
    public void EnableSpringBone(bool b) => (springBoneCtrl ??= SceneObject.GetOrAddComponent<SpringBoneCtrl>()).EnableSpringBone(b);
}
