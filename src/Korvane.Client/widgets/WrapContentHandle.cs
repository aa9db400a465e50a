using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// The script-facing front of a recycled list: it sets the list up over its <see cref="GUIWrapContent"/>, sizes
/// a plain widget ("wrapSizeWidget") so that the scroll bar sees the whole list, and tells the screen's refresh
/// function which data row (1-based) each row object now shows. The list never exposes fewer rows than the
/// count given to <see cref="Init"/>.
/// </summary>
public sealed class WrapContentHandle : Behaviour
{
    /// <summary>The name of the sizing widget's object.</summary>
    public const string SizeWidgetName = "wrapSizeWidget";

    public GUIWrapContent? uIWrapContent;
    public List<GUIWrapContentItem> itemList = new();
    public Action<SceneObject, int>? itemRefreshCallBack;
    public int itemDataCount;
    public int initItemDataCount;
    public PlainWidget? widget;
    public ScrollView? parentScrll;
    public Panel? scrollPanel;
    public BoxCollider? horizontalScrollBarCollider;
    public BoxCollider? verticalScrollBarCollider;

    private Action<SceneObject, int, int>? _update;

    /// <summary>The handle on an object, added when missing (the scripts' entry point).</summary>
    public static WrapContentHandle Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<WrapContentHandle>() ?? go.AddComponent<WrapContentHandle>();
    }

    /// <summary>Sets the list up: rows made, limits set, every row in view told, the view at its start.</summary>
    public void Init(int datacount, Action<SceneObject, int>? refreshCallBck, int nitemDataCount)
    {
        uIWrapContent = GetComponent<GUIWrapContent>();
        parentScrll = Transform.Parent?.SceneObject.GetComponent<ScrollView>();
        if (uIWrapContent is null)
        {
            // nothing to drive: say so instead of failing somewhere below
            Engine.Log.Error("WrapContentHandle: there is no GUIWrapContent on " + SceneObject.Name);
            return;
        }
        if (parentScrll is { } view && (view.HorizontalScrollBar is not null || view.VerticalScrollBar is not null))
            MakeSizeWidget(view);
        itemRefreshCallBack = refreshCallBck;
        if (nitemDataCount != 0)
        {
            itemDataCount = nitemDataCount;
            RefreshScrollBarWidget(nitemDataCount);
            uIWrapContent.InitOnInitializeItem();
        }
        else itemDataCount = datacount;
        initItemDataCount = datacount;
        uIWrapContent.OnStart(itemList);
        uIWrapContent.ResetPositions();
        if (uIWrapContent.CreatItemList(itemDataCount))
            for (int i = 0; i < itemList.Count && i < itemDataCount; i++) itemList[i].index = i;
        uIWrapContent.UpdateItemData = _update ??= UpdateItem;
        SetViewToTop();
    }

    private void MakeSizeWidget(ScrollView view)
    {
        scrollPanel = view.GetComponent<Panel>();
        var obj = new SceneObject(SizeWidgetName, view.Transform) { Layer = view.SceneObject.Layer };
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalRotation = Quaternion.Identity;
        widget = obj.AddComponent<PlainWidget>();
        int h = uIWrapContent!.ItemSize / 2;
        var at = Transform.LocalPosition;
        if (view.HorizontalScrollBar is { } hb)
        {
            widget.Pivot = new Vector2(0f, 0.5f);
            obj.Transform.LocalPosition = new Vector3(-(at.X + h), 0, 0);
            hb.OnDragFinished = static () => { };
            horizontalScrollBarCollider = hb.Collider;
        }
        if (view.VerticalScrollBar is { } vb)
        {
            widget.Pivot = new Vector2(0.5f, 1f);
            obj.Transform.LocalPosition = new Vector3(0, at.Y + h, 0);
            vb.OnDragFinished = static () => { };
            verticalScrollBarCollider = vb.Collider;
        }
    }

    /// <summary>The data changed: the count (never below the one given to <see cref="Init"/>) and every shown row told again.</summary>
    public void ResetData(int count)
    {
        if (uIWrapContent is null) return;
        RefreshScrollBarWidget(count);
        int next = Math.Max(initItemDataCount, count);
        if (next != itemDataCount)
        {
            itemDataCount = next;
            uIWrapContent.ResetCount(next);
            for (int i = 0; i < itemList.Count; i++) itemList[i].index = i;
        }
        // hidden rows (past a short list's end) show nothing, so they are not told
        foreach (var item in itemList)
            if (item.IsAlive && item.SceneObject.ActiveSelf) Tell(item);
    }

    /// <summary>The rows back at their start positions (each in view told) and the scroll view at its start.</summary>
    public void SetViewToTop()
    {
        if (uIWrapContent is null) return;
        uIWrapContent.ResetPositions();
        parentScrll?.ResetPosition();
    }

    private void UpdateItem(SceneObject row, int wrapIndex, int realIndex)
    {
        if (realIndex >= itemDataCount || wrapIndex < 0 || wrapIndex >= itemList.Count) return;
        var item = itemList[wrapIndex];
        item.index = realIndex;
        Tell(item);
    }

    private void Tell(GUIWrapContentItem item)
    {
        if (itemRefreshCallBack is not { } refresh)
        {
            Engine.Log.Error("Wrap content change call back is null !");
            return;
        }
        try { refresh(item.SceneObject, item.index + 1); }
        catch (Exception e) { Engine.Log.Error($"WrapContentHandle: the refresh of row {item.index + 1} failed: {e.Message}"); }
    }

    private void RefreshScrollBarWidget(int count)
    {
        if (widget is null || uIWrapContent is null) return;
        int size = uIWrapContent.ItemSize;
        if (parentScrll?.HorizontalScrollBar is not null)
        {
            widget.Width = count * size;
            if (horizontalScrollBarCollider is { } c) c.Enabled = count > initItemDataCount - 2;
        }
        if (parentScrll?.VerticalScrollBar is not null)
        {
            widget.Height = count * size;
            if (verticalScrollBarCollider is { } c) c.Enabled = count > initItemDataCount - 2;
        }
        parentScrll?.InvalidateBounds();
    }
}
