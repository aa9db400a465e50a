/*
 * Plays through dragging a cricket item from the list into the room, from the first touch to the
 * reported drop. DragScreen supplies the touches and records the script calls; Target places lit
 * drop sites in the world and Entry the list item that is dragged. During a drag the item's model
 * loads some frames later and follows the pointer, and sites of its kind light up. On release the
 * drop is reported only over a fitting site, and the model and its asset reference are given back
 * in each case.
 */
using System.Numerics;
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Widgets;

/// <summary>Cricket items dragged from the list into the room: the model's planes, the lit targets, the drop index and the model's asset.</summary>
public sealed class CricketDragTests : IDisposable
{
    private const string JarModel = "Models/jar";
    private const int ItemId = 7;
    private static readonly Vector2 EntryAt = new(-400, -200);

    private readonly string _builtin = Directory.CreateTempSubdirectory("korvane-cricket-").FullName;
    private readonly DragScreen _s;
    private readonly Camera _camera;
    private readonly List<CricketItemDragTarget> _targets = new();

    public CricketDragTests()
    {
        Directory.CreateDirectory(Path.Combine(_builtin, "models"));
        File.WriteAllText(Path.Combine(_builtin, "models", "jar.json"), """{ "name": "Jar" }""");
        // A file that exists but holds no model, for the test in which loading succeeds and
        // placing fails.
        File.WriteAllText(Path.Combine(_builtin, "models", "notes.txt"), "not a model");
        _s = new DragScreen(_builtin);
        Asset.Initialize("Assets/Res", LoadType.Resource, false);
        // The counts are static, so any left by other tests are cleared before these tests read
        // them.
        AssetRef.Clear();
        _s.Record(CricketItemDragDrop.ScriptModule, "PutItemDragCallBack");
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 1, -10);
        _camera = cam.AddComponent<Camera>();
        _camera.CullingMask = ~Layers.Mask(Layers.UI);
    }

    public void Dispose()
    {
        // The asset mode is static too, so it is set back for the tests that follow. The folder
        // goes after the screen that reads from it, and a failed delete is ignored so that it
        // doesn't fail the test.
        Asset.Initialize("Assets/Res", LoadType.AssetDatabase, false);
        _s.Dispose();
        try { Directory.Delete(_builtin, true); } catch (IOException) { }
    }

    private CricketItemDragTarget Target(string name, DragTargetEnum kind, Vector3 at)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = Vector3.One;
        var effect = new SceneObject("Effect", obj.Transform);
        effect.SetActive(false);
        var target = obj.AddComponent<CricketItemDragTarget>();
        (target.cricketDragType, target.cricketJarEffect) = (kind, effect);
        // Kept in order of creation: tests address the sites as _targets[0] and _targets[1].
        _targets.Add(target);
        return target;
    }

    private CricketItemDragDrop Entry(int putType)
    {
        var entry = _s.Widget("Entry", EntryAt).AddComponent<CricketItemDragDrop>();
        entry.InitPutItemDrag(ItemId, putType, "UI/jar_icon", JarModel);
        return entry;
    }

    // The UI position whose pixel lies over a world point.
    private Vector2 Over(Vector3 world)
    {
        // Screen points count from the lower left corner and UI positions from the centre, so half
        // the screen is taken off each axis.
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X - DragScreen.Width / 2f, p.Y - DragScreen.Height / 2f);
    }

    /// <summary>
    /// Finds the dragged model by its name, item id and put type, as in 7_2, among the living root
    /// objects; null means that no model is in the room.
    /// </summary>
    private SceneObject? Model() => _s.Engine.ActiveScene.GetRootObjects().FirstOrDefault(o => o.IsAlive && o.Name.StartsWith(ItemId + "_", StringComparison.Ordinal));

    private bool AnyLit => _targets.Any(t => t.cricketJarEffect!.ActiveSelf);

    [Theory]
    [InlineData(2, "5", DragTargetEnum.CricketJarSite, "PutItemDragCallBack(2,7,5)")]
    [InlineData(3, "shelf", DragTargetEnum.CricketShelfSite, "PutItemDragCallBack(3,7,0)")] // a shelf is index 0 whatever its name
    [InlineData(1, "5", DragTargetEnum.CricketJarSite, "")] // food over a jar
    [InlineData(2, "left", DragTargetEnum.CricketJarSite, "")] // a jar target without a number
    [InlineData(2, null, DragTargetEnum.CricketJarSite, "")] // let go over empty space
    public void A_release_over_a_target_of_its_kind_reports_the_drop_and_the_model_is_always_removed(int putType, string? name, DragTargetEnum kind, string report)
    {
        // A second jar site away from the pointer. Were the drop matched by kind alone and not by
        // place, index 6 could be reported.
        Target("6", DragTargetEnum.CricketJarSite, new Vector3(-3, 1, 0));
        var aim = new Vector3(2, 1, 0);
        if (name is not null) Target(name, kind, aim);
        Entry(putType);
        _s.Drag(EntryAt, Over(name is null ? new Vector3(3, 6, 0) : aim));
        _s.Fx.Frame(3); // the model arrives
        Assert.NotNull(Model());
        // A small move once the model has arrived, so that the release follows a drag step made
        // with the model present.
        _s.Touch(Over(name is null ? new Vector3(3, 6, 0) : aim) + new Vector2(2, 0));
        _s.Lift();

        Assert.Equal(report, string.Join(";", _s.Calls()));
        Assert.Null(Model());
        Assert.Equal(0, AssetRef.Count(JarModel));
        Assert.False(AnyLit);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Food_slides_on_the_floor_at_0_4_and_the_others_on_the_wall_plane_while_targets_of_the_kind_light(int putType)
    {
        // The pointer stays near the jar site at x = 2 and the food site is at x = -2. Food still
        // lights its own site there, so lighting goes by kind, not by what lies under the pointer.
        Target("5", DragTargetEnum.CricketJarSite, new Vector3(2, 1, 0));
        Target("1", DragTargetEnum.CricketFoodSite, new Vector3(-2, 1, 0));
        Entry(putType);
        _s.Drag(EntryAt, Over(new Vector3(2, 1, 0)));
        _s.Fx.Frame(3);
        _s.Touch(Over(new Vector3(2.2f, 1.1f, 0)));
        var model = Model()!;
        Assert.Equal($"{ItemId}_{putType}", model.Name);
        var at = model.Transform.Position;
        if (putType == 1) Assert.Equal(0.4f, at.Y, 4);
        else Assert.Equal(0f, at.Z, 4);
        Assert.Equal(putType == 2, _targets[0].cricketJarEffect!.ActiveSelf);
        Assert.Equal(putType == 1, _targets[1].cricketJarEffect!.ActiveSelf);
        _s.Lift();
    }

    [Fact]
    public void Losing_focus_is_a_release_and_a_model_that_arrives_after_its_drag_is_given_back_at_once()
    {
        Target("5", DragTargetEnum.CricketJarSite, new Vector3(2, 1, 0));
        var entry = Entry(2);
        _s.Drag(EntryAt, EntryAt + new Vector2(20, 0)); // the drag starts in this frame: its model is still loading
        // Focus is lost before another frame runs, so the model is still on its way. The five
        // frames after it let the load finish, and its reference must then be given back although
        // no drag is left to do it.
        DragScreen.Focus(false);
        Assert.False(entry.isDragDropItem);
        Assert.False(entry.IsListeningToFocus);
        _s.Fx.Frame(5);
        _s.Lift();

        Assert.Null(Model());
        Assert.Equal(0, AssetRef.Count(JarModel));
        Assert.Empty(_s.Calls());
    }

    [Fact]
    public void An_asset_that_is_no_model_places_nothing_and_its_reference_goes_back_at_once()
    {
        var entry = Entry(2);
        // Calling it again replaces the model path from Entry. The count is read while the drag
        // still runs, so the reference was returned on arrival and not on release.
        entry.InitPutItemDrag(ItemId, 2, "", "Models/notes");
        _s.Drag(EntryAt, EntryAt + new Vector2(200, 0));
        _s.Fx.Frame(3);
        Assert.Null(Model());
        Assert.Equal(0, AssetRef.Count("Models/notes"));
        Assert.True(entry.isDragDropItem); // the drag goes on without a model
        _s.Lift();
    }

    [Fact]
    public void A_target_lights_only_for_its_kind_and_an_empty_notice_puts_it_out()
    {
        var jar = Target("5", DragTargetEnum.CricketJarSite, Vector3.Zero);
        var effect = jar.cricketJarEffect!;
        // The check both answers whether the put type fits and sets the effect to match, so a
        // misfit switches a lit site off.
        Assert.True(jar.CricketDragPutTypeCheck(2));
        Assert.True(effect.ActiveSelf);
        Assert.False(jar.CricketDragPutTypeCheck(3));
        Assert.False(effect.ActiveSelf);
        // The event carries the put type and whether to light; without arguments it counts as
        // "off".
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_CricketJar_EffectShow, [2, true]);
        Assert.True(effect.ActiveSelf);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_CricketJar_EffectShow, []);
        Assert.False(effect.ActiveSelf);
        jar.Enabled = false; // no longer listening
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_CricketJar_EffectShow, [2, true]);
        Assert.False(effect.ActiveSelf);
    }
}
