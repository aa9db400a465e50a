/*
 * Checks a carousel that shrinks, turns and bends its items by their distance from the centre,
 * names them after their entries and can wrap round. Build sets one up in a script host, and the
 * three callbacks given to OnInit write into _calls, so the order of reports can be compared as
 * text. OnRefresh then creates the items. After that a test either moves the list by hand and runs
 * ScalePass once, or lets frames pass for centring, dragging and wrapping.
 */
using System.Numerics;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Widgets;

/// <summary>The looping carousel: its scale pass against the formulas, wrapping, centring reports and refreshes.</summary>
public sealed class CarouselTests : IDisposable
{
    private readonly ScriptHost _s = new(1280, 720);
    private readonly List<string> _calls = new();

    public void Dispose() => _s.Dispose();

    private UIScrollAnimationMain Build(bool horizontal, float cell, bool rotate = true, float alpha = 0)
    {
        var root = new SceneObject("Carousel") { Layer = Layers.UI };
        var panel = root.AddComponent<Panel>();
        (panel.Clipping, panel.BaseClipRegion) = (PanelClipping.Rect, horizontal ? new Vector4(0, 0, 1000, 300) : new Vector4(0, 0, 300, 1000));
        // The restriction is off so that the view doesn't pull the list back to the panel's edge
        // when an end item is centred.
        var view = root.AddComponent<ScrollView>();
        (view.Movement, view.RestrictWithinPanel) = (horizontal ? ScrollMovement.Horizontal : ScrollMovement.Vertical, false);
        var gridObj = new SceneObject("Grid", root.Transform) { Layer = Layers.UI };
        var grid = gridObj.AddComponent<Grid>();
        (grid.CellWidth, grid.CellHeight, grid.Arrangement) = (cell, cell, horizontal ? GridArrangement.Horizontal : GridArrangement.Vertical);
        // The template sits under a switched-off parent, so it is not itself active in the scene.
        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        var item = new SceneObject("Item", holder.Transform);
        item.AddComponent<SpriteWidget>();
        var main = root.AddComponent<UIScrollAnimationMain>();
        (main.GridObj, main.ScrollListPrefab, main.isUsedRote, main.alphaValue) = (gridObj, item, rotate, alpha);
        // The fields are set before this call because OnInit gives up with a logged error when
        // GridObj is missing.
        main.OnInit(o => _calls.Add("update " + o.Name), o => _calls.Add("enter " + o.Name), o => _calls.Add("last " + o.Name));
        _s.Fx.Frame();
        return main;
    }

    /// <summary>
    /// Entry i sits at index i - 1, so centring index 3 reports item 0004.
    /// </summary>
    private static List<object?> Entries(int n) => Enumerable.Range(1, n).Select(i => (object?)(double)i).ToList();

    // Scale, turn about the vertical axis, and place along and across the axis, from the formulas: r = (P + L) / R,
    // s = max(1 - |r| × 1.5, 0.1), the gap of the shrunk items between it and the centre, the bend |r|² × 0.8 × 1.8.
    [Theory]
    [InlineData(true, 200, -400, 0, 0.6875, 28.125, 31.25, 0.0625)]   // closes up by item 1's shrink
    [InlineData(true, 200, -400, 1, 0.84375, 14.0625, 200, 0.015625)]
    [InlineData(true, 200, -400, 2, 1, 0, 400, 0)]                   // the centre: full size, no bend, no turn
    [InlineData(true, 200, -400, 4, 0.6875, -28.125, 768.75, 0.0625)]
    [InlineData(true, 192, 0, 2, 0.7, -27, 355.2, 0.0576)]           // r = 0.2
    [InlineData(true, 192, 0, 7, 0.1, -81, 739.2, 0.7056)]           // r = 0.7: the floor
    [InlineData(false, 108, 0, 1, 0.85, 13.5, -108, 0)]              // vertical lists measure against 1080; in place along, so not moved
    [InlineData(false, 108, 0, 2, 0.7, 27, -199.8, 0.0576)]
    public void The_scale_pass_follows_the_formulas(bool horizontal, float cell, float l, int index, float scale, float yaw, float along, float across)
    {
        // P is index × cell (negative in a vertical list), L the list's own place and R 1920, or
        // 1080 when vertical. First row: r = -400 / 1920 = -0.2083, s = 1 - 0.3125 = 0.6875, the
        // turn is (1 - s) × 90 = 28.125 and the bend 0.0434 × 1.44 = 0.0625. Item 1 has s =
        // 0.84375 and frees 0.15625 × 200 = 31.25, so item 0 moves in by that much.
        var main = Build(horizontal, cell);
        main.OnRefresh(Entries(8), 0);
        main.Transform.LocalPosition = horizontal ? new Vector3(l, 0, 0) : new Vector3(0, l, 0);
        // Run straight after the move with no frame between, so centring cannot shift the list
        // first.
        main.ScalePass();
        var item = main.scrollModuleObjList[index].Transform;
        Assert.Equal(scale, item.LocalScale.X, 3);
        // Angles read back as 0 to 360, so an expected -27 is compared as 333.
        Assert.Equal((yaw + 360) % 360, item.EulerAngles.Y, 2);
        var p = item.LocalPosition;
        Assert.Equal(along, horizontal ? p.X : p.Y, 2);
        Assert.Equal(across, horizontal ? p.Y : p.X, 3);
    }

    [Fact]
    public void Items_are_named_after_their_entries_and_each_refresh_replaces_the_last_ones()
    {
        var main = Build(true, 200);
        main.OnRefresh([7.0, 12.0, "30"], 1);
        Assert.Equal(["0007", "0012", "0030"], main.scrollModuleObjList.Select(o => o.Name));
        // The start index counts from 0, so 1 centres the second entry. The next refresh reports
        // no "last" for the centred item it removes.
        Assert.Equal(["update 0007", "update 0012", "update 0030", "enter 0012"], _calls);
        _calls.Clear();
        main.OnRefresh(Entries(4), 0);
        _s.Fx.Frame();
        Assert.Equal(["0001", "0002", "0003", "0004"], main.GridObj!.Transform.Children.Select(c => c.Name));
        Assert.Equal(["update 0001", "update 0002", "update 0003", "update 0004", "enter 0001"], _calls);

        // Names need whole numbers, so 2.5 throws, and the failed refresh leaves the carousel not
        // initialised.
        Assert.Throws<FormatException>(() => main.OnRefresh([1.0, 2.5], 0));
        Assert.False(main.isInited);
    }

    [Fact]
    public void Centring_reports_each_change_once_and_a_drag_end_centres_the_nearest_item()
    {
        var main = Build(true, 200);
        main.OnRefresh(Entries(5), 2);
        _calls.Clear();
        // The refresh has already centred index 2, so this jump reports nothing.
        main.JumpToCenter(2, 3f);
        main.JumpToCenter(3, 3f);
        main.JumpToCenter(3, 3f);
        Assert.Equal(["last 0003", "enter 0004"], _calls);
        _s.Fx.Frame(120);
        Assert.Equal(-600, main.Transform.LocalPosition.X, 0); // the jump only centres: the scale stays
        Assert.Equal(1.5f, main.scaleValue);

        _calls.Clear();
        var view = main.GetComponent<ScrollView>()!;
        view.BeginDrag();
        Assert.True(main.isDrag);
        // Ten steps of 38 bring the list from -600 to -220. The nearest resting place is -200,
        // which is index 1; index 2 at -400 is passed without a report.
        for (int i = 0; i < 10; i++) { view.Drag(new Vector2(38, 0)); _s.Fx.Frame(); }
        view.EndDrag();
        _s.Fx.Frame(120);
        Assert.Equal(["last 0004", "enter 0002"], _calls);
        Assert.False(main.isDrag);
        Assert.Equal(-200, main.Transform.LocalPosition.X, 0);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(6, true)]
    public void The_list_wraps_only_with_at_least_loopCount_items(int count, bool wraps)
    {
        var main = Build(true, 200);
        main.isLoop = true;
        main.OnRefresh(Entries(count), 0);
        Assert.Equal(wraps, main.isCanLoop);
        // Moving the list 400 to the right opens a gap on its left. A wrapping list fills it with
        // items from the far end, which lowers the smallest x; a list that is too short keeps its
        // positions.
        float before = main.scrollPosArray.Min(p => p.X);
        main.Transform.LocalPosition = new Vector3(400, 0, 0);
        _s.Fx.Frame(10);
        Assert.Equal(wraps, main.scrollPosArray.Min(p => p.X) < before);
    }

    [Fact]
    public void With_fading_on_the_items_fade_with_their_distance()
    {
        var main = Build(true, 200, rotate: false, alpha: 1f);
        main.OnRefresh(Entries(3), 0);
        main.Transform.LocalPosition = Vector3.Zero;
        main.ScalePass();
        // With alphaValue 1 an item keeps 1 - distance / 1920: 0.8958 at 200 and 0.7917 at 400.
        // Both sides are rounded to four places so that float noise doesn't matter.
        Assert.Equal([1f, MathF.Round(1 - 200 / 1920f, 4), MathF.Round(1 - 400 / 1920f, 4)], main.scrollModuleObjList.Select(o => MathF.Round(o.GetComponent<AlphaAnimator>()!.Value, 4)));
        Assert.Equal(1 - 200 / 1920f, main.scrollModuleObjList[1].GetComponent<SpriteWidget>()!.Alpha, 4);
    }

    [Fact]
    public void Without_a_grid_object_the_carousel_stays_idle()
    {
        var root = new SceneObject("Bare");
        var main = root.AddComponent<UIScrollAnimationMain>();
        main.OnInit(null, null, null);
        Assert.Contains("GridObj == null", _s.Fx.Errors);
        Assert.False(main.isInited);
    }

    [Fact]
    public void A_script_fills_the_carousel_from_its_table_and_hears_updates_and_centring()
    {
        var main = Build(true, 200);
        // The script's OnInit also takes the entries and a start index, so it fills the list in
        // one call. Index 1 centres entry 5, and the jump to index 2 then swaps 5 for 8.
        _s.Run("""
            heard = {}
            local anim = ScrollAnimation.Get(...)
            anim:OnInit({ 3, 5, 8 },
              function(item) heard[#heard + 1] = "update " .. item.Name end,
              function(item) heard[#heard + 1] = "enter " .. item.Name end,
              function(item) heard[#heard + 1] = "last " .. item.Name end, 1)
            anim:OnJumpToCenter(2, 1.2)
            anim.ScrollScaleValue = 2
            """, main.SceneObject);
        Assert.Equal(new object?[] { "update 0003,update 0005,update 0008,enter 0005,last 0005,enter 0008" }, _s.Run("return table.concat(heard, ',')"));
        Assert.Equal(2f, main.scaleValue);
    }
}
