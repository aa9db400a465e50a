using System.Globalization;
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Input;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>The kinds of line-up card.</summary>
public enum DragDropType
{
    A = 0,
}

/// <summary>
/// A card of the battle line-up ("UIBattleStartCtrl"): lifted into the fixed top layer while dragged, it tells
/// the screen which slot ("cardLineup_" and its number) it was dropped on and goes back where it came from. A
/// second finger, or the scripts, cancel a drag: the card goes back at once and stays frozen until the finger lifts.
/// </summary>
public sealed class MyFirstDragDropItem : FocusDragDropItem
{
    public const string ScriptModule = "UIBattleStartCtrl";

    public DragDropType type = DragDropType.A;
    private Transform? _sourceParent;
    public bool isCloneDrag;
    private LegacyAnimation? _anim;
    private bool _isDragDropItem;
    private Vector3 _onDropStartPos;
    public bool Active = true;
    private bool _isMove = true;

    /// <summary>A drag is in progress.</summary>
    public bool IsDragDropItem => _isDragDropItem;

    /// <summary>Moves are followed (false after a cancel, until the release).</summary>
    public bool IsMove => _isMove;

    /// <inheritdoc />
    protected override void OnDragDropStart()
    {
        if (!_isMove) return;
        _isDragDropItem = true;
        ListenToFocus();
        _sourceParent = Transform.Parent;
        _onDropStartPos = Transform.LocalPosition;
        _anim = GetComponent<LegacyAnimation>();
        if (_anim is not null) SceneObject.DestroyNow(_anim);
        _anim = null;
        if (PanelRoot.GetPanelParent(UITierEnum.FixedTop) is { } top) Transform.SetParent(top.Transform, keepWorld: true);
        if (type == DragDropType.A) Util.CallMethod(ScriptModule, "SiteDragDropBegin");
        UiEventListener.Get(SceneObject).OnPress = OnOwnPress;
        base.OnDragDropStart();
    }

    /// <inheritdoc />
    protected override void OnDragDropMove(Vector2 delta)
    {
        if (_isMove) base.OnDragDropMove(delta);
    }

    /// <inheritdoc />
    protected override void OnDragDropRelease(SceneObject? surface)
    {
        StopListeningToFocus();
        _isMove = true;
        _isDragDropItem = false;
        if (surface is { IsAlive: true } && surface.Name != "UI Root" && surface.Transform.Parent is not null && type == DragDropType.A)
        {
            Util.CallMethod(ScriptModule, "SiteDragDropEnd");
            if (SlotNumber(surface) is { } number) Util.CallMethod(ScriptModule, "SetSiteDragDrop", SceneObject.Name, number);
        }
        base.OnDragDropRelease(surface);
        SelfDragDropRelease();
    }

    /// <summary>The slot of a surface (itself or its parent, by a name holding "cardLineup") and the number after its first "_", or null.</summary>
    public static int? SlotNumber(SceneObject surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        SceneObject? slot = surface.Name.Contains("cardLineup", StringComparison.Ordinal) ? surface
            : surface.Transform.Parent?.SceneObject is { } p && p.Name.Contains("cardLineup", StringComparison.Ordinal) ? p : null;
        if (slot is null) return null;
        var parts = slot.Name.Split('_');
        return parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    /// <summary>Puts the card back (unless its drag is a copy's) and ends the drag.</summary>
    public void SelfDragDropRelease()
    {
        if (!isCloneDrag && _sourceParent is { IsAlive: true } parent)
        {
            Transform.SetParent(parent, keepWorld: false);
            Transform.LocalPosition = _onDropStartPos;
        }
        Active = SceneObject.ActiveSelf;
        SceneObject.SetActive(true);
        base.OnDragDropEnd();
    }

    /// <summary>The scripts cancel the drag in progress.</summary>
    public void OnLuaToDragDropRelease()
    {
        if (_isDragDropItem) Cancel();
    }

    private void Cancel()
    {
        _isMove = false;
        SelfDragDropRelease();
    }

    /// <inheritdoc />
    protected override void OnFrameStep()
    {
        if (!_isDragDropItem || !_isMove) return;
        var input = Engine.Input;
        if (input.TouchCount < 2) return;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) { Cancel(); return; }
    }

    private void OnOwnPress(SceneObject obj, bool pressed)
    {
        if (!pressed && !Active) SceneObject.SetActive(false);
    }

    /// <summary>The end notice does nothing: the drag ends only through <see cref="SelfDragDropRelease"/>.</summary>
    protected override void OnDragDropEnd() { }

    /// <inheritdoc />
    protected override void OnFocusLost()
    {
        if (_isDragDropItem) OnDragDropRelease(SceneObject);
    }
}
