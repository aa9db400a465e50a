using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// A battle card ("UIBattlePanelCtrl"). Dragged as a copy, the copy follows the finger over the raised widgets
/// while the card itself greys out; letting the copy go brings the card back and names it to the screen. A
/// card whose object has no "LevelLabel" child stays greyed and reports nothing.
/// </summary>
public sealed class CardItemDragDrop : DragDropItem
{
    public const string ScriptModule = "UIBattlePanelCtrl";
    public const string LogChannel = "changeCard";

    public SceneObject? selfObj;
    public LabelWidget? objLabel;
    /// <summary>On a copy: the card it was copied from.</summary>
    public CardItemDragDrop? mparentDrag;

    /// <summary>Sets the card up: its object, the drag's direction, whether a copy is dragged and whether it can be dragged.</summary>
    public void SetSelfObject(SceneObject? obj, bool isVertical, bool isClone, bool isInteractable)
    {
        selfObj = obj;
        CloneOnDrag = isClone;
        Interactable = isInteractable;
        Restriction = isVertical ? DragRestriction.Vertical : DragRestriction.Horizontal;
        if (obj is not null) objLabel = obj.Transform.Find("LevelLabel")?.SceneObject.GetComponent<LabelWidget>();
    }

    /// <summary>The copy links back to the card and draws over the cards; the card greys and lets the touch go.</summary>
    protected override void OnCopyDragStarted(DragDropItem copy)
    {
        if (copy is not CardItemDragDrop card) return;
        card.mparentDrag = this;
        if (objLabel is not null) objLabel.Text = SceneObject.Name;
        RaiseDepths(card.Transform);
        if (GetComponent<Widget>() is { } own) own.Alpha = 0.1f;
        SendPressAndHoverEnded();
        Util.CallMethod(ScriptModule, "ShowCanChangeModel");
    }

    // The copy and everything below it draw over the cards: each object's label, else sprite, else texture, 10 deeper.
    private static void RaiseDepths(Transform t)
    {
        var o = t.SceneObject;
        Widget? w = o.GetComponent<LabelWidget>() ?? (Widget?)o.GetComponent<SpriteWidget>() ?? o.GetComponent<TextureWidget>();
        if (w is not null) w.Depth += 10;
        foreach (var child in t.Children) RaiseDepths(child);
    }

    /// <inheritdoc />
    protected override void OnDragDropRelease(SceneObject? surface)
    {
        base.OnDragDropRelease(surface);
        if (mparentDrag is not { } source || source.objLabel is null) return;
        if (source.GetComponent<Widget>() is { } widget) widget.Alpha = 1f;
        MyDebugger.AddLog(LogChannel, "changeCard = " + source.SceneObject.Name, false, false);
        Util.CallMethod(ScriptModule, "CardSelectCallBack", source.SceneObject.Name);
    }
}
