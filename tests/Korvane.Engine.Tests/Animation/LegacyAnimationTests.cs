/*
 * Checks the older animation component, where several states can be active at once and their
 * weights decide the pose. Idle holds x at 0 and run at 10, so x shows the mix directly.
 */
using Korvane.Engine.Animation;
using static Korvane.Engine.Tests.Animation.Clips;

namespace Korvane.Engine.Tests.Animation;

public class LegacyAnimationTests
{
    [Fact]
    public void States_play_cross_fade_and_blend_by_weight()
    {
        using var host = new TestHost();
        var hero = new SceneObject("Hero");
        var anim = hero.AddComponent<LegacyAnimation>();
        anim.PlayAutomatically = false;
        anim.AddClip(Hold("idle", 0));
        // The second argument names the state, and the clip's own name then no longer finds it.
        anim.AddClip(Hold("clip-run", 10), "run");
        Assert.True(anim.HasState("run"));
        Assert.False(anim.HasState("clip-run"));

        Assert.True(anim.Play("idle"));
        host.Frame(0.1);
        Assert.Equal(0f, hero.Transform.LocalPosition.X, 3);

        Assert.True(anim.CrossFade("run", 0.4f));
        host.Frame(0.2);
        // Half of the 0.4 s fade has passed, so run weighs 0.5 and x is 10 × 0.5 = 5.
        Assert.Equal(0.5f, anim["run"]!.Weight, 3);
        Assert.Equal(5f, hero.Transform.LocalPosition.X, 2);
        host.Frame(0.3);
        Assert.False(anim.IsPlaying("idle"));                 // faded out: stopped
        Assert.Equal(10f, hero.Transform.LocalPosition.X, 3);

        Assert.True(anim.Blend("idle", 0.5f, 0f));            // idle over run at half weight; run stays
        host.Frame(0.1);
        Assert.True(anim.IsPlaying("run"));
        // Idle is laid over run at half weight without a fade: 10 + (0 − 10) × 0.5 = 5.
        Assert.Equal(5f, hero.Transform.LocalPosition.X, 3);

        Assert.False(anim.CrossFade("nope"));
        Assert.Contains(host.Logged, e => e.Message.Contains("no state 'nope'"));
    }
}
