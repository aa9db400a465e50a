using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Hud;

/// <summary>
/// What a read-out component keeps of the unit it follows: the unit, its "bone_Life" transform and the updating
/// switch, with the script operations that set them and the per-frame placement.
/// </summary>
public sealed class HudFollow
{
    /// <summary>The followed unit's object, or null.</summary>
    public SceneObject? Player { get; private set; }

    /// <summary>The followed point, or null.</summary>
    public Transform? Point { get; private set; }

    /// <summary>Whether the entries move each frame (between <see cref="Show"/> and <see cref="Hide"/>).</summary>
    public bool Updating { get; private set; }

    /// <summary>Remembers the player and follows its "bone_Life" point (logged when it has none); nothing for null.</summary>
    public void SetFollowPlayer(SceneObject? player)
    {
        if (player is null) return;
        Player = player;
        Point = HudView.FindLifePoint(player);
    }

    /// <summary>Scale 1 and updating on.</summary>
    public void Show(Transform self)
    {
        self.LocalScale = Vector3.One;
        Updating = true;
    }

    /// <summary>Scale 0 and updating off: the entries stand still until shown again.</summary>
    public void Hide(Transform self)
    {
        self.LocalScale = Vector3.Zero;
        Updating = false;
    }

    /// <summary>Places the object on the point (see <see cref="HudView.Follow"/>).</summary>
    public void Place(Transform self, Camera? world, Camera? ui, Vector3 beginPositionOffset) => HudView.Follow(self, world, ui, Point, beginPositionOffset);
}
