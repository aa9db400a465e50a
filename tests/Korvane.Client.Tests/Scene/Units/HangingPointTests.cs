/*
 * Checks a HangingPoint component on a built demo mannequin through real engine frames. The
 * constructor fills the point list, adds the component and runs one frame, so each test starts
 * with a ready model. The first two tests cover the lookup of scene objects by lower-case name,
 * the others the bone scales that are opened and closed by transform path. Tween lengths are given
 * in seconds while the tests count frames of a 60th, so half a second is 30 frames.
 */
using System.Numerics;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Units;

/// <summary>Hanging points on the demo mannequin, whose idle clip breathes by scaling the spine.</summary>
public sealed class HangingPointTests : IDisposable
{
    private const string Spine = "Bip/Hips/Spine", Head = "Bip/Hips/Spine/Neck/Head";
    private readonly FrameFixture _fx = new();
    private readonly SceneObject _model;
    private readonly HangingPoint _points;

    public HangingPointTests()
    {
        _model = Mannequin.Build("Hero01Prefab(Clone)", new Color(1, 1, 1));
        var points = new HangingPoint();
        // The list is filled before AddComponent because the lookup is built from it only once.
        foreach (string path in (string[])["bone_Life", Head + "/bone_Head", Spine + "/bone_Center"])
            points.hangingPointList.Add(_model.Transform.Find(path)!.SceneObject);
        points.hangingPointList.Add(null);                      // a missing entry is skipped
        _points = (HangingPoint)_model.AddComponent(points);
        _fx.Frame();
    }

    public void Dispose() => _fx.Dispose();

    private Transform Bone(string path) => _model.Transform.Find(path)!;

    [Fact]
    public void Points_are_found_by_name_ignoring_case_and_a_missing_one_is_logged_with_the_path_when_asked()
    {
        Assert.Equal("bone_Life", _points.GetHangingPointObject("BONE_LIFE", true)!.Name);
        // Keys are stored in lower case, which is why "BONE_LIFE" finds "bone_Life"; sorting frees
        // the check from dictionary order.
        Assert.Equal(["bone_center", "bone_head", "bone_life"], _points.HangingPointDic.Keys.Order());
        Assert.Null(_points.GetHangingPointObject("bone_Tail", false));
        Assert.Empty(_fx.Errors);
        Assert.Null(_points.GetHangingPointObject("bone_Tail", true));
        // Exactly one error also shows that the call with false stayed silent.
        Assert.Equal("挂点无法找到 hangingPointName： bone_Tail path: Hero01Prefab(Clone) artModelName: ", Assert.Single(_fx.Errors));

        _points.hangingPointList.Clear();                       // built once: later list changes are not seen
        _points.EditorInit();
        Assert.NotNull(_points.GetHangingPointObject("bone_head", true));
        // Hiding walks the list, not the dictionary: the list is empty here, so bone_head stays
        // active although it can still be looked up.
        _points.HideAllHangingPoint();
        Assert.True(_points.GetHangingPointObject("bone_head", true)!.ActiveSelf);
    }

    [Fact]
    public void Of_two_points_equal_in_lower_case_the_first_listed_wins_with_a_warning()
    {
        var first = new SceneObject("Mark", _model.Transform);
        var second = new SceneObject("MARK", _model.Transform);
        // Both names become the key "mark", so the dictionary can hold only one of them.
        var points = _model.AddComponent(new HangingPoint { hangingPointList = { first, second } }) as HangingPoint;
        Assert.Same(first, points!.GetHangingPointObject("mark", false));
        Assert.Contains(_fx.Log, e => e.Level == Korvane.Engine.LogLevel.Warning && e.Message.Contains("'mark'"));
        points.HideAllHangingPoint();
        Assert.False(first.ActiveSelf);
        // The second object lost its place in the lookup but is still in the list, so it is hidden
        // as well.
        Assert.False(second.ActiveSelf);
    }

    [Fact]
    public void An_open_bone_scale_tweens_then_holds_against_the_animation_and_closing_tweens_it_back()
    {
        var spine = Bone(Spine);
        _points.SetAnimationBoneScale(Spine, new Vector3(1.5f), 0.5f);
        // 15 frames are 0.25 s, half of the tween from 1 to 1.5; the wide range leaves room for
        // easing.
        _fx.Frame(15);
        Assert.False(_points.IsHolding);                          // still tweening
        Assert.InRange(spine.LocalScale.X, 1.1f, 1.4f);
        _fx.Frame(20);
        Assert.True(_points.IsHolding);
        for (int i = 0; i < 30; i++)
        {
            // Exact equality on each frame needs the held scale to be written after the clip has
            // set its own.
            _fx.Frame();
            Assert.Equal(new Vector3(1.5f), spine.LocalScale);      // the idle clip scales the spine every frame
        }

        // A second one while the first is held is set at once: no tween shows.
        _points.SetAnimationBoneScale(Head, new Vector3(2f), 1f);
        _fx.Frame();
        Assert.Equal(new Vector3(2f), Bone(Head).LocalScale);

        // Closing acts on one path only, and IsHolding stays true while any other bone is held.
        _points.CloseAnimationBoneScale(Spine, 0.5f);
        Assert.True(_points.IsHolding);                           // the head stays held
        _fx.Frame(40);
        Assert.Equal(new Vector3(2f), Bone(Head).LocalScale);
        Assert.Equal(1f, spine.LocalScale.X, 3);                  // tweened back to one (the clip scales only y)

        // With a duration of 0 the record is gone within the call, so IsHolding is false before
        // another frame runs.
        _points.CloseAnimationBoneScale(Head, 0f);
        Assert.False(_points.IsHolding);
        _points.CloseAnimationBoneScale("Bip/Nothing", 0.2f);       // not open: changes nothing
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void Opening_a_name_twice_keeps_one_record_and_a_name_that_is_no_bone_opens_nothing()
    {
        _points.SetAnimationBoneScale(Head, new Vector3(1.2f), 0.1f);
        _points.SetAnimationBoneScale(Head, new Vector3(1.7f), 0.1f);
        // The second call replaces the target of the existing record, 1.2 by 1.7, instead of
        // adding another.
        Assert.Equal(new Vector3(1.7f), Assert.Single(_points.BoneScales).Value.targetScale);
        _points.SetAnimationBoneScale("Bip/Tail", new Vector3(3f), 0.1f);
        Assert.Single(_points.BoneScales);
        _fx.Frame(20);
        Assert.Equal(new Vector3(1.7f), Bone(Head).LocalScale);
    }
}
