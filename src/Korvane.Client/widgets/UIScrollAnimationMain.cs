using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// The carousel: items on a grid inside a scroll view; the one nearest the centre shows full size and the others
/// shrink, close up towards it, bend away, optionally turn and fade with their distance, measured against fixed
/// reference sizes (1920 across, 1080 up). A drag's end springs the nearest item to the centre and reports it;
/// with enough items the row wraps around endlessly, one item a frame.
/// </summary>
public sealed class UIScrollAnimationMain : Behaviour
{
    /// <summary>The reference width a horizontal carousel measures distances against, whatever the panel's size.</summary>
    public const float ReferenceWidth = 1920f;

    /// <summary>The reference height of a vertical carousel.</summary>
    public const float ReferenceHeight = 1080f;

    public float curveValue = 0.8f;
    public float scaleValue = 1.5f;
    public float alphaValue;
    public bool isLoop;
    public int loopCount = 4;
    public bool isUsedRote;
    public SceneObject? GridObj;
    public Grid? uiGrid;
    public float gridWidth, gridHeight;
    public CenterOnChild? uiCenterOnChild;
    public ScrollMovement movement;
    public Panel? uiPanel;
    public Vector2 panelOffset;
    public float panelWidth, panelHeight;
    public SceneObject? ScrollListPrefab;
    public Vector3 initPos;
    public Action<SceneObject>? OnRefreshCallBack, OnCenterCallBack, OnLastCenterCallBack;
    public List<object?> scrollModuleList = new();
    public List<SceneObject> scrollModuleObjList = new();
    public Vector3[] scrollPosArray = [];
    public bool isInited;
    public SceneObject? lastOnClickItem;
    public bool isDrag;
    public bool isCanLoop;
    public float lastPosX, lastPosY;
    public bool isBigDirection;
    public float initScaleValue = 1f;
    public bool isJump;
    public Transform? minItem, maxItem;
    public int minPosIndex, maxPosIndex;
    public float minPos, maxPos;

    // per-item working values of a scale pass, kept between frames
    private float[] _r = [], _s = [];
    private Action<SceneObject>? _onCenter;
    private Action? _onSpring, _onDrag;
    private Func<Transform, Vector3>? _resting;
    private ScrollView? _view;

    private bool IsHorizontal => movement == ScrollMovement.Horizontal;

    /// <summary>Wires the grid, the centring and the scroll view, and keeps the three callbacks.</summary>
    public void OnInit(Action<SceneObject>? refresh, Action<SceneObject>? center, Action<SceneObject>? lastCenter)
    {
        if (GridObj is not { IsAlive: true } grid)
        {
            Engine.Log.Error("GridObj == null");
            return;
        }
        uiGrid = grid.GetComponent<Grid>() ?? grid.AddComponent<Grid>();
        (gridWidth, gridHeight) = (uiGrid.CellWidth, uiGrid.CellHeight);
        uiCenterOnChild = grid.GetComponent<CenterOnChild>() ?? grid.AddComponent<CenterOnChild>();
        uiCenterOnChild.OnCenter = _onCenter ??= OnCenter;
        uiCenterOnChild.OnFinished = _onSpring ??= OnSpringFinished;
        // an item rests at its base position once centred (no gap there), wherever the scale pass has it now
        uiCenterOnChild.RestingPosition = _resting ??= RestingPosition;
        _view = GetComponent<ScrollView>();
        if (_view is not null)
        {
            _onDrag ??= OnDragStarted;
            _view.OnDragStarted -= _onDrag;
            _view.OnDragStarted += _onDrag;
            movement = _view.Movement;
        }
        uiPanel = GetComponent<Panel>();
        if (uiPanel is not null)
        {
            panelOffset = uiPanel.ClipOffset;
            var size = uiPanel.ViewSize;
            (panelWidth, panelHeight) = (size.X, size.Y);
        }
        initPos = Transform.LocalPosition;
        (OnRefreshCallBack, OnCenterCallBack, OnLastCenterCallBack) = (refresh, center, lastCenter);
    }

    /// <summary>
    /// Rebuilds the items for the entries (each named after its whole number as "0000"), centres the one at
    /// <paramref name="index"/> and starts the per-frame layout. The items of the refresh before are destroyed.
    /// </summary>
    public void OnRefresh(IReadOnlyList<object?> entries, int index)
    {
        ArgumentNullException.ThrowIfNull(entries);
        // The earlier refresh's items would pile up under the grid otherwise.
        foreach (var old in scrollModuleObjList)
            if (old.IsAlive) { old.SetActive(false); SceneObject.Destroy(old); }
        Clear();
        lastOnClickItem = null;
        isDrag = false;
        scrollModuleList.AddRange(entries);
        Transform.LocalPosition = initPos;
        if (GridObj is not { IsAlive: true } grid || ScrollListPrefab is not { IsAlive: true } template)
        {
            Engine.Log.Error(GridObj is null ? "GridObj == null" : "UIScrollAnimationMain: the item template ScrollListPrefab is missing");
            return;
        }
        foreach (var entry in scrollModuleList)
        {
            string name = string.Format(CultureInfo.InvariantCulture, "{0:D4}", WholeNumber(entry));
            var item = UiKit.AddChild(grid, template);
            if (alphaValue > 0 && item.GetComponent<AlphaAnimator>() is null) item.AddComponent<AlphaAnimator>();
            item.Name = name;
            scrollModuleObjList.Add(item);
            OnRefreshCallBack?.Invoke(item);
        }
        if (uiPanel is { } panel)
        {
            panelOffset = panel.ClipOffset;
            var at = Transform.LocalPosition;
            panel.ClipOffset = IsHorizontal ? new Vector2(-at.X, panelOffset.Y) : new Vector2(panelOffset.X, -at.Y);
        }
        uiGrid?.Reposition();
        int n = scrollModuleObjList.Count;
        if (scrollPosArray.Length != n) { scrollPosArray = new Vector3[n]; _r = new float[n]; _s = new float[n]; }
        for (int i = 0; i < n; i++) scrollPosArray[i] = scrollModuleObjList[i].Transform.LocalPosition;
        JumpToCenter(index, scaleValue);
        ScalePass();
        isCanLoop = isLoop && n >= loopCount;
        isInited = true;
    }

    // Lua numbers arrive as doubles, other callers may pass integers or digit strings.
    private static long WholeNumber(object? entry) => entry switch
    {
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => (long)d,
        float f when f == MathF.Floor(f) => (long)f,
        int i => i,
        long l => l,
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) => v,
        _ => throw new FormatException($"the carousel entry '{entry}' is not a whole number"),
    };

    /// <summary>Back to idle: both lists emptied (the item objects are left alone).</summary>
    public void Clear()
    {
        isInited = false;
        scrollModuleList.Clear();
        scrollModuleObjList.Clear();
    }

    /// <summary>Springs the item at the index to the centre; the scale is not used (a jump only centres).</summary>
    public void JumpToCenter(int index, float scale)
    {
        _ = scale;
        if (uiCenterOnChild is null) return;
        if (index < 0 || index >= scrollModuleObjList.Count)
        {
            Engine.Log.Error($"UIScrollAnimationMain: there is no item {index} to centre (0 to {scrollModuleObjList.Count - 1})");
            return;
        }
        uiCenterOnChild.CenterOn(scrollModuleObjList[index].Transform);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!isInited) return;
        ScalePass();
        if (!isLoop) return;
        float l = Along(Transform.LocalPosition);
        ref float last = ref IsHorizontal ? ref lastPosX : ref lastPosY;
        if (l != last) { isBigDirection = last < l; last = l; }
        if (isCanLoop) WrapStep(l);
    }

    private float Along(Vector3 v) => IsHorizontal ? v.X : v.Y;

    /// <summary>Scales, closes up, bends, turns and fades every item for the current scroll position.</summary>
    public void ScalePass()
    {
        int n = scrollModuleObjList.Count;
        if (n == 0 || scrollPosArray.Length < n) return;
        bool horizontal = IsHorizontal;
        float reference = horizontal ? ReferenceWidth : ReferenceHeight;
        float l = Along(Transform.LocalPosition);
        float cell = horizontal ? gridWidth : gridHeight;
        float threshold = isDrag ? 0f : 0.02f;
        for (int j = 0; j < n; j++)
        {
            float r = (Along(scrollPosArray[j]) + l) / reference;
            _r[j] = r;
            _s[j] = ScaleFor(MathF.Abs(r));
        }
        float minTracker = -1f, maxTracker = -1f;
        for (int i = 0; i < n; i++)
        {
            var item = scrollModuleObjList[i].Transform;
            float p = Along(scrollPosArray[i]);
            float r = _r[i], t = MathF.Abs(r), s = _s[i];
            float gap = 0f;
            bool towardsStart = horizontal ? r <= 0 : r < 0;
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                float pj = Along(scrollPosArray[j]), sj = _s[j];
                bool between = towardsStart ? pj > p && _r[j] < 0 : pj < p && _r[j] > 0;
                if (between && sj >= s && sj != 1f) gap += (1f - sj) * cell;
            }
            if (gap < 0.1f) gap = 0f;
            float along = r < 0 ? p + gap : p - gap;
            float across = t * curveValue * (t + t * curveValue);
            var target = horizontal ? new Vector3(along, across, 0) : new Vector3(across, along, 0);
            if (MathF.Abs(s - item.LocalScale.X) > threshold) item.LocalScale = new Vector3(s, s, s);
            if (isUsedRote) item.Rotation = Transform.FromEuler(new Vector3(0, r < 0 ? (1 - s) * 90f : -(1 - s) * 90f, 0));
            if (MathF.Abs(Along(item.LocalPosition) + l - along) > threshold) item.LocalPosition = target;
            if (minTracker == -1f || p < minTracker) { minTracker = p; minPos = along; minPosIndex = i; minItem = item; }
            if (maxTracker == -1f || p > maxTracker) { maxTracker = p; maxPos = along; maxPosIndex = i; maxItem = item; }
            if (alphaValue > 0 && scrollModuleObjList[i].GetComponent<AlphaAnimator>() is { } fade)
                fade.Value = horizontal && 1f - t * scaleValue > 0.9999f ? 1f : 1f - t * alphaValue;
        }
    }

    private float ScaleFor(float t)
    {
        float s = MathF.Max(1f - t * scaleValue, 0.1f);
        return s > 0.9999f ? 1f : s;
    }

    // One item at most moves from the end that left the view to the other end.
    private void WrapStep(float l)
    {
        if (minItem is null || maxItem is null) return;
        float half = (IsHorizontal ? panelWidth : panelHeight) / 2f;
        float cell = IsHorizontal ? gridWidth : gridHeight;
        if (isBigDirection)
        {
            if (MathF.Abs(l + maxPos) > half) scrollPosArray[maxPosIndex] = Moved(scrollPosArray[maxPosIndex], Along(scrollPosArray[minPosIndex]) - cell);
        }
        else if (MathF.Abs(l + minPos) > half) scrollPosArray[minPosIndex] = Moved(scrollPosArray[minPosIndex], Along(scrollPosArray[maxPosIndex]) + cell);
    }

    private Vector3 Moved(Vector3 v, float along) => IsHorizontal ? new Vector3(along, v.Y, 0) : new Vector3(v.X, along, 0);

    private void OnCenter(SceneObject item)
    {
        if (item is null || ReferenceEquals(item, lastOnClickItem)) return;
        if (lastOnClickItem is { } last) OnLastCenterCallBack?.Invoke(last);
        lastOnClickItem = item;
        OnCenterCallBack?.Invoke(item);
        isDrag = false;
    }

    private void OnDragStarted() => isDrag = true;

    private Vector3 RestingPosition(Transform item)
    {
        int i = scrollModuleObjList.IndexOf(item.SceneObject);
        if (i < 0 || i >= scrollPosArray.Length || GridObj is not { IsAlive: true } grid) return item.Position;
        var p = scrollPosArray[i];
        return grid.Transform.TransformPoint(IsHorizontal ? new Vector3(p.X, 0, 0) : new Vector3(0, p.Y, 0));
    }

    private void OnSpringFinished()
    {
        isDrag = false;
        if (isJump) { scaleValue = initScaleValue; isJump = false; }
    }
}
