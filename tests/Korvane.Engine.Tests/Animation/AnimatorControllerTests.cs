/*
 * Checks which clip an Animator shows when its controller fades, has slots overridden or goes
 * away. Each clip from Hold keeps local x at one fixed number, so reading x after a frame tells
 * which clip is playing, or in what proportion two are mixed. An override controller shares the
 * states of its base, and only the clips in its slots differ.
 */
using Korvane.Engine.Animation;
using static Korvane.Engine.Tests.Animation.Clips;

namespace Korvane.Engine.Tests.Animation;

public class AnimatorControllerTests
{
    [Fact]
    public void A_cross_fade_blends_from_the_old_state_over_a_share_of_the_new_states_length()
    {
        using var host = new TestHost();
        var hero = new SceneObject("Hero");
        var animator = hero.AddComponent<Animator>();
        var run = Hold("run", 10);
        // Hold makes one-second clips. Two seconds here sets the fade's share of the length apart
        // from a plain count of seconds.
        run.Length = 2;
        animator.Controller = new AnimatorController().AddClips(Hold("idle", 0), run);
        host.Frame(0.1);
        Assert.Equal(0f, hero.Transform.LocalPosition.X, 3);

        animator.CrossFade("run", 0.5f);                     // half of run's two seconds
        Assert.True(animator.IsPlaying("run"));
        host.Frame(0.5);
        Assert.True(animator.IsInTransition);
        // The fade takes 0.5 × 2 s = 1 s, so after 0.5 s both states weigh half: 0 + (10 − 0) ×
        // 0.5 = 5. The next 0.6 s brings the total to 1.1 s, past the fade's end.
        Assert.Equal(5f, hero.Transform.LocalPosition.X, 3);
        host.Frame(0.6);
        Assert.False(animator.IsInTransition);
        Assert.Equal(10f, hero.Transform.LocalPosition.X, 3);

        animator.CrossFade("idle", 0f);                      // no length: plays at once
        host.Frame(0.1);
        Assert.Equal(0f, hero.Transform.LocalPosition.X, 3);
        // An unknown name is logged and leaves the current state as it was, rather than throwing.
        animator.CrossFade("nope", 0.2f);
        Assert.Equal("idle", animator.CurrentStateName);
        Assert.Contains(host.Logged, e => e.Message.Contains("no state 'nope'"));
    }

    [Fact]
    public void An_override_controller_plays_its_bases_states_with_clips_put_in_its_named_slots()
    {
        using var host = new TestHost();
        var hero = new SceneObject("Hero");
        var animator = hero.AddComponent<Animator>();
        animator.Rig = new Rig("HeroAvatar");
        var baseController = new AnimatorController("Base").AddClips(Hold("idle", 0), Hold("other1", 1), Hold("other2", 2));
        var over = new AnimatorOverrideController(baseController, "OverrrideController");
        Assert.Equal(["idle", "other1", "other2"], over.States.Select(s => s.Name));
        // The states belong to the base controller, so adding one through the override is refused.
        Assert.Throws<InvalidOperationException>(() => over.AddState("x", null));
        animator.Controller = over;

        over["other1"] = Hold("wave", 7);
        animator.Play("other1");
        host.Frame(0.1);
        Assert.Equal(7f, hero.Transform.LocalPosition.X, 3);
        Assert.Equal("wave", animator.CurrentClip!.Name);
        over["other2"] = Hold("bow", 8);
        animator.CrossFade("other2", 0.5f);
        host.Frame(0.25);
        // Half of bow's one second makes a 0.5 s fade, and 0.25 s is halfway through it: 7 + (8 −
        // 7) × 0.5 = 7.5.
        Assert.Equal(7.5f, hero.Transform.LocalPosition.X, 3);
        // Slots without a replacement are listed with a null clip, so idle has to be filtered out
        // here.
        Assert.Equal(["wave", "bow"], over.Overrides.Where(o => o.Value is not null).Select(o => o.Value!.Name));
        over["other2"] = null;                                // an emptied slot plays the base's clip again
        host.Frame(1);
        Assert.Equal(2f, hero.Transform.LocalPosition.X, 3);
        Assert.Equal("HeroAvatar", animator.Rig!.Name);
    }

    [Fact]
    public void A_destroyed_or_removed_controller_plays_nothing_and_leaves_the_pose()
    {
        using var host = new TestHost();
        var hero = new SceneObject("Hero");
        var animator = hero.AddComponent<Animator>();
        var baseController = new AnimatorController().AddClips(Hold("idle", 3));
        var over = new AnimatorOverrideController(baseController);
        animator.Controller = over;
        host.Frame();
        Assert.Equal(3f, hero.Transform.LocalPosition.X, 3);

        over.Destroy();
        // The pose is moved off 3 by hand, so that a controller still writing would show up in the
        // next frame.
        hero.Transform.LocalPosition = default;
        host.Frame();
        Assert.Equal(0f, hero.Transform.LocalPosition.X, 3);
        Assert.Null(animator.CurrentState);
        Assert.Empty(over.States);

        var fresh = new AnimatorOverrideController(baseController);   // a new override over the same base works
        animator.Controller = fresh;
        host.Frame();
        Assert.Equal(3f, hero.Transform.LocalPosition.X, 3);

        animator.Controller = null;
        hero.Transform.LocalPosition = default;
        host.Frame();
        Assert.Equal(0f, hero.Transform.LocalPosition.X, 3);
    }
}
