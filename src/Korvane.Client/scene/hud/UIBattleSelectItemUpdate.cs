using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Scene.Hud;

/// <summary>A selection marker over a unit: a head-top follower whose place is moved by an offset in UI world units.</summary>
public sealed class UIBattleSelectItemUpdate : UIBattleAvatarUpdate
{
    public Vector3 followOffset;

    /// <summary>The marker, the object it follows and its offset.</summary>
    public void SetFollowTrans(SceneObject? avatarHud, SceneObject? followHeadObj, Vector3 offsetV)
    {
        SetFollowTrans(avatarHud, followHeadObj);
        followOffset = offsetV;
    }

    protected override Vector3 Offset => followOffset;
}
