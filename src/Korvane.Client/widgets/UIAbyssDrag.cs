using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>
/// A piece of the abyss screen ("UIAbyssMainPanelCtrl"): it sits at the finger plus an offset, placed through a
/// marker in its parent's space that the scripts give, and reports its local x and y. It lets itself go when
/// the last finger is gone. The twins differ only in the script functions they call.
/// </summary>
public abstract class AbyssDragItem : FocusDragDropItem
{
    public const string ScriptModule = "UIAbyssMainPanelCtrl";

    public float xOffset;
    public float yOffset;
    public Transform? tempTr;

    protected abstract string StartFunction { get; }
    protected abstract string MoveFunction { get; }
    protected abstract string EndFunction { get; }

    /// <summary>The offset from the finger, in UI units.</summary>
    public void SetOffset(float x, float y) => (xOffset, yOffset) = (x, y);

    /// <summary>The marker that places the piece (a transform in the piece's parent space).</summary>
    public void SetTempGo(Transform? tr) => tempTr = tr;

    /// <inheritdoc />
    protected override void OnDragDropStart()
    {
        ListenToFocus();
        base.OnDragDropStart();
        Util.CallMethod(ScriptModule, StartFunction, SceneObject);
    }

    /// <inheritdoc />
    protected override void OnDragDropMove(Vector2 delta)
    {
        var at = PlaceMarker();
        Transform.LocalPosition = at;
        var local = Transform.LocalPosition;
        Util.CallMethod(ScriptModule, MoveFunction, SceneObject, local.X, local.Y);
    }

    /// <inheritdoc />
    protected override void OnDragDropRelease(SceneObject? surface)
    {
        StopListeningToFocus();
        base.OnDragDropRelease(surface);
        var at = PlaceMarker();
        Util.CallMethod(ScriptModule, EndFunction, SceneObject, at.X, at.Y);
    }

    // The marker at the finger, moved by the offset and flat on z; answers its local position. Without a
    // marker the same point is worked out in the piece's parent space.
    private Vector3 PlaceMarker()
    {
        var world = TouchWorldPoint();
        var offset = new Vector3(xOffset, yOffset, 0);
        if (tempTr is { IsAlive: true } marker)
        {
            marker.Position = world;
            var p = marker.LocalPosition;
            marker.LocalPosition = new Vector3(p.X + xOffset, p.Y + yOffset, 0);
            return marker.LocalPosition;
        }
        var local = Transform.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
        return (local + offset) with { Z = 0 };
    }

    /// <inheritdoc />
    protected override void OnFrameStep()
    {
        base.OnFrameStep();
        if (Router.TouchCount == 0 && Interactable && IsDragging) OnDragDropRelease(SceneObject);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (IsDragging) OnDragDropEnd();
        base.OnDestroy();
    }
}

/// <summary>An abyss piece.</summary>
public sealed class UIAbyssDrag : AbyssDragItem
{
    protected override string StartFunction => "OnItemDragStart";
    protected override string MoveFunction => "OnItemDropMove";
    protected override string EndFunction => "OnItemDragEnd";
}

/// <summary>An abyss diamond.</summary>
public sealed class UIAbyssDiamondsDrag : AbyssDragItem
{
    protected override string StartFunction => "OnDiamondsItemDragStart";
    protected override string MoveFunction => "OnDiamondsItemDragMove";
    protected override string EndFunction => "OnDiamondsItemDragEnd";
}
