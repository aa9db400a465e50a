/*
 * Checks how HomeItemSetting places furniture: which points under a piece it tests, which put
 * state it answers, and how a picked-up piece follows the finger until it is cleared. The
 * constructor builds the stage: a temporary resource folder with one shelf model, a camera looking
 * straight down, a thin ground and the setting component. Tests then either call the setting
 * directly or drag a HomeItemDragDrop entry, whose announcement travels through the static
 * EventDispatcher. Results are read from the setting's fields and from the script calls that
 * DragScreen records in order. Asset mode, asset counts and event handlers are static, so they are
 * set or removed around the tests.
 */
using System.Numerics;
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Units;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Widgets;

/// <summary>Home furniture: the 13 check points, the put state, following the ground with change-only reports, setting and clearing.</summary>
public sealed class HomeFurnitureTests : IDisposable
{
    /// <summary>
    /// The path handed to the list entry. The constructor writes the matching file as
    /// models/shelf.json, so the two have to change together.
    /// </summary>
    private const string ShelfModel = "Models/shelf";
    private const string PutCtrl = HomeItemSetting.ScriptModule;

    /// <summary>
    /// Created by the field initialiser, so the folder exists before the constructor body writes
    /// into it, and its unique name keeps test instances apart.
    /// </summary>
    private readonly string _builtin = Directory.CreateTempSubdirectory("korvane-home-").FullName;
    private readonly DragScreen _s;
    private readonly HomeItemSetting _setting;
    private readonly Camera _camera;

    public HomeFurnitureTests()
    {
        // These three types are the ones the shelf's JSON names in its "type" entries.
        ComponentTypes.Register<BaseUnit>();
        ComponentTypes.Register<BoxCollider>();
        ComponentTypes.Register<CricketItemDragTarget>();
        Directory.CreateDirectory(Path.Combine(_builtin, "models"));
        // The root carries only a BaseUnit; the box sits on the child "Site". The shelf test
        // relies on this when it finds a box on the root after loading. The drag type 3 is read
        // back there as CricketShelfSite.
        File.WriteAllText(Path.Combine(_builtin, "models", "shelf.json"), """
            { "name": "Shelf", "components": [ { "type": "BaseUnit" } ],
              "children": [ { "name": "Site", "components": [
                { "type": "BoxCollider", "fields": { "size": [2, 1, 1], "center": [0, 0.5, 0] } },
                { "type": "CricketItemDragTarget", "fields": { "cricketDragType": 3 } } ] } ] }
            """);
        // The model file is already on disk when the host receives the folder, so it does not
        // matter whether the host reads it now or on demand.
        _s = new DragScreen(_builtin);
        Asset.Initialize("Assets/Res", LoadType.Resource, false);
        // The counts are static; clearing them lets the shelf test expect exactly 1 while the
        // model is placed and 0 after the clear.
        AssetRef.Clear();
        // Only functions named here leave an entry in Calls(). The tests compare whole sequences,
        // so adding or removing a name changes what they must expect.
        _s.Record(PutCtrl, "OnHomeDecorateDragUp", "OnHomeDecorateDelete", "OnSetHomeDecorateItemObj", "OnHomeDecorateDragToChose",
            "SetHomeDecorateItemState", "SetHomeDecorateIsPut");
        // A camera high above the ground looking straight down: the middle of the screen is the origin.
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 20, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        _camera = cam.AddComponent<Camera>();
        // Inverting the mask removes just the UI bit, so this camera covers the other layers and
        // leaves the list widgets out.
        _camera.CullingMask = ~Layers.Mask(Layers.UI);
        // The ground is 0.1 thick and centred on y = 0, which puts its upper face at 0.05, the
        // height a following piece is expected to take.
        Collider("Ground", Layers.Ground, Vector3.Zero, new Vector3(40, 0.1f, 40));
        _setting = new SceneObject("Home").AddComponent<HomeItemSetting>();
    }

    public void Dispose()
    {
        // Asset is static, so the mode chosen in the constructor would otherwise stay in force for
        // tests that run later.
        Asset.Initialize("Assets/Res", LoadType.AssetDatabase, false);
        _s.Dispose();
        // Runs after the host is disposed, since the host was given this folder. A file still held
        // raises an IOException, which is swallowed so that cleanup cannot fail a test.
        try { Directory.Delete(_builtin, true); } catch (IOException) { }
    }

    private static SceneObject Collider(string name, int layer, Vector3 at, Vector3 size, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent) { Layer = layer };
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>
    /// Without a box size the piece gets no collider at all, the case in which CheckPoints falls
    /// back to size 1. The name "Sofa" is what the recorded calls print for it.
    /// </summary>
    private static SceneObject Piece(Vector3? boxSize = null, Vector3 at = default)
    {
        var piece = new SceneObject("Sofa") { Layer = Layers.Decoration };
        piece.Transform.Position = at;
        if (boxSize is { } size) piece.AddComponent<BoxCollider>().Size = size;
        return piece;
    }

    [Fact]
    public void A_2_by_2_box_is_tested_at_its_centre_its_corners_and_two_thirds_out_on_each_axis()
    {
        var points = new Vector3[13];
        _setting.CheckPoints(Piece(new Vector3(2, 1, 2)), points);
        // Each side is the box size plus 0.1, so 2 becomes 2.1. The corners lie at half of that
        // (1.05), the axis points at one third (0.7) and two thirds (1.4); the outer ones
        // therefore reach past the box's own edge at 1.
        float c = 1.05f, a = 0.7f, b = 1.4f;
        Vector3[] expected =
        [
            Vector3.Zero, new(-c, 0, -c), new(-c, 0, c), new(c, 0, -c), new(c, 0, c),
            new(-a, 0, 0), new(-b, 0, 0), new(a, 0, 0), new(b, 0, 0), new(0, 0, a), new(0, 0, b), new(0, 0, -a), new(0, 0, -b),
        ];
        // Points are compared by index, so their order is part of what is checked: centre, four
        // corners, then an inner and outer pair for -x, +x, +z and -z.
        for (int i = 0; i < 13; i++) Assert.True(Vector3.Distance(expected[i], points[i]) < 1e-4f, $"point {i}: {points[i]}");

        _setting.CheckPoints(Piece(), points); // no box: size 1, so X = Z = 1.1
        Assert.Equal(1.1f * 2 / 3, points[8].X, 4);
    }

    /// <summary>
    /// The texts double as keys for the switch in the test below. One that matches no case adds no
    /// blocker, which is how "nothing" works, so a text must be changed in both places.
    /// </summary>
    public static TheoryData<string, bool> Blockers => new()
    {
        { "nothing", true },
        { "wall on Build under the outer +x point only", false },
        { "crate on Box under one corner", false },
        { "the model's own box under every point", true },
        { "the model's own child box under every point", true },
        { "a wall on the ground layer", true },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void The_spot_is_green_only_when_no_point_has_anything_but_the_model_beneath_it(string blocker, bool green)
    {
        var model = Piece(new Vector3(2, 1, 2));
        // Setting the field directly skips the pick-up, so PutState is judged without a finger, a
        // frame or a script report.
        _setting.homeDecorateObj = model;
        switch (blocker)
        {
            // The wall covers x from 1.3 to 1.5, so it meets the point at 1.4 but neither the
            // inner one at 0.7 nor the corners at 1.05.
            case "wall on Build under the outer +x point only": Collider("Wall", Layers.Build, new Vector3(1.4f, 0, 0), new Vector3(0.2f, 2, 0.2f)); break;
            case "crate on Box under one corner": Collider("Crate", Layers.Box, new Vector3(-1.05f, 0, 1.05f), new Vector3(0.1f, 1, 0.1f)); break;
            case "the model's own box under every point": model.GetComponent<BoxCollider>()!.Size = new Vector3(4, 1, 4); break;
            // This box reaches 2 each way while the points reach 1.4 at most. It is a child of the
            // model and so must not count as a blocker.
            case "the model's own child box under every point": Collider("Legs", Layers.Decoration, Vector3.Zero, new Vector3(4, 1, 4), model.Transform); break;
            case "a wall on the ground layer": Collider("Rug", Layers.Ground, Vector3.Zero, new Vector3(4, 1, 4)); break;
        }
        Assert.Equal(green ? HomeDecorateIsPutEnum.IsPut_Green : HomeDecorateIsPutEnum.IsPut_Red, _setting.PutState());
    }

    private static string Logged() => MyDebugger.GetLogCache(DebugPro.ChannelDecorate)?.GetAllLog() ?? "";

    /// <summary>
    /// Puts finger 1 over a world position and runs one frame; repeated calls move the same finger.
    /// The camera's y counts up from the bottom and the input's down from the top, hence the
    /// subtraction from the height.
    /// </summary>
    private void Finger(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        _s.Fx.Input.TouchDown(1, new Vector2(p.X, DragScreen.Height - p.Y));
        _s.Fx.Frame();
    }

    [Fact]
    public void A_picked_up_piece_follows_the_ground_reports_changes_only_waits_when_let_go_and_is_cleared()
    {
        var wall = Collider("Wall", Layers.Build, new Vector3(5, 0, 0), new Vector3(0.5f, 2, 0.5f));
        var model = Piece(new Vector3(1, 1, 1), new Vector3(-3, 0, 0));
        Finger(new Vector3(-3, 0, 0));
        _setting.HomeDecoratePressClickCallBack(model);
        Assert.True(_setting.IsHomeDecorateSetting);
        // Picking up reports the object, the choice and state 1, but no put state yet; that comes
        // with the first following frame.
        Assert.Equal(["OnSetHomeDecorateItemObj(Sofa)", "OnHomeDecorateDragToChose()", "SetHomeDecorateItemState(1)"], _s.Calls());
        _s.Fx.Frame();
        Finger(new Vector3(-1, 0, 0));
        Finger(new Vector3(1, 0, 0)); // still free: no new report
        Assert.True(Vector3.Distance(new Vector3(1, 0.05f, 0), model.Transform.Position) < 0.05f);
        Finger(new Vector3(5, 0, 0)); // over the wall
        // A second spot over the wall, which spans x from 4.75 to 5.25, must not add a second
        // "false" to the reports.
        Finger(new Vector3(5.1f, 0, 0));
        Finger(new Vector3(-2, 0, 0));
        Assert.Equal(["SetHomeDecorateIsPut(true)", "SetHomeDecorateIsPut(false)", "SetHomeDecorateIsPut(true)"], _s.Calls().Skip(3));

        DragScreen.Focus(false); // the finger lifting
        Assert.Equal(HomeDecorateStateEnum.HomeDecorate_State_Setting, _setting.homeDecorateState);
        Assert.Equal("SetHomeDecorateItemState(2)", _s.Calls()[^1]);
        var waiting = model.Transform.Position;
        // The piece no longer follows, so a moving finger must leave its position exactly as it
        // was.
        Finger(new Vector3(3, 0, 0));
        Assert.Equal(waiting, model.Transform.Position);

        _setting.HomeDecorateSettingSuccessCallBack();
        Assert.False(model.IsAlive);
        Assert.Equal("SetHomeDecorateIsPut(true)", _s.Calls()[^1]);
        Assert.False(_setting.IsHomeDecorateSetting);
        Assert.True(wall.IsAlive);

        // After the clear, the next piece's first following frame reports anew.
        var next = Piece(new Vector3(1, 1, 1), new Vector3(-3, 0, 0));
        // The recorded calls are never emptied, so the count taken here separates the next piece's
        // reports from the earlier ones.
        int before = _s.Calls().Count;
        _setting.HomeDecoratePressClickCallBack(next);
        // The last put report before this was already "true". Hearing "true" again shows that the
        // clear also forgets the remembered state.
        _s.Fx.Frame();
        Assert.Equal(["OnSetHomeDecorateItemObj(Sofa)", "OnHomeDecorateDragToChose()", "SetHomeDecorateItemState(1)", "SetHomeDecorateIsPut(true)"], _s.Calls().Skip(before));
    }

    [Fact]
    public void A_new_shelf_dragged_out_of_the_list_is_loaded_named_prepared_and_follows_and_its_asset_goes_back_at_the_clear()
    {
        var entry = _s.Widget("ShelfEntry", new Vector2(-400, -200)).AddComponent<HomeItemDragDrop>();
        entry.HomeDecorateDragInit(3, 9, ShelfModel, HomeItemSetting.CricketShelfType);
        entry.HomeDecorateNumUpdate(2);
        // 100 units in steps of 20 make one press and five moves, six frames in all.
        _s.Drag(new Vector2(-400, -200), new Vector2(-300, -200));
        // Gives the load further frames to finish before the model is read.
        _s.Fx.Frame(3);

        var model = _setting.homeDecorateObj!;
        Assert.Equal("Shelf", model.Name);
        Assert.Equal("3_0_9_53", model.GetComponent<BaseUnit>()!.m_name);
        var site = model.Transform.Find("Site")!.SceneObject;
        Assert.Equal((DragTargetEnum.CricketShelfSite, new Vector3(2, 1, 1)), (site.GetComponent<CricketItemDragTarget>()!.cricketDragType, site.GetComponent<BoxCollider>()!.Size));
        var shelfBox = model.GetComponent<BoxCollider>()!; // the shelf's targets hand their touches to one trigger box
        Assert.True(shelfBox.IsTrigger);
        Assert.Equal(new Vector3(2, 1, 1), shelfBox.Size);
        Assert.Equal(1, AssetRef.Count(ShelfModel));
        Assert.Equal(HomeDecorateStateEnum.HomeDecorate_State_Follow, _setting.homeDecorateState);
        _s.Lift();
        Assert.Contains("OnHomeDecorateDragUp()", _s.Calls());

        _setting.HomeDecorateSettingSuccessCallBack();
        Assert.Equal(0, AssetRef.Count(ShelfModel));
        Assert.False(model.IsAlive);
        Assert.Contains(HomeItemSetting.LogPrefix + "Bundle加载模型完毕", Logged());
    }

    [Theory]
    [InlineData(true, "开始检测是否出UI")]
    [InlineData(false, "当前处于家具合成环境不能拖拽")]
    public void An_entry_announces_its_piece_once_at_the_first_move_unless_dragging_out_is_forbidden(bool allowed, string logged)
    {
        var entry = _s.Widget("SofaEntry", new Vector2(-400, -200)).AddComponent<HomeItemDragDrop>();
        entry.HomeDecorateDragInit(1, 2, "Models/missing", 4);
        entry.SetHomeDecorateIsDragValue(allowed);
        int announced = 0;
        // Kept in a variable because removal needs the same delegate that was added; left in the
        // static dispatcher, it would go on counting in later tests.
        Action<object[]> count = _ => announced++;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_HomeDecorateDrag, count);
        _s.Drag(new Vector2(-400, -200), new Vector2(-300, -200));
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_HomeDecorateDrag, count);
        Assert.Equal(allowed ? 1 : 0, announced);
        Assert.Contains(HomeItemSetting.LogPrefix + logged, Logged());
        _s.Lift();
    }

    [Fact]
    public void A_model_that_fails_to_load_leaves_the_placement_free_for_the_next_piece()
    {
        // Fires the event a drag would fire, with a path that has no file, so the failed load is
        // tested without a list entry.
        var record = new HomeDecorateItemData();
        record.InitData(1, 2, "Models/missing", 4);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_HomeDecorateDrag, [record]);
        _s.Fx.Frame(3);
        Assert.False(_setting.isBundle);
        Assert.Null(_setting.homeDecorateObj);

        var placed = Piece(new Vector3(1, 1, 1));
        _setting.HomeDecoratePressClickCallBack(placed);
        Assert.Same(placed, _setting.homeDecorateObj);
    }
}
