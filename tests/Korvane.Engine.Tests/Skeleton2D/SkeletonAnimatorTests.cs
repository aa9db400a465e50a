/*
 * Checks SkeletonAnimator inside a running scene: how it turns frame time into track time, what it
 * draws, and what a change of data keeps. Imp builds a UI camera with the fixture's skeleton as
 * its child, and the tests then step the shared host and read the track entry, the pose or the
 * textures recorded for the frame. The host must exist before Imp is called, and xUnit disposes it
 * with the test class.
 */
using System.Numerics;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;
using Korvane.Engine.Skeleton2D;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.Skeleton2D;

public sealed class SkeletonAnimatorTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private SkeletonAnimator Imp()
    {
        // An orthographic size of 300 is half the view's height, so 600 units fill the 600-pixel
        // height and one unit is one pixel.
        var cam = new SceneObject("UICamera") { Layer = Layers.UI }.AddComponent<Camera>();
        (cam.Orthographic, cam.OrthographicSize, cam.CullingMask) = (true, 300f, Layers.Mask(Layers.UI));
        var obj = new SceneObject("Imp", cam.Transform) { Layer = Layers.UI };
        obj.Transform.LocalPosition = new Vector3(100, 0, 0);
        var imp = obj.AddComponent<SkeletonAnimator>();
        imp.SkeletonDataAsset = SkeletonFixture.Load();
        return imp;
    }

    [Fact]
    public void It_plays_on_game_time_times_its_own_scale_and_draws_its_parts_back_to_front()
    {
        var imp = Imp();
        Assert.Equal((80f, 120f), (imp.Width, imp.Height));
        var entry = imp.AnimationState.SetAnimation(0, "wave", true);
        imp.TimeScale = 2f;
        _host.Engine.Time.TimeScale = 0.5f;
        _host.Frames(10, 0.05);
        // Ten frames of 0.05 s make 0.5 s, halved by the engine's scale and doubled by the
        // animator's own.
        Assert.Equal(0.5f, entry.TrackTime, 3);
        // Wave turns the arm, bone 2, from 0 to 90 degrees in 1 s, so half the time gives 45.
        Assert.Equal(45f, imp.Skeleton!.LocalPose(2).Turn, 1);

        var pictures = _host.Render.Frame.Where(d => d.Kind == DrawKind.Texture).ToList();
        Assert.Equal(2, pictures.Count);
        // The torso is 20 × 20 around the body 10 above the origin, the origin at the screen's centre plus 100.
        Assert.Equal(new Rect(400 + 100 - 10, 300 - 20, 20, 20), pictures[0].Rect);
        Assert.Equal(new Rect(0, 0, 16, 16), pictures[0].Source);
        Assert.True(pictures[1].Color.A < 0.6f);     // the hand's own half alpha
    }

    [Fact]
    public void New_data_empties_the_tracks_but_keeps_the_completion_handlers()
    {
        var imp = Imp();
        int ends = 0;
        imp.AnimationState.Complete += _ => ends++;
        imp.AnimationState.SetAnimation(0, "wave", false);
        imp.SkeletonDataAsset = SkeletonFixture.Load();
        Assert.Null(imp.AnimationState.GetCurrent(0));
        imp.AnimationState.SetAnimation(0, "hop", false);
        // Two seconds are enough for hop's single end at 0.5 s. The count of 1 also shows that the
        // dropped wave reported none.
        _host.Frames(40, 0.05);
        Assert.Equal(1, ends);
    }
}
