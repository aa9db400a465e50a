/*
 * Exercises scrolling and several widget helpers in a headless engine: each test builds a small
 * scene, drives it by direct calls or simulated touches, and reads back positions, clip offsets
 * and notices. Ui makes the scene objects, by default under the shared camera, and Column builds
 * on it to give the clipped view that the scrolling and visibility tests start from. Scroll and
 * the bar take effect at once, while touches, springs and sprite frames need _host.Frame to run
 * first. xUnit makes a new instance for each test case, so no test sees another's host or camera.
 */
using System.Numerics;
using Korvane.Engine.Headless;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

/// <summary>
/// The scroll view that moves itself (clip compensation, bars, drag-if-fits, touches), the wrap-content base, the
/// grid, centre-on-child, the alpha animator, sprite animation, texture coordinates and visibility on screen.
/// </summary>
public sealed class ScrollKitTests : IDisposable
{
    // 800 × 600 headless screen; one world unit is one pixel, (0, 0) the screen centre.
    private readonly TestHost _host = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so the host and its engine exist before the
    /// camera is built.
    /// </summary>
    private readonly Camera _camera = UiTestCamera.Make();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without a parent the object hangs under the camera; the position is set after parenting and
    /// is relative to that parent.
    /// </summary>
    private SceneObject Ui(string name, Transform? parent = null, Vector3 at = default)
    {
        var o = new SceneObject(name, parent ?? _camera.Transform) { Layer = Layers.UI };
        o.Transform.LocalPosition = at;
        return o;
    }

    // A 200 × 100 clip over a column of 10 widgets, 40 tall.
    private ScrollView Column(ScrollMovement movement = ScrollMovement.Vertical, int count = 10)
    {
        var root = Ui("View");
        var panel = root.AddComponent<Panel>();
        (panel.Clipping, panel.BaseClipRegion) = (PanelClipping.Rect, new Vector4(0, 0, 200, 100));
        var view = root.AddComponent<ScrollView>();
        view.Movement = movement;
        for (int i = 0; i < count; i++)
        {
            // Vertical centres start at 30, so the first top edge is 30 + 20 = 50, the clip's top,
            // and ten widgets reach down to 30 - 360 - 20 = -350. Horizontal centres start at -80,
            // which puts the first left edge on the clip's left at -100.
            var w = Ui("W" + i, root.Transform, movement == ScrollMovement.Vertical ? new Vector3(0, 30 - i * 40, 0) : new Vector3(-80 + i * 40, 0, 0)).AddComponent<SpriteWidget>();
            (w.Width, w.Height) = (40, 40);
        }
        view.ResetPosition();
        return view;
    }

    /// <summary>
    /// Ten widgets are 400 tall in a clip of 100, which leaves 300 to travel: 150 is half of it and
    /// 1000 is cut to 300. The clip offset has to be the opposite of the view's movement, or the
    /// window would travel with the list instead of staying in place on the screen.
    /// </summary>
    [Fact]
    public void The_view_moves_its_object_and_its_clip_the_other_way_stays_inside_its_content_and_shows_it_on_its_bars()
    {
        var view = Column();
        var panel = view.Panel!;
        Assert.Equal(new Vector3(0, 0, 0), view.Transform.LocalPosition); // the content's top (50) meets the clip's top
        var bar = Ui("Bar").AddComponent<ScrollBar>();
        var track = Ui("Track", bar.Transform).AddComponent<SpriteWidget>();
        var thumb = Ui("Thumb", bar.Transform).AddComponent<SpriteWidget>();
        (track.Height, thumb.Height) = (100, 20);
        (bar.Background, bar.Foreground) = (track, thumb);
        view.VerticalScrollBar = bar;

        view.Scroll(150); // the list moves up: the clip moves down over later widgets
        Assert.Equal(150, view.Transform.LocalPosition.Y);
        Assert.Equal(new Vector2(0, -150), panel.ClipOffset);
        Assert.Equal(0.5f, bar.Value, 3); // 300 of the 400 beyond the clip
        view.Scroll(1000);
        Assert.Equal(300, view.Transform.LocalPosition.Y); // the content's bottom (-350) meets the clip's bottom
        // The link also works from the bar to the view, with no frame run in between.
        bar.Value = 0;
        Assert.Equal(0, view.Transform.LocalPosition.Y, 3);
        Assert.Equal(Vector2.Zero, panel.ClipOffset);
    }

    /// <summary>
    /// Two widgets are 80 tall and fit the clip of 100, ten are 400 tall and do not, so only the
    /// first case may refuse the drag.
    /// </summary>
    [Theory]
    [InlineData(2, true, false)]   // fits: no drag, no notices
    [InlineData(10, true, true)]
    [InlineData(2, false, true)]
    public void Drags_move_the_view_unless_it_fits_and_asks_not_to(int count, bool disableIfFits, bool moves)
    {
        var view = Column(count: count);
        view.DisableDragIfFits = disableIfFits;
        var heard = new List<string>();
        (view.OnDragStarted, view.OnDragFinished) = (() => heard.Add("started"), () => heard.Add("finished"));
        view.WireDrag(view.SceneObject);
        // Touches land on boxes, so the view gets one as large as its clip; (400, 300) is the
        // screen centre and hits its middle.
        view.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(200, 100, 0);
        _host.Input.TouchDown(1, new Vector2(400, 300)); _host.Frame();
        // One frame per step lets five moves of 10 px be seen instead of a single jump.
        for (int i = 1; i <= 5; i++) { _host.Input.TouchDown(1, new Vector2(400, 300 - i * 10)); _host.Frame(); } // up the screen
        Assert.True(moves == view.IsDragging, string.Join(",", heard) + " at " + view.Transform.LocalPosition + " pressed " + UiTouchRouter.Of(_host.Engine).GetTouch(1)?.Pressed?.Name);
        // Read before the release, because a short list has sprung back to 0 by the later checks.
        float moved = view.Transform.LocalPosition.Y;
        _host.Input.TouchUp(1); _host.Frame(60);
        Assert.Equal(moves ? ["started", "finished"] : [], heard);
        if (moves) Assert.True(moved > 0, "moved " + moved + " now " + view.Transform.LocalPosition);
        else Assert.Equal(0, moved);
        // a short list springs back to its top once let go
        if (count == 2) Assert.Equal(0, view.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void A_wrap_content_without_limits_hands_out_real_indexes_along_x_and_down_y()
    {
        var view = Column(ScrollMovement.Horizontal, count: 0);
        var rowsObj = Ui("Rows", view.Transform, new Vector3(-105, 0, 0)); // the rows' middle at the clip's
        for (int i = 0; i < 4; i++) Ui("R" + i, rowsObj.Transform, new Vector3(i * 70, 0, 0)).AddComponent<SpriteWidget>();
        var wrap = rowsObj.AddComponent<WrapContent>();
        (wrap.ItemSize, wrap.CullContent) = (70, false);
        var told = new List<(string, int, int)>();
        wrap.OnInitializeItem = (o, i, real) => told.Add((o.Name, i, real));
        _host.Frame();
        Assert.Equal([("R0", 0, 0), ("R1", 1, 1), ("R2", 2, 2), ("R3", 3, 3)], told);
        told.Clear();
        // The rows' centres now lie at -205, -135, -65 and 5 from the clip's middle. Four rows of
        // 70 span 280 and only R0 is farther out than half of that, so it moves on by 280: its
        // real index becomes 280 / 70 = 4 while its child index stays 0.
        view.Scroll(-100); // the rows move left: the first wraps to the right end
        Assert.Equal([("R0", 0, 4)], told);
        Assert.Equal(280, wrap.Rows[0].LocalPosition.X);
        // A jump over many rows at once must still leave each row in a slot of its own, so the
        // positions divided by 70 have to give four different numbers.
        view.Scroll(-1000);
        Assert.All(told, t => Assert.InRange(t.Item3, 0, 20));
        Assert.Equal(4, wrap.Rows.Select(r => (int)(r.LocalPosition.X / 70)).Distinct().Count());
    }

    [Fact]
    public void A_grid_places_its_shown_children_and_centre_on_child_springs_the_nearest_to_the_middle()
    {
        var view = Column(ScrollMovement.Horizontal, count: 0);
        // Centring the last child puts the view at -300, which leaves empty space beside the
        // content, so the view must not hold itself inside it.
        view.RestrictWithinPanel = false;
        var gridObj = Ui("Grid", view.Transform);
        for (int i = 0; i < 5; i++) Ui("C" + i, gridObj.Transform).AddComponent<SpriteWidget>();
        gridObj.Transform.GetChild(1).SceneObject.SetActive(false);
        var grid = gridObj.AddComponent<Grid>();
        (grid.CellWidth, grid.MaxPerLine) = (100, 2);
        grid.Reposition();
        // The hidden C1 takes no cell and keeps its old place, so C2 gets the first line's second
        // cell and C3 and C4 fill the next line.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(0, -200, 0), new Vector3(100, -200, 0)],
            gridObj.Transform.Children.Select(c => c.LocalPosition));
        // With 0 the line is not broken: the shown children stand at 0, 100, 200 and 300, and the
        // centring below relies on these places.
        grid.MaxPerLine = 0;
        grid.Reposition();

        var centre = gridObj.AddComponent<CenterOnChild>();
        var heard = new List<string>();
        (centre.OnCenter, centre.OnFinished) = (o => heard.Add("centre " + o.Name), () => heard.Add("arrived"));
        _host.Frame();
        view.BeginDrag();
        view.Drag(new Vector2(-130, 0));
        view.EndDrag();
        _host.Frame(120);
        Assert.True(heard.SequenceEqual(["centre C2", "arrived"]), string.Join(",", heard) + " " + view.Transform.LocalPosition + " " + string.Join(";", gridObj.Transform.Children.Select(c => c.Position.X))); // at -130 the child at 100 is nearest the middle
        Assert.Equal(-100, view.Transform.LocalPosition.X, 1);
        centre.CenterOn(gridObj.Transform.GetChild(4));
        _host.Frame(120);
        Assert.Equal(-300, view.Transform.LocalPosition.X, 1);
    }

    [Fact]
    public void The_alpha_animator_sprite_animation_and_texture_coordinates_apply_to_their_widgets()
    {
        var obj = Ui("Fx");
        var top = obj.AddComponent<SpriteWidget>();
        var child = Ui("Child", obj.Transform).AddComponent<TextureWidget>();
        // Both alphas are read without running a frame, so setting the value has to reach the
        // widget below as well.
        obj.AddComponent<AlphaAnimator>().Value = 0.25f;
        Assert.Equal((0.25f, 0.25f), (top.Alpha, child.Alpha));

        // The names are out of order and one lacks the prefix, so the frames must be both filtered
        // and sorted.
        top.Atlas = new SpriteAtlas(Texture.Solid(4, 4, Color.White), new Dictionary<string, Rect>
        {
            ["run2"] = new(0, 0, 1, 1), ["run1"] = new(1, 0, 1, 1), ["idle"] = new(2, 0, 1, 1),
        });
        var anim = obj.AddComponent<SpriteAnimation>();
        (anim.NamePrefix, anim.FramesPerSecond) = ("run", 10);
        _host.Frame();
        Assert.Equal(["run1", "run2"], anim.Frames);
        Assert.Equal("run1", top.SpriteName);
        // At 10 frames a second a picture lasts 0.1 s, so this moves on by exactly one.
        _host.Frame(0.1);
        Assert.Equal("run2", top.SpriteName);

        child.MainTexture = Texture.Solid(8, 8, Color.White);
        (child.Width, child.Height) = (100, 100);
        // The rectangle runs from 0.75 to 1.75 across: one piece covers 0.75 to 1, the other
        // starts again at 0 and ends at 0.75.
        child.UvRect = new Rect(0.75f, 0, 1, 1); // crosses the picture's right edge: two pieces
        _host.Frame();
        Assert.Equal(2, _host.Render.Frame.Count(c => c.Kind == DrawKind.Texture && ReferenceEquals(c.Texture, child.MainTexture)));
    }

    [Fact]
    public void A_widget_shows_on_screen_only_inside_the_screen_its_clip_and_with_some_alpha()
    {
        var view = Column();
        var inside = view.Transform.GetChild(0).SceneObject.GetComponent<SpriteWidget>()!;
        // Widget 5 stands at 30 - 200 = -170, well on the screen but below the clip's bottom at
        // -50, so only the clip hides it.
        var clipped = view.Transform.GetChild(5).SceneObject.GetComponent<SpriteWidget>()!;
        var off = Ui("Off", at: new Vector3(900, 0, 0)).AddComponent<SpriteWidget>();
        Assert.Equal((true, false, false), (inside.IsVisibleOnScreen, clipped.IsVisibleOnScreen, off.IsVisibleOnScreen));
        inside.Alpha = 0;
        Assert.False(inside.IsVisibleOnScreen);
    }

    [Fact]
    public void A_slider_with_a_box_is_dragged_to_a_value_and_tells_its_drag_finished_notice()
    {
        var obj = Ui("Slider");
        var bar = Ui("Bar", obj.Transform).AddComponent<SpriteWidget>();
        (bar.Width, bar.Pivot) = (200, new Vector2(0, 0.5f));
        obj.AddComponent<BoxCollider>().Size = new Vector3(200, 40, 0);
        var slider = obj.AddComponent<Slider>();
        slider.Foreground = bar;
        slider.Value = 0;
        bool finished = false;
        slider.OnDragFinished = () => finished = true;
        _host.Frame();
        _host.Input.TouchDown(1, new Vector2(400, 300)); _host.Frame();
        _host.Input.TouchDown(1, new Vector2(450, 300)); _host.Frame();
        // The finger ends at world x = 100, and the full bar runs from 0 to 200, hence the value
        // 0.5.
        _host.Input.TouchDown(1, new Vector2(500, 300)); _host.Frame();
        _host.Input.TouchUp(1); _host.Frame();
        Assert.Equal(0.5f, slider.Value, 2);
        Assert.True(finished);
    }
}
