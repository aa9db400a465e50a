/*
 * Checks what keeps UI objects placed over points in the world. The constructor sets up the two
 * cameras that both halves share: a world camera at z = -10 looking along +z and a UI camera. The
 * first half switches UIBattleAvatarUpdate and UIBattleSelectItemUpdate on and off and reads the
 * scale and position they give a hud object. The second half registers models with
 * UIDramPanelUpdate and reads which panels are active, where they stand and which items remain in
 * its list. Changes to the scene show after a frame has run, so the tests step the engine between
 * a change and its check.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Hud;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Hud;

/// <summary>Head bars and selection markers over units, and the story panels over models' heads.</summary>
public sealed class FollowerTests : IDisposable
{
    private readonly ScriptHost _s = new(1280, 720);
    private readonly Camera _world;
    private readonly Camera _ui;

    public FollowerTests()
    {
        // Both cameras carry tags, because the story panel tests name no camera: they pass null
        // for both to WorldToUIPosition.
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0, 0, -10);
        _world = obj.AddComponent<Camera>();
        _ui = UiTestCamera.Make(360f, LuaManager.GuiCameraTag);
    }

    public void Dispose() => _s.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");

    // A point straight behind the camera projects into the middle of the screen: only the view test keeps it off.
    public static TheoryData<Vector3, bool, bool> FollowCases => new()
    {
        { new Vector3(0, 0, 10), false, true },    // ahead, head bar
        { new Vector3(1, 0.5f, 5), true, true },   // ahead, selection marker with its offset
        { new Vector3(0, 0, -30), false, false },  // straight behind
        { new Vector3(0, 0, -30), true, false },
        { new Vector3(100, 0, 5), false, false },  // beside the screen
    };

    /// <summary>
    /// With the camera at z = -10, a point at z = 10 is 20 ahead and one at z = -30 is 20 behind.
    /// The marker flag picks the follower class, and shown is the expected result of the view test.
    /// </summary>
    [Theory]
    [MemberData(nameof(FollowCases))]
    public void A_follower_sits_over_its_point_in_view_and_shrinks_to_nothing_out_of_it(Vector3 point, bool marker, bool shown)
    {
        var head = new SceneObject("head");
        head.Transform.Position = point;
        var hud = new SceneObject("bar", _ui.Transform);
        // A scale that the follower does not set itself: it writes 1 in view and 0 out of view, so
        // 2 proves that it has not run yet.
        hud.Transform.LocalScale = new Vector3(2, 2, 2);
        var offset = new Vector3(0, 30, 0);
        var host = new SceneObject("follower");
        UIBattleAvatarUpdate follower;
        // The marker's SetFollowTrans takes an offset as a third argument. Both branches end in
        // the base type, so the steps below are the same for head bar and marker.
        if (marker)
        {
            var select = host.AddComponent<UIBattleSelectItemUpdate>();
            select.SetFollowTrans(hud, head, offset);
            follower = select;
        }
        else
        {
            follower = host.AddComponent<UIBattleAvatarUpdate>();
            follower.SetFollowTrans(hud, head);
        }
        follower.InitCamera(_world, _ui);
        _s.Fx.Frame();
        Near(new Vector3(2, 2, 2), hud.Transform.LocalScale);   // idle until switched on
        follower.SetUpdateState(true);
        _s.Fx.Frame();
        Near(shown ? Vector3.One : Vector3.Zero, hud.Transform.LocalScale);
        // The offset is added after the conversion, in UI space: the marker stands 30 UI units
        // above the converted point, however far away the point is.
        if (shown) Near(follower.WorldToUI(point) + (marker ? offset : Vector3.Zero), hud.Transform.Position);

        // Switched off it stays where and as large as it was.
        var (at, size) = (hud.Transform.Position, hud.Transform.LocalScale);
        follower.SetUpdateState(false);
        // The new point is in view and projects elsewhere, so a follower that still ran would
        // change the position or the scale.
        head.Transform.Position = new Vector3(0.5f, 0.2f, 8);
        _s.Fx.Frame();
        Assert.Equal((at, size), (hud.Transform.Position, hud.Transform.LocalScale));
    }

    /// <summary>
    /// Without a world camera the conversion returns its input unchanged, and IsInView answers
    /// false even for a point straight ahead. With both cameras the result is flattened to z = 0.
    /// </summary>
    [Fact]
    public void The_screen_conversion_without_both_cameras_answers_the_point_and_the_view_test_false()
    {
        var follower = new SceneObject("f").AddComponent<UIBattleAvatarUpdate>();
        follower.InitCamera(null, _ui);
        Assert.Equal(new Vector3(1, 2, 3), follower.WorldToUI(new Vector3(1, 2, 3)));
        Assert.False(follower.IsInView(new Vector3(0, 0, 10)));
        follower.InitCamera(_world, _ui);
        Assert.Equal(0f, follower.WorldToUI(new Vector3(0, 0, 10)).Z);
        Near(Vector3.Zero, follower.WorldToUI(new Vector3(0, 0, 10)));   // straight ahead: the middle of the UI
    }

    // ------------------------------------------------------------ story panels

    private UIDramPanelUpdate Panels() => new SceneObject("DramPanels").AddComponent<UIDramPanelUpdate>();

    /// <summary>
    /// Makes a model with a child 1.8 above it. The child exists even when withPoints is false, so
    /// such a model tests the missing HangingPoint component and not a missing object.
    /// </summary>
    private static (SceneObject Model, SceneObject Head) Model(string name, Vector3 at, bool withPoints = true, string pointName = UIDramPanelUpdate.HeadPoint)
    {
        var model = new SceneObject(name);
        model.Transform.Position = at;
        var head = new SceneObject(pointName, model.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.8f, 0);
        // The initializer adds the head to the component's list before AddComponent receives it,
        // so the point is there when the component starts.
        if (withPoints) model.AddComponent(new HangingPoint { hangingPointList = { head } });
        return (model, head);
    }

    private SceneObject Panel(string name) => new(name, _ui.Transform);

    /// <summary>
    /// The three models cover a hanging point in view, an item added with the dialog flag and a
    /// model without HangingPoint. The expected places come from the same WorldToUIPosition that
    /// scripts can reach, with the skew passed in.
    /// </summary>
    [Fact]
    public void A_story_panel_follows_its_models_head_hides_out_of_view_and_stays_hidden_while_a_dialog_shows()
    {
        var panels = Panels();
        var (hero, heroHead) = Model("hero", new Vector3(0, 0, 10));
        var (talker, _) = Model("talker", new Vector3(2, 0, 10));
        var (plain, _) = Model("plain", new Vector3(-2, 0, 10), withPoints: false);
        SceneObject heroPanel = Panel("heroPanel"), talkerPanel = Panel("talkerPanel"), plainPanel = Panel("plainPanel");
        var skew = new Vector3(0, 40, 0);
        panels.AddDramObj(hero, heroPanel, skew, false);
        panels.AddDramObj(talker, talkerPanel, skew, true);
        panels.AddDramObj(plain, plainPanel, Vector3.Zero, false);
        _s.Fx.Frame();
        Assert.Equal((true, false, true), (heroPanel.ActiveSelf, talkerPanel.ActiveSelf, plainPanel.ActiveSelf));
        Near(_s.Lua.WorldToUIPosition(null, null, heroHead.Transform.Position, skew), heroPanel.Transform.LocalPosition);
        Near(_s.Lua.WorldToUIPosition(null, null, plain.Transform.Position, Vector3.Zero), plainPanel.Transform.LocalPosition);   // no hanging points: the model itself

        hero.Transform.Position = new Vector3(0, 0, -40);   // behind the camera
        _s.Fx.Frame();
        Assert.False(heroPanel.ActiveSelf);
        // Hiding does not end the following: the hidden panels keep their items, so they can come
        // back.
        Assert.Equal(3, panels.DramObjList.Count);
    }

    [Fact]
    public void A_panel_lives_until_it_is_removed_replaced_or_its_model_or_panel_is_gone()
    {
        var panels = Panels();
        // The models stand at x = -1.5, -0.5, 0.5 and 1.5, all in view, so that no panel is hidden
        // for its position. Each index then takes its own way out below.
        var models = Enumerable.Range(0, 4).Select(i => Model("m" + i, new Vector3(i - 1.5f, 0, 10)).Model).ToArray();
        var shown = models.Select(m => Panel(m.Name + "Panel")).ToArray();
        for (int i = 0; i < models.Length; i++) panels.AddDramObj(models[i], shown[i], Vector3.Zero, false);
        _s.Fx.Frame();

        // Removed: its panel is destroyed at once.
        panels.RemoveDramObj(models[0]);
        Assert.False(shown[0].IsAlive);
        // Replaced: one item, the newer; the older panel stays in the scene and is no longer moved.
        var newer = Panel("newer");
        panels.AddDramObj(models[1], newer, new Vector3(0, 10, 0), false);
        // Read before the next frame and compared at the end, to show that the older panel has
        // stopped following.
        var olderAt = shown[1].Transform.LocalPosition;
        // A destroyed model takes its panel with it on the next frame; a destroyed panel drops its item.
        SceneObject.Destroy(models[2]);
        SceneObject.Destroy(shown[3]);
        _s.Fx.Frame();   // the destruction lands at the end of this frame
        // The model was still alive when the panels updated in this frame, so its panel outlives
        // it until the next update.
        Assert.True(shown[2].IsAlive);
        // Moves the model whose panel was replaced; an item left over for the older panel would
        // carry it along.
        models[1].Transform.Position += new Vector3(0.5f, 0, 0);
        _s.Fx.Frame();
        Assert.Equal((false, true), (shown[2].IsAlive, shown[1].IsAlive));
        Assert.Equal(olderAt, shown[1].Transform.LocalPosition);
        Assert.Equal([newer], panels.DramObjList.Select(item => item!.UIObj));
        Assert.Same(models[1], panels.DramObjList[0]!.ModelObj);
    }

    /// <summary>
    /// The hanging points hold bone_Life and no head, so an error names bone_Head and the panel
    /// stays at (7, 7, 0). The null at index 0 comes before the real item, so the update has to
    /// step over it, and both places remain in the list.
    /// </summary>
    [Fact]
    public void A_model_whose_points_lack_the_head_is_kept_but_never_moved_and_a_missing_item_is_skipped()
    {
        var panels = Panels();
        var (model, _) = Model("m", new Vector3(0, 0, 10), pointName: "bone_Life");
        var panel = Panel("p");
        panel.Transform.LocalPosition = new Vector3(7, 7, 0);
        panels.AddDramObj(model, panel, Vector3.Zero, false);
        panels.DramObjList.Insert(0, null);
        _s.Fx.Frame(2);
        Assert.Contains(_s.Fx.Errors, e => e.Contains("bone_Head", StringComparison.Ordinal));
        Assert.Equal(new Vector3(7, 7, 0), panel.Transform.LocalPosition);
        Assert.Equal(2, panels.DramObjList.Count);
        Assert.Same(_s.Lua, panels.LuaMgr);
    }
}
