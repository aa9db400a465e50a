using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// The recycled list's row keeper: it creates as many rows from its template as fit in the view plus one, names
/// them "1", "2", ..., limits the real indexes to the data and hands each placed row to its row-update callback
/// with the real index made positive (a vertical list counts 0, -1, -2 ... downwards).
/// </summary>
public sealed class GUIWrapContent : WrapContent
{
    /// <summary>Which way the list runs.</summary>
    public enum Movement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public SceneObject? itemPrefab;
    public int mRealIndex;
    public int wrapCount;
    public Action<SceneObject, int, int>? UpdateItemData;
    public Movement movement;
    public int listCount;

    private Action<SceneObject, int, int>? _refresh;

    private Action<SceneObject, int, int> Refresh => _refresh ??= RefreshItem;

    /// <summary>Only installs the row callback: the rows are made later, when the handle starts the list.</summary>
    protected override void OnStart() => OnInitializeItem = Refresh;

    /// <summary>Installs the row callback when none is installed.</summary>
    public void InitOnInitializeItem() => OnInitializeItem ??= Refresh;

    /// <summary>Creates another set of rows from the template and lays them all out from the start.</summary>
    public override void SortBasedOnScrollMovement()
    {
        if (!CacheScrollView()) return;
        if (itemPrefab is not { IsAlive: true } template)
        {
            Engine.Log.Error("itemPrefab不能为空,面板路径-->" + ExtendUtil.GetPath(Transform));
            return;
        }
        CullContent = false;
        var size = ScrollPanel!.FinalClipRegion;
        float span = Horizontal ? size.Z : size.W;
        wrapCount = ItemSize > 0 ? (int)MathF.Ceiling(span / ItemSize) + 1 : 1;
        for (int i = 0; i < wrapCount; i++)
        {
            var row = UiKit.AddChild(SceneObject, template);
            row.SetActive(false);
            row.Name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        CollectChildren();
        ResetChildPositions();
        ScrollViewOf?.ResetPosition();
    }

    /// <summary>Runs the start routine (rows made and laid out), then collects each row's component into the list.</summary>
    public void OnStart<T>(List<T> list) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(list);
        StartWrap();
        list.Clear();
        foreach (var row in Rows) list.Add(row.SceneObject.GetComponent<T>() ?? row.SceneObject.AddComponent<T>());
    }

    /// <summary>Sets the data count, shows the rows it needs and answers whether there are rows; a list that fits cannot be dragged.</summary>
    public bool CreatItemList(int count)
    {
        listCount = count;
        SetListCount();
        InitShowUI();
        if (Rows.Count == 0) return false;
        if (ScrollViewOf is { } view) view.DisableDragIfFits = Rows.Count >= listCount;
        return true;
    }

    /// <summary>The data count changed: new limits, the rows back at the start (telling nobody) and the view at its start.</summary>
    public void ResetCount(int count)
    {
        listCount = count;
        SetListCount();
        // A list that grew shows the rows a smaller one had hidden.
        InitShowUI();
        ResetPositionsDontUpdate();
        ScrollViewOf?.InvalidateBounds();
        ScrollViewOf?.ResetPosition();
    }

    /// <summary>The rows back at the start, each reported.</summary>
    public void ResetPositions()
    {
        ResetChildPositions();
        ScrollViewOf?.InvalidateBounds();
    }

    private void ResetPositionsDontUpdate() => ResetChildPositionsDontUpdate();

    private void SetListCount()
    {
        if (FirstTime && movement is Movement.Horizontal or Movement.Vertical) Horizontal = movement != Movement.Vertical;
        if (Horizontal) { MinIndex = 0; MaxIndex = listCount - 1; }
        else { MinIndex = 1 - listCount; MaxIndex = 0; }
        ScrollViewOf?.InvalidateBounds();
    }

    private void InitShowUI()
    {
        if (listCount < 0 || Rows.Count == 0) return;
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i].SceneObject;
            bool show = i < listCount;
            if (row.ActiveSelf != show) row.SetActive(show);
        }
    }

    private void RefreshItem(SceneObject row, int wrapIndex, int realIndex)
    {
        if (UpdateItemData is not { } update) return;
        mRealIndex = Math.Abs(realIndex);
        update(row, wrapIndex, mRealIndex);
    }
}
