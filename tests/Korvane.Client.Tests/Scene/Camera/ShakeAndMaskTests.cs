/*
 * Checks two effects against the frame fixture: the random position jitter that CameraShakeCtrl
 * gives its object, and the alpha fade that CameraMask shows on a quad parented to a camera. The
 * shake tests advance through Frames, which runs an engine frame and then the coarse ticker, while
 * the mask tests step the fixture alone. Expectations are counted in frames of 1/60 s, so changing
 * the step length shifts the assertions.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Cameras;

/// <summary>The position shake of any object and the screen mask under a camera.</summary>
public sealed class ShakeAndMaskTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case works on its own
    /// fixture, which Dispose ends afterwards.
    /// </summary>
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    // The coarse ticker as the frame component drives it: here once a frame with that frame's time.
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _fx.Frame();
            TimeTick.Instance.TickTick(1f / 60);
        }
    }

    [Fact]
    public void A_shake_jitters_only_along_its_amplitudes_within_their_range_and_puts_the_object_back_when_its_time_is_up()
    {
        var obj = new SceneObject("Shaken") { Transform = { Position = new Vector3(1, 2, 3) } };
        var shake = obj.AddComponent<CameraShakeCtrl>();
        // The shake lasts 1 s at 30 shakes per second with level 10 along X and 0 along Y. Level
        // 10 may move the object by at most 0.05, hence the range checked below.
        shake.BeginShake(1, 10, 0, 30, 0);
        var seen = new HashSet<float>();
        // 55 frames are about 0.92 s, so each sample falls inside the 1 s shake; the 10 frames
        // after the loop bring the total to about 1.08 s, past its end.
        for (int i = 0; i < 55; i++)
        {
            Frames(1);
            var p = obj.Transform.Position;
            Assert.InRange(p.X, 1 - 0.05f - 1e-5f, 1 + 0.05f + 1e-5f);
            // Y and Z are compared exactly, because a level of 0 must add nothing at all, not just
            // little.
            Assert.Equal((2f, 3f), (p.Y, p.Z));
            seen.Add(p.X);
        }
        Assert.True(seen.Count > 5, "it jitters");
        Frames(10);
        Assert.False(shake.isshakeCamera);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
    }

    [Fact]
    public void A_stopped_shake_stays_where_it_was_and_a_second_one_returns_to_the_jittered_position()
    {
        var obj = new SceneObject("Shaken");
        var shake = obj.AddComponent<CameraShakeCtrl>();
        shake.BeginShake(5, 10, 10, 60, 0);
        Frames(10);
        var jittered = obj.Transform.Position;
        Assert.NotEqual(Vector3.Zero, jittered);
        shake.BeginShake(0.2f, 10, 10, 60, 0);                   // kept as stated: the new origin is where it stands
        // 30 frames are 0.5 s, well past the 0.2 s of the second shake, so it ends by itself and
        // restores its own origin.
        Frames(30);
        Assert.Equal(jittered, obj.Transform.Position);

        shake.BeginShake(5, 10, 10, 60, 0);
        Frames(10);
        // An explicit stop differs from running out of time: the object is left at its last
        // jittered position and the remaining time is cleared.
        shake.CameraShakeStop();
        var left = obj.Transform.Position;
        Frames(10);
        Assert.Equal(left, obj.Transform.Position);
        Assert.Equal(0, shake.ShakeTime);
    }

    [Fact]
    public void The_shake_event_reads_its_payload_as_invariant_numbers_and_without_an_earlier_shake_keeps_the_current_position()
    {
        var obj = new SceneObject("Shaken") { Transform = { Position = new Vector3(4, 5, 6) } };
        var shake = obj.AddComponent<CameraShakeCtrl>();
        // The event payload carries time, rate and delay but no amplitudes, so the levels have to
        // be set on the component beforehand.
        shake.ShakeLevelX = shake.ShakeLevelY = 10;
        // The first entry is skipped; the next three are read as time, rate and delay. A numeric
        // string and a double are both accepted.
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_CameraShakeShow, ["ignored", "0.25", 30.0, "soon"]);
        Assert.Equal(0.25f, shake.ShakeTime);
        Assert.Equal(30f, shake.ShakeFps);
        Assert.Equal(0f, shake.ShakeDelay);                         // not a number: left as it was, and logged
        Assert.Contains(_fx.Log, e => e.Message.Contains("\"ShakeDelay\" is not a number"));
        Frames(30);
        Assert.False(shake.isshakeCamera);
        Assert.Equal(new Vector3(4, 5, 6), obj.Transform.Position); // not the world's origin

        obj.SetActive(false);                                        // disabled: the event no longer reaches it
        // This payload asks for a 1 s shake, so a component that still listened would be shaking
        // after the 3 frames below.
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_CameraShakeShow, [0, 1, 30, 0]);
        Frames(3);
        Assert.False(shake.isshakeCamera);
    }

    /// <summary>
    /// Builds the camera, then a child object with quad, renderer and material, and adds CameraMask
    /// last so that its siblings and parent camera already exist when it is set up.
    /// </summary>
    private CameraMask Mask(out Camera camera)
    {
        var camObj = new SceneObject("MainCamera");
        camera = camObj.AddComponent<Camera>();
        camera.NearClipPlane = 0.3f;
        var maskObj = new SceneObject("CameraMask", camObj.Transform);
        maskObj.AddComponent<MeshFilter>().Mesh = Primitives.Quad();
        maskObj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.Character)!);
        return maskObj.AddComponent<CameraMask>();
    }

    [Theory]
    [InlineData(true, 0f, 1f)]
    [InlineData(false, 1f, 0f)]
    public void A_fade_runs_from_its_start_to_its_end_alpha_over_its_time_and_then_holds(bool black, float from, float to)
    {
        var mask = Mask(out var camera);
        var renderer = mask.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.Enabled);
        Assert.Equal(CameraMask.SortingOrder, renderer.SortingOrder);

        _fx.Frame();
        mask.Fade(black, 2);
        Assert.True(renderer.Enabled);
        // Alpha change per frame as a share of the whole fade: 1/60 s out of 2 s is 1/120.
        float step = 1f / 60 / 2;
        Assert.Equal(from + (to - from) * step, mask._material!.GetFloat(CameraMask.AlphaProperty), 4);   // written in the same call
        Assert.Equal(new Vector3(0, 0, camera.NearClipPlane + 0.01f), mask.Transform.LocalPosition);
        _fx.Frame(60);
        // Fade took the first step itself, so 60 more frames make 61 steps: about 0.508 when
        // fading to black and 0.492 when fading back.
        Assert.Equal(from + (to - from) * 61 * step, mask._curAlpha, 3);
        // That makes 122 steps where 120 suffice, so the alpha must be held at exactly its end
        // value instead of overshooting.
        _fx.Frame(61);
        Assert.Equal(to, mask._material.GetFloat(CameraMask.AlphaProperty));
        Assert.False(mask._enable);
        Assert.True(renderer.Enabled);                                // held until hidden
        mask.DisableMask();
        Assert.False(renderer.Enabled);
        Assert.False(mask.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Zero and negative durations give no usable step size, so the end alpha has to be written
    /// within the Fade call, before a frame runs.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_of_no_time_sets_its_end_alpha_at_once(float duration)
    {
        var mask = Mask(out _);
        mask.Fade(true, duration);
        Assert.Equal(1f, mask._material!.GetFloat(CameraMask.AlphaProperty));
        _fx.Frame();
        Assert.False(mask._enable);
    }
}
