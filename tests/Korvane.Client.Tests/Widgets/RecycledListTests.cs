/*
 * Tests a list that shows many data rows through a few row objects, which GUIWrapContent moves
 * along as the view scrolls. Build assembles the view, the grid and an optional bar and template,
 * then runs a frame; a test must call Init on the handle before rows exist. The Told callback
 * collects the row name and 1-based index of each telling in _told, which tests clear when only
 * later tellings matter. Positions and indexes are then compared with what the clip region should
 * show.
 */
using System.Numerics;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Widgets;

/// <summary>The recycled list: its rows, the indexes the script hears as it scrolls, its counts and its sizing widget.</summary>
public sealed class RecycledListTests : IDisposable
{
    private readonly ScriptHost _s = new(1280, 720);
    /// <summary>
    /// Filled by the row callback and also by the bar's marker handler in Build.
    /// </summary>
    private readonly List<(string Row, int Index)> _told = new();

    public void Dispose() => _s.Dispose();

    private sealed record List(ScrollView View, GUIWrapContent Wrap, WrapContentHandle Handle, SceneObject Grid);

    // A vertical (or horizontal) view of 400 × 450 whose grid rows are 100 apart.
    private List Build(bool horizontal = false, bool bar = false, bool template = true, float length = 450)
    {
        var root = new SceneObject("ListView") { Layer = Layers.UI };
        var panel = root.AddComponent<Panel>();
        var view = root.AddComponent<ScrollView>();
        view.Movement = horizontal ? ScrollMovement.Horizontal : ScrollMovement.Vertical;
        (panel.Clipping, panel.BaseClipRegion) = (PanelClipping.Rect, horizontal ? new Vector4(0, 0, length, 100) : new Vector4(0, 0, 400, length));
        if (bar)
        {
            var barObj = new SceneObject("Bar") { Layer = Layers.UI };
            barObj.AddComponent<BoxCollider>();
            var sb = barObj.AddComponent<ScrollBar>();
            sb.Horizontal = horizontal;
            // A marker that would land in _told; the scroll bar test uses it to show that Init
            // puts its own handler in place.
            sb.OnDragFinished = () => _told.Add(("bar drag finished", 0));
            if (horizontal) view.HorizontalScrollBar = sb; else view.VerticalScrollBar = sb;
        }
        var grid = new SceneObject("Grid", root.Transform) { Layer = Layers.UI };
        var wrap = grid.AddComponent<GUIWrapContent>();
        wrap.ItemSize = 100;
        wrap.movement = horizontal ? GUIWrapContent.Movement.Horizontal : GUIWrapContent.Movement.Vertical;
        if (template)
        {
            var holder = new SceneObject("Templates");
            // Keeps the template row hidden, since its parent is inactive; only its copies in the
            // grid appear.
            holder.SetActive(false);
            var row = new SceneObject("Row", holder.Transform);
            var face = row.AddComponent<SpriteWidget>();
            (face.Width, face.Height) = (90, 90);
            wrap.itemPrefab = row;
        }
        // The template and the spacing are set before the handle is added and the frame runs, so
        // start-up sees a complete grid.
        var handle = grid.AddComponent<WrapContentHandle>();
        _s.Fx.Frame();
        return new List(view, wrap, handle, grid);
    }

    private void Told(SceneObject row, int index) => _told.Add((row.Name, index));

    /// <summary>
    /// Works out the 0-based data index from where the row stands, independently of the index it
    /// claims. Vertical rows go downwards, so a local y of -300 gives 3.
    /// </summary>
    private static int ShownIndex(GUIWrapContentItem item, bool horizontal) =>
        (int)MathF.Round((horizontal ? item.Transform.LocalPosition.X : -item.Transform.LocalPosition.Y) / 100f);

    [Fact]
    public void A_panel_450_high_with_rows_100_apart_gets_six_rows_named_in_order_and_the_script_hears_1_based_indexes()
    {
        var list = Build();
        list.Handle.Init(50, Told, 0);
        // Six are needed because a clip of 450 can touch six rows at once: scrolled by 75 it spans
        // 75 to 525, from row 0 into row 5.
        Assert.Equal(6, list.Wrap.wrapCount);
        Assert.Equal(["1", "2", "3", "4", "5", "6"], list.Grid.Transform.Children.Select(c => c.Name));
        // A vertical list counts downwards, so 50 rows run from 0 to -49.
        Assert.Equal([(1 - 50, 0)], [(list.Wrap.MinIndex, list.Wrap.MaxIndex)]);
        Assert.Equal([("1", 1), ("2", 2), ("3", 3), ("4", 4), ("5", 5), ("6", 6)], _told);
        Assert.Equal([0, -100, -200, -300, -400, -500], list.Grid.Transform.Children.Select(c => (int)c.LocalPosition.Y));
        Assert.False(list.View.DisableDragIfFits);
    }

    [Theory]
    [InlineData(false, 37)]
    [InlineData(true, 37)]
    [InlineData(false, 6)]
    public void Over_many_resting_offsets_every_row_in_view_shows_its_own_index_and_nothing_past_the_end_is_told(bool horizontal, int count)
    {
        var list = Build(horizontal);
        list.Handle.Init(count, Told, 0);
        var view = list.View;
        float length = count * 100f, clip = 450f;
        float sign = horizontal ? -1 : 1; // a horizontal view moves left to show later rows
        // Steps of 73 do not line up with the 100 spacing, so the view rests at many different
        // fractions of a row. The loop runs 300 past the data to test the clamping too.
        for (float offset = 0; offset <= length + 300; offset += 73)
        {
            // Scroll moves relative to the current place, so each round starts again from the
            // list's beginning.
            view.ResetPosition();
            view.Scroll(sign * offset);
            _s.Fx.Frame();
            // With 6 rows the range is 600 - 450 = 150, so an offset of 219 is shown as 150.
            float shown = Math.Min(offset, Math.Max(0, length - clip)); // the range is clamped to the data
            var (min, max) = ClipAlong(view, horizontal);
            // The list's start edge lies half a row, 50, before the centre of row 0. Taking that
            // out turns the clip's leading edge into the distance scrolled.
            Assert.Equal(shown, horizontal ? min + 50 : 50 - max, 2);
            // ToDictionary throws on a repeated key, so two active rows standing in the same slot
            // fail the test as well.
            var visible = list.Handle.itemList.Where(i => i.SceneObject.ActiveSelf).ToDictionary(i => ShownIndex(i, horizontal));
            for (int index = 0; index < count; index++)
            {
                float lo = index * 100, hi = lo + 100; // the row's span along the axis, measured from the list's start edge
                // Skips rows wholly outside the clip; a row that merely touches its edge does not
                // count as in view.
                if (hi <= shown || lo >= shown + clip) continue;
                Assert.True(visible.TryGetValue(index, out var item), $"offset {offset}: no row shows {index}");
                Assert.Equal(index, item.index);
            }
        }
        Assert.All(_told, t => Assert.InRange(t.Index, 1, count));
    }

    // The clip's span along the axis in the view's own units, offset included.
    private static (float Min, float Max) ClipAlong(ScrollView view, bool horizontal)
    {
        // X and Y are the centre of the region, Z and W its full width and height.
        var r = view.Panel!.FinalClipRegion;
        return horizontal ? (r.X - r.Z / 2, r.X + r.Z / 2) : (r.Y - r.W / 2, r.Y + r.W / 2);
    }

    [Fact]
    public void A_fling_glides_on_springs_back_at_the_end_and_the_script_hears_each_row_that_moved_once()
    {
        var list = Build();
        list.Handle.Init(200, Told, 0);
        // Drops the tellings made by Init, so what follows comes from movement alone.
        _told.Clear();
        var view = list.View;
        bool started = false, finished = false;
        (view.OnDragStarted, view.OnDragFinished) = (() => started = true, () => finished = true);
        view.BeginDrag();
        // Ten drags of 40 units, one a frame, give the view a speed that can carry on after the
        // release.
        for (int i = 0; i < 10; i++) { view.Drag(new Vector2(0, 40)); _s.Fx.Frame(); }
        Assert.True(view.IsDragging);
        view.EndDrag();
        float released = view.Transform.LocalPosition.Y;
        _s.Fx.Frame(120);
        Assert.True(started && finished && !view.IsDragging && !view.IsMoving);
        Assert.True(view.Transform.LocalPosition.Y > released + 100, "momentum carries the list on");
        // Every telling was of a row that had just changed index: no index told twice in a row for one row.
        Assert.All(_told.GroupBy(t => t.Row), g => Assert.Equal(g.Count(), g.Select(t => t.Index).Distinct().Count()));

        // Dragged past the end, it springs back to the last rows.
        view.BeginDrag();
        // 200 drags of 400 are 80,000 units, far more than the 20,000 the rows occupy, so the view
        // is certain to be past its end.
        for (int i = 0; i < 200; i++) { view.Drag(new Vector2(0, 400)); _s.Fx.Frame(); }
        view.EndDrag();
        _s.Fx.Frame(240);
        var (min, _) = ClipAlong(view, false);
        // The last row's centre is at -19,900 and its lower edge half a row further, at -19,950,
        // which is where the clip's bottom must rest.
        Assert.Equal(50 - 200 * 100, min, 1);
        Assert.Contains(_told, t => t.Index == 200);
    }

    [Fact]
    public void ResetData_never_goes_below_the_init_count_renumbers_from_the_top_when_it_grows_and_tells_every_shown_row()
    {
        var list = Build();
        list.Handle.Init(4, Told, 0);
        Assert.True(list.View.DisableDragIfFits); // four rows of data fit in six row objects
        Assert.Equal([true, true, true, true, false, false], list.Handle.itemList.Select(i => i.SceneObject.ActiveSelf));
        _told.Clear();
        // 2 is below the 4 given to Init, so the count stays at 4, yet the four shown rows are
        // told again.
        list.Handle.ResetData(2);
        Assert.Equal(4, list.Handle.itemDataCount);
        Assert.Equal([("1", 1), ("2", 2), ("3", 3), ("4", 4)], _told);

        // Moves the view off the top first, so the growth below has to bring the rows back to
        // their starting slots.
        list.View.Scroll(120);
        _told.Clear();
        list.Handle.ResetData(30);
        Assert.Equal(30, list.Handle.itemDataCount);
        Assert.Equal([("1", 1), ("2", 2), ("3", 3), ("4", 4), ("5", 5), ("6", 6)], _told); // the grown list shows every row
        Assert.Equal([0, -100, -200, -300, -400, -500], list.Handle.itemList.Select(i => (int)i.Transform.LocalPosition.Y));
    }

    [Fact]
    public void A_second_init_makes_another_set_of_rows()
    {
        var list = Build();
        list.Handle.Init(20, Told, 0);
        list.Handle.Init(20, Told, 0);
        // The second Init adds six rows and leaves the first six in place.
        Assert.Equal(12, list.Grid.Transform.ChildCount);
        Assert.Equal(12, list.Handle.itemList.Count);
    }

    [Theory]
    [InlineData(false, 10, 10, false)] // 10 > 10 - 2
    [InlineData(true, 30, 10, true)]
    public void With_a_scroll_bar_the_sizing_widget_spans_the_data_and_the_bar_collider_follows_the_count(bool horizontal, int count, int init, bool _)
    {
        var list = Build(horizontal, bar: true);
        // The third argument gives the number of rows the sizing widget has to span: 10 make 1000
        // units, 30 make 3000.
        list.Handle.Init(init, Told, count);
        var sizer = list.View.Transform.Find(WrapContentHandle.SizeWidgetName)!.SceneObject.GetComponent<PlainWidget>()!;
        Assert.Equal(count * 100, horizontal ? sizer.Width : sizer.Height);
        // The pivot sits on the list's start edge, top or left, and the position half a row before
        // row 0, so the widget grows only towards the end.
        Assert.Equal(horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1), sizer.Pivot);
        Assert.Equal(horizontal ? new Vector3(-50, 0, 0) : new Vector3(0, 50, 0), sizer.Transform.LocalPosition);
        var bar = horizontal ? list.View.HorizontalScrollBar! : list.View.VerticalScrollBar!;
        bar.OnDragFinished!();
        Assert.DoesNotContain(_told, t => t.Row == "bar drag finished"); // replaced by one that does nothing
        // The passed count decides, even though the data count never drops below the one given to
        // Init: 7 is not above 10 - 2 and turns the collider off, while 9 below turns it on.
        list.Handle.ResetData(init - 3);
        Assert.False(bar.Collider!.Enabled);
        list.Handle.ResetData(init - 1);
        Assert.True(bar.Collider!.Enabled);
    }

    [Fact]
    public void Without_a_template_or_a_callback_the_list_logs_the_errors_the_screen_code_knows()
    {
        var bare = Build(template: false);
        bare.Handle.Init(10, Told, 0);
        Assert.Contains(_s.Fx.Errors, e => e.StartsWith("itemPrefab不能为空,面板路径-->", StringComparison.Ordinal) && e.EndsWith("ListView/Grid", StringComparison.Ordinal));
        Assert.Equal(0, bare.Grid.Transform.ChildCount);

        var silent = Build();
        silent.Handle.Init(10, null, 0);
        // One error for each of the six rows, as each tries to tell its index.
        Assert.Equal(6, _s.Fx.Errors.Count(e => e == "Wrap content change call back is null !"));
    }

    [Fact]
    public void A_script_sets_the_list_up_and_hears_rows_1_based()
    {
        var list = Build();
        _s.Run("""
            local grid = ...
            told = {}
            WrapContentHandle.Get(grid):Init(30, function(row, index) told[#told + 1] = row.Name .. "=" .. index end, 0)
            """, list.Grid);
        Assert.Equal(new object?[] { "1=1 2=2 3=3 4=4 5=5 6=6" }, _s.Run("return table.concat(told, ' ')"));
        // The callback from the earlier chunk looks up the global "told" at each call, so it fills
        // this new table.
        _s.Run("told = {} WrapContentHandle.Get(...):ResetData(40)", list.Grid);
        Assert.Equal(new object?[] { "1=1 2=2 3=3 4=4 5=5 6=6" }, _s.Run("return table.concat(told, ' ')"));
    }
}
