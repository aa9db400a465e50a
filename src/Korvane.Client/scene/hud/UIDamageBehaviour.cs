using System.Numerics;
using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Engine.Data;

namespace Korvane.Client.Scene.Hud;

/// <summary>
/// The damage numbers of one unit in a left and a right column, with buff names and up or down marks; the
/// damage-only twin of <see cref="UIHudText"/>, its curves held by curve assets and its stacking step scaled by
/// <see cref="distanceCoefficient"/>.
/// </summary>
public sealed class UIDamageBehaviour : UIBattleBaseUpdate
{
    public AnimationCurveAsset? yOffsetCurve;
    public AnimationCurveAsset? xOffsetCurve;
    public AnimationCurveAsset? alphaCurve;
    public AnimationCurveAsset? normalScaleCurve;
    public AnimationCurveAsset? boomScaleCurve;
    public float maxHeight;
    public float leftToRightSpacing;
    public Vector3 beginPositionOffset;
    public float distanceCoefficient = 1f;
    public Template? damagePrefab;

    private readonly HudFollow _follow = new();
    private HudColumn<UIDamageEntry>? _left, _right;

    /// <summary>The left column.</summary>
    public HudColumn<UIDamageEntry> Left => _left ??= Column(ENTRYTYPE.LIFTDAMAGE);

    /// <summary>The right column.</summary>
    public HudColumn<UIDamageEntry> Right => _right ??= Column(ENTRYTYPE.RIGHTDAMAGE);

    /// <summary>Whether the entries move each frame (between <see cref="Show"/> and <see cref="Hide"/>).</summary>
    public bool IsUpdating => _follow.Updating;

    /// <summary>The followed unit's object, or null.</summary>
    public SceneObject? FollowedPlayer => _follow.Player;

    private HudColumn<UIDamageEntry> Column(ENTRYTYPE type) => new(type, static () => new UIDamageEntry(), Instantiate);

    private void Instantiate(UIDamageEntry entry, Transform parent) =>
        entry.InitObj(damagePrefab ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no damage template"), parent);

    public void InitCamera() => (worldCamera, uiCamera) = HudView.DefaultCameras(Engine);

    public void SetFollowPlayer(SceneObject? player) => _follow.SetFollowPlayer(player);

    public void AddLeft(int damage, MoveType isbaoji, float stayDuration, string? buffName, int restrainType) =>
        Add(Left, damage, isbaoji, stayDuration, buffName, restrainType);

    public void AddRight(int damage, MoveType isbaoji, float stayDuration, string? buffName, int restrainType) =>
        Add(Right, damage, isbaoji, stayDuration, buffName, restrainType);

    private void Add(HudColumn<UIDamageEntry> column, int damage, MoveType isbaoji, float stayDuration, string? buffName, int restrainType)
    {
        if (damagePrefab is null && column.Pool.Count == 0)
        {
            Engine.Log.Error($"UIDamageBehaviour: '{SceneObject.Name}' has no damage template; the number {damage} is not shown.");
            return;
        }
        // Entries take the curve each asset holds now.
        column.SetCurves(xOffsetCurve?.Curve, yOffsetCurve?.Curve, alphaCurve?.Curve, normalScaleCurve?.Curve, boomScaleCurve?.Curve);
        UIDamageEntry.AddTo(column, (float)Time.RealTimeSinceStartup, Transform, damage, isbaoji, stayDuration, buffName, restrainType);
    }

    public void Show() => _follow.Show(Transform);

    public void Hide() => _follow.Hide(Transform);

    protected override void OnFrame()
    {
        if (!_follow.Updating) return;
        _follow.Place(Transform, worldCamera, uiCamera, beginPositionOffset);
        float now = (float)Time.RealTimeSinceStartup;
        float half = leftToRightSpacing / 2f;
        if (_left is { } left) { left.Update(now); left.Stack(-half, maxHeight, distanceCoefficient); }
        if (_right is { } right) { right.Update(now); right.Stack(half, maxHeight, distanceCoefficient); }
    }
}
