/*
 * Checks two services of the script manager on an 800 by 600 headless host: timed changes of
 * scale, alpha, rotation and position, and ray picks against box colliders. The tests call the
 * manager through M and drive the fake clock and the touches through the host's fixture, so time
 * passes only when a frame is run. The pick test builds up in order: the crate is first shown to
 * be pickable, then a panel and a touch decide whether the same ray still finds it.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Frame;

/// <summary>The script manager's UI tweens over the tween library, and picking that ignores touches over the UI.</summary>
public sealed class LuaTweenPickTests : IDisposable
{
    private readonly ScriptHost _s = new(800, 600);

    public void Dispose() => _s.Dispose();

    private LuaManager M => _s.Lua;

    // Frames run at 60 per second on the fake clock.
    private void Seconds(double s) => _s.Fx.Frame((int)Math.Round(s * 60));

    [Fact]
    public void Tweens_run_from_the_current_value_restart_on_a_new_target_and_a_zero_duration_applies_at_once()
    {
        var go = new SceneObject("go");
        var sprite = go.AddComponent<SpriteWidget>();
        M.SetObjectScale(go, 1f, new Vector3(3, 3, 3));
        M.SetObjectAlpha(go, 0.5f, 0f, 0.5f);
        _s.Fx.Frame();
        // 0.4 s is 24 frames: a straight run from 1 to 3 over 1 s stands near 1.8 by then.
        Seconds(0.4);
        Assert.InRange(go.Transform.LocalScale.X, 1.7f, 2.0f);
        Assert.Equal(1f, sprite.Alpha); // still waiting out its delay
        // About 1.1 s in all, past the scale's 1 s and past the alpha's 0.5 s delay plus 0.5 s
        // fade, so both must have landed.
        Seconds(0.7);
        Assert.Equal(new Vector3(3, 3, 3), go.Transform.LocalScale);
        Assert.Equal(0f, sprite.Alpha, 3);

        M.SetObjectRotation(go, 0f, new Vector3(0, 90, 0));
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Y, 3); // in the same call
        M.SetObjPosition(go, 1f, new Vector3(10, 0, 0), false);
        Seconds(0.5);
        M.SetObjPosition(go, 0f, new Vector3(-4, 0, 0), false); // stops the running one
        // The stopped move had 0.5 s left, so 0.6 s would carry the object to 10 if it were still
        // running.
        Seconds(0.6);
        Assert.Equal(new Vector3(-4, 0, 0), go.Transform.LocalPosition);
        M.SetObjectScale(null, 1f, Vector3.One);
    }

    [Fact]
    public void A_pick_finds_the_world_box_under_the_ray_on_its_layer_mask_and_nothing_over_a_panel()
    {
        var box = new SceneObject("crate");
        box.Transform.Position = new Vector3(0, 0, 10);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        // The box's near face is 9.5 away, within a reach of 100 but not of 5.
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(box, M.GetRaycastHitObject(ray, 100));
        Assert.Null(M.GetRaycastHitObject(ray, 5));
        // Layer is an index while the pick takes a bit mask: layer 8 is 1 << 8 = 256. A mask of 0
        // still finds the box.
        box.Layer = 8;
        Assert.Null(M.GetRaycastHitObjectByLayer(ray, 100, 8)); // 8 is the mask of layer 3
        Assert.Same(box, M.GetRaycastHitObjectByLayer(ray, 100, 256));
        Assert.Same(box, M.GetRaycastHitObjectByLayer(ray, 100, 0));

        // A finger on a panel: nothing is picked, whatever lies behind.
        var camera = UiTestCamera.Make(300f);
        var panel = new SceneObject("panel", camera.Transform) { Layer = Layers.UI };
        panel.AddComponent<SpriteWidget>();
        panel.AddComponent<BoxCollider>();
        // The centre of the 800 by 600 screen, where the panel hangs before the camera.
        _s.Fx.Input.TouchDown(1, new Vector2(400, 300));
        _s.Fx.Frame();
        Assert.True(M.IsMouseOverUI);
        Assert.Same(panel, M.GetUICameraLastHitObj());
        Assert.Null(M.GetRaycastHitObject(ray, 100));
        _s.Fx.Input.TouchUp(1);
        _s.Fx.Frame();
        _s.Fx.Input.TouchDown(1, new Vector2(10, 10));
        _s.Fx.Frame();
        Assert.False(M.IsMouseOverUI);
        Assert.Same(box, M.GetRaycastHitObject(ray, 100));
        Assert.Equal(new object?[] { "crate" }, _s.Run("local m, o, d = ...; return m:GetRaycastHitObject(o, d, 100).Name", M, Vector3.Zero, Vector3.UnitZ));
    }
}
