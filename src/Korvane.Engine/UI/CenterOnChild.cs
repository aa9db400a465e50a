using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// Sits on the object whose children a scroll view above it moves: when a drag on that view ends it springs the
/// view so that the child nearest the clip's centre sits at the centre, reports that child at once, and reports
/// the end of the spring. It can also be told to centre a given child.
/// </summary>
public sealed class CenterOnChild : Behaviour
{
    private ScrollView? _view;
    private Action? _onDragFinished;

    /// <summary>How strongly the view springs to the child.</summary>
    public float SpringStrength { get; set; } = 8f;

    /// <summary>Told the child being centred.</summary>
    public Action<SceneObject>? OnCenter { get; set; }

    /// <summary>Told when the spring to a child has arrived.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>
    /// Where a child will stand in the world once centred (null: where it stands now); a layout that moves its
    /// children with the scroll position names their resting place here.
    /// </summary>
    public Func<Transform, Vector3>? RestingPosition { get; set; }

    /// <summary>The child last centred, or null.</summary>
    public SceneObject? CenteredObject { get; private set; }

    /// <summary>The scroll view it works with (the first above it).</summary>
    public ScrollView? ScrollView => FindView();

    /// <inheritdoc />
    protected internal override void OnStart() => FindView();

    private ScrollView? FindView()
    {
        if (_view is { IsAlive: true }) return _view;
        _view = null;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollView>() is { } v) { _view = v; break; }
        if (_view is not null)
        {
            _onDragFinished ??= Recenter;
            _view.OnDragFinished -= _onDragFinished;
            _view.OnDragFinished += _onDragFinished;
        }
        return _view;
    }

    /// <summary>Centres the switched-on child nearest the clip's centre.</summary>
    public void Recenter()
    {
        if (FindView() is not { Panel: { } panel }) return;
        var centre = ClipCentre(panel);
        Transform? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var t = Transform.GetChild(i);
            if (!t.SceneObject.ActiveSelf) continue;
            float d = Vector3.DistanceSquared(t.Position, centre);
            if (d < bestDistance) (best, bestDistance) = (t, d);
        }
        if (best is not null) CenterOn(best);
    }

    /// <summary>Springs the view so that the child sits at the clip's centre, reporting the child at once.</summary>
    public void CenterOn(Transform? target)
    {
        if (target is not { IsAlive: true } || FindView() is not { } view || view.Panel is not { } panel) return;
        var offset = (RestingPosition?.Invoke(target) ?? target.Position) - ClipCentre(panel);
        var local = view.Transform.Parent is { } p ? p.InverseTransformVector(offset) : offset;
        local = view.Movement == ScrollMovement.Horizontal ? new Vector3(local.X, 0, 0) : new Vector3(0, local.Y, 0);
        CenteredObject = target.SceneObject;
        view.SpringTo(view.Transform.LocalPosition - local, SpringStrength, OnFinished);
        OnCenter?.Invoke(target.SceneObject);
    }

    private static Vector3 ClipCentre(Panel panel)
    {
        var r = panel.FinalClipRegion;
        return panel.Transform.TransformPoint(new Vector3(r.X, r.Y, 0));
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (_view is not null && _onDragFinished is not null) _view.OnDragFinished -= _onDragFinished;
    }
}
