using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Hud;

/// <summary>
/// Keeps a unit's head bar over the point it follows, once per frame after every update: placed by the screen
/// conversion while the point is in view, shrunk to nothing while it is not. Idle until switched on.
/// </summary>
public class UIBattleAvatarUpdate : UIBattleBaseUpdate
{
    public bool needUpdateState;
    public SceneObject? avatarHudObj;
    public SceneObject? followHeadTrans;

    /// <summary>Sets the world and UI cameras.</summary>
    public void InitCamera(Camera? worldCam, Camera? uiCam) => (worldCamera, uiCamera) = (worldCam, uiCam);

    /// <summary>The UI object and the object it follows.</summary>
    public void SetFollowTrans(SceneObject? avatarHud, SceneObject? followHeadObj) => (avatarHudObj, followHeadTrans) = (avatarHud, followHeadObj);

    /// <summary>Switches the following on or off; off leaves the UI object where and as large as it was.</summary>
    public void SetUpdateState(bool needUpdate) => needUpdateState = needUpdate;

    /// <summary>What is added to the converted position (nothing for a head bar).</summary>
    protected virtual Vector3 Offset => Vector3.Zero;

    protected override void OnLateFrame()
    {
        if (!needUpdateState || avatarHudObj is not { IsAlive: true } hud || followHeadTrans is not { IsAlive: true } follow) return;
        var p = follow.Transform.Position;
        if (!IsInView(p))
        {
            hud.Transform.LocalScale = Vector3.Zero;
            return;
        }
        hud.Transform.LocalScale = Vector3.One;
        hud.Transform.Position = WorldToUI(p) + Offset;
    }
}
