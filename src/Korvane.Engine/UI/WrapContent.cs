using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// Keeps a few row objects (its children) moving through a scroll view's clip as if they were a long list: a row
/// that leaves one end of the view is moved to the other, <see cref="ItemSize"/> apart along the axis, and the
/// item callback hears (row object, position in the row list, real index). Real indexes grow along +x for a
/// horizontal list and fall 0, -1, -2 ... downwards for a vertical one; with <see cref="MinIndex"/> below
/// <see cref="MaxIndex"/> only indexes inside that range are handed out (the scroll view then counts the whole
/// range as its content), equal they mean no limit.
/// </summary>
public class WrapContent : Behaviour
{
    private Panel? _subscribed;
    private Action<Panel>? _onMove;

    /// <summary>The distance between two rows along the axis.</summary>
    public int ItemSize { get; set; } = 100;

    /// <summary>Whether rows outside the clip are switched off.</summary>
    public bool CullContent { get; set; } = true;

    /// <summary>The lowest real index handed out.</summary>
    public int MinIndex { get; set; }

    /// <summary>The highest real index handed out.</summary>
    public int MaxIndex { get; set; }

    /// <summary>Whether switched-off children are left out of the row list.</summary>
    public bool HideInactive { get; set; }

    /// <summary>Told (row object, position in the row list, real index) when a row is placed for a real index.</summary>
    public Action<SceneObject, int, int>? OnInitializeItem { get; set; }

    /// <summary>The clipping panel above (found by <see cref="CacheScrollView"/>).</summary>
    protected Panel? ScrollPanel { get; set; }

    /// <summary>The scroll view on that panel's object.</summary>
    protected ScrollView? ScrollViewOf { get; set; }

    /// <summary>Whether the rows run left to right (else top to bottom).</summary>
    protected bool Horizontal { get; set; }

    /// <summary>Set until the start routine has run once.</summary>
    protected bool FirstTime { get; set; } = true;

    /// <summary>The row transforms, in list order.</summary>
    protected List<Transform> Children { get; } = new();

    /// <summary>The rows, in list order.</summary>
    public IReadOnlyList<Transform> Rows => Children;

    /// <inheritdoc />
    protected internal override void OnStart() => StartWrap();

    /// <summary>Sorts and lays out the rows (each reported), then follows the panel's clip as it moves.</summary>
    public void StartWrap()
    {
        SortBasedOnScrollMovement();
        WrapRows();
        if (ScrollPanel is { } panel && !ReferenceEquals(_subscribed, panel))
        {
            _onMove ??= _ => WrapRows();
            if (_subscribed is not null) _subscribed.OnClipMove -= _onMove;
            panel.OnClipMove += _onMove;
            _subscribed = panel;
        }
        FirstTime = false;
    }

    /// <summary>Finds the clipping panel and its scroll view; false when there is no scroll view.</summary>
    public bool CacheScrollView()
    {
        ScrollPanel = null;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Panel>() is { } p) { ScrollPanel = p; break; }
        ScrollViewOf = ScrollPanel?.GetComponent<ScrollView>();
        if (ScrollViewOf is null) return false;
        Horizontal = ScrollViewOf.Movement == ScrollMovement.Horizontal;
        return true;
    }

    /// <summary>Rebuilds the row list from the children and sorts it along the axis, then places the rows.</summary>
    public virtual void SortBasedOnScrollMovement()
    {
        if (!CacheScrollView()) return;
        CollectChildren();
        if (Horizontal) Children.Sort(static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X));
        else Children.Sort(static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));
        ResetChildPositions();
    }

    /// <summary>The row list again from the children, in child order (switched-off ones left out when asked).</summary>
    protected void CollectChildren()
    {
        Children.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var t = Transform.GetChild(i);
            if (HideInactive && !t.SceneObject.ActiveInHierarchy) continue;
            Children.Add(t);
        }
    }

    /// <summary>Places row i at i × <see cref="ItemSize"/> along the axis and reports each.</summary>
    public void ResetChildPositions()
    {
        for (int i = 0; i < Children.Count; i++)
        {
            Children[i].LocalPosition = RowPosition(i);
            UpdateItem(Children[i], i);
        }
    }

    /// <summary>Places the rows as <see cref="ResetChildPositions"/> does, telling nobody.</summary>
    public void ResetChildPositionsDontUpdate()
    {
        for (int i = 0; i < Children.Count; i++) Children[i].LocalPosition = RowPosition(i);
    }

    private Vector3 RowPosition(int i) => Horizontal ? new Vector3(i * ItemSize, 0, 0) : new Vector3(0, -i * ItemSize, 0);

    /// <summary>Tells the item callback which real index a row now stands for.</summary>
    protected virtual void UpdateItem(Transform item, int index)
    {
        if (OnInitializeItem is not { } callback) return;
        int realIndex = RealIndexAt(item.LocalPosition);
        callback(item.SceneObject, index, realIndex);
    }

    private int RealIndexAt(Vector3 p) => ItemSize == 0 ? 0 : (int)MathF.Round((Horizontal ? p.X : p.Y) / ItemSize);

    private bool Limited => MinIndex != MaxIndex;

    /// <summary>The rectangle of the whole real-index range in its own units (min and max corners), or null without limits.</summary>
    public (Vector2 Min, Vector2 Max)? LogicalRect()
    {
        if (!Limited || MaxIndex < MinIndex || ItemSize <= 0) return null;
        float h = ItemSize / 2f;
        return Horizontal
            ? (new Vector2(MinIndex * ItemSize - h, -h), new Vector2(MaxIndex * ItemSize + h, h))
            : (new Vector2(-h, MinIndex * ItemSize - h), new Vector2(h, MaxIndex * ItemSize + h));
    }

    /// <summary>
    /// Moves the rows that left the clip to the other end (as often as it takes after a long jump) and reports
    /// each one moved; answers whether every row could be given an index inside the range.
    /// </summary>
    public bool WrapRows()
    {
        if (ScrollPanel is not { IsAlive: true } panel || Children.Count == 0 || ItemSize <= 0) return true;
        var region = panel.FinalClipRegion;
        var centre3 = ClipCentreHere(panel, new Vector3(region.X, region.Y, 0));
        float centre = Horizontal ? centre3.X : centre3.Y;
        float extents = ItemSize * Children.Count * 0.5f;
        float ext2 = extents * 2f;
        bool allWithinRange = true;
        for (int i = 0; i < Children.Count; i++)
        {
            var t = Children[i];
            var pos = t.LocalPosition;
            float at = Horizontal ? pos.X : pos.Y;
            float moved = at;
            // step a whole row-set at a time, and only to indexes the range allows
            while (moved - centre < -extents && Allowed(moved + ext2)) moved += ext2;
            while (moved - centre > extents && Allowed(moved - ext2)) moved -= ext2;
            float left = moved - centre;
            if (left < -extents || left > extents) allWithinRange = false;
            if (moved != at)
            {
                t.LocalPosition = Horizontal ? pos with { X = moved } : pos with { Y = moved };
                UpdateItem(t, i);
            }
            if (CullContent)
            {
                bool inside = MathF.Abs(moved - centre) <= (Horizontal ? region.Z : region.W) / 2f + ItemSize;
                if (t.SceneObject.ActiveSelf != inside) t.SceneObject.SetActive(inside);
            }
        }
        return allWithinRange;
    }

    // The clip's centre in this object's space. Between a list and its panel there are usually only plain
    // offsets: then the sum of the local positions does, without inverting a matrix each time the clip moves.
    private Vector3 ClipCentreHere(Panel panel, Vector3 centre)
    {
        var offset = Vector3.Zero;
        for (var t = Transform; !ReferenceEquals(t, panel.Transform); t = t.Parent)
        {
            if (t is null || t.LocalRotation != Quaternion.Identity || t.LocalScale != Vector3.One)
                return Vector3.Transform(centre, panel.Transform.LocalToWorld * Transform.WorldToLocal);
            offset += t.LocalPosition;
        }
        return centre - offset;
    }

    private bool Allowed(float coordinate)
    {
        if (!Limited) return true;
        int real = (int)MathF.Round(coordinate / ItemSize);
        return real >= MinIndex && real <= MaxIndex;
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (_subscribed is not null && _onMove is not null) _subscribed.OnClipMove -= _onMove;
        _subscribed = null;
    }
}
