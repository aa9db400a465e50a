using System.Numerics;
using Korvane.Client.Assets;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// The shadow anchor: it follows the main player, or the avatar nearest the screen centre, as the avatar shadow
/// registry says, and carries the shadow mask just below itself.
/// </summary>
public sealed class CommonShadowAllowObject : Behaviour
{
    public SceneObject? followObj;
    public string shadowMaskPath = "Prefabs/Shadow/ShadowMask";
    public SceneObject? shadowMaskObj;
    public Vector3 shadowMaskPosOffset = new(0, -0.25f, 0);
    public Camera? mainCamera;
    private bool _maskLoading;

    /// <summary>Whether a mask load is on its way.</summary>
    internal bool MaskLoading => _maskLoading;

    /// <summary>Stores the object to follow; the anchor moves to it at once.</summary>
    public void SetFollowObj(SceneObject? obj)
    {
        followObj = obj;
        if (obj is not null && obj.IsAlive) Transform.Position = obj.Transform.Position;
    }

    /// <summary>The anchor's own object.</summary>
    public SceneObject GetShadowCamFollowObj() => SceneObject;

    /// <summary>
    /// Loads the mask once (asynchronously) and places it below the anchor. A load that brings no object keeps no
    /// mask, and a later call tries again.
    /// </summary>
    public void InitShadowMask()
    {
        if (shadowMaskObj is not null || _maskLoading) return;
        _maskLoading = true;
        ABLoadManager.LoadAsset(shadowMaskPath, asset =>
        {
            _maskLoading = false;
            if (!IsAlive || shadowMaskObj is not null || asset is not SceneObject template) return;
            shadowMaskObj = SceneObject.Instantiate(template);
            shadowMaskObj.Transform.Position = Transform.Position + shadowMaskPosOffset;
        }, true);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var registry = CommonShadowManager.Instance;
        if (followObj is not null && followObj.IsAlive && registry.GetIsFollowMainPlayer())
            Transform.Position = followObj.Transform.Position;
        else if (registry.GetNearestAvatar() is { } nearest)
        {
            if (registry.GetIsFollowMainPlayer()) SetFollowObj(nearest);
            else Transform.Position = nearest.Transform.Position;
        }
        if (shadowMaskObj is not null && shadowMaskObj.IsAlive) shadowMaskObj.Transform.Position = Transform.Position + shadowMaskPosOffset;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        CommonShadowManager.Instance.ClearShowAvatar();
        // Kept as designed: the followed object goes with the anchor.
        if (followObj is not null && followObj.IsAlive) SceneObject.DestroyNow(followObj);
        if (shadowMaskObj is not null && shadowMaskObj.IsAlive) SceneObject.DestroyNow(shadowMaskObj);
        followObj = null;
        shadowMaskObj = null;
    }
}
