using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// An entry of the home furniture list: dragged, it announces its piece once, at its first move (event 2001),
/// so that the placement controller brings the model into the room; letting go tells "UIHomePutCtrl". While
/// the scripts forbid dragging out (furniture being combined) the entry only says so in the log.
/// </summary>
public sealed class HomeItemDragDrop : DragDropItem
{
    public const string ScriptModule = "UIHomePutCtrl";

    public HomeItemDragDrop? mparentDrag;
    public HomeDecorateItemData? homeDecorateItemData;
    public int decorateOwnNum;
    public bool isDecorateDrag = true;
    public bool isBol;

    /// <summary>Gives the entry a new record with these values.</summary>
    public void HomeDecorateDragInit(int itemGridId, int itemId, string itemModelPath, int itemType)
    {
        homeDecorateItemData = new HomeDecorateItemData();
        homeDecorateItemData.InitData(itemGridId, itemId, itemModelPath, itemType);
    }

    /// <summary>Stores the owned count.</summary>
    public void HomeDecorateNumUpdate(int num) => decorateOwnNum = num;

    /// <summary>Allows or forbids dragging a model out of this entry.</summary>
    public void SetHomeDecorateIsDragValue(bool value) => isDecorateDrag = value;

    /// <inheritdoc />
    protected override void StartDragging()
    {
        if (!Interactable) return;
        if (!IsDragging && !CloneOnDrag)
        {
            OnDragDropStart();
            mparentDrag = this;
            if (homeDecorateItemData is not null) HomeItemSetting.Log("是否可拖拽检测");
            if (!isDecorateDrag)
            {
                HomeItemSetting.Log("当前处于家具合成环境不能拖拽");
                isBol = false;
            }
            else
            {
                HomeItemSetting.Log("开始检测是否出UI");
                isBol = true;
            }
        }
        base.StartDragging();
    }

    /// <inheritdoc />
    protected override void OnDragDropMove(Vector2 delta)
    {
        if (!isBol) return;
        isBol = false;
        HomeItemSetting.Log("开始拖拽模型");
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_HomeDecorateDrag, [homeDecorateItemData!]);
    }

    /// <inheritdoc />
    protected override void OnDragDropRelease(SceneObject? surface)
    {
        base.OnDragDropRelease(surface);
        if (mparentDrag is not null) Util.CallMethod(ScriptModule, "OnHomeDecorateDragUp");
    }
}
