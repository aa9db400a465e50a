/*
 * Loads the courtyard with its Lua scripts and camera rig prefab, then drives it through simulated
 * keys and mouse drags. The tests follow who owns the camera: the free camera, the script rig in
 * follow or move mode, or a shot or path that borrows it and gives it back. Press and Drag feed
 * input and step the frames, and the checks read the demo's components and the shared log. Long
 * waits are frame counts at 60 a second, so 540 frames stand for nine seconds.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Tests.Scene.Cameras;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Input;

namespace Korvane.Client.Tests.Scene.Demo;

/// <summary>The courtyard scene on the headless back end with the demo scripts, driven by its keys and drags.</summary>
public sealed class CourtyardDemoTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly CourtyardDemo _demo;

    public CourtyardDemoTests()
    {
        // The scripts have to be in the data path before InitStart brings up the Lua side.
        DemoScripts.CopyTo(Util.DataPath);
        _host.Lua.InitStart();
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(FreeCam).Assembly);
        _demo = new SceneObject("CourtyardDemo").AddComponent<CourtyardDemo>();
        // The rig is handed over after the component is added but before the first frame, so the
        // demo has it when it starts running.
        _demo.RigTemplate = Template.Parse(File.ReadAllText(CameraRig.ContentFile("game/Assets/Res/Prefabs/Common/FreeCameraRig.prefab")));
        Fx.Frame(2);
    }

    public void Dispose() => _host.Dispose();

    private FrameFixture Fx => _host.Fx;
    /// <summary>
    /// The camera sits on the negative z axis of its parent, so the sign is turned to give a
    /// positive distance.
    /// </summary>
    private float CameraDistance => -_demo.SceneCamera!.Transform.LocalPosition.Z;

    private void Press(Key key)
    {
        Fx.Input.PressKey(key);
        Fx.Frame();
        Fx.Input.ReleaseKey(key);
        Fx.Frame();
    }

    // A left-drag from the upper right by a number of mouse-axis units to the right.
    private void Drag(float units)
    {
        // The pointer reaches the start with the button up, so that jump is no part of the drag.
        // The whole drag then falls in a single frame, at ten pixels for each axis unit: Drag(10)
        // moves 100 pixels.
        var at = new Vector2(1000, 100);
        Fx.Input.MoveMouse(at);
        Fx.Frame();
        Fx.Input.PressMouse();
        Fx.Frame();
        Fx.Input.MoveMouse(at + new Vector2(units * 10, 0));
        Fx.Frame();
        Fx.Input.ReleaseMouse();
        Fx.Frame();
    }

    [Fact]
    public void The_free_camera_orbits_by_drags_and_is_pulled_in_by_the_wall_but_not_by_the_players_pillar()
    {
        var free = _demo.Free!;
        Assert.Same(_demo.Hero, free.GetTarget());
        Assert.Equal("Player", Fx.Engine.Find("Pillar")!.Tag);
        Assert.NotNull(LimitBox.Find(Fx.Engine));
        Assert.Contains("CourtyardDemo: courtyard ready: free camera on the hero, distance 8", Fx.Infos);
        // Switched off before measuring, so that the angles and distances can be compared to fixed
        // decimals.
        free.m_EnableBreath = false;

        // Toward the pillar (yaw -45, level): it stands in the way but does not count.
        free.m_CurTiltAngleY = 0;
        // One axis unit turns this camera by 6 degrees, so the angle still to go is divided by 6.
        // From -45, the later 225 degrees take 37.5 units, or 375 pixels, and end at 180.
        Drag((-45 - free.m_CurTiltAngleX) / 6);
        Assert.Equal(-45, free.m_CurTiltAngleX, 2);
        // Two seconds for the distance to settle. It stays at 8 because the pillar carries the
        // Player tag.
        Fx.Frame(120);
        Assert.Equal(8, CameraDistance, 2);

        // Toward the north wall (yaw 180): the wall 5.75 behind the pivot pulls the camera in.
        Drag(225f / 6);
        Assert.Equal(180, free.m_CurTiltAngleX, 2);
        Fx.Frame(120);
        // The camera stops 0.1 short of the wall at 5.75, compared to one decimal.
        Assert.Equal(5.65f, CameraDistance, 1);
        Assert.Empty(Fx.Errors);
    }

    [Fact]
    public void F_and_P_hand_the_script_rig_its_tables_and_a_second_press_returns_to_the_free_camera()
    {
        Press(Key.F);
        Assert.Equal(CourtyardDemo.CameraMode.Follow, _demo.Mode);
        Assert.True(_demo.Ctrl!.CheckIsFollowState());
        Assert.Contains("CourtyardDemo: follow and rotate, yaw 30, following true", Fx.Infos);
        var follow = _demo.Rig!.GetComponent<CameraFollow>()!;
        Assert.Equal(6, follow.Distance);
        Drag(10);                                               // rotate: 10 units at 60 a second over one frame
        // The yaw starts at 30, as the log line above shows, and the drag adds 10.
        Assert.Equal(40, follow.FollowOffestAngleX, 2);
        Fx.Frame();
        // The follow distance is measured from a point 1.44 above the hero's origin, in the hero's
        // own space, and not from the feet.
        var look = _demo.Hero!.Transform.TransformPoint(new Vector3(0, 1.44f, 0));
        Assert.Equal(6, Vector3.Distance(look, _demo.Rig.Transform.Position), 2);

        Press(Key.P);
        Assert.Equal(CourtyardDemo.CameraMode.Move, _demo.Mode);
        Assert.False(_demo.Ctrl.CheckIsFollowState());
        Assert.Equal(new Vector3(0, 6, -6), _demo.Rig.Transform.Position);
        Drag(30);
        // The rig started at x 0, so 30 units times 4 over a sixtieth of a second leave it at x 2.
        Assert.Equal(30 * 4 / 60f, _demo.Rig.Transform.Position.X, 3);   // MoveSpeed 4 along the world's x

        // P was pressed from follow mode, yet its second press leads to the free camera and not
        // back to follow.
        Press(Key.P);
        Assert.Equal(CourtyardDemo.CameraMode.Free, _demo.Mode);
        Assert.True(_demo.Free!.Enabled);
        // The free camera needs a frame of its own to bring the rig back onto the hero.
        Fx.Frame();
        Assert.Equal(_demo.Hero.Transform.Position, _demo.Rig.Transform.Position);
        Assert.Empty(Fx.Errors);
    }

    [Fact]
    public void B_and_N_open_and_close_the_head_scale_K_shakes_and_J_fades_out_and_back_in()
    {
        var head = _demo.Hero!.Transform.Find(CourtyardDemo.HeadBone)!;
        Press(Key.B);
        Fx.Frame(40);
        Assert.True(_demo.Points!.IsHolding);
        // The opened scale is compared exactly, so it must have landed on 1.8 within the 40
        // frames; the closing one is allowed rounding.
        Assert.Equal(new Vector3(1.8f), head.LocalScale);
        Press(Key.N);
        Fx.Frame(40);
        Assert.Equal(1, head.LocalScale.X, 3);

        Press(Key.K);
        Assert.True(_demo.Shake!.GetIsShake());
        Fx.Frame(60);
        Assert.False(_demo.Shake.GetIsShake());

        Press(Key.J);
        var mask = _demo.Mask!;
        Assert.True(mask.GetComponent<Korvane.Engine.Rendering.MeshRenderer>()!.Enabled);
        // Keeps the highest alpha over 90 frames, since the mask may be fully dark for only a few
        // of them. Reading it at the end alone would miss the fade out.
        float darkest = 0;
        for (int i = 0; i < 90; i++)
        {
            Fx.Frame();
            darkest = MathF.Max(darkest, mask._curAlpha);
        }
        Assert.Equal(1, darkest);
        Assert.False(mask.SceneObject.ActiveSelf);                   // back in, then hidden
        Assert.Contains("CourtyardDemo: fade back in", Fx.Infos);

        Press(Key.F);
        Press(Key.K);                                                // under the script rig the camera itself jitters
        Fx.Frame(12);                                                // from the next tick of the coarse ticker
        Assert.True(_demo.SceneCamera!.SceneObject.GetComponent<CameraShakeCtrl>()!.isshakeCamera);
        Assert.Empty(Fx.Errors);
    }

    [Fact]
    public void A_shot_or_the_camera_path_holds_the_rig_and_hands_the_camera_back_when_done()
    {
        Press(CourtyardPaths.CameraPathKey);
        Assert.False(_demo.Free!.Enabled);                            // the rig rests while the path moves the camera
        Fx.Frame(60 * 9);
        Assert.Contains("CommonManager.CameraPathMoveEnd(CameraPathShow)", Fx.Infos);
        Assert.True(_demo.Free.Enabled);
        Fx.Frame();
        Assert.Equal(_demo.Hero!.Transform.Position, _demo.Rig!.Transform.Position);
        Assert.Equal(8, CameraDistance, 2);

        Press(Key.F);
        Press(CourtyardPaths.ShotKey);
        Assert.False(_demo.Ctrl!.CheckIsFollowState());
        Fx.Frame(60 * 8);
        Assert.True(_demo.Ctrl.CheckIsFollowState());                 // back on the follow it had
        // Under the follow rig the camera rests at the rig's own origin, so nothing of the shot's
        // movement may remain in its local position.
        Assert.Equal(Vector3.Zero, _demo.SceneCamera!.Transform.LocalPosition);
        Assert.Empty(Fx.Errors);
    }
}
