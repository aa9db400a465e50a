using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Scene.Hud;

/// <summary>
/// A battle read-out with columns of entries over one unit: it follows the unit's "bone_Life" point while shown
/// and moves its columns each frame on real time; hidden, it shrinks to nothing and its entries stand still.
/// </summary>
public abstract class HudFollowBehaviour : UIBattleBaseUpdate
{
    public Vector3 beginPositionOffset;

    private readonly HudFollow _follow = new();

    /// <summary>Whether the entries move each frame (between <see cref="Show"/> and <see cref="Hide"/>).</summary>
    public bool IsUpdating => _follow.Updating;

    /// <summary>The followed unit's object, or null.</summary>
    public SceneObject? FollowedPlayer => _follow.Player;

    /// <summary>Real seconds since start-up: the read-outs run unaffected by the game's time scale.</summary>
    protected float Now => (float)Time.RealTimeSinceStartup;

    public void InitCamera() => (worldCamera, uiCamera) = HudView.DefaultCameras(Engine);

    public void SetFollowPlayer(SceneObject? player) => _follow.SetFollowPlayer(player);

    public void Show() => _follow.Show(Transform);

    public void Hide() => _follow.Hide(Transform);

    /// <summary>Moves and stacks the columns at real time <paramref name="now"/>.</summary>
    protected abstract void UpdateColumns(float now);

    protected override void OnFrame()
    {
        if (!_follow.Updating) return;
        _follow.Place(Transform, worldCamera, uiCamera, beginPositionOffset);
        UpdateColumns(Now);
    }
}
