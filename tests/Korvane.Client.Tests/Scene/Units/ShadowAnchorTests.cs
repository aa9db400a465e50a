/*
 * Checks a CommonShadowAllowObject on a bare scene object: how it ends a mask load that finds
 * nothing, and how it takes over the object it is told to follow.
 */
using System.Numerics;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;

namespace Korvane.Client.Tests.Scene.Units;

public sealed class ShadowAnchorTests : IDisposable
{
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_mask_load_that_brings_nothing_keeps_no_mask_and_a_later_call_tries_again()
    {
        var anchor = new SceneObject("anchor").AddComponent<CommonShadowAllowObject>();
        anchor.shadowMaskPath = "Prefabs/Shadow/NoSuchMask";
        anchor.InitShadowMask();
        // Ten frames let the load end; mask and loading flag are then as before it, so the second
        // call starts from the same state.
        _fx.Frame(10);
        Assert.Null(anchor.shadowMaskObj);
        Assert.False(anchor.MaskLoading);
        anchor.InitShadowMask();
        _fx.Frame(10);
        Assert.Null(anchor.shadowMaskObj);
        Assert.False(anchor.MaskLoading);
    }

    [Fact]
    public void The_anchor_takes_its_follow_object_at_once_and_destroys_it_with_itself()
    {
        var anchor = new SceneObject("anchor").AddComponent<CommonShadowAllowObject>();
        var role = new SceneObject("role");
        role.Transform.Position = new Vector3(2, 0, 3);
        anchor.SetFollowObj(role);
        // No frame has run, so SetFollowObj itself moves the anchor.
        Assert.Equal(new Vector3(2, 0, 3), anchor.Transform.Position);
        Assert.Same(anchor.SceneObject, anchor.GetShadowCamFollowObj());
        // The anchor owns the object it was given: destroying the anchor ends the role too.
        SceneObject.DestroyNow(anchor.SceneObject);
        Assert.False(role.IsAlive);
    }
}
