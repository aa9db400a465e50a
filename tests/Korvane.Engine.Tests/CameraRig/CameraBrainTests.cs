/*
 * Checks how a virtual camera is chosen and how its view reaches the real camera. Rig makes
 * candidates with a precedence and a lens, and VirtualCamera.ActiveOf picks one of them. In each
 * host frame the CameraBrain on the main camera's object copies the position and field of view of
 * the active one, and LensHandOver then raises Handed. The tests read the camera and the collected
 * events after the frame.
 */
using System.Numerics;
using Korvane.Engine.CameraRig;
using Korvane.Engine.Paths;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.CameraRig;

public sealed class CameraBrainTests : IDisposable
{
    /// <summary>
    /// The objects below are made without naming an engine, yet they are looked up through this
    /// host's engine.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static VirtualCamera Rig(string name, int precedence, float fov, Vector3 at)
    {
        var obj = new SceneObject(name) { Tag = VirtualCamera.RigTag };
        obj.Transform.Position = at;
        var cam = obj.AddComponent<VirtualCamera>();
        cam.Precedence = precedence;
        cam.LensFieldOfView = fov;
        return cam;
    }

    private static (CameraBrain Brain, Camera Camera) MainCamera()
    {
        var obj = new SceneObject("MainCamera") { Tag = CameraBrain.MainCameraTag };
        var camera = obj.AddComponent<Camera>();
        return (obj.AddComponent<CameraBrain>(), camera);
    }

    // Cameras "name:precedence" made in order, then the steps: "-a" switches a's object off, "+a" on again,
    // "!a" disables a's component. The active camera is the highest precedence, the one enabled last among equals.
    [Theory]
    [InlineData("a:0 b:0", "", "b")]
    [InlineData("a:5 b:0", "", "a")]
    [InlineData("a:0 b:0", "-a +a", "a")]
    [InlineData("a:0 b:0", "-b", "a")]
    [InlineData("a:0 b:0", "!b", "a")]
    [InlineData("a:1 b:1 c:0", "-a +a -b", "a")]
    [InlineData("a:0", "-a", null)]
    [InlineData("", "", null)]
    public void The_active_camera_is_the_highest_precedence_then_the_last_enabled(string cameras, string steps, string? active)
    {
        // Keeps the cameras by name, so that a step such as "-a" finds its camera by the text
        // after the first character.
        var made = new Dictionary<string, VirtualCamera>();
        foreach (var spec in cameras.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = spec.Split(':');
            made[parts[0]] = Rig(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), 40f, Vector3.Zero);
        }
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var cam = made[step[1..]];
            switch (step[0])
            {
                // Switching the object off and on counts as enabling its camera anew. With a:0
                // b:0, b leads as the later one, but after -a +a the lead passes to a.
                case '-': cam.SceneObject.SetActive(false); break;
                case '+': cam.SceneObject.SetActive(true); break;
                // Disables the component alone. Its object stays active, yet the camera no longer
                // takes part in the choice.
                default: cam.Enabled = false; break;
            }
        }
        // The name is null when no enabled camera is left or none was made.
        Assert.Equal(active, VirtualCamera.ActiveOf(_host.Engine)?.Name);
    }

    [Fact]
    public void The_brain_hands_the_active_cameras_place_and_lens_to_its_camera_and_raises_the_lens_hand_over_after_the_frame()
    {
        var (brain, camera) = MainCamera();
        var heard = new List<string>();
        // The event carries the real camera and not the virtual one, so the text starts with
        // MainCamera.
        LensHandOver.Of(_host.Engine).Handed += (c, fov) => heard.Add($"{c.Name} {fov}");
        Rig("wide", 0, 50f, new Vector3(1, 2, 3));
        var close = Rig("close", 2, 25f, new Vector3(0, 1, -4));
        // A behaviour that moves the active camera in its frame: the brain hands over where it stands afterwards.
        close.SceneObject.AddComponent<Mover>();

        _host.Frame();

        Assert.Same(close, brain.ActiveCamera);
        // Mover raised z from -4 to -3 in this same frame. A brain that copied before the
        // behaviours ran would give -4.
        Assert.Equal(new Vector3(0, 1, -3), camera.Transform.Position);
        Assert.Equal(25f, camera.FieldOfView);
        Assert.Equal(["MainCamera 25"], heard);
        Assert.Same(brain, CameraBrain.OfMainCamera(_host.Engine));

        close.SceneObject.SetActive(false);
        _host.Frame();
        // With the leading camera switched off, the choice falls back to the lower precedence, and
        // the next frame hands over its place and lens.
        Assert.Equal("wide", brain.ActiveCamera?.Name);
        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.Position);
        Assert.Equal(["MainCamera 25", "MainCamera 50"], heard);
    }

    [Fact]
    public void A_switched_off_brain_or_one_without_a_camera_to_hand_leaves_the_camera_and_raises_nothing()
    {
        var (brain, camera) = MainCamera();
        int heard = 0;
        LensHandOver.Of(_host.Engine).Handed += (_, _) => heard++;
        // There is no virtual camera yet, so the brain has nothing to hand over and the event must
        // stay silent.
        _host.Frame();
        Assert.Null(brain.ActiveCamera);

        Rig("shot", 0, 30f, new Vector3(5, 0, 0));
        brain.Enabled = false;
        _host.Frame();
        Assert.Equal(Vector3.Zero, camera.Transform.Position);
        // 60 is the value the camera had from the start, so neither the lens of 30 nor the new
        // position has reached it.
        Assert.Equal(60f, camera.FieldOfView);
        Assert.Equal(0, heard);

        brain.Enabled = true;
        _host.Frame();
        Assert.Equal(new Vector3(5, 0, 0), camera.Transform.Position);
        // Of the three frames, just the last had both an enabled brain and a camera to hand over.
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// Moves its object by one unit along z per frame, which makes the order of behaviours and
    /// brain visible.
    /// </summary>
    public sealed class Mover : Behaviour
    {
        protected override void OnFrame() => Transform.Position += Vector3.UnitZ;
    }
}
