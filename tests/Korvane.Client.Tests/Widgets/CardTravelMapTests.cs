/*
 * Runs the card-travel map widget frame by frame on fixed screen sizes and checks where the boat,
 * the scroll position and the edge arrows end up. Map starts a script host and builds the widget
 * with its scroll view, boat, arrows and scroll bars; Tap, Frames and SailUntilStill then move
 * input and time forward. The widget answers through two callbacks that fill _arrivals and
 * _notices. Map has to run before those helpers, since the host and the widget fields are null
 * until then. xUnit makes a new instance for each test case, so nothing in these fields carries
 * over.
 */
using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Widgets;

/// <summary>The card-travel map on fixed screen sizes: the virtual screen, taps, sailing, auto-scroll and the edge arrows.</summary>
public sealed class CardTravelMapTests : IDisposable
{
    /// <summary>
    /// Made in Map because the screen size differs between cases. The heading test builds no map
    /// and leaves it null, which Dispose has to allow for.
    /// </summary>
    private ScriptHost? _s;
    private CardTravelMapUpdate _map = null!;
    private ScrollView _view = null!;
    private SceneObject _content = null!, _boat = null!;
    /// <summary>
    /// Counts the callback given to Init. A voyage requested with SetMoveToActionItem raises it on
    /// arrival; one started by a tap leaves it unchanged.
    /// </summary>
    private int _arrivals;
    /// <summary>
    /// The numbers passed to the notice callback, in order: 2 for a tap that is accepted, 1 when a
    /// drag stops the sailing boat.
    /// </summary>
    private readonly List<int> _notices = new();

    public void Dispose() => _s?.Dispose();

    // The map screen: the scroll view at the screen centre, the map content's origin at the 1920 × 1080 reference's
    // top left; a 4000 × 3000 map, the boat at the screen centre. One UI unit is one pixel on a 1080-high screen.
    private CardTravelMapUpdate Map(int width = 1920, int height = 1080, float speed = 300f)
    {
        _s = new ScriptHost(width, height);
        UiTestCamera.Make(height / 2f);
        var root = new SceneObject("UICardTravelNew") { Layer = Layers.UI };
        var viewObj = new SceneObject("MapView", root.Transform) { Layer = Layers.UI };
        var panel = viewObj.AddComponent<Panel>();
        panel.Clipping = PanelClipping.Rect;
        _view = viewObj.AddComponent<ScrollView>();
        _view.Movement = ScrollMovement.Free;
        // Map coordinates run right and down from this origin: x from 0 to 4000, y from 0 to
        // -3000. The boat's (960, -540) gives -960 + 960 = 0 and 540 - 540 = 0, the screen centre.
        _content = Ui("Content", viewObj.Transform, new Vector3(-960f, 540f, 0f));
        // The pivot (0, 1) is the top left corner, so the ground spreads over exactly that range
        // instead of being centred on the origin.
        var ground = _content.AddComponent<PlainWidget>();
        (ground.Width, ground.Height, ground.Pivot) = (4000f, 3000f, new Vector2(0f, 1f));
        _boat = Ui("Boat", _content.Transform, new Vector3(960f, -540f, 0f));
        var boatSprite = _boat.AddComponent<SpriteWidget>();
        (boatSprite.Width, boatSprite.Height) = (80f, 80f);
        var model = Ui("Model", _boat.Transform, Vector3.Zero);
        var template = Arrow("DirectionItem", root.Transform);
        template.SetActive(false);

        _map = root.AddComponent<CardTravelMapUpdate>();
        _map.wrapMapScrollView = _view;
        _map.wrapMapPanel = panel;
        _map.wrapMineBoat = _boat;
        _map.wrapMineBoatObj = model;
        _map.wrapMineBoatWidget = boatSprite;
        _map.DirectionItem = template;
        _map.DirectionItemParent = _content.Transform;
        _map.BoatDirectionItem = Arrow("BoatArrow", _content.Transform);
        _map.wrapMapHorzontalSlider = Bar("H", root.Transform, horizontal: true);
        _map.wrapMapVerticalSlider = Bar("V", root.Transform, horizontal: false);
        _view.HorizontalScrollBar = _map.wrapMapHorzontalSlider;
        _view.VerticalScrollBar = _map.wrapMapVerticalSlider;
        // The fields are wired before Init, and the map size is given before the boat is placed,
        // because scroll values are shares of the map that lies beyond the screen. The update
        // state comes last: while it is off, taps are ignored.
        _map.Init(() => _arrivals++, speed);
        _map.InitMaxMapSize(4000f, 3000f);
        _map.SetNoticeLuaDragOrMove(_notices.Add);
        _map.InitBoatDefaultPosition(960f, -540f, 0f);
        _map.SetUpdateState(true);
        return _map;
    }

    private static SceneObject Ui(string name, Transform parent, Vector3 at)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// The icon hangs beside the turning node, not under it, so turning that node leaves the icon
    /// upright. Depths 10, 11 and 12 are the base from which the test with seven points counts its
    /// icon depths.
    /// </summary>
    private static SceneObject Arrow(string name, Transform parent)
    {
        var arrow = Ui(name, parent, Vector3.Zero);
        var turn = Ui("boatDiretion", arrow.Transform, Vector3.Zero);
        Ui("bg", turn.Transform, Vector3.Zero).AddComponent<SpriteWidget>().Depth = 10;
        Ui("boatDiretion", turn.Transform, Vector3.Zero).AddComponent<SpriteWidget>().Depth = 11;
        Ui("icon", arrow.Transform, Vector3.Zero).AddComponent<SpriteWidget>().Depth = 12;
        return arrow;
    }

    private static ScrollBar Bar(string name, Transform parent, bool horizontal)
    {
        var o = Ui(name, parent, new Vector3(0f, -500f, 0f));
        var bar = o.AddComponent<ScrollBar>();
        bar.Horizontal = horizontal;
        return bar;
    }

    private void Frames(int n = 1) => _s!.Fx.Frame(n);

    // A tap at pixels from the lower left: pressed on one frame, released on the next.
    private void Tap(float x, float y)
    {
        var input = _s!.Fx.Input;
        // The test input counts y from the top of the screen and a tap from the bottom: y = 100 on
        // a 1080-high screen becomes 980. Press and release get a frame each so that the map can
        // see both.
        input.MoveMouse(new Vector2(x, _s.Fx.Engine.Screen.Height - y)).PressMouse();
        Frames();
        input.ReleaseMouse();
        Frames();
    }

    /// <summary>
    /// Runs frames until the boat rests and no move coroutine is left. Both are checked because a
    /// tap starts an auto-scroll first, during which autoMoveState is still false; waiting on the
    /// flag alone could stop before the boat has left. The limit turns an endless voyage into a
    /// failed assertion.
    /// </summary>
    private void SailUntilStill(int limit = 2000)
    {
        for (int i = 0; i < limit && (_map.autoMoveState || _map.moveCoroutine is not null); i++) Frames();
        Assert.False(_map.autoMoveState, "the boat never arrived");
    }

    /// <summary>
    /// The larger of the two scales that fit 1920 × 1080 serves both axes. For 1024 × 768 it is
    /// max(1920 / 1024, 1080 / 768) = 1.875, so the virtual screen is 1920 × 1440, and half of the
    /// extra 360 units gives the start y of 180. For 2340 × 1080 it is 1, and half of the extra 420
    /// gives the start x of -210.
    /// </summary>
    public static TheoryData<int, int, float[]> Screens => new()
    {
        // screen → W, H, scroll start x and y, virtual units per pixel
        { 2340, 1080, [2340f, 1080f, -210f, 0f, 1f, 1f] },
        { 1024, 768, [1920f, 1440f, 0f, 180f, 1.875f, 1.875f] },
        { 1920, 1080, [1920f, 1080f, 0f, 0f, 1f, 1f] },
        { 1080, 1920, [1920f, 3413.3333f, 0f, 1166.6666f, 1.7777778f, 1.7777778f] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_virtual_screen_fits_the_reference_to_the_screens_shape(int width, int height, float[] expected)
    {
        var map = Map(width, height);
        float[] got = [map.wrapScreenWidth, map.wrapScreenHeight, map.scrollStartX, map.scrollStartY, map.screenProportionX, map.screenProportionY];
        Assert.Equal(expected, got, new FloatNear(1e-3f));
        Assert.Equal(new Vector4(0f, 0f, expected[0], expected[1]), map.wrapMapPanel!.BaseClipRegion);
    }

    /// <summary>
    /// At one unit per pixel, map x is pixel x + scroll start x - offset x, and map y is pixel y -
    /// 1080 - offset y. Third row: 960 + 500 = 1460 and 540 - 1080 - 300 = -840. Last row: 2340 -
    /// 210 + 100 = 2230.
    /// </summary>
    public static TheoryData<int, float, float, float, float, float, float> Taps => new()
    {
        // screen width, pointer (pixels from the lower left), scroll offset → map point
        { 1920, 0f, 0f, 0f, 0f, 0f, -1080f },
        { 1920, 960f, 540f, 0f, 0f, 960f, -540f },
        { 1920, 960f, 540f, -500f, 300f, 1460f, -840f },
        { 2340, 0f, 0f, 0f, 0f, -210f, -1080f },
        { 2340, 2340f, 1080f, -100f, 0f, 2230f, 0f },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_pointer_maps_to_the_map_point_under_it(int width, float mx, float my, float sx, float sy, float x, float y)
    {
        var map = Map(width, 1080);
        _view.Transform.LocalPosition = new Vector3(sx, sy, 0f);
        Assert.Equal(new Vector3(x, y, 0f), map.ScreenToMap(new Vector2(mx, my)));
    }

    /// <summary>
    /// The value is the boat's distance beyond the first screen centre as a share of the hidden
    /// map, cut to 0..1. The hidden part is 4000 - 1920 = 2080 by 3000 - 1080 = 1920, so x = 2000
    /// gives (2000 - 960) / 2080 = 0.5 and y = -2460 gives (2460 - 540) / 1920 = 1. Within half a
    /// screen of the map's edge, as at 500 or 3900, it stays at 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(500f, -100f, 0f, 0f)]
    [InlineData(960f, -540f, 0f, 0f)]
    [InlineData(2000f, -1500f, 0.5f, 0.5f)]
    [InlineData(3040f, -1500f, 1f, 0.5f)]
    [InlineData(2000f, -2460f, 0.5f, 1f)]
    [InlineData(3900f, -2900f, 1f, 1f)]
    public void A_resting_boat_keeps_the_scroll_position_that_shows_it(float x, float y, float horizontal, float vertical)
    {
        var map = Map();
        var v = map.ScrollValuesFor(x, y);
        Assert.Equal(horizontal, v.X, 4);
        Assert.Equal(vertical, v.Y, 4);
    }

    /// <summary>
    /// The second row dips by a tenth and still expects the heading for straight right, so a
    /// direction snaps to one of the fixed headings and is not interpolated. The left and right
    /// tilts differ, so neither side can be had by mirroring the other.
    /// </summary>
    public static TheoryData<float, float, Vector3> Headings => new()
    {
        // sailing direction → the model's heading (Euler degrees)
        { 1f, 0f, new(0f, 90f, -37.59018f) },
        { 1f, -0.1f, new(0f, 90f, -37.59018f) },
        { 1f, 1f, new(-26.43317f, 45f, -21.85693f) },
        { 1f, -1f, new(32.75965f, 135f, -19.89999f) },
        { 0f, 1f, new(-35f, 0f, 0f) },
        { 0f, -1f, new(39.91955f, 180f, 0f) },
        { -1f, 1f, new(-30f, -45f, 21.49999f) },
        { -1f, -1f, new(30.38878f, -135f, 18.86347f) },
        { -1f, 0f, new(0f, -90f, 37f) },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void The_boat_turns_to_the_heading_of_its_direction(float dx, float dy, Vector3 heading) =>
        Assert.Equal(heading, CardTravelMapUpdate.Heading(new Vector2(dx, dy)));

    [Fact]
    public void A_boat_sent_to_an_action_point_sails_there_with_the_map_following_and_reports_its_arrival_once()
    {
        var map = Map(speed: 300f);
        map.SetMoveToActionItem(2400f, -540f, 0f);
        SailUntilStill();
        var boat = _boat.Transform.LocalPosition;
        // The boat may stop anywhere within ArriveDistance, so the checks below use its real
        // position, not the target.
        Assert.True(Vector3.Distance(boat, new Vector3(2400f, -540f, 0f)) <= CardTravelMapUpdate.ArriveDistance);
        Assert.Equal(-540f, boat.Y, 3);
        Assert.Equal(1, _arrivals);
        Assert.Equal(boat, map.wrapBoatLastPos);
        // the map moved against the boat: the boat stays at the screen centre
        Assert.Equal(-(boat.X - 960f), _view.Transform.LocalPosition.X, 2);
        // The clip offset is the negated view position, which holds the visible window still on
        // the screen while the content slides beneath it.
        Assert.Equal(new Vector2(-_view.Transform.LocalPosition.X, -_view.Transform.LocalPosition.Y), map.wrapMapPanel!.ClipOffset);
        Assert.Equal(map.wrapMapHorzontalSlider!.Value, map.wrapMapHorizontialSliderLastValue);
        // the model turned towards the heading straight right
        var euler = Transform.ToEuler(map.wrapMineBoatObj!.Transform.LocalRotation);
        Assert.Equal(90f, euler.Y, 1);
        Frames(30);
        Assert.Equal(1, _arrivals);
    }

    [Fact]
    public void A_tap_while_sailing_to_an_action_point_aims_the_boat_anew_and_cancels_the_report()
    {
        var map = Map(speed: 300f);
        Tap(10f, 10f); // the first release after opening does nothing
        Assert.Empty(_notices);
        map.SetMoveToActionItem(2400f, -540f, 0f);
        Frames(10);
        Assert.True(map.autoMoveState);
        Tap(960f, 100f); // below the boat
        Assert.Equal([2], _notices);
        // The tap clears the flag that asks for a report, so reaching the new point leaves the
        // count at 0.
        Assert.False(map.isMoveToAction);
        SailUntilStill();
        Assert.Equal(0, _arrivals);
    }

    [Fact]
    public void The_first_release_after_opening_does_nothing_and_the_next_tap_sails_the_boat_to_it()
    {
        var map = Map();
        Tap(1400f, 540f);
        Assert.Empty(_notices);
        Assert.False(map.autoMoveState);
        Tap(1400f, 540f);
        Assert.Equal([2], _notices);
        Frames(4); // the short auto-scroll first
        Assert.True(map.autoMoveState);
        Assert.Equal(new Vector3(1400f, -540f, 0f), map.boatMoveTargetPos);
        SailUntilStill();
        Assert.Equal(0, _arrivals); // only a script request reports
    }

    [Fact]
    public void Taps_outside_the_map_or_on_other_interface_are_ignored()
    {
        var map = Map();
        map.SetUpdateState(true);
        // Lifts the rule that ignores the first release, so a tap without effect below is due to
        // where it lands.
        map.firstOpenPanel = false;
        _view.Transform.LocalPosition = new Vector3(-3000f, 0f, 0f); // the map's right end on screen
        Tap(1900f, 540f); // x beyond the 4000 wide map
        Assert.False(map.autoMoveState);
        // 25 frames outlast even the 20-step auto-scroll, so a voyage that merely starts late
        // would be caught.
        Frames(25);
        Assert.False(map.autoMoveState);

        _view.Transform.LocalPosition = Vector3.Zero;
        // A collider over the screen centre blocks the tap unless its object carries MapTag. The
        // same object is tapped under both tags, so only the tag decides.
        var button = Ui("Button", map.Transform, Vector3.Zero);
        button.Tag = "button";
        button.AddComponent<BoxCollider>().Size = new Vector3(200f, 200f, 1f);
        _notices.Clear();
        Tap(960f, 540f);
        Assert.Empty(_notices);
        button.Tag = CardTravelMapUpdate.MapTag;
        Tap(960f, 540f);
        Assert.Equal([2], _notices);
    }

    [Fact]
    public void Dragging_while_sailing_stops_the_boat_where_it_is_and_keeps_the_scroll_position_for_it()
    {
        var map = Map(speed: 300f);
        map.SetMoveToActionItem(3000f, -2000f, 0f);
        Frames(40);
        Assert.True(map.autoMoveState);
        _view.BeginDrag();
        Frames();
        Assert.False(map.autoMoveState);
        Assert.Contains(1, _notices);
        var boat = _boat.Transform.LocalPosition;
        Assert.Equal(boat, map.wrapBoatLastPos);
        var values = map.ScrollValuesFor(boat.X, boat.Y);
        // The remembered values belong to the boat's place, not to the dragged view.
        Assert.Equal((values.X, values.Y), (map.wrapMapHorizontialSliderLastValue, map.wrapMapVerticalSliderLastValue));
        Frames(5);
        Assert.Equal(boat, _boat.Transform.LocalPosition);
        _view.EndDrag();
        Tap(960f, 540f); // the release that ends the drag is no tap
        Assert.DoesNotContain(2, _notices);
        Assert.Equal(0, _arrivals);
    }

    [Fact]
    public void The_map_drags_along_both_axes_and_springs_back_inside_the_map()
    {
        Map();
        _view.BeginDrag();
        _view.Drag(new Vector2(-100f, 50f));
        Assert.Equal(new Vector3(-100f, 50f, 0f), _view.Transform.LocalPosition);
        // -100 + 300 = 200 lies past the left end at 0, so the next 100 counts for only 50 and x
        // becomes 250. On release only x springs back; y = 50 is within the map and stays.
        _view.Drag(new Vector2(300f, 0f)); // past the left end
        _view.Drag(new Vector2(100f, 0f)); // beyond it a drag moves half as far
        Assert.Equal(250f, _view.Transform.LocalPosition.X, 3);
        _view.EndDrag();
        Frames(120);
        Assert.Equal(new Vector3(0f, 50f, 0f), _view.Transform.LocalPosition);
    }

    /// <summary>
    /// Both bars start at 0, so h and v are also the distances to cover. One far value, 0.6 or 0.7,
    /// is enough for the long scroll. The callback comes one frame after the last step, hence steps
    /// + 1 below.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.2f, 2)]
    [InlineData(0.6f, 0f, 20)]
    [InlineData(0f, 0.7f, 20)]
    public void An_auto_scroll_takes_2_frames_when_both_values_are_near_and_20_otherwise(float h, float v, int steps)
    {
        var map = Map();
        int frames = 0;
        bool done = false;
        map.AutoScroll(h, v, () => done = true);
        // The cap of 100 lets a callback that never comes fail the frame count instead of hanging
        // the test.
        while (!done && frames < 100) { Frames(); frames++; }
        Assert.Equal(steps + 1, frames);
        Assert.Equal((h, v), (map.wrapMapHorzontalSlider!.Value, map.wrapMapVerticalSlider!.Value));
        Assert.Equal((h, v), (map.wrapMapHorizontialSliderLastValue, map.wrapMapVerticalSliderLastValue));
    }

    /// <summary>
    /// Straight ahead the arrow stops 250 units inside the edge: 1920 - 250 = 1670 to the right,
    /// -1080 + 250 = -830 below. The turn counts anticlockwise from up, so left is 90 and right
    /// 270. The line to (4000, -4000) runs 3040 right and 3460 down: it meets the bottom after 540
    /// / 3460 = 0.16 of its length, the side only after 960 / 3040 = 0.32, and turns by 180 +
    /// atan(3040 / 3460) = 221.3.
    /// </summary>
    public static TheoryData<float, float, bool, float, float, float> Placements => new()
    {
        // target (map coordinates) → shown, arrow position, arrow turn about z (screen centre 960, -540)
        { 3000f, -540f, true, 1670f, -540f, 270f },
        { 960f, -3000f, true, 960f, -830f, 180f },
        { -2000f, -540f, true, 250f, -540f, 90f },
        { 960f, 2000f, true, 960f, -250f, 0f },
        { 4000f, -4000f, true, 1225.7f, -842.4f, 221.3f }, // the bottom edge is met first
        { 1000f, -560f, false, 0f, 0f, 0f },
        { 960f, -540f, false, 0f, 0f, 0f }, // at the centre itself: no edge lies ahead
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void An_arrow_sits_inside_the_screen_edge_on_the_line_to_its_target(float tx, float ty, bool shown, float x, float y, float turn)
    {
        var map = Map();
        var arrow = new ActionArrow(map.BoatDirectionItem);
        // Shown beforehand, so the hidden cases prove that PlaceArrow itself switches the arrow
        // off.
        arrow.Show();
        map.PlaceArrow(arrow, map.ScreenCentre(), new Vector3(tx, ty, 0f));
        Assert.Equal(shown, arrow.IsShown);
        if (!shown) return;
        var at = arrow.arrowObj!.Transform.LocalPosition;
        Assert.Equal(x, at.X, 0.15f);
        Assert.Equal(y, at.Y, 0.15f);
        Assert.Equal(turn, Transform.ToEuler(arrow.rotationObj!.LocalRotation).Z, 0.15f);
    }

    [Fact]
    public void Seven_off_screen_points_get_five_arrows_for_the_nearest_and_a_point_on_screen_gets_none()
    {
        var map = Map();
        for (int i = 0; i < 7; i++)
        {
            var marker = Ui("Point" + i, _content.Transform, new Vector3(2500f + 200f * i, -540f, 0f)).AddComponent<SpriteWidget>();
            (marker.Width, marker.Height) = (60f, 60f);
            map.AddActionPoint(100 + i, 2500f + 200f * i, -540f, 0f, marker, "icon" + i);
        }
        Frames();
        Assert.Equal(5, map.actionArrowList.Count);
        Assert.Equal([100, 101, 102, 103, 104], map.actionArrowList.Select(a => a.actionPoint!.actionID));
        Assert.All(map.actionArrowList, a => Assert.True(a.IsShown));
        Assert.Equal(["icon0", "icon4"], new[] { map.actionArrowList[0].icon!.SpriteName, map.actionArrowList[4].icon!.SpriteName });
        // Each further arrow lies 3 deeper, one step for each of its three widgets, so the arrows
        // don't interleave: 12 + 4 × 3 = 24 for the fifth.
        Assert.Equal([12, 15, 24], new[] { map.actionArrowList[0].icon!.Depth, map.actionArrowList[1].icon!.Depth, map.actionArrowList[4].icon!.Depth });

        var near = Ui("Near", _content.Transform, new Vector3(1200f, -540f, 0f)).AddComponent<SpriteWidget>();
        // At 240 units from the screen centre this is the nearest point, so it takes the first
        // slot even though its arrow stays hidden. The slots change within the call: no frame runs
        // before the checks, nor after the removals below.
        map.AddActionPoint(1, 1200f, -540f, 0f, near, "near");
        Assert.Same(map.actionPointDict[1], map.actionArrowList[0].actionPoint);
        Assert.False(map.actionArrowList[0].IsShown);
        for (int i = 0; i < 7; i++) map.RemoveActionPoint(100 + i);
        Assert.All(map.actionArrowList.Skip(1), a => Assert.False(a.IsShown));
    }

    [Fact]
    public void The_boat_arrow_shows_only_while_the_boat_is_off_screen()
    {
        var map = Map();
        Frames();
        var arrow = map.BoatDirectionArrowItem!;
        Assert.False(arrow.IsShown);
        // Placing the boat updates its arrow at once, without a frame.
        map.InitBoatDefaultPosition(3500f, -540f, 0f);
        Assert.True(arrow.IsShown);
        Assert.Equal(1670f, arrow.arrowObj!.Transform.LocalPosition.X, 1);
    }

    [Fact]
    public void The_boats_resting_place_is_kept_for_the_account_and_switched_off_maps_ignore_taps()
    {
        var map = Map();
        map.SetAccountID(4242);
        map.InitBoatDefaultPosition(1234f, -777f, 0f);
        map.MarkBoatPostion();
        Assert.Equal((1234f, -777f), (_s!.Lua.GetCardTravelVehiclePosX(4242), _s.Lua.GetCardTravelVehiclePosY(4242)));
        Assert.Equal(0f, _s.Lua.GetCardTravelVehiclePosX(4243));

        // With the first-release rule lifted, each switch is turned off while the other is on,
        // which shows that either one alone blocks a tap.
        map.firstOpenPanel = false;
        map.SetMapBoatCanMove(false);
        Tap(1400f, 540f);
        Assert.Empty(_notices);
        map.SetUpdateState(false);
        map.SetMapBoatCanMove(true);
        Tap(1400f, 540f);
        Assert.Empty(_notices);
    }

    [Fact]
    public void A_chapter_curve_answers_its_value_and_an_index_out_of_range_answers_minus_1()
    {
        // Called for the script host it starts; the map itself plays no part here.
        Map();
        var curves = new SceneObject("Curves").AddComponent<CardTravelChapterCurve>();
        curves.chapterCurveAssets = [new AnimationCurveAsset { Curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(100f, -50f)) }];
        Assert.Equal(-50f, curves.GetYPosByX(0, 100f), 3);
        Assert.Equal(-1f, curves.GetYPosByX(1, 10f));
        Assert.Equal(-1f, curves.GetYPosByX(-1, 10f));
    }

    [Fact]
    public void Scripts_drive_the_map_through_its_bound_members()
    {
        var map = Map();
        map.firstOpenPanel = false;
        // The script's notice function replaces the C# one, and the point is added without a
        // marker. x = 3500 is off screen, so its arrow is expected before the test runs a frame.
        _s!.Run("""
            local map = ...
            map:SetAccountID(77)
            map:SetNoticeLuaDragOrMove(function(kind) Notices = (Notices or 0) + kind end)
            map:AddActionPoint(9, 3500, -540, 0, nil, "boss")
            map:SetMoveToActionItem(1500, -540, 0)
            """, map);
        Assert.Equal(77, map.AccountID);
        Assert.True(map.actionArrowList[0].IsShown);
        SailUntilStill();
        _s.Run("local map = ... map:MarkBoatPostion()", map);
        // The stored x is where the boat really stopped, which can differ from the requested 1500
        // by up to ArriveDistance.
        Assert.Equal(_boat.Transform.LocalPosition.X, _s.Lua.GetCardTravelVehiclePosX(77));
    }

    /// <summary>
    /// The second finger's one-pixel move sets the start distance to 401. 650 is then 249 wider and
    /// 150 is 251 narrower, both beyond 100, while 480 is only 79 wider and writes nothing.
    /// </summary>
    [Theory]
    [InlineData(400f, 650f, "放大手势")]
    [InlineData(400f, 150f, "缩小手势")]
    [InlineData(400f, 480f, "")] // less than 100 pixels of change
    public void Two_fingers_that_spread_or_close_by_more_than_100_pixels_write_the_gesture(float from, float to, string words)
    {
        Map();
        var touch = new SceneObject("Pinch").AddComponent<CardTravelTouch>();
        touch.text = new SceneObject("Words").AddComponent<LabelWidget>();
        var input = _s!.Fx.Input;
        input.TouchDown(0, new Vector2(100f, 300f)).TouchDown(1, new Vector2(100f + from, 300f));
        Frames();
        input.TouchDown(1, new Vector2(100f + from + 1f, 300f)); // the first moving frame sets the start distance
        Frames();
        Assert.True(touch.IsZoom);
        input.TouchDown(1, new Vector2(100f + to, 300f));
        Frames();
        Assert.Equal(words, touch.text.Text);
        input.TouchUp(0).TouchUp(1);
        Frames();
        Assert.False(touch.IsZoom);
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Two floats within the tolerance count as equal and so must share a hash; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
